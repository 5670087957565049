using System.Buffers.Binary;

namespace ReturnFire.Engine.UI;

/// <summary>
/// A picture for images and particles: generated pixels, a built-in shape, or a PNG file that the
/// renderer loads. It is a description only; the renderer turns each sprite into a texture once.
/// </summary>
/// <remarks>A sprite with a border is drawn nine-sliced: the border strips keep their size (one
/// sprite pixel to one canvas unit) and the middle stretches.</remarks>
public sealed class Sprite
{
    private static readonly object shapeLock = new();
    private static readonly Sprite?[] shapeSprites = new Sprite?[(int)UiShape.Count];

    private byte[]? pixels;

    private Sprite(string name, int width, int height, Vec4 border, string? filePath, byte[]? pixels, UiShape? shape)
    {
        Name = name;
        Width = width;
        Height = height;
        Border = border;
        FilePath = filePath;
        this.pixels = pixels;
        Shape = shape;
    }

    public string Name { get; }

    /// <summary>Size in sprite pixels.</summary>
    public int Width { get; }

    public int Height { get; }

    /// <summary>Nine-slice border in sprite pixels: left, top, right, bottom (X, Y, Z, W). Zero: not sliced.</summary>
    public Vec4 Border { get; }

    public bool HasBorder => Border != Vec4.Zero;

    /// <summary>The PNG file behind the sprite, or null for generated pixels.</summary>
    public string? FilePath { get; }

    /// <summary>The built-in shape this sprite draws, if it is one.</summary>
    public UiShape? Shape { get; }

    /// <summary>RGBA, 8 bits a channel, rows from the top, straight (not premultiplied) alpha; empty
    /// for a file sprite. Built-in shapes are rasterised on first use.</summary>
    public ReadOnlySpan<byte> Pixels
    {
        get
        {
            if (pixels is null && Shape is UiShape shape)
            {
                var data = new byte[Width * Height * 4];
                ShapeArt.Rasterize(shape, Width, data);
                Interlocked.CompareExchange(ref pixels, data, null);
            }
            return pixels;
        }
    }

    /// <summary>A sprite from pixels made by code (RGBA rows from the top, <c>width × height × 4</c> bytes).</summary>
    public static Sprite FromPixels(string name, int width, int height, byte[] rgba, Vec4 border = default)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width < 1 || height < 1)
            throw new ArgumentOutOfRangeException(nameof(width), $"Sprite {name} needs a size of at least 1 × 1, not {width} × {height}.");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"Sprite {name} is {width} × {height} and needs {width * height * 4} bytes of RGBA, not {rgba.Length}.", nameof(rgba));
        CheckBorder(name, width, height, border);
        return new Sprite(name, width, height, border, null, rgba, null);
    }

    /// <summary>A sprite from a PNG file; its size is read from the file's header now, its pixels
    /// by the renderer.</summary>
    /// <exception cref="FileNotFoundException">The file is missing.</exception>
    /// <exception cref="InvalidDataException">The file is not a PNG image.</exception>
    public static Sprite FromFile(string path, Vec4 border = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!File.Exists(path))
            throw new FileNotFoundException($"The sprite file {path} does not exist.", path);
        Span<byte> header = stackalloc byte[24];
        using (var stream = File.OpenRead(path))
        {
            if (stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length
                || !header[..8].SequenceEqual(PngSignature)
                || !header.Slice(12, 4).SequenceEqual("IHDR"u8))
                throw new InvalidDataException($"The sprite file {path} is not a PNG image.");
        }
        int width = BinaryPrimitives.ReadInt32BigEndian(header.Slice(16, 4));
        int height = BinaryPrimitives.ReadInt32BigEndian(header.Slice(20, 4));
        if (width < 1 || height < 1)
            throw new InvalidDataException($"The sprite file {path} claims a size of {width} × {height}.");
        CheckBorder(Path.GetFileNameWithoutExtension(path), width, height, border);
        return new Sprite(Path.GetFileNameWithoutExtension(path), width, height, border, path, null, null);
    }

    /// <summary>The shared sprite of a built-in shape (a rounded rectangle draws the circle nine-sliced).</summary>
    public static Sprite ForShape(UiShape shape)
    {
        if ((uint)shape >= (uint)UiShape.Count)
            throw new ArgumentOutOfRangeException(nameof(shape), shape, "Not a built-in shape.");
        if (shape == UiShape.RoundedRectangle)
            shape = UiShape.Circle;
        var existing = Volatile.Read(ref shapeSprites[(int)shape]);
        if (existing is not null)
            return existing;
        lock (shapeLock)
        {
            existing = shapeSprites[(int)shape];
            if (existing is null)
            {
                int size = ShapeArt.TextureSize(shape);
                existing = new Sprite(shape.ToString(), size, size, Vec4.Zero, null, null, shape);
                Volatile.Write(ref shapeSprites[(int)shape], existing);
            }
            return existing;
        }
    }

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private static void CheckBorder(string name, int width, int height, Vec4 border)
    {
        if (!(border.X >= 0f && border.Y >= 0f && border.Z >= 0f && border.W >= 0f)
            || border.X + border.Z > width || border.Y + border.W > height)
            throw new ArgumentOutOfRangeException(nameof(border), border, $"The border of sprite {name} must be positive and fit its {width} × {height} pixels.");
    }

    public override string ToString() => Name;
}
