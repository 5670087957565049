using System.Numerics;
using Raylib_cs;
using ReturnFire.Desktop.Rendering;
using ReturnFire.Engine.UI;
using UiText = ReturnFire.Engine.UI.Text;

namespace ReturnFire.Desktop.UI;

/// <summary>
/// Lays texts out into lines (measured with the font library) and draws them through the text's
/// own transform, so rotated, squashed and punched texts draw as they are. A text's lines are
/// measured again only when its characters, size, rectangle or settings change.
/// </summary>
internal sealed class UiTextDrawer
{
    /// <summary>Each step of shrink-to-fit takes this share of the size before.</summary>
    private const float ShrinkStep = 0.92f;
    private const int SweepEveryFrames = 600;

    private readonly FontLibrary fonts;
    /// <summary>
    /// Keyed by object identity, so two texts with equal content keep separate layouts. The keys
    /// are strong references: a destroyed text stays in memory until the next sweep.
    /// </summary>
    private readonly Dictionary<UiText, TextLayout> layouts = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Filled and emptied within one sweep; kept as a field so that sweeping needs no new list.
    /// </summary>
    private readonly List<UiText> stale = new();
    private int frame;

    public UiTextDrawer(FontLibrary fonts) => this.fonts = fonts;

    private sealed class TextLayout
    {
        /// <summary>
        /// A new layout can't pass for a current one: FontSize and Scale also start at 0, and Draw
        /// turns away sizes and scales of zero or less before asking for a layout.
        /// </summary>
        public int Version = -1;
        /// <summary>
        /// The inputs of the last breaking, in canvas units apart from Scale. A new setting that
        /// affects breaking or size must be stored here, and both compared and copied in Layout, or
        /// texts keep outdated lines.
        /// </summary>
        public float FontSize, Width, Height, Scale, Spacing, LineSpacing, MinFontSize;
        public bool Heavy, Wrap, Shrink;
        /// <summary>The size glyphs are drawn at, in pixels, after any shrinking.</summary>
        public float PixelSize;
        public int LineCount;
        /// <summary>
        /// Parallel arrays of which only the first LineCount entries count; later ones may be left
        /// from an earlier breaking. Starts and Lengths index into the text's characters, so they
        /// hold only for the Version they were made from.
        /// </summary>
        public int[] Starts = new int[4];
        public int[] Lengths = new int[4];
        public float[] Widths = new float[4];

        public void AddLine(int start, int length, float width)
        {
            if (LineCount == Starts.Length)
            {
                Array.Resize(ref Starts, LineCount * 2);
                Array.Resize(ref Lengths, LineCount * 2);
                Array.Resize(ref Widths, LineCount * 2);
            }
            Starts[LineCount] = start;
            Lengths[LineCount] = length;
            Widths[LineCount] = width;
            LineCount++;
        }
    }

    /// <summary>Call once per drawn frame: forgets the layouts of texts that were destroyed.</summary>
    public void EndFrame()
    {
        if (++frame % SweepEveryFrames != 0)
            return;
        foreach (var text in layouts.Keys)
        {
            if (text.IsDestroyed)
                stale.Add(text);
        }
        for (int i = 0; i < stale.Count; i++)
            layouts.Remove(stale[i]);
        stale.Clear();
    }

    /// <summary>Draws <paramref name="text"/> as laid out by the last UI pass; <paramref name="scale"/> is its
    /// canvas's view pixels per canvas unit and <paramref name="offset"/> the view's place in the window.</summary>
    public unsafe void Draw(UiText text, float scale, Vec2 offset)
    {
        var chars = text.Chars;
        // The scale check also protects the division by scale below.
        if (chars.IsEmpty || text.FontSize <= 0f || scale <= 0f)
            return;
        var color = text.DrawColor;
        if (color.A <= 0f)
            return;
        var rect = text.LayoutRect;
        var layout = Layout(text, rect, scale);
        if (layout.LineCount == 0)
            return;

        // Lines are placed in pixels of the canvas scale, then mapped by the text's own matrix
        // (which already holds that scale, hence the division).
        var m = text.LayoutMatrix;
        float inv = 1f / scale;
        // Translation sits in the last row, so the sixteen floats in memory order are what rlgl
        // reads as a column-major matrix. The window offset is added there, after rotation and
        // scale, and so is not turned with the text.
        var matrix = new Matrix4x4(
            m.M11 * inv, m.M12 * inv, 0f, 0f,
            m.M21 * inv, m.M22 * inv, 0f, 0f,
            0f, 0f, 1f, 0f,
            m.M31 + offset.X, m.M32 + offset.Y, 0f, 1f);

        float px = layout.PixelSize;
        float lineStep = px * text.LineSpacing;
        // The last line adds its glyph size, not a full step: three lines at 20 px with line
        // spacing 1.2 take 20 + 24 × 2 = 68 px.
        float blockHeight = px + lineStep * (layout.LineCount - 1);
        float top = text.VerticalAlignment switch
        {
            TextVerticalAlign.Top => rect.Y * scale,
            TextVerticalAlign.Bottom => rect.YMax * scale - blockHeight,
            _ => rect.Center.Y * scale - blockHeight * 0.5f,
        };
        // The outline shrinks with the glyphs: width 2, font size 40 and scale 1.5 give 3 px at
        // the full 60 px, but 2.25 px once shrunk to 45. Shadow offset and character spacing
        // follow the canvas scale only.
        float outline = text.OutlineWidth * scale * (px / (text.FontSize * scale));
        var shadowOffset = text.ShadowOffset * scale;
        float fade = color.A;
        // Outline and shadow take the text's alpha on top of their own; the fill colour already
        // carries it, hence its factor of 1.
        var outlineColor = ToRaylib(text.OutlineColor, fade);
        var shadowColor = ToRaylib(text.ShadowColor, fade);
        var fill = ToRaylib(color, 1f);
        float spacing = text.CharacterSpacing * scale;

        // Glyph vertices are transformed as they are batched, so no flush is needed around this.
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(&matrix.M11);
        for (int i = 0; i < layout.LineCount; i++)
        {
            var line = chars.Slice(layout.Starts[i], layout.Lengths[i]);
            float x = text.Alignment switch
            {
                TextAlign.Left => rect.X * scale,
                TextAlign.Right => rect.XMax * scale - layout.Widths[i],
                _ => rect.Center.X * scale - layout.Widths[i] * 0.5f,
            };
            var at = new Vec2(x, top + lineStep * i);
            // Painted back to front: shadow, outline, fill. The shadow gets a ring too, so that it
            // matches the outlined shape.
            if (shadowOffset != Vec2.Zero && text.ShadowColor.A > 0f)
            {
                if (outline > 0f)
                    DrawRing(line, at + shadowOffset, px, outline, shadowColor, text.Heavy, spacing);
                fonts.Draw(line, at + shadowOffset, px, shadowColor, text.Heavy, spacing);
            }
            if (outline > 0f && text.OutlineColor.A > 0f)
                DrawRing(line, at, px, outline, outlineColor, text.Heavy, spacing);
            fonts.Draw(line, at, px, fill, text.Heavy, spacing);
        }
        Rlgl.PopMatrix();
    }

    /// <summary>An outline made of copies around the glyphs; more copies for thicker outlines keep it round.</summary>
    private void DrawRing(ReadOnlySpan<char> line, Vec2 at, float px, float radius, Raylib_cs.Color color, bool heavy, float spacing)
    {
        // Each copy is a full draw of the line. A thick outline costs 24 draws beside the fill,
        // and a shadow doubles the total to 50.
        int copies = radius <= 2f ? 8 : 16;
        for (int k = 0; k < copies; k++)
        {
            float a = k * MathF.Tau / copies;
            fonts.Draw(line, at + new Vec2(MathF.Cos(a), MathF.Sin(a)) * radius, px, color, heavy, spacing);
        }
        // Beyond 3 px a second ring at 55% of the radius, turned by half a step, fills the gap
        // between the glyph and the outer copies.
        if (radius > 3f)
        {
            for (int k = 0; k < 8; k++)
            {
                float a = (k + 0.5f) * MathF.Tau / 8;
                fonts.Draw(line, at + new Vec2(MathF.Cos(a), MathF.Sin(a)) * (radius * 0.55f), px, color, heavy, spacing);
            }
        }
    }

    private TextLayout Layout(UiText text, UiRect rect, float scale)
    {
        if (!layouts.TryGetValue(text, out var layout))
        {
            layout = new TextLayout();
            layouts[text] = layout;
        }
        float size = text.DisplayFontSize;
        if (layout.Version == text.Version && layout.FontSize == size && layout.Width == rect.Width
            && layout.Height == rect.Height && layout.Scale == scale && layout.Heavy == text.Heavy && layout.Wrap == text.Wrap
            && layout.Shrink == text.ShrinkToFit && layout.Spacing == text.CharacterSpacing && layout.LineSpacing == text.LineSpacing
            && layout.MinFontSize == text.MinFontSize)
            return layout;

        layout.Version = text.Version;
        layout.FontSize = size;
        layout.Width = rect.Width;
        layout.Height = rect.Height;
        layout.Scale = scale;
        layout.Heavy = text.Heavy;
        layout.Wrap = text.Wrap;
        layout.Shrink = text.ShrinkToFit;
        layout.Spacing = text.CharacterSpacing;
        layout.LineSpacing = text.LineSpacing;
        layout.MinFontSize = text.MinFontSize;

        float px = size * scale;
        // An enlarged text gives back its enlargement before it would leave its box.
        bool enlarged = size > text.FontSize;
        float minPx = MathF.Min(px, (text.ShrinkToFit ? MathF.Min(text.MinFontSize, text.FontSize) : text.FontSize) * scale);
        float maxWidth = rect.Width * scale, maxHeight = rect.Height * scale;
        while (true)
        {
            BreakLines(text, layout, px, maxWidth, text.CharacterSpacing * scale);
            if (!(text.ShrinkToFit || enlarged) || px <= minPx || Fits(layout, px, text.LineSpacing, maxWidth, maxHeight))
                break;
            px = MathF.Max(minPx, px * ShrinkStep);
        }
        layout.PixelSize = px;
        return layout;
    }

    private static bool Fits(TextLayout layout, float px, float lineSpacing, float maxWidth, float maxHeight)
    {
        // The same height formula as blockHeight in Draw; change both together. Half a pixel of
        // overflow is tolerated here and for widths.
        if (px + px * lineSpacing * (layout.LineCount - 1) > maxHeight + 0.5f)
            return false;
        for (int i = 0; i < layout.LineCount; i++)
        {
            if (layout.Widths[i] > maxWidth + 0.5f)
                return false;
        }
        return true;
    }

    private void BreakLines(UiText text, TextLayout layout, float px, float maxWidth, float spacing)
    {
        layout.LineCount = 0;
        var chars = text.Chars;
        int start = 0;
        // The bound includes Length so that a closing newline yields an empty last line: "a\n"
        // gives two lines.
        while (start <= chars.Length)
        {
            int end = chars[start..].IndexOf('\n');
            end = end < 0 ? chars.Length : start + end;
            if (text.Wrap)
                WrapParagraph(chars, start, end, layout, px, maxWidth, spacing);
            else
                layout.AddLine(start, end - start, Measure(chars.Slice(start, end - start), px, text.Heavy, spacing));
            start = end + 1;
        }
    }

    /// <summary>Greedy breaking at spaces: each line takes as many words as fit; a word wider than
    /// the line gets a line of its own.</summary>
    private void WrapParagraph(ReadOnlySpan<char> chars, int start, int end, TextLayout layout, float px, float maxWidth, float spacing)
    {
        bool heavy = layout.Heavy;
        int lineStart = start;
        while (true)
        {
            int lineEnd = lineStart;
            float width = 0f;
            int scan = lineStart;
            while (scan < end)
            {
                int space = chars[scan..end].IndexOf(' ');
                int wordEnd = space < 0 ? end : scan + space;
                // Measures the whole line so far, not the word alone, so the spaces and character
                // spacing between words are counted.
                float w = Measure(chars[lineStart..wordEnd], px, heavy, spacing);
                // The second condition lets the first word through at any width; without it a
                // too-wide word would never be consumed and the outer loop would not advance.
                if (w > maxWidth && lineEnd > lineStart)
                    break;
                lineEnd = wordEnd;
                width = w;
                scan = wordEnd + 1;
            }
            // An empty paragraph skips the scan and lands here with length 0, which keeps blank
            // lines.
            layout.AddLine(lineStart, lineEnd - lineStart, width);
            if (lineEnd >= end)
                return;
            // Drops the spaces at the break. If "one two three" has room for two words, the lines
            // are 0 to 7 and, from 8, "three". Spaces that end a paragraph add no line.
            lineStart = lineEnd + 1;
            while (lineStart < end && chars[lineStart] == ' ')
                lineStart++;
            if (lineStart >= end)
                return;
        }
    }

    private float Measure(ReadOnlySpan<char> text, float px, bool heavy, float spacing) =>
        text.IsEmpty ? 0f : fonts.Measure(text, px, heavy, spacing).X;

    internal static Raylib_cs.Color ToRaylib(ReturnFire.Engine.Color c, float alphaScale) => new(
        ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A * alphaScale));

    /// <summary>
    /// Clamps, then rounds to nearest: 0.5 becomes 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)(v <= 0f ? 0 : v >= 1f ? 255 : (int)(v * 255f + 0.5f));
}
