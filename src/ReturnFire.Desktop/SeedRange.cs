using System.Globalization;

namespace ReturnFire.Desktop;

/// <summary>The seeds from <see cref="First"/> to <see cref="Last"/>, both included.</summary>
public readonly record struct SeedRange(ulong First, ulong Last)
{
    /// <summary>More seeds than anyone waits for: a mistyped range is refused rather than run for days.</summary>
    public const int MaxCount = 10_000;

    public int Count => (int)(Last - First) + 1;

    public ulong this[int index] => First + (ulong)index;

    /// <summary>Reads <c>A..B</c> (A no more than B) or a single seed <c>A</c>.</summary>
    public static bool TryParse(string? text, out SeedRange range)
    {
        range = default;
        if (string.IsNullOrEmpty(text))
            return false;
        int dots = text.IndexOf("..", StringComparison.Ordinal);
        string firstText = dots < 0 ? text : text[..dots];
        string lastText = dots < 0 ? text : text[(dots + 2)..];
        if (!TrySeed(firstText, out ulong first) || !TrySeed(lastText, out ulong last) || last < first || last - first >= MaxCount)
            return false;
        range = new SeedRange(first, last);
        return true;
    }

    public override string ToString() => First == Last
        ? First.ToString(CultureInfo.InvariantCulture)
        : string.Create(CultureInfo.InvariantCulture, $"{First}..{Last}");

    private static bool TrySeed(string text, out ulong seed) =>
        ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out seed);
}
