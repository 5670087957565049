using ReturnFire.Engine;

namespace ReturnFire.Content.Levels;

/// <summary>Makes the enemies of the groups; the game scene provides one.</summary>
public interface IEnemyFactory
{
    /// <summary>
    /// Creates one enemy as a child of <paramref name="group"/> and returns its root, which carries
    /// a <c>Kob_Victim</c>. It runs while the level template is being built (creation calls held
    /// back). The builder then puts the enemy at <see cref="EnemyEntry.Offset"/> from the group,
    /// turned to face the group's point, where the player will stand.
    /// </summary>
    GameObject CreateEnemy(EnemyEntry entry, Transform group);
}
