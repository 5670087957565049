using ReturnFire.Content.Characters;
using ReturnFire.Engine;
using ReturnFire.Engine.Cameras;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Rendering;
using ReturnFire.Game.Core;
using ReturnFire.Game.Levels;

namespace ReturnFire.Content.Kit;

/// <summary>
/// Builds breakable props and explosive barrels as object trees: the prop's body with a solid box
/// and a slightly larger trigger, the intact model, and the hidden pieces each with its own body
/// and box; the barrel's body, its trigger, the drum model and its blast (fireball, flash, smoke)
/// with a camera shake.
/// </summary>
public static class PropKit
{
    /// <summary>How far the trigger of a prop or barrel reaches beyond its solid box, metres.</summary>
    public const float TriggerMargin = 0.25f;

    /// <summary>Blast reach of the shipped barrels, metres.</summary>
    public const float BarrelRadius = 5f;

    public const float BarrelHeight = PropShapes.BarrelHeight;

    public const float BarrelDiameter = PropShapes.BarrelRadius * 2f;

    private static readonly Lazy<Mesh> barrel = new(PropShapes.Barrel);

    /// <summary>Full size of the prop's box (its footprint and height), metres.</summary>
    public static Vec3 SizeOf(PropKind kind) => PropArt.Of(kind).Size;

    /// <summary>Builds a prop of <paramref name="kind"/> on <paramref name="root"/> (its floor at the root's origin).</summary>
    public static Kob_DestructibleModule Prop(EngineHost host, GameObject root, PropKind kind)
    {
        var art = PropArt.Of(kind);
        root.Layer = GameLayers.Props;
        var rb = root.AddComponent(new Rigidbody { IsKinematic = !art.Loose, Mass = art.Mass });
        var centre = new Vec3(0f, art.Size.Y * 0.5f, 0f);
        root.AddComponent(new BoxCollider { Size = art.Size, Center = centre });
        root.AddComponent(new BoxCollider { Size = art.Size + new Vec3(TriggerMargin * 2f), Center = centre, IsTrigger = true });

        var intact = host.CreateObject("Intact", root.Transform);
        intact.AddComponent(new MeshRenderer { Mesh = art.Intact }).SharedMaterial = KitLook.Facade;

        var scattered = host.CreateObject("Scattered", root.Transform);
        float pieceMass = art.Mass / Math.Max(1, art.Pieces.Length);
        for (int i = 0; i < art.Pieces.Length; i++)
        {
            var p = art.Pieces[i];
            var piece = host.CreateObject($"Piece {i}", scattered.Transform);
            // Pieces meet the street and the walls but not each other nor the bodies: a broken prop
            // costs a handful of contacts, not one for every pair of its pieces.
            piece.Layer = GameLayers.Debris;
            piece.Tag = Kob_DestructibleModule.PieceTag;
            piece.Transform.LocalPosition = p.Center;
            piece.AddComponent(new Rigidbody { Mass = pieceMass, IsKinematic = true, AngularDrag = 0.5f });
            piece.AddComponent(new BoxCollider { Size = p.Size * 0.9f });
            piece.AddComponent(new MeshRenderer { Mesh = p.Mesh, shadowCasting = ShadowCasting.Off }).SharedMaterial = KitLook.Facade;
        }
        return root.AddComponent(new Kob_DestructibleModule
        {
            rb = rb,
            intactObject = intact,
            scatteredObject = scattered,
            // Loose props break when they are struck while moving briskly; fixed ones only by blasts and bodies.
            destructionVelocity = 2.5f,
            deactivationDelay = 8f,
        });
    }

    /// <summary>Builds an explosive barrel on <paramref name="root"/> (its bottom at the root's origin).</summary>
    public static ExplosiveBarrel Barrel(EngineHost host, GameObject root)
    {
        root.Layer = GameLayers.Props;
        var rb = root.AddComponent(new Rigidbody { Mass = 40f });
        var centre = new Vec3(0f, BarrelHeight * 0.5f, 0f);
        root.AddComponent(new CapsuleCollider { Radius = PropShapes.BarrelRadius, Height = BarrelHeight, Center = centre });
        root.AddComponent(new BoxCollider
        {
            Size = new Vec3(PropShapes.BarrelRadius * 2f + TriggerMargin * 2f, BarrelHeight + TriggerMargin * 2f, PropShapes.BarrelRadius * 2f + TriggerMargin * 2f),
            Center = centre,
            IsTrigger = true,
        });
        var model = host.CreateObject("Drum", root.Transform);
        model.AddComponent(new MeshRenderer { Mesh = barrel.Value }).SharedMaterial = KitLook.Facade;

        var point = host.CreateObject("Explosion Point", root.Transform);
        point.Transform.LocalPosition = centre;
        var fx = point.AddComponent(Effects.Explosion());
        fx.startSize = new FloatRange(1.2f, 2.4f);
        fx.startSpeed = new FloatRange(3f, 8f);
        host.CreateObject("Flash", point.Transform).AddComponent(Effects.BlastFlash());
        host.CreateObject("Smoke", point.Transform).AddComponent(Effects.BlastSmoke());
        var shake = root.AddComponent(new CameraImpulseSource { defaultVelocity = new Vec3(0f, -0.6f, 0f) });
        return root.AddComponent(new ExplosiveBarrel
        {
            rb = rb,
            explosionPoint = point.Transform,
            explosionFX = fx,
            barrilGO = model,
            camImpulseSource = shake,
            explosionRadius = BarrelRadius,
            explosionStrength = 14f,
            upwardModifier = 1f,
            damages = 100f,
        });
    }
}
