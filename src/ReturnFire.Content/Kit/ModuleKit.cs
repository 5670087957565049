using ReturnFire.Game.Core;
using System.Collections.Concurrent;
using ReturnFire.Content.Levels;
using ReturnFire.Engine;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Rendering;
using ReturnFire.Game.Levels;

namespace ReturnFire.Content.Kit;

/// <summary>
/// Builds the object tree of each kind of module: the module component, its way points and end
/// point (from <see cref="ModuleShapes"/>), its street and houses with their colliders, its entry
/// and exit gateways, and for the end module the finish arch and its confetti. The art is made
/// once per kind and variant and shared by every module and level (safe to share between hosts:
/// meshes are read-only).
/// </summary>
public sealed class ModuleKit
{
    /// <summary>How many looks each kind has; a module takes the one of its index in the level.</summary>
    public const int Variants = 3;

    private static readonly Lazy<ModuleKit> shared = new(static () => new ModuleKit());

    private readonly ConcurrentDictionary<(ModuleKind Kind, int Variant, StreetLook Look), Lazy<ModuleArt>> art = new();

    public static ModuleKit Shared => shared.Value;

    /// <summary>The scene-object name of module <paramref name="index"/>: what module analytics report.</summary>
    public static string ModuleName(int index, ModuleKind kind) => $"{index:00} {kind}";

    public ModuleArt ArtOf(ModuleKind kind, int variant, StreetLook look = StreetLook.CanalTown) =>
        art.GetOrAdd((kind, variant, look), static key => new Lazy<ModuleArt>(() => ModuleArt.Build(key.Kind, key.Variant, key.Look))).Value;

    /// <summary>
    /// Builds module <paramref name="index"/> of kind <paramref name="kind"/> under <paramref name="parent"/>
    /// at the parent's origin. End modules get a <see cref="Kob_EndLevelModule"/>; platform modules are
    /// platform-style and have no gateways. Both gateways start shown (accessibility <c>Both</c>).
    /// </summary>
    /// <param name="look">The look of the level's chapter.</param>
    /// <param name="entrySign">Words on the entry gateway's sign board; null takes a street name of the look.</param>
    public Kob_LevelModule Build(EngineHost host, Transform parent, ModuleKind kind, int index, StreetLook streetLook = StreetLook.CanalTown, string? entrySign = null, int signSeed = 0)
    {
        var shape = ModuleShapes.Of(kind);
        int variant = index % Variants;
        var look = ArtOf(kind, variant, streetLook);
        var signs = LookPalette.Of(streetLook).Signs;
        var go = host.CreateObject(ModuleName(index, kind), parent);
        Kob_LevelModule module = kind == ModuleKind.End ? go.AddComponent(new Kob_EndLevelModule()) : go.AddComponent(new Kob_LevelModule());
        module.platformStyle = kind == ModuleKind.Platform;

        var way = host.CreateObject("Way", go.Transform);
        for (int i = 0; i < shape.WayPoints.Length; i++)
            host.CreateObject($"Way {i}", way.Transform).Transform.LocalPosition = shape.WayPoints[i];
        module.wayParent = way.Transform;

        var end = host.CreateObject("End Point", go.Transform);
        end.Transform.SetLocalPositionAndRotation(shape.EndPosition, MathX.Euler(0f, shape.EndYawDegrees, 0f));
        module.endPoint = end.Transform;

        Renderer(host, go.Transform, "Street", look.Street, KitLook.Paving, GameLayers.Ground, ShadowCasting.Off);
        Renderer(host, go.Transform, "Houses", look.Houses, KitLook.Facade, GameLayers.Walls, ShadowCasting.On);
        if (look.Water is { } water)
            Renderer(host, go.Transform, "Water", water, KitLook.Water, Layers.Default, ShadowCasting.Off);

        var colliders = host.CreateObject("Colliders", go.Transform);
        Colliders(host, colliders.Transform, "Ground", look.Ground, GameLayers.Ground);
        Colliders(host, colliders.Transform, "Wall", look.Walls, GameLayers.Walls);

        if (!module.platformStyle)
        {
            module.entry = Gateway(host, go.Transform, "Entry", Vec3.Zero, Quat.Identity, variant,
                entrySign ?? signs[(signSeed + index * 2) % signs.Length]);
            // The end module's far side is a house front: it has no exit to decorate.
            if (kind != ModuleKind.End)
                module.exit = Gateway(host, go.Transform, "Exit", end.Transform.LocalPosition, end.Transform.LocalRotation, variant + 1, signs[(signSeed + index * 2 + 1) % signs.Length]);
        }
        if (kind == ModuleKind.End)
            Finish(host, go.Transform);
        return module;
    }

    /// <summary>Position of the finish arch along the end module: six metres past the end of the walk,
    /// so the banner and the confetti are in the walker's view when it stops.</summary>
    public const float FinishZ = 14f;

    /// <summary>The confetti systems of an end module built by <see cref="Build"/>, in order (left, right).</summary>
    public static ParticleSystem[] FinishConfettis(Kob_LevelModule endModule)
    {
        var list = new List<ParticleSystem>();
        endModule.GameObject.GetComponentsInChildren(list, Inactive.Include);
        return list.ToArray();
    }

    private static GameObject Renderer(EngineHost host, Transform parent, string name, Mesh mesh, Material material, int layer, ShadowCasting shadows)
    {
        var go = host.CreateObject(name, parent);
        go.Layer = layer;
        go.AddComponent(new MeshRenderer { Mesh = mesh, shadowCasting = shadows }).SharedMaterial = material;
        return go;
    }

    private static void Colliders(EngineHost host, Transform parent, string name, ColliderBox[] boxes, int layer)
    {
        for (int i = 0; i < boxes.Length; i++)
        {
            var go = host.CreateObject($"{name} {i}", parent);
            go.Layer = layer;
            go.Transform.SetLocalPositionAndRotation(boxes[i].Center, boxes[i].Rotation);
            go.AddComponent(new BoxCollider { Size = boxes[i].Size });
        }
    }

    private static GameObject Gateway(EngineHost host, Transform parent, string name, Vec3 position, Quat rotation, int variant, string sign)
    {
        var go = Renderer(host, parent, name, Decorations.Gateway(variant), KitLook.Facade, Layers.Default, ShadowCasting.On);
        go.Transform.SetLocalPositionAndRotation(position, rotation);
        var label = host.CreateObject("Sign", go.Transform);
        label.Transform.LocalPosition = new Vec3(0f, Decorations.GatewaySignHeight - 0.04f, -0.11f);
        // Long names shrink to stay on the board.
        float size = MathF.Min(0.42f, Decorations.GatewaySignWidth / MathF.Max(1f, sign.Length * 0.56f));
        label.AddComponent(new WorldText { Text = sign, fontSize = size, billboard = false, color = KitLook.Ink, outlineWidth = 0f });
        return go;
    }

    private static void Finish(EngineHost host, Transform parent)
    {
        var arch = Renderer(host, parent, "Finish", Decorations.FinishArch, KitLook.Facade, Layers.Default, ShadowCasting.On);
        arch.Transform.LocalPosition = new Vec3(0f, 0f, FinishZ);
        var label = host.CreateObject("Finish Label", arch.Transform);
        label.Transform.LocalPosition = new Vec3(0f, Decorations.FinishBannerHeight - 0.05f, -0.1f);
        label.AddComponent(new WorldText { Text = "FINISH", fontSize = 0.75f, billboard = false, color = Color.White });
        for (int s = -1; s <= 1; s += 2)
        {
            var origin = Decorations.ConfettiOrigin;
            var confetti = host.CreateObject(s < 0 ? "Confetti Left" : "Confetti Right", arch.Transform);
            confetti.Transform.LocalPosition = new Vec3(s * origin.X, origin.Y, origin.Z);
            // Up, in over the street and back towards the walker.
            confetti.Transform.LocalRotation = MathX.Euler(0f, s < 0 ? 145f : -145f, 0f) * MathX.Euler(-50f, 0f, 0f);
            confetti.AddComponent(Confetti());
        }
    }

    private static readonly Gradient rainbow = new(
        [new GradientColorKey(new Color(1f, 0.3f, 0.4f), 0f), new GradientColorKey(new Color(1f, 0.85f, 0.2f), 0.25f),
         new GradientColorKey(new Color(0.3f, 0.9f, 0.5f), 0.5f), new GradientColorKey(new Color(0.3f, 0.6f, 1f), 0.75f),
         new GradientColorKey(new Color(0.85f, 0.4f, 1f), 1f)],
        [new GradientAlphaKey(1f, 0f)])
    { Mode = GradientMode.Fixed };

    private static readonly Gradient fade = new(
        [new GradientColorKey(Color.White, 0f)],
        [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 0.75f), new GradientAlphaKey(0f, 1f)]);

    /// <summary>One burst of paper squares, quiet until the level's victory plays it.</summary>
    private static ParticleSystem Confetti() => new()
    {
        playOnAwake = false,
        looping = false,
        duration = 3f,
        rateOverTime = 0f,
        bursts = [new ParticleBurst(0f, 110), new ParticleBurst(0.4f, 70)],
        shape = ParticleShape.Cone,
        radius = 0.3f,
        angle = 30f,
        startSpeed = new FloatRange(9f, 13f),
        startLifetime = new FloatRange(2.2f, 3.2f),
        startSize = new FloatRange(0.18f, 0.3f),
        startRotation = new FloatRange(0f, 360f),
        angularVelocity = new FloatRange(-360f, 360f),
        startColor = new ColorRange(rainbow),
        gravityModifier = 0.5f,
        drag = 1.2f,
        simulationSpace = SimulationSpace.World,
        colorOverLifetime = fade,
        material = KitLook.Confetti,
    };
}
