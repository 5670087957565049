using ReturnFire.Engine;
using ReturnFire.Engine.Physics;

namespace ReturnFire.Game.Core;

/// <summary>The layers of the game's scene objects, and which of them meet in physics.</summary>
public static class GameLayers
{
    public const int Default = Layers.Default;
    /// <summary>Walkways, ramps and decks: what people stand on and what victims ground themselves to.</summary>
    public const int Ground = 8;

    /// <summary>Buildings, railings, door frames: what hides the player from a victim.</summary>
    public const int Walls = 9;
    public const int Victims = 10;
    public const int Projectiles = 11;
    public const int Hand = 12;
    public const int Player = 13;
    public const int Props = 14;
    /// <summary>The limbs of the victims' puppets, and their hit zones.</summary>
    public const int Ragdoll = 15;

    /// <summary>Pieces that fly off faces: mask fragments, teeth, hats and glasses. They land on the
    /// scenery and pass through people, projectiles and each other (a heap of touching pieces would
    /// cost contacts every step).</summary>
    public const int Debris = 16;

    /// <summary>Thrown coins: they bounce on the scenery and pass through everything else, each other included
    /// (a killing hit throws ten at once from one point).</summary>
    public const int Coins = 17;

    /// <summary>Hit zones of the victims' bodies (the head's): triggers that only the hand meets, and
    /// that blasts find by their own queries. On the limbs' layer they would overlap their own limbs,
    /// the scenery and one another at every step for nothing.</summary>
    public const int HitZones = 18;

    /// <summary>What the stroke's ray lands on: the course and the victims.</summary>
    public static LayerMask StrokeMask => LayerMask.Of(Default, Ground, Walls, Victims, Props);

    public static LayerMask WallsMask => LayerMask.Of(Walls);

    /// <summary>Everything solid in the scenery: ground, walls and props.</summary>
    public static LayerMask SceneryMask => LayerMask.Of(Ground, Walls, Props);

    /// <summary>What counts as ground under a victim.</summary>
    public static LayerMask GroundMask => LayerMask.Of(Ground, Props);

    /// <summary>What blocks a victim's line of sight to the player.</summary>
    public static LayerMask WallMask => LayerMask.Of(Walls);

    /// <summary>Projectiles pass through each other and through the player's own body; the hand
    /// only ever meets projectiles and victims; hit zones meet only the hand.</summary>
    public static void ApplyCollisionMatrix(PhysicsWorld physics)
    {
        physics.SetLayerCollision(Projectiles, Projectiles, collide: false);
        physics.SetLayerCollision(Projectiles, Player, collide: false);
        for (int layer = 0; layer < 32; layer++)
        {
            if (layer is not (Projectiles or Victims or Ragdoll or HitZones))
                physics.SetLayerCollision(Hand, layer, collide: false);
            if (layer is not Hand)
                physics.SetLayerCollision(HitZones, layer, collide: false);
        }
        physics.SetLayerCollision(Player, Ragdoll, collide: false);
        physics.SetLayerCollision(Player, Victims, collide: false);
        // A victim's body collider stands around its own ragdoll; sent bullets strike the body
        // collider, where the victim is found, not the limbs.
        physics.SetLayerCollision(Victims, Ragdoll, collide: false);
        physics.SetLayerCollision(Victims, Victims, collide: false);
        physics.SetLayerCollision(Projectiles, Ragdoll, collide: false);
        physics.SetLayerCollision(Debris, Victims, collide: false);
        physics.SetLayerCollision(Debris, Ragdoll, collide: false);
        physics.SetLayerCollision(Debris, Projectiles, collide: false);
        physics.SetLayerCollision(Debris, Player, collide: false);
        physics.SetLayerCollision(Debris, Debris, collide: false);
        for (int layer = 0; layer < 32; layer++)
        {
            if (layer is not (Default or Ground or Walls or Props))
                physics.SetLayerCollision(Coins, layer, collide: false);
        }
    }
}
