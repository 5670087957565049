/*
 * Checks the two steps of FontLibrary's loading: RasterizeAsync works from the font files with no
 * window open, and Upload makes textures of the result once a window has given a GL context. The
 * first test loads the same files through raylib and compares glyph counts, padding, atlas pixels
 * and measured sizes. The second stops after the first step, so it needs no window: a missing file
 * comes back as a problem in the result, not as an exception.
 */
using Raylib_cs;
using ReturnFire.Content.Scene;
using ReturnFire.Desktop.Rendering;

namespace ReturnFire.Desktop.Tests;

/// <summary>The fonts are rasterised before the window opens and uploaded once it has: the atlases
/// and glyph boxes must be raylib's own loader's, pixel for pixel.</summary>
[Collection(WindowCollection.Name)]
public sealed class FontRasterizingTests
{
    [WindowFact]
    public async Task Glyphs_rasterised_before_the_window_give_the_atlases_raylib_s_loader_gives()
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "content", "fonts");
        // Rasterised with no window open, as the program does while the window opens.
        var rasterized = await FontLibrary.RasterizeAsync(folder);
        Assert.True(WindowApp.OpenWindow(270, 480, "Font rasterizing test"), "the window did not open");
        // The callback fails the test with the line it is given, so an upload that reports
        // anything cannot pass.
        var fonts = FontLibrary.Upload(rasterized, static line => Assert.Fail(line));
        try
        {
            foreach (var (file, bold) in new[] { (FontMetrics.HeavyFile, true), (FontMetrics.RegularFile, false) })
                foreach (int size in new[] { 24, 160 })
                {
                    var ours = fonts.Pick(size, bold);
                    // These are the codes 32 to 126, then 0xA1 to 0xFF without the soft hyphen
                    // 0xAD, then the ellipsis: 95 + 94 + 1 = 190 glyphs. Raylib packs glyphs in
                    // the order given, so another order would move them in the atlas.
                    int[] points = Enumerable.Range(32, 95).Concat(Enumerable.Range(0xA1, 0xFF - 0xA1 + 1).Where(static c => c != 0xAD)).Append('…').ToArray();
                    var theirs = Raylib.LoadFontEx(Path.Combine(folder, file), size, points, points.Length);
                    try
                    {
                        Assert.Equal(theirs.GlyphCount, ours.GlyphCount);
                        Assert.Equal(theirs.GlyphPadding, ours.GlyphPadding);
                        Assert.Equal(Pixels(theirs.Texture), Pixels(ours.Texture));
                        string every = new(points.Select(static c => (char)c).ToArray());
                        Assert.Equal(Raylib.MeasureTextEx(theirs, every, size, 0), fonts.Measure(every, size, bold));
                    }
                    finally
                    {
                        Raylib.UnloadFont(theirs);
                    }
                }
        }
        finally
        {
            // The textures belong to the window's GL context, so they must go before it closes.
            fonts.Dispose();
            Raylib.CloseWindow();
        }
    }

    [Fact]
    public async Task A_missing_font_file_is_named_without_a_window()
    {
        using var empty = new TempFolder();
        using var rasterized = await FontLibrary.RasterizeAsync(empty.Path);
        Assert.Null(rasterized.Bold.Sizes);
        Assert.Contains("is missing", rasterized.Bold.Problem);
        Assert.Contains(FontMetrics.RegularFile, rasterized.Regular.Path);
    }

    /// <summary>
    /// Reads the texture back from the graphics card row by row. GetImageColor turns whatever
    /// format the atlas has into RGBA, so both sides compare as the same type.
    /// </summary>
    private static Raylib_cs.Color[] Pixels(Texture2D texture)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        try
        {
            var pixels = new Raylib_cs.Color[image.Width * image.Height];
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                    pixels[y * image.Width + x] = Raylib.GetImageColor(image, x, y);
            return pixels;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
