/*
 * Carries a placed group's enemies; the list starts empty, not null.
 */
namespace ReturnFire.Content.Levels;

public sealed class GroupEntry : PlacedEntry
{
    public List<EnemyEntry> Enemies { get; } = new();
}
