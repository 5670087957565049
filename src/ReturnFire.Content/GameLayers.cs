using ReturnFire.Engine;

namespace ReturnFire.Content;

/// <summary>
/// The physics and render layers of the game's scenes, in one place. The engine keeps 0..7 for
/// its own (<see cref="Layers"/>); the game's start at 8.
/// </summary>
public static class GameLayers
{
    /// <summary>Walkways, ramps and decks: what people stand on and what victims ground themselves to.</summary>
    public const int Ground = 8;

    /// <summary>Buildings, railings, door frames: what hides the player from a victim.</summary>
    public const int Walls = 9;

    public const int Victims = 10;
    public const int Projectiles = 11;
    public const int Hand = 12;
    public const int Player = 13;

    /// <summary>Crates and other props that stand on the course.</summary>
    public const int Props = 14;

    public static LayerMask GroundMask => LayerMask.Of(Ground);
    public static LayerMask WallsMask => LayerMask.Of(Walls);

    /// <summary>Everything solid in the scenery: ground, walls and props.</summary>
    public static LayerMask SceneryMask => LayerMask.Of(Ground, Walls, Props);
}
