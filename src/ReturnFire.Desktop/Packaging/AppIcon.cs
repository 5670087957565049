namespace ReturnFire.Desktop.Packaging;

/// <summary>
/// The game's icon, drawn from its own art: the giant hand, open, holding a caught coin, on a
/// sky-blue tile. Drawn from distance functions, so every size is sharp and anti-aliased and the
/// same code serves the window at start and the packaged icon files.
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes, in pixels, the packaged icon files hold.</summary>
    public static readonly int[] FileSizes = { 16, 32, 48, 64, 128, 256 };

    /// <summary>The size handed to the window; the system scales it for the taskbar and title.</summary>
    public const int WindowSize = 128;

    private static readonly Rgb SkyTop = new(0.36f, 0.70f, 0.98f);
    private static readonly Rgb SkyBottom = new(0.15f, 0.38f, 0.82f);
    private static readonly Rgb Skin = new(1.00f, 0.83f, 0.69f);
    private static readonly Rgb Outline = new(0.42f, 0.22f, 0.16f);
    private static readonly Rgb CoinRim = new(0.86f, 0.52f, 0.05f);
    private static readonly Rgb CoinFace = new(1.00f, 0.80f, 0.18f);
    private static readonly Rgb CoinShine = new(1.00f, 0.95f, 0.62f);

    // Shapes in a unit square, y down.
    private const float TileCorner = 0.22f;
    private const float OutlineWidth = 0.025f;
    private const float FingerRadius = 0.05f;
    private static readonly (float X, float TopY)[] Fingers = { (0.335f, 0.30f), (0.445f, 0.22f), (0.555f, 0.23f), (0.665f, 0.31f) };
    private const float FingerBaseY = 0.55f;
    private static readonly Vec2 ThumbBase = new(0.33f, 0.70f);
    private static readonly Vec2 ThumbTip = new(0.19f, 0.53f);
    private const float ThumbRadius = 0.065f;
    private static readonly Vec2 PalmCentre = new(0.50f, 0.66f);
    private static readonly Vec2 PalmHalfSize = new(0.20f, 0.17f);
    private const float PalmCorner = 0.08f;
    private static readonly Vec2 CoinCentre = new(0.50f, 0.64f);
    private const float CoinRadius = 0.135f;
    private const float CoinRimWidth = 0.03f;

    /// <summary>The icon as straight-alpha RGBA bytes, rows top to bottom.</summary>
    public static byte[] Draw(int size)
    {
        if (size < 1)
            throw new ArgumentOutOfRangeException(nameof(size), size, "an icon is at least one pixel wide");
        var pixels = new byte[size * size * 4];
        float pixel = 1f / size;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vec2((x + 0.5f) * pixel, (y + 0.5f) * pixel);
                Rgba colour = Shade(p, pixel);
                int i = (y * size + x) * 4;
                pixels[i] = ToByte(colour.R);
                pixels[i + 1] = ToByte(colour.G);
                pixels[i + 2] = ToByte(colour.B);
                pixels[i + 3] = ToByte(colour.A);
            }
        }
        return pixels;
    }

    private static Rgba Shade(Vec2 p, float pixel)
    {
        float tile = Coverage(RoundedBox(p, new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), TileCorner), pixel);
        if (tile <= 0f)
            return default;
        var c = Rgb.Lerp(SkyTop, SkyBottom, p.Y);
        float hand = Hand(p);
        c = Rgb.Lerp(c, Outline, Coverage(hand - OutlineWidth, pixel));
        c = Rgb.Lerp(c, Skin, Coverage(hand, pixel));
        float coin = Vec2.Distance(p, CoinCentre) - CoinRadius;
        c = Rgb.Lerp(c, Outline, Coverage(coin - OutlineWidth * 0.8f, pixel));
        c = Rgb.Lerp(c, CoinRim, Coverage(coin, pixel));
        c = Rgb.Lerp(c, CoinFace, Coverage(coin + CoinRimWidth, pixel));
        // A crescent of light on the upper left reads as a round, shiny coin even at 16 pixels.
        float shine = MathF.Max(coin + CoinRimWidth * 1.6f, -(Vec2.Distance(p, CoinCentre + new Vec2(0.035f, 0.035f)) - CoinRadius + CoinRimWidth * 1.2f));
        c = Rgb.Lerp(c, CoinShine, Coverage(shine, pixel));
        return new Rgba(c, tile);
    }

    private static float Hand(Vec2 p)
    {
        float d = RoundedBox(p, PalmCentre, PalmHalfSize, PalmCorner);
        for (int i = 0; i < Fingers.Length; i++)
            d = MathF.Min(d, Capsule(p, new Vec2(Fingers[i].X, FingerBaseY), new Vec2(Fingers[i].X, Fingers[i].TopY), FingerRadius));
        return MathF.Min(d, Capsule(p, ThumbBase, ThumbTip, ThumbRadius));
    }

    /// <summary>How much of a pixel a shape covers, from its signed distance (negative inside).</summary>
    private static float Coverage(float distance, float pixel) => Math.Clamp(0.5f - distance / pixel, 0f, 1f);

    private static float Capsule(Vec2 p, Vec2 a, Vec2 b, float radius)
    {
        Vec2 ab = b - a;
        float t = Math.Clamp(Vec2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vec2.Distance(p, a + ab * t) - radius;
    }

    private static float RoundedBox(Vec2 p, Vec2 centre, Vec2 halfSize, float corner)
    {
        Vec2 q = Vec2.Abs(p - centre) - halfSize + new Vec2(corner);
        return Vec2.Max(q, Vec2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - corner;
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    private readonly record struct Rgb(float R, float G, float B)
    {
        public static Rgb Lerp(Rgb a, Rgb b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);
    }

    private readonly record struct Rgba(float R, float G, float B, float A)
    {
        public Rgba(Rgb c, float a) : this(c.R, c.G, c.B, a)
        {
        }
    }
}
