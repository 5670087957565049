namespace ReturnFire.Engine.UI;

/// <summary>The built-in pictures that images and particles can use without any art file.</summary>
public enum UiShape
{
    /// <summary>Plain colour.</summary>
    Rectangle,
    /// <summary>A rectangle with round corners of <see cref="Image.CornerRadius"/> canvas units.</summary>
    RoundedRectangle,
    Circle,
    Ring,
    /// <summary>A disc that fades out towards its edge: glows, sparks, flame puffs.</summary>
    SoftCircle,
    /// <summary>Clear in the middle, opaque towards the edges and corners: a screen vignette.</summary>
    Vignette,
    Star,
    Heart,
    Check,
    Cross,
    /// <summary>A rounded triangle pointing right.</summary>
    Play,
    /// <summary>A shaded coin (tint it gold).</summary>
    Coin,
    Skull,
    HandOpen,
    /// <summary>The hand closed into a fist.</summary>
    HandClosed,
    /// <summary>A teardrop flame.</summary>
    Flame,
    Count,
}

/// <summary>
/// Rasterises the built-in shapes from signed distances: white (or grey shading, for shapes with
/// inner detail) with the shape's coverage as alpha, anti-aliased over about one texture pixel.
/// Transparent pixels stay white so that filtering never darkens the edges.
/// </summary>
public static class ShapeArt
{
    /// <summary>Texture edge length in pixels for a shape. The circle is larger: it is also the
    /// corner of every rounded rectangle and the largest round thing on screen.</summary>
    public static int TextureSize(UiShape shape) => shape switch
    {
        UiShape.Rectangle => 4,
        UiShape.Circle => 512,
        _ => 256,
    };

    /// <summary>Fills <paramref name="rgba"/> (size × size × 4 bytes, rows from the top) with the shape.</summary>
    public static void Rasterize(UiShape shape, int size, Span<byte> rgba)
    {
        if (size < 1 || rgba.Length < size * size * 4)
            throw new ArgumentException($"A {size} × {size} shape needs {size * size * 4} bytes.", nameof(rgba));
        float half = size * 0.5f;
        float pixel = 1f / half;
        for (int j = 0; j < size; j++)
        {
            for (int i = 0; i < size; i++)
            {
                // Shapes are drawn in y-up coordinates over [-1, 1]; rows go from the top.
                var p = new Vec2((i + 0.5f) / half - 1f, 1f - (j + 0.5f) / half);
                Sample(shape, p, pixel, out float alpha, out float shade);
                byte a = ToByte(alpha);
                byte lum = a == 0 ? (byte)255 : ToByte(shade);
                int o = (j * size + i) * 4;
                rgba[o] = lum;
                rgba[o + 1] = lum;
                rgba[o + 2] = lum;
                rgba[o + 3] = a;
            }
        }
    }

    private static void Sample(UiShape shape, Vec2 p, float pixel, out float alpha, out float shade)
    {
        shade = 1f;
        float d;
        switch (shape)
        {
            case UiShape.Rectangle:
                alpha = 1f;
                return;
            case UiShape.Circle:
            case UiShape.RoundedRectangle:
                d = p.Length() - (1f - pixel);
                break;
            case UiShape.Ring:
                d = MathF.Abs(p.Length() - 0.8f) - 0.18f;
                break;
            case UiShape.SoftCircle:
                float r = MathF.Min(p.Length(), 1f);
                alpha = (1f - r) * (1f - r) * (1f + 2f * r);
                return;
            case UiShape.Vignette:
                alpha = SmoothStep(0.5f, 1.45f, p.Length());
                shade = 1f;
                return;
            case UiShape.Star:
                d = Star(p, 0.95f, 0.42f) - 0.02f;
                break;
            case UiShape.Heart:
                d = SmoothMin(
                    SmoothMin(Circle(p, new Vec2(-0.4f, 0.3f), 0.46f), Circle(p, new Vec2(0.4f, 0.3f), 0.46f), 0.1f),
                    Triangle(p, new Vec2(-0.83f, 0.16f), new Vec2(0f, -0.88f), new Vec2(0.83f, 0.16f)), 0.12f);
                break;
            case UiShape.Check:
                d = MathF.Min(Capsule(p, new Vec2(-0.62f, 0.04f), new Vec2(-0.2f, -0.4f), 0.15f),
                    Capsule(p, new Vec2(-0.2f, -0.4f), new Vec2(0.66f, 0.5f), 0.15f));
                break;
            case UiShape.Cross:
                d = MathF.Min(Capsule(p, new Vec2(-0.55f, -0.55f), new Vec2(0.55f, 0.55f), 0.16f),
                    Capsule(p, new Vec2(-0.55f, 0.55f), new Vec2(0.55f, -0.55f), 0.16f));
                break;
            case UiShape.Play:
                d = Triangle(p, new Vec2(-0.32f, 0.52f), new Vec2(0.58f, 0f), new Vec2(-0.32f, -0.52f)) - 0.14f;
                break;
            case UiShape.Coin:
                d = p.Length() - 0.96f;
                shade = CoinShade(p);
                break;
            case UiShape.Skull:
                d = Skull(p);
                break;
            case UiShape.HandOpen:
                d = HandOpen(p);
                break;
            case UiShape.HandClosed:
                d = HandClosed(p, out shade);
                break;
            case UiShape.Flame:
                d = UnevenCapsule(p - new Vec2(0f, -0.4f), 0.52f, 0.03f, 1.32f);
                // A soft edge: flames read as glow, not as a cut-out.
                alpha = Clamp01(0.5f - d / (pixel * 6f));
                return;
            default:
                throw new ArgumentOutOfRangeException(nameof(shape), shape, "Not a built-in shape.");
        }
        alpha = Clamp01(0.5f - d / pixel);
    }

    private static float CoinShade(Vec2 p)
    {
        float r = p.Length();
        if (r > 0.8f)
            return 0.78f;
        if (r > 0.74f)
            return 0.6f;
        float face = 0.93f + 0.07f * p.Y;
        return Star(p, 0.5f, 0.22f) < 0f ? face * 0.78f : face;
    }

    private static float Skull(Vec2 p)
    {
        float head = SmoothMin(Circle(p, new Vec2(0f, 0.18f), 0.72f), Box(p, new Vec2(0f, -0.5f), new Vec2(0.42f, 0.28f), 0.12f), 0.12f);
        float eyes = MathF.Min(Circle(p, new Vec2(-0.28f, 0.06f), 0.2f), Circle(p, new Vec2(0.28f, 0.06f), 0.2f));
        float nose = Triangle(p, new Vec2(0f, -0.12f), new Vec2(-0.1f, -0.32f), new Vec2(0.1f, -0.32f));
        float teeth = MathF.Min(Box(p, new Vec2(-0.13f, -0.7f), new Vec2(0.035f, 0.12f), 0f), Box(p, new Vec2(0.13f, -0.7f), new Vec2(0.035f, 0.12f), 0f));
        return MathF.Max(head, -MathF.Min(MathF.Min(eyes, nose), teeth));
    }

    private static float HandOpen(Vec2 p)
    {
        float d = Box(p, new Vec2(0.02f, -0.3f), new Vec2(0.4f, 0.38f), 0.2f);
        ReadOnlySpan<float> xs = [-0.29f, -0.09f, 0.11f, 0.31f];
        ReadOnlySpan<float> tops = [0.46f, 0.7f, 0.68f, 0.48f];
        for (int i = 0; i < xs.Length; i++)
            d = MathF.Min(d, Capsule(p, new Vec2(xs[i], -0.1f), new Vec2(xs[i], tops[i]), 0.092f));
        return MathF.Min(d, Capsule(p, new Vec2(-0.3f, -0.42f), new Vec2(-0.72f, 0.02f), 0.12f));
    }

    private static float HandClosed(Vec2 p, out float shade)
    {
        float fist = Box(p, new Vec2(0f, -0.22f), new Vec2(0.48f, 0.42f), 0.22f);
        ReadOnlySpan<float> xs = [-0.33f, -0.11f, 0.11f, 0.33f];
        for (int i = 0; i < xs.Length; i++)
            fist = MathF.Min(fist, Circle(p, new Vec2(xs[i], 0.2f), 0.13f));
        float thumb = Capsule(p, new Vec2(-0.44f, -0.14f), new Vec2(0.08f, -0.14f), 0.12f);
        // The thumb lies across the fist: a darker line around it keeps it readable when tinted.
        shade = thumb < 0f ? 1f : thumb < 0.04f ? 0.72f : 0.9f;
        return MathF.Min(fist, thumb);
    }

    private static float Circle(Vec2 p, Vec2 c, float r) => (p - c).Length() - r;

    private static float Capsule(Vec2 p, Vec2 a, Vec2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Clamp01(Vec2.Dot(pa, ba) / Vec2.Dot(ba, ba));
        return (pa - ba * h).Length() - r;
    }

    private static float Box(Vec2 p, Vec2 c, Vec2 half, float radius)
    {
        var q = Vec2.Abs(p - c) - (half - new Vec2(radius));
        return Vec2.Max(q, Vec2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    private static float Triangle(Vec2 p, Vec2 a, Vec2 b, Vec2 c)
    {
        Span<Vec2> v = [a, b, c];
        return Polygon(p, v);
    }

    /// <summary>Distance to a closed polygon, negative inside (even-odd rule).</summary>
    private static float Polygon(Vec2 p, ReadOnlySpan<Vec2> v)
    {
        float d = Vec2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Clamp01(Vec2.Dot(w, e) / Vec2.Dot(e, e));
            d = MathF.Min(d, Vec2.Dot(b, b));
            bool c0 = p.Y >= v[i].Y, c1 = p.Y < v[j].Y, c2 = e.X * w.Y > e.Y * w.X;
            if ((c0 && c1 && c2) || (!c0 && !c1 && !c2))
                s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    private static float Star(Vec2 p, float outer, float inner)
    {
        Span<Vec2> v = stackalloc Vec2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI * 0.5f + i * MathF.PI / 5f;
            float r = (i & 1) == 0 ? outer : inner;
            v[i] = new Vec2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return Polygon(p, v);
    }

    /// <summary>A round end of radius <paramref name="r1"/> at the origin tapering to radius
    /// <paramref name="r2"/> at height <paramref name="h"/>.</summary>
    private static float UnevenCapsule(Vec2 p, float r1, float r2, float h)
    {
        p.X = MathF.Abs(p.X);
        float b = (r1 - r2) / h;
        float a = MathF.Sqrt(1f - b * b);
        float k = Vec2.Dot(p, new Vec2(-b, a));
        if (k < 0f)
            return p.Length() - r1;
        if (k > a * h)
            return (p - new Vec2(0f, h)).Length() - r2;
        return Vec2.Dot(p, new Vec2(a, b)) - r1;
    }

    private static float SmoothMin(float a, float b, float k)
    {
        float h = MathF.Max(k - MathF.Abs(a - b), 0f) / k;
        return MathF.Min(a, b) - h * h * k * 0.25f;
    }

    private static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Clamp01((x - edge0) / (edge1 - edge0));
        return t * t * (3f - 2f * t);
    }

    private static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    private static byte ToByte(float v) => (byte)(Clamp01(v) * 255f + 0.5f);
}
