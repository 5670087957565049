using Raylib_cs;
using ReturnFire.Content.Scene;
using ReturnFire.Desktop.Rendering;

namespace ReturnFire.Desktop.Tests;

/// <summary>
/// The strings' check measures texts from the font files without a window; the renderer measures
/// them from its baked atlases. The two must agree, or the check would pass texts that overflow.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FontMeasureTests
{
    [WindowFact]
    public void The_check_s_widths_match_the_renderer_s_for_accented_texts_in_both_fonts()
    {
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        var (heavy, regular) = FontMetrics.ReadBoth(content)!.Value;
        Assert.True(WindowApp.OpenWindow(270, 480, "Font measure test"), "the window did not open");
        var fonts = FontLibrary.Load(Path.Combine(content, "fonts"), static _ => { });
        try
        {
            foreach (string text in new[] { "TAP TO PLAY", "RÉGLAGES", "FRANÇAIS", "GRÖßE ÑANDÚ", "×3 MONEY" })
                foreach (float size in new[] { 40f, 88f, 140f })
                {
                    float drawnHeavy = fonts.Measure(text, size, isBold: true).X;
                    float drawnRegular = fonts.Measure(text, size, isBold: false).X;
                    // The atlases keep each advance in whole pixels of their baked size, a little
                    // short of the font's own: the check may say a text is too wide by a few
                    // per cent, never that an overflowing one fits.
                    Assert.InRange(heavy.Width(text, size), drawnHeavy, drawnHeavy * 1.04f);
                    Assert.InRange(regular.Width(text, size), drawnRegular, drawnRegular * 1.04f);
                }
            // An accented capital has its own glyph in the atlas (a missing one would draw as '?').
            Assert.Equal(fonts.Measure("E", 88f).X, fonts.Measure("É", 88f).X, 1);
            Assert.NotEqual(fonts.Measure("?", 88f).X, fonts.Measure("Ñ", 88f).X, 1);
        }
        finally
        {
            fonts.Dispose();
            Raylib.CloseWindow();
        }
    }
}
