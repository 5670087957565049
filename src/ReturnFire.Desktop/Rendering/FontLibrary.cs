using System.Text;
using Raylib_cs;
using ReturnFire.Engine.Storage;

namespace ReturnFire.Desktop.Rendering;

/// <summary>
/// The game's fonts, loaded once from <c>content/fonts</c> at a few pixel sizes, and text drawing
/// that allocates nothing per call. The glyphs are rasterised on the processor, which needs no
/// window (<see cref="RasterizeAsync"/>: while the window opens); their atlases become GPU
/// textures in <see cref="Upload"/>, which needs the open window.
/// </summary>
public sealed unsafe class FontLibrary : IDisposable
{
    public const string BoldFile = Content.Scene.FontMetrics.HeavyFile;
    public const string RegularFile = Content.Scene.FontMetrics.RegularFile;

    // Glyph atlases are baked at these heights; a request draws from the nearest one at or above
    // it, so text stays sharp when scaled down and never blurs from being scaled up much.
    private static readonly int[] bakedSizes = { 24, 48, 96, 160 };

    // Printable ASCII, the Latin-1 letters and signs the shipped languages need (é, à, ç, ü, ß, ñ;
    // the offers' "×") and the ellipsis beyond them.
    private static readonly int[] codepoints = BuildCodepoints();

    /// <summary>Whether <paramref name="c"/> has a glyph baked in the atlases.</summary>
    public static bool HasGlyph(int c) => Array.IndexOf(codepoints, c) >= 0;

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
            list.Add(c);
        for (int c = 0xA1; c <= 0xFF; c++)
            if (c != 0xAD)
                list.Add(c);
        list.Add('…');
        return list.ToArray();
    }

    private readonly Font[] bold;
    private readonly Font[] regular;
    private readonly bool ownsFonts;
    private byte[] utf8 = new byte[256];

    private FontLibrary(Font[] bold, Font[] regular, bool ownsFonts)
    {
        this.bold = bold;
        this.regular = regular;
        this.ownsFonts = ownsFonts;
    }

    /// <summary>Loads the fonts from <paramref name="fontsFolder"/>; a missing or broken file is reported
    /// once and raylib's built-in font stands in (it has no fallback of its own).</summary>
    public static FontLibrary Load(string fontsFolder, Action<string> log) => Upload(Rasterize(fontsFolder), log);

    /// <summary>Rasterises the fonts of <paramref name="fontsFolder"/> on a background thread: no
    /// window is needed until <see cref="Upload"/>.</summary>
    public static Task<RasterizedFonts> RasterizeAsync(string fontsFolder) => Task.Run(() => Rasterize(fontsFolder));

    private static RasterizedFonts Rasterize(string fontsFolder) =>
        new(RasterizeAll(Path.Combine(fontsFolder, BoldFile)), RasterizeAll(Path.Combine(fontsFolder, RegularFile)));

    /// <summary>Makes the atlases' textures and hands over the fonts; a file that did not rasterise
    /// is reported once in <paramref name="log"/> and the built-in font stands in for it.</summary>
    public static FontLibrary Upload(RasterizedFonts rasterized, Action<string> log)
    {
        var bold = UploadAll(rasterized.Bold, log, out bool okBold);
        var regular = UploadAll(rasterized.Regular, log, out bool okRegular);
        return new FontLibrary(bold, regular, okBold || okRegular);
    }

    private static RasterizedFile RasterizeAll(string path)
    {
        // Only a regular file of a font's size is read, since a pipe there would hold the window
        // for ever and a device would never end.
        string? problem = FileProblem(path);
        if (problem is not null)
            return new RasterizedFile(path, null, problem);
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new RasterizedFile(path, null, $"could not be read ({e.Message})");
        }
        var sizes = new RasterizedSize[bakedSizes.Length];
        for (int i = 0; i < sizes.Length; i++)
        {
            if (RasterizeSize(data, bakedSizes[i]) is not RasterizedSize size)
            {
                for (int j = 0; j < i; j++)
                    sizes[j].Free();
                return new RasterizedFile(path, null, "could not be loaded");
            }
            sizes[i] = size;
        }
        return new RasterizedFile(path, sizes, null);
    }

    /// <summary>
    /// What raylib's font loading does short of the texture: the glyphs at one pixel size, packed
    /// into an atlas picture with raylib's padding, each glyph's picture cut from the atlas.
    /// </summary>
    private static RasterizedSize? RasterizeSize(byte[] data, int pixelSize)
    {
        const int padding = 4;
        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
            glyphs = Raylib.LoadFontData(bytes, data.Length, pixelSize, points, codepoints.Length, FontType.Default);
        if (glyphs == null)
            return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, pixelSize, padding, 0);
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        var font = new Font { BaseSize = pixelSize, GlyphCount = codepoints.Length, GlyphPadding = padding, Glyphs = glyphs, Recs = recs };
        return new RasterizedSize(font, atlas);
    }

    private static Font[] UploadAll(RasterizedFile file, Action<string> log, out bool ok)
    {
        var fonts = new Font[bakedSizes.Length];
        ok = file.Sizes is not null;
        if (file.Sizes is { } sizes)
        {
            for (int i = 0; i < sizes.Length; i++)
            {
                fonts[i] = sizes[i].Font;
                fonts[i].Texture = Raylib.LoadTextureFromImage(sizes[i].Atlas);
                Raylib.UnloadImage(sizes[i].Atlas);
                Raylib.SetTextureFilter(fonts[i].Texture, TextureFilter.Bilinear);
                ok &= Raylib.IsFontValid(fonts[i]);
            }
            file.Uploaded();
        }
        if (!ok)
        {
            log($"Font {file.Path} {file.Problem ?? "could not be loaded"}; the built-in font is used instead.");
            for (int i = 0; i < fonts.Length; i++)
            {
                if (fonts[i].Texture.Id != 0)
                    Raylib.UnloadFont(fonts[i]);
                else if (fonts[i].Glyphs != null)
                    new RasterizedSize(fonts[i], default).FreeGlyphs();
            }
            var fallback = Raylib.GetFontDefault();
            for (int i = 0; i < fonts.Length; i++)
                fonts[i] = fallback;
        }
        return fonts;
    }

    /// <summary>Largest font file handed to raylib, bytes: a font of every script is a tenth of it.</summary>
    private const long MaxFontBytes = 64L * 1024 * 1024;

    private static string? FileProblem(string path)
    {
        switch (FileKinds.Of(path))
        {
            case FileKind.Missing:
                return "is missing";
            case FileKind.Folder:
                return "is a folder, not a file";
            case FileKind.Pipe or FileKind.Device or FileKind.Socket or FileKind.Unknown:
                return "is not a regular file (a pipe, a device or a socket)";
        }
        long length = new FileInfo(path).Length;
        return length > MaxFontBytes ? $"holds {length} bytes, more than a font does" : null;
    }

    public Font Pick(float pixelSize, bool isBold = true)
    {
        var set = isBold ? bold : regular;
        for (int i = 0; i < bakedSizes.Length; i++)
        {
            if (bakedSizes[i] >= pixelSize)
                return set[i];
        }
        return set[^1];
    }

    /// <summary>Draws <paramref name="text"/> with its top-left corner at <paramref name="position"/> (window pixels).</summary>
    public unsafe void Draw(ReadOnlySpan<char> text, Vec2 position, float pixelSize, Raylib_cs.Color color, bool isBold = true, float spacing = 0f)
    {
        var font = Pick(pixelSize, isBold);
        fixed (byte* p = Encode(text))
            Raylib.DrawTextEx(font, (sbyte*)p, position, pixelSize, spacing, color);
    }

    /// <summary>Draws one glyph from every atlas at the window's corner (for the driver's warm-up
    /// before the first frame; the caller clears what it drew).</summary>
    internal void DrawEveryAtlas()
    {
        for (int i = 0; i < bakedSizes.Length; i++)
        {
            Draw("A", Vec2.Zero, bakedSizes[i], Raylib_cs.Color.White, isBold: true);
            Draw("A", Vec2.Zero, bakedSizes[i], Raylib_cs.Color.White, isBold: false);
        }
    }

    /// <summary>Size of <paramref name="text"/> in pixels at <paramref name="pixelSize"/>.</summary>
    public unsafe Vec2 Measure(ReadOnlySpan<char> text, float pixelSize, bool isBold = true, float spacing = 0f)
    {
        var font = Pick(pixelSize, isBold);
        fixed (byte* p = Encode(text))
            return Raylib.MeasureTextEx(font, (sbyte*)p, pixelSize, spacing);
    }

    /// <summary>UTF-8 with a terminating zero, in a buffer reused from call to call.</summary>
    private byte[] Encode(ReadOnlySpan<char> text)
    {
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (utf8.Length < needed)
            utf8 = new byte[Math.Max(needed, utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, utf8);
        utf8[n] = 0;
        return utf8;
    }

    public void Dispose()
    {
        if (!ownsFonts)
            return;
        var unloaded = new HashSet<uint>();
        foreach (var f in bold.Concat(regular))
        {
            if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id && unloaded.Add(f.Texture.Id))
                Raylib.UnloadFont(f);
        }
    }
}

/// <summary>The glyphs of both fonts rasterised on the processor, waiting for their textures
/// (<see cref="FontLibrary.Upload"/>). Disposing frees what was never uploaded.</summary>
public sealed class RasterizedFonts : IDisposable
{
    internal RasterizedFonts(RasterizedFile bold, RasterizedFile regular)
    {
        Bold = bold;
        Regular = regular;
    }

    internal RasterizedFile Bold { get; }
    internal RasterizedFile Regular { get; }

    public void Dispose()
    {
        Bold.Free();
        Regular.Free();
    }
}

/// <summary>One font file at every baked size, or why it could not be rasterised.</summary>
internal sealed class RasterizedFile(string path, RasterizedSize[]? sizes, string? problem)
{
    public string Path { get; } = path;
    public RasterizedSize[]? Sizes { get; private set; } = sizes;
    public string? Problem { get; } = problem;

    /// <summary>The fonts now own their glyphs, and the atlases are gone.</summary>
    public void Uploaded() => Sizes = null;

    public void Free()
    {
        if (Sizes is null)
            return;
        for (int i = 0; i < Sizes.Length; i++)
            Sizes[i].Free();
        Sizes = null;
    }
}

/// <summary>A font at one size without its texture, and the atlas picture the texture is made from.</summary>
internal readonly unsafe record struct RasterizedSize(Font Font, Raylib_cs.Image Atlas)
{
    /// <summary>Frees what raylib allocated for a font never uploaded (no GL call: no window may be open).</summary>
    public void Free()
    {
        FreeGlyphs();
        Raylib.UnloadImage(Atlas);
    }

    public void FreeGlyphs()
    {
        Raylib.UnloadFontData(Font.Glyphs, Font.GlyphCount);
        Raylib.MemFree(Font.Recs);
    }
}
