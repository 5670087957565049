using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;

namespace ReturnFire.Content.Kit;

/// <summary>
/// The look of the course: a bright canal town of pastel houses along paved streets. Textures are
/// generated once and shared by every level; most surfaces take their colour from their vertex
/// colours over the one facade material, so a street side draws as one instanced renderer.
/// </summary>
public static class KitLook
{
    /// <summary>Width of one window cell on a facade, metres (faces hold a whole number of them).</summary>
    public const float WindowWidth = 2.4f;

    /// <summary>Height of one storey, metres.</summary>
    public const float FloorHeight = 3f;

    /// <summary>The facade texel that is plain white wall: flat-coloured faces sample only this.</summary>
    public static readonly Vec2 FlatUv = new(0.04f, 0.04f);

    public static readonly Color[] HouseColors =
    [
        new(0.97f, 0.56f, 0.5f), new(1f, 0.76f, 0.52f), new(1f, 0.88f, 0.56f), new(0.62f, 0.86f, 0.68f),
        new(0.56f, 0.78f, 0.96f), new(0.76f, 0.67f, 0.93f), new(0.99f, 0.67f, 0.78f), new(0.97f, 0.93f, 0.82f),
    ];

    public static readonly Color[] AccentColors =
    [
        new(0.93f, 0.3f, 0.32f), new(0.2f, 0.62f, 0.86f), new(0.25f, 0.72f, 0.45f), new(1f, 0.66f, 0.16f), new(0.62f, 0.4f, 0.86f),
    ];

    public static readonly Color Trim = new(0.98f, 0.97f, 0.94f);
    public static readonly Color Roof = new(0.55f, 0.5f, 0.56f);
    public static readonly Color Lane = new(0.76f, 0.71f, 0.65f);
    public static readonly Color Sidewalk = new(0.88f, 0.81f, 0.71f);
    public static readonly Color Kerb = new(0.78f, 0.76f, 0.8f);
    public static readonly Color Stone = new(0.7f, 0.66f, 0.64f);
    public static readonly Color DoorWood = new(0.42f, 0.28f, 0.22f);
    public static readonly Color Hazard = new(1f, 0.8f, 0.15f);
    public static readonly Color HazardDark = new(0.16f, 0.16f, 0.2f);
    public static readonly Color Gold = new(1f, 0.8f, 0.26f);
    public static readonly Color Ink = new(0.14f, 0.14f, 0.2f);

    private static readonly Lazy<Texture2D> facadeTexture = new(static () => new Texture2D(64, 64, "Facade").Fill(static (u, v) =>
    {
        var wall = Color.White;
        bool inWindow = u > 0.24f && u < 0.76f && v > 0.28f && v < 0.8f;
        if (inWindow)
        {
            bool frame = u < 0.28f || u > 0.72f || v < 0.32f || v > 0.76f || MathF.Abs(u - 0.5f) < 0.018f;
            if (frame)
                return new Color(0.94f, 0.94f, 0.96f);
            // Glass darkens towards the bottom and catches a diagonal streak of sky.
            float sky = MathX.Clamp01((v - 0.3f) * 1.6f);
            float streak = MathF.Abs(u + v * 0.6f - 0.86f) < 0.06f ? 0.18f : 0f;
            return new Color(0.24f + 0.2f * sky + streak, 0.36f + 0.24f * sky + streak, 0.52f + 0.28f * sky + streak);
        }
        if (v > 0.22f && v <= 0.28f && u > 0.2f && u < 0.8f)
            return new Color(0.86f, 0.86f, 0.9f);
        return wall;
    }));

    private static readonly Lazy<Texture2D> pavingTexture = new(static () => new Texture2D(64, 64, "Paving").Fill(static (u, v) =>
    {
        // Two by two tiles, each half a metre, with soft grout and a slight shade per tile.
        float fu = u * 2f % 1f, fv = v * 2f % 1f;
        float edge = MathF.Max(MathF.Abs(fu - 0.5f), MathF.Abs(fv - 0.5f)) * 2f;
        float grout = MathX.Clamp01((edge - 0.9f) * 14f);
        int tile = (int)(u * 2f) + 2 * (int)(v * 2f);
        float shade = tile switch { 0 => 1f, 1 => 0.97f, 2 => 0.955f, _ => 0.985f };
        return Color.Lerp(new Color(shade, shade, shade), new Color(0.86f, 0.85f, 0.86f), grout);
    }));

    private static readonly Lazy<Texture2D> waterTexture = new(static () => new Texture2D(64, 64, "Water").Fill(static (u, v) =>
    {
        float a = MathF.Sin((u * 2f + MathF.Sin(v * MathF.PI * 2f) * 0.15f) * MathF.PI * 4f);
        float ripple = MathX.Clamp01((a - 0.82f) * 6f);
        return Color.Lerp(new Color(0.84f, 0.86f, 0.88f), Color.White, ripple);
    }));

    private static readonly Lazy<Texture2D> confettiTexture = new(static () => new Texture2D(8, 8, "Confetti").Fill(static (_, _) => Color.White));

    private static readonly Lazy<Material> facade = new(static () => new Material(Shader.Lit, "Kit Facade") { Color = Color.White, MainTexture = facadeTexture.Value });

    private static readonly Lazy<Material> paving = new(static () => new Material(Shader.Lit, "Kit Paving")
    {
        Color = Color.White,
        MainTexture = pavingTexture.Value,
        MainTextureScale = new Vec2(1f, 1f),
    });

    private static readonly Lazy<Material> water = new(static () => new Material(Shader.Lit, "Kit Water")
    {
        Color = new Color(0.36f, 0.74f, 0.9f),
        MainTexture = waterTexture.Value,
        MainTextureScale = new Vec2(0.12f, 0.12f),
    });

    private static readonly Lazy<Material> confetti = new(static () => new Material(Shader.Unlit, "Kit Confetti")
    {
        Surface = SurfaceType.Transparent,
        MainTexture = confettiTexture.Value,
    });

    /// <summary>Houses, trims, arches, railings, doors: vertex colours over the window texture.</summary>
    public static Material Facade => facade.Value;

    /// <summary>Walkways: vertex colours over half-metre tiles (UVs in metres).</summary>
    public static Material Paving => paving.Value;

    public static Material Water => water.Value;
    public static Material Confetti => confetti.Value;
}
