using System.Numerics;

namespace ReturnFire.Content.Levels;

public sealed class EnemyEntry
{
    /// <summary>Offset from the group's position, in the group's module space.</summary>
    public Vector3 Offset { get; set; }
    public WeaponKind Weapon { get; set; } = WeaponKind.Pistol;
    public int Life { get; set; } = 100;

    /// <summary>The outfit it wears; null: one drawn at random.</summary>
    public EnemyLook? Look { get; set; }
}
