/*
 * Keeps an image as one flat byte array and turns it into the bytes of a PNG file. The shape and
 * text methods work out which pixels they cover and hand them to Plot, which drops those outside
 * the canvas and blends the rest through Put and Mix. Later drawing therefore goes over earlier
 * drawing, and the order of calls decides what stays visible. ToPng reads the finished pixels,
 * compresses them and wraps them in checksummed chunks; it changes nothing, so drawing may go on
 * afterwards.
 */
using System.IO.Compression;
using ReturnFire.Engine;

namespace ReturnFire.Content.Levels;

/// <summary>
/// A small RGB canvas with the drawing a level map needs (filled and outlined shapes, thick lines,
/// a tiny block font) and a PNG writer of its own, so maps are drawn without a window or a GPU.
/// </summary>
public sealed class MapImage
{
    /// <summary>
    /// Three bytes per pixel in the order red, green, blue, rows from the top with no padding
    /// between them; ToPng relies on this layout to write whole rows.
    /// </summary>
    private readonly byte[] rgb;

    public MapImage(int width, int height, Color background)
    {
        // The product is taken as a long because two large ints could overflow and slip under the
        // limit. The limit of 67,108,864 pixels also keeps the byte count, at most 201,326,592,
        // within an int.
        if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024)
            throw new ArgumentOutOfRangeException(nameof(width), $"a map of {width} × {height} pixels is not drawable");
        Width = width;
        Height = height;
        rgb = new byte[width * height * 3];
        // Full alpha makes the background replace the zeroed bytes, whatever alpha the colour
        // itself carries.
        for (int i = 0; i < width * height; i++)
            Put(i, background, 1f);
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Reads a pixel back as an opaque colour; unlike Plot it does no clipping, so the caller must
    /// pass coordinates inside the canvas.
    /// </summary>
    public Color this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 3;
            return new Color(rgb[i] / 255f, rgb[i + 1] / 255f, rgb[i + 2] / 255f);
        }
    }

    /// <summary>Blends <paramref name="c"/> over the pixel by its alpha; outside the canvas nothing happens.</summary>
    public void Plot(int x, int y, Color c)
    {
        // As unsigned numbers negative coordinates become huge, so one comparison per axis rejects
        // both sides.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            return;
        Put(y * Width + x, c, c.A);
    }

    /// <summary>
    /// Takes a pixel number, not a byte offset, and relies on the caller for its range.
    /// </summary>
    private void Put(int index, Color c, float alpha)
    {
        int i = index * 3;
        rgb[i] = Mix(rgb[i], c.R, alpha);
        rgb[i + 1] = Mix(rgb[i + 1], c.G, alpha);
        rgb[i + 2] = Mix(rgb[i + 2], c.B, alpha);
    }

    /// <summary>
    /// The stored byte runs from 0 to 255 and the new channel from 0 to 1. Under 100, over 1 and
    /// alpha 0.5 give 50 + 127.5 = 177.5, stored as 178. The clamp stops colours brighter than 1
    /// from wrapping round in the cast.
    /// </summary>
    private static byte Mix(byte under, float over, float alpha) =>
        (byte)Math.Clamp(MathF.Round(under * (1f - alpha) + over * 255f * alpha), 0f, 255f);

    /// <summary>Fills the convex polygon through <paramref name="points"/> (pixels, in order either way round).</summary>
    public void FillPolygon(ReadOnlySpan<Vec2> points, Color c)
    {
        float minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < points.Length; i++)
        {
            minY = MathF.Min(minY, points[i].Y);
            maxY = MathF.Max(maxY, points[i].Y);
        }
        int y0 = Math.Max(0, (int)MathF.Floor(minY)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(maxY));
        for (int y = y0; y <= y1; y++)
        {
            // Each row is sampled at the height of its pixel centres, and left and right close in
            // on the span the polygon covers there.
            float sy = y + 0.5f, left = float.MaxValue, right = float.MinValue;
            for (int i = 0; i < points.Length; i++)
            {
                var a = points[i];
                var b = points[(i + 1) % points.Length];
                // One end of the edge counts and the other does not, so a corner exactly on the
                // sample height is not missed or taken for a gap. Horizontal edges never match,
                // which keeps the division below from dividing by zero.
                if ((a.Y <= sy && b.Y > sy) || (b.Y <= sy && a.Y > sy))
                {
                    float x = a.X + (sy - a.Y) / (b.Y - a.Y) * (b.X - a.X);
                    left = MathF.Min(left, x);
                    right = MathF.Max(right, x);
                }
            }
            // No edge crossed this row, so both bounds still hold their starting values.
            if (left > right)
                continue;
            // Rounding picks the pixels whose centres lie in the span: 2.4 to 5.6 fills x = 2 to
            // 5, with centres 2.5 to 5.5.
            for (int x = Math.Max(0, (int)MathF.Round(left)); x < Math.Min(Width, (int)MathF.Round(right)); x++)
                Plot(x, y, c);
        }
    }

    public void FillCircle(Vec2 centre, float radius, Color c)
    {
        int x0 = (int)MathF.Floor(centre.X - radius), x1 = (int)MathF.Ceiling(centre.X + radius);
        int y0 = (int)MathF.Floor(centre.Y - radius), y1 = (int)MathF.Ceiling(centre.Y + radius);
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                // Each pixel is tested once at its centre, so a translucent disc blends evenly.
                if (Vec2.DistanceSquared(new Vec2(x + 0.5f, y + 0.5f), centre) <= radius * radius)
                    Plot(x, y, c);
            }
        }
    }

    /// <summary>A ring of <paramref name="thickness"/> pixels whose outer edge is at <paramref name="radius"/>.</summary>
    public void Circle(Vec2 centre, float radius, float thickness, Color c)
    {
        int x0 = (int)MathF.Floor(centre.X - radius), x1 = (int)MathF.Ceiling(centre.X + radius);
        int y0 = (int)MathF.Floor(centre.Y - radius), y1 = (int)MathF.Ceiling(centre.Y + radius);
        // A thickness of the radius or more leaves no hole, and the ring becomes a full disc.
        float inner = MathF.Max(0f, radius - thickness);
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                float d = Vec2.Distance(new Vec2(x + 0.5f, y + 0.5f), centre);
                if (d <= radius && d >= inner)
                    Plot(x, y, c);
            }
        }
    }

    public void Line(Vec2 a, Vec2 b, float thickness, Color c)
    {
        var d = b - a;
        float length = d.Length();
        // Too short to have a direction: dividing by this length would blow up, so a dot as wide
        // as the line is drawn.
        if (length < 1e-4f)
        {
            FillCircle(a, thickness * 0.5f, c);
            return;
        }
        // The perpendicular, half the thickness long. From (0, 0) to (10, 0) at thickness 4 it is
        // (0, 2), so the rectangle spans y = -2 to 2, with square ends at a and b.
        var n = new Vec2(-d.Y, d.X) / length * (thickness * 0.5f);
        Span<Vec2> quad = [a + n, b + n, b - n, a - n];
        FillPolygon(quad, c);
    }

    // A 3 × 5 block font: each glyph is five rows of three bits, top row first.
    private static readonly Dictionary<char, ushort[]> glyphs = new()
    {
        ['0'] = [7, 5, 5, 5, 7], ['1'] = [2, 6, 2, 2, 7], ['2'] = [7, 1, 7, 4, 7], ['3'] = [7, 1, 7, 1, 7],
        ['4'] = [5, 5, 7, 1, 1], ['5'] = [7, 4, 7, 1, 7], ['6'] = [7, 4, 7, 5, 7], ['7'] = [7, 1, 1, 2, 2],
        ['8'] = [7, 5, 7, 5, 7], ['9'] = [7, 5, 7, 1, 7], ['G'] = [7, 4, 5, 5, 7], ['R'] = [6, 5, 6, 5, 5],
        ['P'] = [7, 5, 7, 4, 4], ['D'] = [6, 5, 5, 5, 6], ['J'] = [1, 1, 1, 5, 7], ['S'] = [7, 4, 7, 1, 7],
        ['E'] = [7, 4, 6, 4, 7], ['B'] = [6, 5, 6, 5, 6], ['L'] = [4, 4, 4, 4, 7], ['V'] = [5, 5, 5, 5, 2],
        ['M'] = [5, 7, 7, 5, 5], ['A'] = [2, 5, 7, 5, 5], ['X'] = [5, 5, 2, 5, 5], ['-'] = [0, 0, 7, 0, 0],
        ['N'] = [5, 7, 7, 7, 5], ['T'] = [7, 2, 2, 2, 2], ['O'] = [7, 5, 5, 5, 7], ['C'] = [7, 4, 4, 4, 7],
        ['K'] = [5, 5, 6, 5, 5], ['I'] = [7, 2, 2, 2, 7], ['H'] = [5, 5, 7, 5, 5], ['U'] = [5, 5, 5, 5, 7],
        ['W'] = [5, 5, 7, 7, 5], ['F'] = [7, 4, 6, 4, 4], ['Y'] = [5, 5, 2, 2, 2], ['Q'] = [7, 5, 5, 7, 1],
        ['Z'] = [7, 1, 2, 4, 7], [' '] = [0, 0, 0, 0, 0], ['.'] = [0, 0, 0, 0, 2], [':'] = [0, 2, 0, 2, 0],
    };

    /// <summary>Writes upper-case <paramref name="text"/> with its top left at (<paramref name="x"/>, <paramref name="y"/>),
    /// each font pixel <paramref name="scale"/> pixels; characters the font lacks show as blanks.</summary>
    public void Text(int x, int y, string text, int scale, Color c)
    {
        for (int k = 0; k < text.Length; k++)
        {
            if (glyphs.TryGetValue(char.ToUpperInvariant(text[k]), out var rows))
            {
                for (int r = 0; r < 5; r++)
                {
                    for (int b = 0; b < 3; b++)
                    {
                        // The highest of the three bits is the left column: a row of 6, binary
                        // 110, lights the first two.
                        if ((rows[r] >> (2 - b) & 1) == 0)
                            continue;
                        for (int sy = 0; sy < scale; sy++)
                        {
                            // A character takes four font pixels, three of glyph and one of gap,
                            // so at scale 2 the next starts 8 pixels on.
                            for (int sx = 0; sx < scale; sx++)
                                Plot(x + (k * 4 + b) * scale + sx, y + r * scale + sy, c);
                        }
                    }
                }
            }
        }
    }

    /// <summary>Width in pixels of <paramref name="text"/> written at <paramref name="scale"/>.</summary>
    public static int TextWidth(string text, int scale) => Math.Max(0, text.Length * 4 - 1) * scale;

    /// <summary>The image as a PNG file: 8-bit RGB, one zlib stream, no filtering.</summary>
    public byte[] ToPng()
    {
        using var output = new MemoryStream();
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay zero: standard compression and filtering, no interlacing.
        var header = new byte[13];
        WriteBigEndian(header, 0, (uint)Width);
        WriteBigEndian(header, 4, (uint)Height);
        header[8] = 8;   // bits per channel
        header[9] = 2;   // truecolour
        Chunk(output, "IHDR", header);
        using (var raw = new MemoryStream())
        {
            // The compressor must be disposed before raw is read, since that writes out its last
            // data and checksum; leaveOpen keeps raw usable after it.
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            {
                for (int y = 0; y < Height; y++)
                {
                    // PNG expects a filter type before each row; 0 means the bytes are stored as
                    // they are.
                    z.WriteByte(0);
                    z.Write(rgb, y * Width * 3, Width * 3);
                }
            }
            Chunk(output, "IDAT", raw.ToArray());
        }
        Chunk(output, "IEND", Array.Empty<byte>());
        return output.ToArray();
    }

    /// <summary>
    /// The length counts only the data, while the checksum covers the type and the data.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var length = new byte[4];
        WriteBigEndian(length, 0, (uint)data.Length);
        s.Write(length);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        uint crc = Crc(typeBytes, 0xFFFFFFFFu);
        crc = Crc(data, crc) ^ 0xFFFFFFFFu;
        var c = new byte[4];
        WriteBigEndian(c, 0, crc);
        s.Write(c);
    }

    private static readonly uint[] crcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// Takes and returns the running value without the starting and final inversion, so Chunk can
    /// carry it from the type into the data.
    /// </summary>
    private static uint Crc(byte[] data, uint crc)
    {
        for (int i = 0; i < data.Length; i++)
            crc = crcTable[(crc ^ data[i]) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// PNG numbers put the highest byte first: 300 becomes 0, 0, 1, 44.
    /// </summary>
    private static void WriteBigEndian(byte[] into, int at, uint v)
    {
        into[at] = (byte)(v >> 24);
        into[at + 1] = (byte)(v >> 16);
        into[at + 2] = (byte)(v >> 8);
        into[at + 3] = (byte)v;
    }
}
