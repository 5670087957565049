namespace ReturnFire.Engine;

/// <summary>A colour at a point of a <see cref="Gradient"/>; only its red, green and blue are used.</summary>
public struct GradientColorKey
{
    public Color Color;

    /// <summary>Position along the gradient, 0..1.</summary>
    public float Time;

    public GradientColorKey(Color color, float time)
    {
        Color = color;
        Time = time;
    }
}

/// <summary>An opacity at a point of a <see cref="Gradient"/>.</summary>
public struct GradientAlphaKey
{
    public float Alpha;

    /// <summary>Position along the gradient, 0..1.</summary>
    public float Time;

    public GradientAlphaKey(float alpha, float time)
    {
        Alpha = alpha;
        Time = time;
    }
}

public enum GradientMode
{
    /// <summary>Linear between the neighbouring keys.</summary>
    Blend,

    /// <summary>The value of the next key at or after the point, so each key holds back to its predecessor.</summary>
    Fixed,
}

/// <summary>
/// Colour along 0..1, from colour keys (red, green, blue) and alpha keys interpolated independently.
/// Before the first key a channel holds that key's value, after the last key the last one's.
/// Without colour keys the colour is white; without alpha keys the alpha is 1.
/// </summary>
public sealed class Gradient
{
    private GradientColorKey[] colorKeys = [];
    private GradientAlphaKey[] alphaKeys = [];

    public Gradient()
    {
    }

    /// <inheritdoc cref="SetKeys"/>
    public Gradient(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys) => SetKeys(colorKeys, alphaKeys);

    /// <summary>How the gradient moves between keys. Defaults to <see cref="GradientMode.Blend"/>.</summary>
    public GradientMode Mode { get; set; }

    /// <summary>The colour keys in ascending time, valid until the next <see cref="SetKeys"/>.</summary>
    public ReadOnlySpan<GradientColorKey> ColorKeys => colorKeys;

    /// <summary>The alpha keys in ascending time, valid until the next <see cref="SetKeys"/>.</summary>
    public ReadOnlySpan<GradientAlphaKey> AlphaKeys => alphaKeys;

    /// <summary>From <paramref name="a"/> at 0 to <paramref name="b"/> at 1, alpha included.</summary>
    public static Gradient TwoColors(Color a, Color b) =>
        new([new GradientColorKey(a, 0f), new GradientColorKey(b, 1f)],
            [new GradientAlphaKey(a.A, 0f), new GradientAlphaKey(b.A, 1f)]);

    /// <summary>
    /// Replaces the keys with sorted copies of the given ones (the caller keeps its arrays). Keys at
    /// the same time keep their given order, which makes a hard edge when blending: the earlier one
    /// is reached at that time and the later one is blended from just after it.
    /// </summary>
    /// <exception cref="ArgumentException">A key time is NaN.</exception>
    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        ArgumentNullException.ThrowIfNull(colorKeys);
        ArgumentNullException.ThrowIfNull(alphaKeys);
        var colors = (GradientColorKey[])colorKeys.Clone();
        var alphas = (GradientAlphaKey[])alphaKeys.Clone();
        SortByTime(colors, static k => k.Time, nameof(colorKeys));
        SortByTime(alphas, static k => k.Time, nameof(alphaKeys));
        this.colorKeys = colors;
        this.alphaKeys = alphas;
    }

    /// <summary>The colour at <paramref name="t"/>, clamped to 0..1 (NaN counts as 0).</summary>
    public Color Evaluate(float t)
    {
        t = t > 0f ? (t < 1f ? t : 1f) : 0f;
        Color c = EvaluateColor(t);
        c.A = EvaluateAlpha(t);
        return c;
    }

    private Color EvaluateColor(float t)
    {
        GradientColorKey[] keys = colorKeys;
        if (keys.Length == 0)
            return Color.White;
        int i = 0;
        while (i < keys.Length && keys[i].Time < t)
            i++;
        if (i == 0)
            return keys[0].Color;
        if (i == keys.Length)
            return keys[^1].Color;
        if (Mode == GradientMode.Fixed)
            return keys[i].Color;
        // keys[i − 1].Time < t ≤ keys[i].Time, so the span is never zero.
        float f = (t - keys[i - 1].Time) / (keys[i].Time - keys[i - 1].Time);
        return Color.LerpUnclamped(keys[i - 1].Color, keys[i].Color, f);
    }

    private float EvaluateAlpha(float t)
    {
        GradientAlphaKey[] keys = alphaKeys;
        if (keys.Length == 0)
            return 1f;
        int i = 0;
        while (i < keys.Length && keys[i].Time < t)
            i++;
        if (i == 0)
            return keys[0].Alpha;
        if (i == keys.Length)
            return keys[^1].Alpha;
        if (Mode == GradientMode.Fixed)
            return keys[i].Alpha;
        float f = (t - keys[i - 1].Time) / (keys[i].Time - keys[i - 1].Time);
        return keys[i - 1].Alpha + (keys[i].Alpha - keys[i - 1].Alpha) * f;
    }

    /// <summary>Stable insertion sort: gradients hold a handful of keys, and equal times must keep their order.</summary>
    private static void SortByTime<T>(T[] keys, Func<T, float> timeOf, string paramName)
    {
        for (int i = 0; i < keys.Length; i++)
        {
            T key = keys[i];
            float time = timeOf(key);
            if (float.IsNaN(time))
                throw new ArgumentException($"Key {i} has a NaN time.", paramName);
            int j = i - 1;
            while (j >= 0 && timeOf(keys[j]) > time)
            {
                keys[j + 1] = keys[j];
                j--;
            }
            keys[j + 1] = key;
        }
    }
}
