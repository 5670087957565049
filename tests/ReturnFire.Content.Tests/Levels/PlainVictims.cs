using ReturnFire.Content.Levels;
using ReturnFire.Engine;
using ReturnFire.Game.Victims;

namespace ReturnFire.Content.Tests.Levels;

/// <summary>A factory that gives each enemy a plain object with a victim on it, noting what it was asked for.</summary>
internal sealed class PlainVictims : IEnemyFactory
{
    public readonly List<(EnemyEntry Entry, Transform Group)> Made = new();

    public GameObject CreateEnemy(EnemyEntry entry, Transform group)
    {
        Made.Add((entry, group));
        var go = group.GameObject.Host.CreateObject($"Enemy {Made.Count}", group);
        go.AddComponent(new Kob_Victim { life = entry.Life });
        return go;
    }
}
