/*
 * Builds the object trees for the two kinds of shot, a small bullet and an exploding rocket.
 * Bullet and Rocket each return a Template whose lambda makes the root object, gives it a physics
 * body through the shared Body helper, hangs the visible model and a head point under it, and adds
 * the gameplay component last. That order matters because the gameplay component is handed
 * references to children and components made before it. Flight is along the root's +Z, so every
 * offset here is measured along that axis.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Cameras;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Rendering;
using ReturnFire.Game.Core;
using ReturnFire.Game.Players;
using ReturnFire.Content.Looks;

namespace ReturnFire.Content.Characters;

/// <summary>The bullet and rocket templates that the pools hand out.</summary>
public static class Projectiles
{
    public const float BulletSpeed = 14f;
    public const float RocketSpeed = 9f;

    public static Template Bullet(GameAssets assets) => new("Bullet", host =>
    {
        var go = host.CreateObject("Bullet");
        go.Layer = GameLayers.Projectiles;
        // The trigger sphere is wider than the drawn shell: radius 0.12 against about 0.035 for a
        // capsule scaled to 0.07.
        Body(go, radius: 0.12f);
        var model = host.CreateObject("Model", go.Transform);
        // Primitives stand along Y; this quarter turn lays them along the root's +Z. Only the
        // model child turns, so the root's forward stays the flight direction.
        model.Transform.LocalEulerAngles = new Vec3(90f, 0f, 0f);
        Art.Shape(host, "Shell", model.Transform, Primitives.Get(PrimitiveType.Capsule), Art.Brass, Vec3.Zero, new Vec3(0.07f, 0.08f, 0.07f));
        var headPoint = host.CreateObject("Head", go.Transform);
        headPoint.Transform.LocalPosition = new Vec3(0f, 0f, 0.1f);
        // At 14 units a second, 0.18 s of trail is about 2.5 units long.
        go.AddComponent(new TrailRenderer { time = 0.18f, startWidth = 0.05f, endWidth = 0f, minVertexDistance = 0.08f }).SharedMaterial = Art.Trail;
        go.AddComponent(new Bullet
        {
            speed = BulletSpeed,
            forceFieldFxPoolRef = assets.ForceFieldFxPool,
            bulletHead = headPoint.Transform,
            rotationTime = 15f,
            normalScaleValue = 1f,
            scaleDownValue = 0.8f,
            scaleDownTime = 0.6f,
            playerRef = assets.PlayerRef,
            hitFXPoolRef = assets.HitFxPool,
        });
        return go;
    });

    public static Template Rocket(GameAssets assets) => new("Rocket", host =>
    {
        var go = host.CreateObject("Rocket");
        go.Layer = GameLayers.Projectiles;
        Body(go, radius: 0.2f);
        var model = host.CreateObject("Model", go.Transform);
        model.Transform.LocalEulerAngles = new Vec3(90f, 0f, 0f);
        Art.Shape(host, "Body", model.Transform, Primitives.Get(PrimitiveType.Cylinder), Art.RocketBody, Vec3.Zero, new Vec3(0.16f, 0.16f, 0.16f));
        // Inside the turned model +Y is forward, so the nose sits at +0.24 and the fins at -0.14,
        // behind the middle.
        Art.Shape(host, "Nose", model.Transform, Primitives.Get(PrimitiveType.Cone), Art.RocketNose, new Vec3(0f, 0.24f, 0f), new Vec3(0.16f, 0.16f, 0.16f));
        Art.Shape(host, "Fin", model.Transform, Primitives.Get(PrimitiveType.Cube), Art.RocketNose, new Vec3(0f, -0.14f, 0f), new Vec3(0.3f, 0.08f, 0.02f));
        Art.Shape(host, "Fin", model.Transform, Primitives.Get(PrimitiveType.Cube), Art.RocketNose, new Vec3(0f, -0.14f, 0f), new Vec3(0.02f, 0.08f, 0.3f));
        var headPoint = host.CreateObject("Head", go.Transform);
        headPoint.Transform.LocalPosition = new Vec3(0f, 0f, 0.3f);
        var flame = host.CreateObject("Flame", go.Transform);
        flame.Transform.LocalPosition = new Vec3(0f, 0f, -0.2f);
        // Half a turn about Y points the flame's forward out of the tail, against the flight.
        flame.Transform.LocalEulerAngles = new Vec3(0f, 180f, 0f);
        var fx = flame.AddComponent(Effects.RocketFlame());
        go.AddComponent(new TrailRenderer { time = 0.35f, startWidth = 0.12f, endWidth = 0f, minVertexDistance = 0.1f }).SharedMaterial = Art.Smoke;
        // Must be added before the Rocket component, whose initializer looks it up with
        // GetComponent.
        go.AddComponent(new CameraImpulseSource());
        go.AddComponent(new Rocket
        {
            speed = RocketSpeed,
            forceFieldFxPoolRef = assets.ForceFieldFxPool,
            bulletHead = headPoint.Transform,
            rotationTime = 15f,
            normalScaleValue = 1f,
            scaleDownValue = 0.85f,
            scaleDownTime = 0.8f,
            playerRef = assets.PlayerRef,
            hitFXPoolRef = assets.ExplosionFxPool,
            cameraImpulseSource = go.GetComponent<CameraImpulseSource>(),
            enemyMask = LayerMask.Of(GameLayers.Victims, GameLayers.Ragdoll, GameLayers.HitZones),
            destructibleThingsMask = LayerMask.Of(GameLayers.Props),
            rocketFX = fx,
            fxSizeRange = new Vec2(1f, 0.55f),
            radius = 5f,
            strength = 18f,
        });
        return go;
    });

    /// <summary>A light, unaffected-by-gravity body that is checked continuously: projectiles are fast and small.</summary>
    private static void Body(GameObject go, float radius)
    {
        // At 14 units a second a step of 1/60 s covers about 0.23 units, nearly the bullet
        // sphere's whole diameter of 0.24, so checks at step ends alone could miss thin targets.
        go.AddComponent(new Rigidbody
        {
            Mass = 0.2f,
            UseGravity = false,
            CollisionDetection = CollisionDetectionMode.Continuous,
            Drag = 0f,
        });
        // As a trigger it reports overlaps without pushing what it touches.
        go.AddComponent(new SphereCollider { Radius = radius, IsTrigger = true });
    }
}
