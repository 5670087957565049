/*
 * Creates a fixed set of materials once, when the class is first used, and offers Shape to put a
 * mesh with a material into the scene. Callers get the same material objects each time, so
 * changing one at run time changes the look of everything that uses it.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;

namespace ReturnFire.Content.Looks;

/// <summary>
/// Shared meshes and materials of the game's look: bright, flat colours under soft light. Shared
/// so that the renderer draws same-looking things together.
/// </summary>
public static class Art
{
    public static readonly Material Glove = Material.Lit(new Color(0.98f, 0.97f, 0.95f), "Glove");
    public static readonly Material GloveCuff = Material.Lit(new Color(0.24f, 0.62f, 1f), "Glove Cuff");
    public static readonly Material Brass = Material.Lit(new Color(1f, 0.78f, 0.25f), "Brass");
    public static readonly Material RocketBody = Material.Lit(new Color(0.9f, 0.24f, 0.2f), "Rocket Body");
    public static readonly Material RocketNose = Material.Lit(new Color(0.95f, 0.93f, 0.9f), "Rocket Nose");
    public static readonly Material GunMetal = Material.Lit(new Color(0.2f, 0.22f, 0.28f), "Gun Metal");

    // Particles are soft round sprites: flat squares read as debris, not light.
    public static readonly Material Spark = Particle(new Color(1f, 0.9f, 0.5f), BlendMode.Additive, "Spark");
    public static readonly Material Shield = Particle(new Color(0.45f, 0.9f, 1f, 0.8f), BlendMode.Additive, "Shield");
    public static readonly Material Flame = Particle(new Color(1f, 0.55f, 0.15f), BlendMode.Additive, "Flame");
    /// <summary>
    /// Alpha blending lets smoke veil what is behind it; additive blending, as the spark and flame
    /// use, can only brighten.
    /// </summary>
    public static readonly Material Smoke = Particle(new Color(0.9f, 0.9f, 0.92f, 0.55f), BlendMode.Alpha, "Smoke");
    /// <summary>
    /// Built without Particle, so this and the swipe line do not get the soft dot texture.
    /// </summary>
    public static readonly Material Trail = Material.Unlit(new Color(1f, 0.95f, 0.75f, 0.8f), SurfaceType.Transparent, BlendMode.Additive, "Bullet Trail");
    public static readonly Material SwipeLine = Material.Unlit(Color.White, SurfaceType.Transparent, BlendMode.Alpha, "Swipe Line");

    /// <summary>
    /// Unlit and transparent, with the round dot as texture; the blend mode is left to the caller.
    /// </summary>
    private static Material Particle(Color color, BlendMode blend, string name)
    {
        var m = Material.Unlit(color, SurfaceType.Transparent, blend, name);
        m.MainTexture = Texture2D.SoftDot;
        return m;
    }

    /// <summary>
    /// Position, scale and angles are relative to the parent, so the shape follows it. The renderer
    /// is returned for further changes; its object is reached through it.
    /// </summary>
    public static MeshRenderer Shape(EngineHost host, string name, Transform parent, Mesh mesh, Material material, Vec3 localPosition, Vec3 localScale, Vec3 localEuler = default, bool shadows = true)
    {
        var go = host.CreateObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalScale = localScale;
        go.Transform.LocalEulerAngles = localEuler;
        var r = go.AddComponent(new MeshRenderer { Mesh = mesh, shadowCasting = shadows ? ShadowCasting.On : ShadowCasting.Off });
        r.SharedMaterial = material;
        return r;
    }
}
