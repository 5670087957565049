using System.Text;
using Raylib_cs;
using ReturnFire.Engine.Storage;

namespace ReturnFire.Desktop.Rendering;

/// <summary>
/// The game's fonts, loaded once from <c>content/fonts</c> at a few pixel sizes, and text drawing
/// that allocates nothing per call. Needs an open window (fonts are GPU textures).
/// </summary>
public sealed class FontLibrary : IDisposable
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
    public static FontLibrary Load(string fontsFolder, Action<string> log)
    {
        var bold = LoadAll(Path.Combine(fontsFolder, BoldFile), log, out bool okBold);
        var regular = LoadAll(Path.Combine(fontsFolder, RegularFile), log, out bool okRegular);
        return new FontLibrary(bold, regular, okBold || okRegular);
    }

    private static Font[] LoadAll(string path, Action<string> log, out bool ok)
    {
        var fonts = new Font[bakedSizes.Length];
        // Raylib opens the path itself: only a regular file of a font's size is handed to it, since
        // a pipe there would hold the window for ever and a device would never end.
        string? problem = FileProblem(path);
        ok = problem is null;
        for (int i = 0; i < bakedSizes.Length && ok; i++)
        {
            fonts[i] = Raylib.LoadFontEx(path, bakedSizes[i], codepoints, codepoints.Length);
            if (!Raylib.IsFontValid(fonts[i]))
                ok = false;
            else
                Raylib.SetTextureFilter(fonts[i].Texture, TextureFilter.Bilinear);
        }
        if (!ok)
        {
            log($"Font {path} {problem ?? "could not be loaded"}; the built-in font is used instead.");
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
