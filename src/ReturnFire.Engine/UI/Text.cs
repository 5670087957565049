using System.Globalization;

namespace ReturnFire.Engine.UI;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

public enum TextVerticalAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>
/// A line or block of text in the game's font. The characters are kept in a buffer of their own:
/// <see cref="SetNumber"/> and <see cref="SetText(ReadOnlySpan{char}, long)"/> write numbers without
/// making strings, and nothing changes (no <see cref="Version"/> step, no new layout) when the same
/// text is written again. Sizes are in canvas units.
/// </summary>
/// <remarks>The renderer measures and shapes the glyphs; it lays the text out again only when the
/// version, the size or the rectangle changes. Lines break at '\n', and at spaces too when
/// <see cref="Wrap"/> is on.</remarks>
public sealed class Text : Graphic
{
    private char[] chars = new char[16];
    private int length;
    private string? value = "";
    private float fontSize = 64f;
    private float minFontSize = 16f;
    private float outlineWidth;

    /// <summary>Labels do not catch the pointer by default: texts floating over the game (combo
    /// counts, feedback words) must not stop a stroke, and a button's label passes the pointer to
    /// the button beneath it anyway.</summary>
    public override bool RaycastTarget { get; set; }

    /// <summary>The text. Reading it after a number was written makes the string once.</summary>
    public string Value
    {
        get => value ??= new string(chars, 0, length);
        set
        {
            ArgumentNullException.ThrowIfNull(value, nameof(Value));
            if (SetText(value.AsSpan()))
                this.value = value;
        }
    }

    /// <summary>The characters, valid until the text next changes.</summary>
    public ReadOnlySpan<char> Chars => new(chars, 0, length);

    /// <summary>Steps each time the characters change.</summary>
    public int Version { get; private set; }

    /// <summary>Replaces the text; returns whether it changed.</summary>
    public bool SetText(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(Chars))
            return false;
        EnsureCapacity(text.Length);
        text.CopyTo(chars);
        length = text.Length;
        Changed();
        return true;
    }

    /// <summary>Shows a whole number in plain decimal digits ("-12", "4031"); returns whether the text changed.</summary>
    public bool SetNumber(long number) => SetText(ReadOnlySpan<char>.Empty, number);

    /// <summary>Shows <paramref name="prefix"/> followed by a whole number in plain decimal digits
    /// ("x12", "+340", "LEVEL 7"); returns whether the text changed.</summary>
    public bool SetText(ReadOnlySpan<char> prefix, long number)
    {
        Span<char> buffer = stackalloc char[prefix.Length + 20];
        prefix.CopyTo(buffer);
        number.TryFormat(buffer[prefix.Length..], out int written, default, CultureInfo.InvariantCulture);
        return SetText(buffer[..(prefix.Length + written)]);
    }

    /// <summary>Height of a line in canvas units (the font's em size).</summary>
    public float FontSize
    {
        get => fontSize;
        set => fontSize = value > 0f ? value : 0f;
    }

    /// <summary>
    /// The size to draw at: <see cref="FontSize"/> times the UI's <see cref="UISystem.TextScale"/>.
    /// A text enlarged this way shrinks back towards <see cref="FontSize"/> where it would leave its
    /// box, whether or not it is <see cref="ShrinkToFit"/>: larger type must never spill onto its
    /// neighbours, and never ends smaller than it was made.
    /// </summary>
    public float DisplayFontSize => fontSize * (GameObject is { } go ? go.Host.GetSystem<UISystem>().TextScale : 1f);

    /// <summary>The heavy weight (the default) or the lighter bold one.</summary>
    public bool Heavy { get; set; } = true;

    public TextAlign Alignment { get; set; } = TextAlign.Center;

    public TextVerticalAlign VerticalAlignment { get; set; } = TextVerticalAlign.Middle;

    /// <summary>Break lines at spaces to stay inside the rectangle's width.</summary>
    public bool Wrap { get; set; }

    /// <summary>Shrink the size (down to <see cref="MinFontSize"/>) until the text fits the rectangle.</summary>
    public bool ShrinkToFit { get; set; }

    public float MinFontSize
    {
        get => minFontSize;
        set => minFontSize = value > 1f ? value : 1f;
    }

    /// <summary>Distance from one line to the next, in font sizes.</summary>
    public float LineSpacing { get; set; } = 1.05f;

    /// <summary>Extra space between characters, in canvas units.</summary>
    public float CharacterSpacing { get; set; }

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Outline thickness in canvas units; 0 draws none.</summary>
    public float OutlineWidth
    {
        get => outlineWidth;
        set => outlineWidth = value > 0f ? value : 0f;
    }

    public Color ShadowColor { get; set; } = new(0f, 0f, 0f, 0.35f);

    /// <summary>Offset of a drop shadow in canvas units (y down); zero draws none.</summary>
    public Vec2 ShadowOffset { get; set; }

    private void EnsureCapacity(int n)
    {
        if (chars.Length < n)
            Array.Resize(ref chars, Math.Max(n, chars.Length * 2));
    }

    private void Changed()
    {
        value = null;
        Version++;
    }
}
