using System.Buffers.Binary;
using ReturnFire.Content.Levels;

namespace ReturnFire.Content.Scene;

/// <summary>
/// Text widths from a TrueType font's own advance widths, without a window: the measure the
/// renderer's font library makes, which sizes glyphs so that the font's ascender to descender spans
/// the pixel size.
/// </summary>
public sealed class FontMetrics
{
    /// <summary>The fonts in <c>content/fonts</c>: the heavy one most texts use, and the regular one.</summary>
    public const string HeavyFile = "Lato-Black.ttf";
    public const string RegularFile = "Lato-Bold.ttf";

    /// <summary>The heavy and the regular font of <paramref name="contentFolder"/>; null when either file is absent.</summary>
    /// <exception cref="ContentError">A font file that cannot be read as one.</exception>
    public static (FontMetrics Heavy, FontMetrics Regular)? ReadBoth(string contentFolder)
    {
        string heavy = Path.Combine(contentFolder, "fonts", HeavyFile), regular = Path.Combine(contentFolder, "fonts", RegularFile);
        if (!File.Exists(heavy) || !File.Exists(regular))
            return null;
        return (Read(heavy, "fonts/" + HeavyFile), Read(regular, "fonts/" + RegularFile));
    }

    private readonly ushort[] advances;
    private readonly float unitsPerPixelHeight;
    private readonly Func<int, int> glyphOf;

    private FontMetrics(ushort[] advances, float unitsPerPixelHeight, Func<int, int> glyphOf)
    {
        this.advances = advances;
        this.unitsPerPixelHeight = unitsPerPixelHeight;
        this.glyphOf = glyphOf;
    }

    /// <summary>Width in pixels of <paramref name="text"/> drawn at <paramref name="pixelSize"/>.</summary>
    public float Width(string text, float pixelSize)
    {
        long units = 0;
        foreach (char c in text)
        {
            int glyph = glyphOf(c);
            units += advances[Math.Min(glyph, advances.Length - 1)];
        }
        return units * pixelSize / unitsPerPixelHeight;
    }

    /// <summary>Whether the font holds a glyph for <paramref name="c"/>.</summary>
    public bool Has(char c) => glyphOf(c) != 0;

    /// <exception cref="ContentError">Not a TrueType font this reader understands.</exception>
    public static FontMetrics Read(string path, string source)
    {
        byte[] font = ContentFile.Read(path, source)!;
        try
        {
            return Parse(font);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or InvalidDataException)
        {
            throw new ContentError(source, "", $"is not a TrueType font the check can measure ({e.Message})");
        }
    }

    private static FontMetrics Parse(byte[] font)
    {
        var data = font.AsSpan();
        int hhea = Table(data, "hhea"), hmtx = Table(data, "hmtx"), cmap = Table(data, "cmap");
        short ascender = BinaryPrimitives.ReadInt16BigEndian(data[(hhea + 4)..]);
        short descender = BinaryPrimitives.ReadInt16BigEndian(data[(hhea + 6)..]);
        int metrics = U16(data, hhea + 34);
        var advances = new ushort[metrics];
        for (int i = 0; i < metrics; i++)
            advances[i] = U16(data, hmtx + i * 4);
        int subtable = UnicodeSubtable(data, cmap);
        return new FontMetrics(advances, ascender - descender, c => Glyph(font, subtable, c));
    }

    private static int Table(ReadOnlySpan<byte> data, string tag)
    {
        int count = U16(data, 4);
        for (int i = 0; i < count; i++)
        {
            int record = 12 + i * 16;
            if (data[record] == tag[0] && data[record + 1] == tag[1] && data[record + 2] == tag[2] && data[record + 3] == tag[3])
                return (int)BinaryPrimitives.ReadUInt32BigEndian(data[(record + 8)..]);
        }
        throw new InvalidDataException($"no {tag} table");
    }

    // The Windows Unicode (BMP) map, in the segment format every font of ours has.
    private static int UnicodeSubtable(ReadOnlySpan<byte> data, int cmap)
    {
        int count = U16(data, cmap + 2);
        for (int i = 0; i < count; i++)
        {
            int record = cmap + 4 + i * 8;
            int platform = U16(data, record), encoding = U16(data, record + 2);
            int at = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(data[(record + 4)..]);
            if (((platform == 3 && encoding == 1) || platform == 0) && U16(data, at) == 4)
                return at;
        }
        throw new InvalidDataException("no Unicode character map of format 4");
    }

    private static int Glyph(byte[] font, int at, int c)
    {
        var data = font.AsSpan();
        int segments = U16(data, at + 6) / 2;
        int ends = at + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
        for (int i = 0; i < segments; i++)
        {
            if (U16(data, ends + i * 2) < c)
                continue;
            int start = U16(data, starts + i * 2);
            if (start > c)
                return 0;
            int delta = U16(data, deltas + i * 2), range = U16(data, ranges + i * 2);
            if (range == 0)
                return (c + delta) & 0xFFFF;
            int glyph = U16(data, ranges + i * 2 + range + (c - start) * 2);
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    private static ushort U16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data[at..]);
}
