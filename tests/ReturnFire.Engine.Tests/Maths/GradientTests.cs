/*
 * Checks Gradient, which keeps colour keys and alpha keys as two separate lists and evaluates them
 * at one time. Most tests compare a result with a colour worked out by hand through AssertColor.
 * Fixture supplies a gradient whose two lists have different times, so a mix-up between them
 * shows. The remaining tests cover sorting, missing keys, copying of the caller's arrays, rejected
 * times and allocation.
 */
namespace ReturnFire.Engine.Tests.Maths;

public class GradientTests
{
    private const float Tolerance = 1e-5f;

    /// <summary>
    /// Red at 0.2, green at 0.6, blue at 1, each with alpha 0 in its colour so that alpha taken from
    /// the colour keys shows; opacity 1 at 0 falling to 0 at 0.5. Given out of order on purpose.
    /// </summary>
    private static Gradient Fixture(GradientMode mode) =>
        new([
                new GradientColorKey(new Color(0f, 1f, 0f, 0f), 0.6f),
                new GradientColorKey(new Color(0f, 0f, 1f, 0f), 1f),
                new GradientColorKey(new Color(1f, 0f, 0f, 0f), 0.2f),
            ],
            [new GradientAlphaKey(0f, 0.5f), new GradientAlphaKey(1f, 0f)])
        {
            Mode = mode,
        };

    /// <summary>
    /// In Blend mode 0.4 is halfway from red to green, and alpha is 1 − 0.4 / 0.5 = 0.2. In Fixed
    /// mode the first key at or after the time rules, so 0.2 is still red and 0.2001 already green.
    /// Times outside the keys take the nearest end, and NaN gives the same result as the start.
    /// </summary>
    [Theory]
    [InlineData(GradientMode.Blend, -1f, 1f, 0f, 0f, 1f)]
    [InlineData(GradientMode.Blend, 0f, 1f, 0f, 0f, 1f)]
    [InlineData(GradientMode.Blend, 0.1f, 1f, 0f, 0f, 0.8f)]
    [InlineData(GradientMode.Blend, 0.2f, 1f, 0f, 0f, 0.6f)]
    [InlineData(GradientMode.Blend, 0.4f, 0.5f, 0.5f, 0f, 0.2f)]
    [InlineData(GradientMode.Blend, 0.5f, 0.25f, 0.75f, 0f, 0f)]
    [InlineData(GradientMode.Blend, 0.6f, 0f, 1f, 0f, 0f)]
    [InlineData(GradientMode.Blend, 0.8f, 0f, 0.5f, 0.5f, 0f)]
    [InlineData(GradientMode.Blend, 1f, 0f, 0f, 1f, 0f)]
    [InlineData(GradientMode.Blend, 2f, 0f, 0f, 1f, 0f)]
    [InlineData(GradientMode.Blend, float.NaN, 1f, 0f, 0f, 1f)]
    [InlineData(GradientMode.Fixed, -1f, 1f, 0f, 0f, 1f)]
    [InlineData(GradientMode.Fixed, 0f, 1f, 0f, 0f, 1f)]
    [InlineData(GradientMode.Fixed, 0.001f, 1f, 0f, 0f, 0f)]
    [InlineData(GradientMode.Fixed, 0.2f, 1f, 0f, 0f, 0f)]
    [InlineData(GradientMode.Fixed, 0.2001f, 0f, 1f, 0f, 0f)]
    [InlineData(GradientMode.Fixed, 0.5f, 0f, 1f, 0f, 0f)]
    [InlineData(GradientMode.Fixed, 0.6f, 0f, 1f, 0f, 0f)]
    [InlineData(GradientMode.Fixed, 0.6001f, 0f, 0f, 1f, 0f)]
    [InlineData(GradientMode.Fixed, 1f, 0f, 0f, 1f, 0f)]
    [InlineData(GradientMode.Fixed, 2f, 0f, 0f, 1f, 0f)]
    public void Evaluate_matches_the_table(GradientMode mode, float t, float r, float g, float b, float a)
    {
        AssertColor(new Color(r, g, b, a), Fixture(mode).Evaluate(t));
    }

    [Fact]
    public void Keys_are_sorted_by_time()
    {
        var gradient = Fixture(GradientMode.Blend);

        // Both lists were handed over out of order, and each has to be sorted on its own.
        Assert.Equal(0.2f, gradient.ColorKeys[0].Time);
        Assert.Equal(1f, gradient.ColorKeys[2].Time);
        Assert.Equal(0f, gradient.AlphaKeys[0].Time);
    }

    [Fact]
    public void Keys_at_one_time_make_a_hard_edge()
    {
        var gradient = new Gradient(
            [
                new GradientColorKey(Color.Red, 0f),
                new GradientColorKey(Color.Black, 0.5f),
                new GradientColorKey(Color.White, 0.5f),
                new GradientColorKey(Color.Blue, 1f),
            ],
            []);

        // With no alpha keys the result is opaque, which the expected colours rely on. This one is
        // halfway from red to black.
        AssertColor(new Color(0.5f, 0f, 0f), gradient.Evaluate(0.25f));
        // Exactly on the shared time the first of the two keys wins, so sorting has to keep keys
        // of equal time in the order given.
        AssertColor(Color.Black, gradient.Evaluate(0.5f));
        // Just past the edge the second key rules. The blend towards blue has moved by only about
        // 0.000002, well inside the tolerance.
        AssertColor(Color.White, gradient.Evaluate(0.5f + 1e-6f), 1e-4f);
        AssertColor(new Color(0.5f, 0.5f, 1f), gradient.Evaluate(0.75f));
    }

    [Theory]
    [InlineData(GradientMode.Blend)]
    [InlineData(GradientMode.Fixed)]
    public void Missing_keys_give_white_and_opaque(GradientMode mode)
    {
        var none = new Gradient { Mode = mode };
        var alphaOnly = new Gradient([], [new GradientAlphaKey(0.25f, 0.5f)]) { Mode = mode };
        // The colour's own alpha of 0 must be ignored, since opacity comes from the alpha keys
        // alone and defaults to 1.
        var colorOnly = new Gradient([new GradientColorKey(new Color(0.1f, 0.2f, 0.3f, 0f), 0.5f)], []) { Mode = mode };

        foreach (float t in new[] { 0f, 0.5f, 1f })
        {
            AssertColor(Color.White, none.Evaluate(t));
            // A single alpha key holds 0.25 at all the times tried, and the missing colour keys
            // give white.
            AssertColor(new Color(1f, 1f, 1f, 0.25f), alphaOnly.Evaluate(t));
            AssertColor(new Color(0.1f, 0.2f, 0.3f, 1f), colorOnly.Evaluate(t));
        }
    }

    [Fact]
    public void Two_colors_runs_from_first_to_second_alpha_included()
    {
        var gradient = Gradient.TwoColors(new Color(1f, 0f, 0f, 0.2f), new Color(0f, 0f, 1f, 1f));

        AssertColor(new Color(1f, 0f, 0f, 0.2f), gradient.Evaluate(0f));
        // Alpha is blended like the other channels: halfway from 0.2 to 1 is 0.6.
        AssertColor(new Color(0.5f, 0f, 0.5f, 0.6f), gradient.Evaluate(0.5f));
        AssertColor(new Color(0f, 0f, 1f, 1f), gradient.Evaluate(1f));
    }

    [Fact]
    public void Set_keys_copies_the_callers_arrays()
    {
        GradientColorKey[] colors = [new(Color.Red, 0f), new(Color.Blue, 1f)];
        GradientAlphaKey[] alphas = [new(1f, 0f)];
        var gradient = new Gradient(colors, alphas);

        // Had the gradient kept these arrays, the result below would be green and fully
        // transparent.
        colors[0].Color = Color.Green;
        alphas[0].Alpha = 0f;

        AssertColor(Color.Red, gradient.Evaluate(0f));
    }

    [Fact]
    public void NaN_key_time_is_rejected()
    {
        var gradient = new Gradient();

        // The bad time is put in one list at a time, so each list needs its own check.
        Assert.Throws<ArgumentException>(() => gradient.SetKeys([new GradientColorKey(Color.Red, float.NaN)], []));
        Assert.Throws<ArgumentException>(() => gradient.SetKeys([], [new GradientAlphaKey(1f, float.NaN)]));
    }

    [Theory]
    [InlineData(GradientMode.Blend)]
    [InlineData(GradientMode.Fixed)]
    public void Evaluate_allocates_nothing(GradientMode mode)
    {
        var gradient = Fixture(mode);
        // Evaluated once before measuring, so that first-call costs are not counted.
        float sum = gradient.Evaluate(0.5f).R;

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Times run from -0.1 to about 1.2, which takes in both ends as well as the keys.
        for (int i = 0; i < 1000; i++)
            sum += gradient.Evaluate(i * 0.0013f - 0.1f).G;
        long after = GC.GetAllocatedBytesForCurrentThread();

        Assert.Equal(0, after - before);
        Assert.True(float.IsFinite(sum));
    }

    private static void AssertColor(Color expected, Color actual, float tolerance = Tolerance)
    {
        // Channels are compared one by one, so errors can't cancel out. A NaN channel fails as
        // well, because its comparison is false.
        Assert.True(
            MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance &&
            MathF.Abs(expected.B - actual.B) <= tolerance && MathF.Abs(expected.A - actual.A) <= tolerance,
            $"expected {expected}, got {actual}");
    }
}
