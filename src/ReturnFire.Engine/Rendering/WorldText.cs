namespace ReturnFire.Engine.Rendering;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>
/// Text placed in the 3D scene at its object's pose (or turned to face the camera), drawn with the
/// game's fonts among the transparent things. Writing the same text again costs nothing; numbers
/// can be written through <see cref="SetText(ReadOnlySpan{char})"/> from a reused buffer.
/// </summary>
public sealed class WorldText : Behaviour
{
    private char[] chars = new char[32];
    private int length;
    private string? cached = "";

    /// <summary>Height of a line of text in world units.</summary>
    public float fontSize = 0.5f;

    public Color color = Color.White;

    /// <summary>Colour of the outline around the glyphs, which keeps text readable on any background; a zero alpha draws none.</summary>
    public Color outlineColor = new(0.1f, 0.12f, 0.22f, 0.9f);

    /// <summary>Outline thickness as a fraction of <see cref="fontSize"/>.</summary>
    public float outlineWidth = 0.06f;

    public TextAlign align = TextAlign.Center;
    public bool bold = true;

    /// <summary>Turns to face the camera (upright in the view) instead of following the object's rotation.</summary>
    public bool billboard = true;

    /// <summary>Drawn over everything, never hidden by geometry in front (feedback texts).</summary>
    public bool alwaysOnTop;

    public int sortingOrder;

    internal int listIndex = -1;

    public string Text
    {
        get => cached ??= new string(chars, 0, length);
        set => SetText((value ?? "").AsSpan(), value ?? "");
    }

    /// <summary>The characters as they are drawn; valid until the text changes.</summary>
    public ReadOnlySpan<char> Chars => chars.AsSpan(0, length);

    /// <summary>Bumped whenever the characters change.</summary>
    public int Version { get; private set; }

    /// <summary>Sets the text from a span without allocating (when it changes, <see cref="Text"/> builds its string on first read).</summary>
    public void SetText(ReadOnlySpan<char> text) => SetText(text, null);

    private void SetText(ReadOnlySpan<char> text, string? asString)
    {
        if (text.SequenceEqual(chars.AsSpan(0, length)))
            return;
        if (text.Length > chars.Length)
            chars = new char[Math.Max(text.Length, chars.Length * 2)];
        text.CopyTo(chars);
        length = text.Length;
        cached = asString;
        Version++;
    }

    protected override void OnEnable() => Host.GetSystem<RenderSystem>().Register(this);

    protected override void OnDisable() => Host.GetSystem<RenderSystem>().Unregister(this);
}
