using ReturnFire.Engine;

namespace ReturnFire.Game.Victims;

/// <summary>The player as the victims fight it: where it stands and looks, where they aim, and
/// whether it still stands. The player lives above the victims, so they know it only by this.</summary>
public interface IVictimTarget
{
    Transform Transform { get; }

    /// <summary>The player's view point, which a victim's head turns to.</summary>
    Transform? ViewPoint { get; }

    /// <summary>The hand: a hit comes from its side of the head.</summary>
    Transform? Hand { get; }

    /// <summary>Shots aim around this point, within <see cref="BulletsTargetsRangeX"/> and
    /// <see cref="BulletsTargetsRangeY"/> (world units along its right and up).</summary>
    Transform? BulletsTargetPoint { get; }
    Vec2 BulletsTargetsRangeX { get; }
    Vec2 BulletsTargetsRangeY { get; }

    bool IsAlive { get; }
}
