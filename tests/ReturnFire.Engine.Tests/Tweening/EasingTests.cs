/*
 * Checks Easing.Evaluate in three ways: at and beyond its ends, against values worked out by hand,
 * and through the symmetries that tie the in, out and in-out forms together. AllEases reads the
 * enum, so a new Ease joins the end test by itself, while the other theories list their eases and
 * need new rows. The Peak helpers sample a curve to find its highest point, for eases that
 * overshoot 1.
 */
using ReturnFire.Engine.Tweening;

namespace ReturnFire.Engine.Tests.Tweening;

public class EasingTests
{
    /// <summary>
    /// For single results; checks that add two results or follow elastic crossings allow 1e-4, as
    /// rounding errors add up there.
    /// </summary>
    private const float Tolerance = 1e-5f;

    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>())
            data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_is_exactly_0_and_1_at_its_ends_and_continuous_into_them(Ease ease)
    {
        // No tolerance here: the ends must be exact, and t outside 0 to 1 counts as the nearer
        // end.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        // A formula with a wrong constant still hits the clamped ends; it shows just inside them.
        Assert.InRange(Easing.Evaluate(ease, 1e-5f), -0.01f, 0.01f);
        // In-circ is very steep here: 1 − √(1 − t²) at t = 1 − 1e-5 is about 0.9955, so a much
        // narrower band would reject a correct formula.
        Assert.InRange(Easing.Evaluate(ease, 1f - 1e-5f), 0.99f, 1.01f);
    }

    /// <summary>
    /// Rows without a note follow from three rules: out(t) = 1 − in(1 − t); below one half, in-out
    /// is in(2t) / 2; above it, 1/2 + out(2t − 1) / 2. For example in-bounce at 0.5 is 1 − 0.765625
    /// = 0.234375, and in-out-bounce at 0.25 is half of that, 0.1171875.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]       // in(0.5) / 2
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.75f, 0.96875f)]      // 1/2 + out(0.5) / 2
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.25f, 0.015625f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]        // 1 − cos(π/4)
    [InlineData(Ease.OutSine, 0.5f, 0.70710678f)]       // sin(π/4)
    [InlineData(Ease.InOutSine, 0.25f, 0.14644661f)]    // (1 − cos(π/4)) / 2
    [InlineData(Ease.InExpo, 0.9f, 0.5f)]               // 2^(10·(0.9 − 1))
    [InlineData(Ease.OutExpo, 0.1f, 0.5f)]              // 1 − 2^(−1)
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]      // 2^(−5) / 2
    [InlineData(Ease.InCirc, 0.5f, 0.13397460f)]        // 1 − √0.75
    [InlineData(Ease.OutCirc, 0.5f, 0.86602540f)]       // √0.75
    [InlineData(Ease.InOutCirc, 0.75f, 0.93301270f)]    // 1/2 + √0.75 / 2
    [InlineData(Ease.InBack, 0.5f, -0.08769750f)]       // 2.70158/8 − 1.70158/4
    [InlineData(Ease.OutBack, 0.5f, 1.08769750f)]       // 1 − 2.70158/8 + 1.70158/4
    [InlineData(Ease.InOutBack, 0.75f, 1.04384875f)]    // 1/2 + out(0.5) / 2
    [InlineData(Ease.OutElastic, 0.075f, 1f)]           // t = s = p/4: the sine is 0
    [InlineData(Ease.OutElastic, 0.225f, 1f)]           // half a period later
    [InlineData(Ease.InElastic, 0.925f, 0f)]
    [InlineData(Ease.InOutElastic, 0.5375f, 1f)]        // 1/2 + out(0.075) / 2
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]       // 7.5625·(0.5 − 1.5/2.75)² + 0.75
    [InlineData(Ease.OutBounce, 0.36363637f, 1f)]       // first landing at 1/2.75
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    public void Inner_values_follow_the_formulas(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), Tolerance);
    }

    [Theory]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InOutQuart)]
    [InlineData(Ease.InOutQuint)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.InOutExpo)]
    [InlineData(Ease.InOutCirc)]
    [InlineData(Ease.InOutBack)]
    [InlineData(Ease.InOutElastic)]
    [InlineData(Ease.InOutBounce)]
    public void In_out_eases_pass_one_half_in_the_middle_and_are_point_symmetric(Ease ease)
    {
        Assert.Equal(0.5f, Easing.Evaluate(ease, 0.5f), Tolerance);
        // Samples below one half are enough, since each is paired with its mirror: 0.2 is checked
        // together with 0.8.
        foreach (float t in new[] { 0.05f, 0.2f, 0.37f, 0.49f })
            Assert.Equal(1f, Easing.Evaluate(ease, t) + Easing.Evaluate(ease, 1f - t), 1e-4f);
    }

    [Theory]
    [InlineData(Ease.InQuad, Ease.OutQuad)]
    [InlineData(Ease.InCubic, Ease.OutCubic)]
    [InlineData(Ease.InQuart, Ease.OutQuart)]
    [InlineData(Ease.InQuint, Ease.OutQuint)]
    [InlineData(Ease.InSine, Ease.OutSine)]
    [InlineData(Ease.InExpo, Ease.OutExpo)]
    [InlineData(Ease.InCirc, Ease.OutCirc)]
    [InlineData(Ease.InBack, Ease.OutBack)]
    [InlineData(Ease.InElastic, Ease.OutElastic)]
    [InlineData(Ease.InBounce, Ease.OutBounce)]
    public void In_eases_mirror_their_out_eases(Ease inEase, Ease outEase)
    {
        // Steps through 0.05, 0.15 and so on to about 0.95, staying clear of the clamped ends. For
        // in-quad at 0.25 both sides give 0.0625, as out-quad at 0.75 is 0.9375.
        for (float t = 0.05f; t < 1f; t += 0.1f)
            Assert.Equal(1f - Easing.Evaluate(outEase, 1f - t), Easing.Evaluate(inEase, t), 1e-4f);
    }

    [Fact]
    public void Out_elastic_with_amplitude_1_peaks_near_1_37_at_t_0_135_and_out_back_near_1_1()
    {
        var (elasticPeak, elasticAt) = Peak(Ease.OutElastic);
        Assert.InRange(elasticPeak, 1.36f, 1.38f);
        // The sine alone would peak a quarter period after s, at 0.075 + 0.075 = 0.15; the decay
        // moves the highest point forward to about 0.135.
        Assert.InRange(elasticAt, 0.125f, 0.145f);

        // 1.70158 is the overshoot that makes out-back peak at 1.1.
        var (backPeak, _) = Peak(Ease.OutBack);
        Assert.Equal(1.1f, backPeak, 1e-3f);
    }

    /// <summary>
    /// The crossings follow from the formulas below: amplitude 1 and period 0.4 give s = 0.1 and,
    /// half a period later, 0.3; amplitude 2 and period 0.3 give s = 0.025, then 0.175. Amplitude
    /// 0.3 must cross where amplitude 1 does.
    /// </summary>
    [Theory]
    // Out-elastic crosses 1 at t = s + k·p/2: s = p/4 for amplitude 1 (and below, which counts as 1),
    // s = p/(2π)·asin(1/a) above; asin(1/2) = π/6 gives s = p/12.
    [InlineData(1f, 0.4f, 0.1f)]
    [InlineData(1f, 0.4f, 0.3f)]
    [InlineData(0.3f, 0.4f, 0.1f)]
    [InlineData(2f, 0.3f, 0.025f)]
    [InlineData(2f, 0.3f, 0.175f)]
    public void Out_elastic_amplitude_and_period_set_where_it_crosses_its_end(float amplitude, float period, float crossing)
    {
        Assert.Equal(1f, Easing.Evaluate(Ease.OutElastic, crossing, amplitude, period), 1e-4f);
        // A curve resting at 1 would pass the first check, so a point just beside it must differ.
        // The offset 0.02 is far below half a period, at least 0.15 here, and so cannot reach the
        // next crossing.
        float beside = Easing.Evaluate(Ease.OutElastic, crossing + 0.02f, amplitude, period);
        Assert.True(MathF.Abs(beside - 1f) > 1e-3f, $"still at 1 just after the crossing: {beside}");
    }

    [Fact]
    public void A_larger_elastic_amplitude_swings_further()
    {
        float peak1 = Peak(t => Easing.Evaluate(Ease.OutElastic, t, 1f, 0.3f)).value;
        float peak2 = Peak(t => Easing.Evaluate(Ease.OutElastic, t, 2f, 0.3f)).value;
        // Amplitude 1 peaks near 1.37 and amplitude 2 near 2.06, so the margin of 0.2 leaves ample
        // room.
        Assert.True(peak2 > peak1 + 0.2f, $"amplitude 2 peaks at {peak2}, amplitude 1 at {peak1}");
    }

    /// <summary>
    /// Evaluates with the default amplitude and period; tests that vary them pass their own
    /// function to the other overload.
    /// </summary>
    private static (float value, float at) Peak(Ease ease) => Peak(t => Easing.Evaluate(ease, t));

    /// <summary>
    /// Samples 10,001 evenly spaced points from 0 to 1, both ends included, so the position found
    /// is accurate to about 0.0001.
    /// </summary>
    private static (float value, float at) Peak(Func<float, float> f)
    {
        float best = float.MinValue, at = 0f;
        for (int i = 0; i <= 10000; i++)
        {
            // Computed from the counter rather than by adding steps, so rounding does not build up
            // and the last point is exactly 1.
            float t = i / 10000f;
            float v = f(t);
            // The strict comparison keeps the earliest of equal maxima and passes over NaN.
            if (v > best)
            {
                best = v;
                at = t;
            }
        }
        return (best, at);
    }
}
