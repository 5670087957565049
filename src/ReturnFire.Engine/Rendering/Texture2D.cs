using System.Runtime.InteropServices;

namespace ReturnFire.Engine.Rendering;

/// <summary>A colour of four bytes, laid out R, G, B, A as textures and vertex buffers want it.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Color32 : IEquatable<Color32>
{
    public byte R, G, B, A;

    public Color32(byte r, byte g, byte b, byte a = 255)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    /// <summary>Each channel clamped to 0..1 and rounded to the nearest of 256 steps.</summary>
    public static Color32 From(Color c) =>
        new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public readonly Color ToColor() => Color.FromBytes(R, G, B, A);

    private static byte ToByte(float v) => (byte)MathF.Round(MathX.Clamp01(v) * 255f);

    public readonly bool Equals(Color32 other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override readonly string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}

public enum TextureFilter
{
    Point,
    Bilinear,
}

public enum TextureWrap
{
    Repeat,
    Clamp,
}

/// <summary>
/// A picture made in code: RGBA pixels in managed memory, row 0 at the bottom (texture coordinate
/// v = 0). Change pixels, then call <see cref="Apply"/>; the backend uploads each applied version
/// once, so a texture that never changes costs nothing after its first frame.
/// </summary>
public sealed class Texture2D
{
    private readonly Color32[] pixels;

    /// <exception cref="ArgumentOutOfRangeException">A side is below 1 or above 4096 pixels.</exception>
    public Texture2D(int width, int height, string name = "Texture")
    {
        if (width < 1 || width > 4096)
            throw new ArgumentOutOfRangeException(nameof(width), width, $"Texture {name}: a side is 1..4096 pixels.");
        if (height < 1 || height > 4096)
            throw new ArgumentOutOfRangeException(nameof(height), height, $"Texture {name}: a side is 1..4096 pixels.");
        Width = width;
        Height = height;
        Name = name;
        pixels = new Color32[width * height];
    }

    public string Name { get; set; }

    private static int nextId;

    /// <summary>Process-wide identity, for sorting and caches.</summary>
    public int Id { get; } = Interlocked.Increment(ref nextId);
    public int Width { get; }
    public int Height { get; }
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    public TextureWrap Wrap { get; set; } = TextureWrap.Repeat;

    /// <summary>Bumped by <see cref="Apply"/>.</summary>
    public int Version { get; private set; }

    /// <summary>The pixels, row by row from the bottom; write freely, then <see cref="Apply"/>.</summary>
    public Span<Color32> Pixels => pixels;

    public Color32 GetPixel(int x, int y) => pixels[Index(x, y)];

    public void SetPixel(int x, int y, Color color) => pixels[Index(x, y)] = Color32.From(color);

    public void SetPixel(int x, int y, Color32 color) => pixels[Index(x, y)] = color;

    /// <summary>Fills every pixel from <paramref name="shader"/>(u, v) with u, v at pixel centres in 0..1, then applies.</summary>
    public Texture2D Fill(Func<float, float, Color> shader)
    {
        for (int y = 0; y < Height; y++)
        {
            float v = (y + 0.5f) / Height;
            for (int x = 0; x < Width; x++)
                pixels[y * Width + x] = Color32.From(shader((x + 0.5f) / Width, v));
        }
        Apply();
        return this;
    }

    /// <summary>Marks the pixels as changed so the backend uploads them before the next draw.</summary>
    public void Apply() => Version++;

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside texture {Name} of {Width} × {Height}.");
        return y * Width + x;
    }

    private static readonly Lazy<Texture2D> white = new(() => new Texture2D(1, 1, "White").Fill(static (_, _) => Color.White));

    private static readonly Lazy<Texture2D> softDot = new(() =>
    {
        var t = new Texture2D(64, 64, "Soft Dot") { Wrap = TextureWrap.Clamp };
        return t.Fill(static (u, v) =>
        {
            float d = Vec2.Distance(new Vec2(u, v), new Vec2(0.5f, 0.5f)) * 2f;
            float a = MathX.Clamp01(1f - d);
            return new Color(1f, 1f, 1f, a * a * (3f - 2f * a));
        });
    });

    /// <summary>One white pixel: what a material without a base map samples.</summary>
    public static Texture2D White => white.Value;

    /// <summary>A round spot fading to transparent at its rim: the default particle sprite.</summary>
    public static Texture2D SoftDot => softDot.Value;
}
