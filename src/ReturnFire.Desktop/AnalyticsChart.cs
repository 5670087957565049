/*
 * Turns level funnel rows into a two-part chart image and writes it as a PNG file. Write owns the
 * pixel buffer, four bytes per pixel, and hands it to the helpers, which paint straight into it,
 * so later calls cover or blend over earlier ones. Each half first finds its largest value, then
 * draws its axis, then its bars, all on that one scale. GlyphSet holds native glyph memory, which
 * is needed until the last text is drawn and is released when Write ends.
 */
using System.Globalization;
using Raylib_cs;

namespace ReturnFire.Desktop;

/// <summary>
/// Draws the funnel as a PNG: per level, bars of starts, wins and fails; below, the median level
/// time as a bar split into the median module times. Drawn on the CPU into our own pixels
/// (raylib rasterises the glyphs and encodes the PNG), so it needs no window.
/// </summary>
internal static unsafe class AnalyticsChart
{
    private const int Width = 1400;
    private const int Height = 900;
    private const int Left = 90;
    private const int Right = 40;

    private static readonly Color Paper = new(250, 247, 240, 255);
    private static readonly Color InkColor = new(40, 32, 70, 255);
    private static readonly Color Grid = new(220, 214, 204, 255);
    private static readonly Color StartColor = new(70, 120, 220, 255);
    private static readonly Color WinColor = new(60, 175, 95, 255);
    private static readonly Color FailColor = new(225, 80, 70, 255);
    /// <summary>
    /// Picked by a module's position in its row, starting over after six; a module keeps its colour
    /// across levels only where it holds the same position.
    /// </summary>
    private static readonly Color[] ModuleColors =
    {
        new(255, 196, 60, 255), new(70, 170, 190, 255), new(235, 120, 160, 255),
        new(140, 110, 220, 255), new(120, 190, 90, 255), new(240, 140, 70, 255),
    };

    public static void Write(IReadOnlyList<LevelFunnel> rows, string path, string fontFile)
    {
        var px = new byte[Width * Height * 4];
        using var font = GlyphSet.Load(fontFile);
        // Has to come first: it makes every pixel opaque and gives the text a background to blend
        // with.
        FillRect(px, 0, 0, Width, Height, Paper);

        // With no rows this still gives one slot, which avoids dividing by zero; the axes are then
        // drawn without bars.
        int levels = Math.Max(1, rows.Count);
        float slot = (Width - Left - Right) / (float)levels;

        // The funnel: three bars per level on one count axis.
        int top = 80, bottom = 400;
        font.Draw(px, "Level funnel: starts, wins, fails", Left, 20, InkColor);
        int maxCount = 1;
        foreach (var r in rows)
            maxCount = Math.Max(maxCount, Math.Max(r.Starts, Math.Max(r.Wins, r.Fails)));
        // Rounds up to a multiple of four so the axis's four steps fall on whole counts: 10
        // becomes 12, marked 0, 3, 6, 9, 12. Starting from 1 keeps the scale above zero when no
        // level has a count.
        maxCount = (maxCount + 3) / 4 * 4;
        Axis(px, font, top, bottom, maxCount, "");
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            // The three bars share the middle 70 % of the slot. With 10 levels a slot is 127
            // pixels, so the first group starts at x = 109 and each bar takes 29.
            int x0 = Left + (int)(i * slot + slot * 0.15f);
            int bar = Math.Max(2, (int)(slot * 0.7f / 3f));
            Bar(px, font, x0, bar, bottom, top, r.Starts, maxCount, StartColor);
            Bar(px, font, x0 + bar, bar, bottom, top, r.Wins, maxCount, WinColor);
            Bar(px, font, x0 + 2 * bar, bar, bottom, top, r.Fails, maxCount, FailColor);
            font.Draw(px, r.Level.ToString(CultureInfo.InvariantCulture), Left + (int)(i * slot + slot * 0.5f) - 8, bottom + 8, InkColor);
        }
        Legend(px, font, Width - 420, 24, ("starts", StartColor), ("wins", WinColor), ("fails", FailColor));

        // The times: the median level time, split into the median module times.
        top = 500;
        bottom = Height - 60;
        font.Draw(px, "Median level time (s), split by module", Left, 450, InkColor);
        double maxTime = 1;
        foreach (var r in rows)
        {
            double modules = 0;
            foreach (var m in r.Modules)
                modules += AnalyticsFunnel.Median(m.Seconds) ?? 0;
            // The scale must hold both the stacked module medians and the level's own median,
            // since medians need not add up to the median of the whole.
            maxTime = Math.Max(maxTime, Math.Max(r.MedianDuration ?? 0, modules));
        }
        maxTime = Math.Ceiling(maxTime / 4) * 4;
        Axis(px, font, top, bottom, maxTime, "s");
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            int bar = Math.Max(4, (int)(slot * 0.5f));
            int x0 = Left + (int)(i * slot + slot * 0.25f);
            double acc = 0;
            for (int m = 0; m < r.Modules.Count; m++)
            {
                // A module without a median counts as zero here, just as in the scan for the
                // scale.
                double s = AnalyticsFunnel.Median(r.Modules[m].Seconds) ?? 0;
                // Both edges come from the running sum, so neighbouring segments meet and rounding
                // does not build up. On a 40 s scale, modules of 10 s and 20 s span y = 840 to 755
                // and 755 to 585.
                int y1 = bottom - (int)(acc / maxTime * (bottom - top));
                int y0 = bottom - (int)((acc + s) / maxTime * (bottom - top));
                FillRect(px, x0, y0, bar, Math.Max(1, y1 - y0), ModuleColors[m % ModuleColors.Length]);
                // A paper-coloured line along the top edge sets this segment apart from the one
                // stacked on it.
                FillRect(px, x0, y0, bar, 1, Paper);
                // The module's name where its share is tall and wide enough to hold it.
                string name = r.Modules[m].Module;
                if (y1 - y0 >= 30 && font.Measure(name) <= bar - 8)
                    font.Draw(px, name, x0 + 4, y0 + (y1 - y0 - 30) / 2, InkColor);
                acc += s;
            }
            // The level's own median is a line reaching 6 pixels past the bar on both sides, so it
            // stays readable against the stack; a level without one gets no line.
            if (r.MedianDuration is double d)
            {
                int y = bottom - (int)(d / maxTime * (bottom - top));
                FillRect(px, x0 - 6, y - 1, bar + 12, 3, InkColor);
                font.Draw(px, d.ToString("0.0", CultureInfo.InvariantCulture), x0, y - 30, InkColor);
            }
            font.Draw(px, r.Level.ToString(CultureInfo.InvariantCulture), Left + (int)(i * slot + slot * 0.5f) - 8, bottom + 8, InkColor);
        }
        font.Draw(px, "level", Width / 2 - 30, Height - 28, InkColor);

        byte[] png;
        // The image only points at our array, so the array stays pinned until the PNG bytes are
        // made. There is nothing to unload afterwards, the pixels being managed memory.
        fixed (byte* data = px)
        {
            var image = new Image { Data = data, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            png = PngBytes.Of(image);
        }
        Engine.Storage.RegularFile.Write(path, png);
    }

    /// <summary>
    /// Draws five grid lines, from zero at the bottom to max at the top, each with its value at the
    /// left. Both callers pass a multiple of four, which keeps the labels whole.
    /// </summary>
    private static void Axis(byte[] px, GlyphSet font, int top, int bottom, double max, string unit)
    {
        for (int k = 0; k <= 4; k++)
        {
            int y = bottom - (bottom - top) * k / 4;
            FillRect(px, Left, y, Width - Left - Right, 1, Grid);
            double v = max * k / 4;
            string label = (max >= 10 || v == Math.Floor(v) ? v.ToString("0", CultureInfo.InvariantCulture) : v.ToString("0.0", CultureInfo.InvariantCulture)) + unit;
            font.Draw(px, label, 10, y - 12, InkColor);
        }
        FillRect(px, Left, top, 2, bottom - top, InkColor);
        FillRect(px, Left, bottom, Width - Left - Right, 2, InkColor);
    }

    private static void Bar(byte[] px, GlyphSet font, int x, int width, int bottom, int top, int value, int max, Color color)
    {
        // Widened to long so that a large count times the plot height cannot overflow. A count of
        // 5 on a scale of 12 gives 5 × 320 / 12 = 133 pixels.
        int h = (int)((long)value * (bottom - top) / max);
        FillRect(px, x + 2, bottom - h, width - 4, h, color);
        font.Draw(px, value.ToString(CultureInfo.InvariantCulture), x + width / 2 - 8, bottom - h - 28, InkColor);
    }

    private static void Legend(byte[] px, GlyphSet font, int x, int y, params (string Label, Color Color)[] items)
    {
        foreach (var (label, color) in items)
        {
            FillRect(px, x, y + 4, 22, 22, color);
            font.Draw(px, label, x + 30, y, InkColor);
            // The next item starts after the swatch, the measured label and a gap, so labels of
            // different lengths do not overlap.
            x += 40 + font.Measure(label) + 20;
        }
    }

    /// <summary>
    /// Overwrites without blending and ignores the colour's alpha. The rectangle is clipped to the
    /// image, and one with no width or height paints nothing.
    /// </summary>
    private static void FillRect(byte[] px, int x, int y, int w, int h, Color c)
    {
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y), x1 = Math.Min(Width, x + w), y1 = Math.Min(Height, y + h);
        for (int yy = y0; yy < y1; yy++)
        {
            for (int xx = x0; xx < x1; xx++)
            {
                int i = (yy * Width + xx) * 4;
                px[i] = c.R;
                px[i + 1] = c.G;
                px[i + 2] = c.B;
                px[i + 3] = 255;
            }
        }
    }

    /// <summary>ASCII glyphs of one font at one size, rasterised on the CPU.</summary>
    private sealed class GlyphSet : IDisposable
    {
        private const int Size = 26;
        private const int First = 32;
        private const int Count = 95;
        private GlyphInfo* glyphs;

        /// <summary>
        /// Reads the font and rasterises its glyphs; the caller must dispose the set. A read
        /// failure is thrown again as an IOException naming the font, and data raylib cannot turn
        /// into glyphs throws InvalidOperationException.
        /// </summary>
        public static GlyphSet Load(string fontFile)
        {
            byte[] data;
            try
            {
                data = Engine.Storage.RegularFile.ReadAll(fontFile, 64 * 1024 * 1024);
            }
            catch (IOException e)
            {
                throw new IOException($"the chart's font {fontFile} {(e is FileNotFoundException ? "is missing" : e.Message)}");
            }
            var set = new GlyphSet();
            // With no list of characters raylib takes consecutive codes from 32, the order Glyph
            // relies on for its index.
            fixed (byte* d = data)
                set.glyphs = Raylib.LoadFontData(d, data.Length, Size, null, Count, FontType.Default);
            if (set.glyphs == null)
                throw new InvalidOperationException($"the chart's font {fontFile} could not be read");
            return set;
        }

        /// <summary>
        /// Adds up the same advances as Draw, so a fit tested here matches what is painted; change
        /// the two together.
        /// </summary>
        public int Measure(string text)
        {
            int w = 0;
            foreach (char ch in text)
            {
                var g = Glyph(ch);
                w += g != null ? g->AdvanceX : Size / 2;
            }
            return w;
        }

        /// <summary>
        /// Covers codes 32 to 126: 'A' (65) is entry 33. Anything else gives null, which callers
        /// treat as a blank 13 pixels wide.
        /// </summary>
        private GlyphInfo* Glyph(char ch) => ch >= First && ch < First + Count ? glyphs + (ch - First) : null;

        /// <summary>Blends <paramref name="text"/> with its top-left at (x, y).</summary>
        public void Draw(byte[] px, string text, int x, int y, Color color)
        {
            foreach (char ch in text)
            {
                var g = Glyph(ch);
                if (g == null)
                {
                    x += Size / 2;
                    continue;
                }
                var img = g->Image;
                byte* a = (byte*)img.Data;
                for (int gy = 0; gy < img.Height; gy++)
                {
                    int py = y + g->OffsetY + gy;
                    if (py < 0 || py >= Height)
                        continue;
                    for (int gx = 0; gx < img.Width; gx++)
                    {
                        int pxX = x + g->OffsetX + gx;
                        if (pxX < 0 || pxX >= Width)
                            continue;
                        // The glyph's byte is its coverage, used as the blend share: 51 of 255
                        // moves a red of 250 one fifth of the way to 40, about 208. Alpha is left
                        // alone, as the background is already opaque.
                        float t = a[gy * img.Width + gx] / 255f;
                        int i = (py * Width + pxX) * 4;
                        px[i] = (byte)(px[i] + (color.R - px[i]) * t);
                        px[i + 1] = (byte)(px[i + 1] + (color.G - px[i + 1]) * t);
                        px[i + 2] = (byte)(px[i + 2] + (color.B - px[i + 2]) * t);
                    }
                }
                x += g->AdvanceX;
            }
        }

        public void Dispose()
        {
            // Native memory that the garbage collector does not free; clearing the pointer
            // afterwards makes a second Dispose do nothing.
            if (glyphs != null)
                Raylib.UnloadFontData(glyphs, Count);
            glyphs = null;
        }
    }
}
