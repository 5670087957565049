/*
 * Checks Curve, a list of keys joined by Hermite segments, against values worked out by hand. The
 * tests cover evaluation inside segments, the wrap modes outside the key range, the factory
 * methods and the editing of keys. Two rules run through them: keys stay sorted by time, and no
 * two keys share a time. Exact comparisons are used where a key's own value must come back, and
 * tolerances where a segment is interpolated.
 */
namespace ReturnFire.Engine.Tests.Maths;

public class CurveTests
{
    private const float Tolerance = 1e-5f;

    [Theory]
    [InlineData(WrapMode.Clamp)]
    [InlineData(WrapMode.Loop)]
    [InlineData(WrapMode.PingPong)]
    public void Empty_curve_is_zero_and_one_key_holds_its_value_everywhere(WrapMode wrap)
    {
        var empty = new Curve { PreWrap = wrap, PostWrap = wrap };
        var single = new Curve(new Keyframe(2f, 7f, 3f, -3f)) { PreWrap = wrap, PostWrap = wrap };

        // The times lie far from the key at 2, just beside it and exactly on it. The key's slopes
        // of 3 and -3 must not leak into the result.
        foreach (float t in new[] { -100f, 1.999f, 2f, 2.001f, 100f })
        {
            Assert.Equal(0f, empty.Evaluate(t));
            Assert.Equal(7f, single.Evaluate(t));
        }
        Assert.Equal(0f, single.Duration);
    }

    [Fact]
    public void Constructor_sorts_keys_and_duration_spans_them()
    {
        // Given out of order on purpose. The span runs from -1 to 3, so the duration is 4, not the
        // last key's time.
        var curve = new Curve(new Keyframe(3f, 30f), new Keyframe(-1f, -10f), new Keyframe(1f, 10f));

        Assert.Equal(new[] { -1f, 1f, 3f }, Times(curve));
        Assert.Equal(4f, curve.Duration);
        Assert.Equal(-10f, curve.Evaluate(-1f));
        Assert.Equal(30f, curve.Evaluate(3f));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Non_finite_key_time_is_rejected(float time)
    {
        // NaN has no place in a sorted order and an infinite time would make an endless segment,
        // so both ways of adding a key refuse them.
        Assert.Throws<ArgumentException>(() => new Curve(new Keyframe(time, 1f)));
        Assert.Throws<ArgumentException>(() => new Curve().AddKey(new Keyframe(time, 1f)));
    }

    [Fact]
    public void Constructor_rejects_two_keys_at_one_time()
    {
        // The constructor throws on a shared time, unlike AddKey, which reports it by returning
        // -1.
        Assert.Throws<ArgumentException>(() => new Curve(new Keyframe(1f, 0f), new Keyframe(1f, 5f)));
    }

    [Theory]
    [InlineData(WrapMode.Clamp)]
    [InlineData(WrapMode.Loop)]
    [InlineData(WrapMode.PingPong)]
    public void End_keys_give_their_own_values_whatever_the_wrap(WrapMode wrap)
    {
        var curve = new Curve(new Keyframe(0.5f, -2f, 9f, 9f), new Keyframe(1.5f, 4f), new Keyframe(2.5f, 6f, -9f, -9f))
        {
            PreWrap = wrap,
            PostWrap = wrap,
        };

        Assert.Equal(-2f, curve.Evaluate(0.5f));
        Assert.Equal(4f, curve.Evaluate(1.5f));
        // Under Loop the end time would wrap round to the first key and give -2, so the end key
        // has to be matched before any wrapping.
        Assert.Equal(6f, curve.Evaluate(2.5f));
    }

    // h00 = 2s³ − 3s² + 1, h10 = s³ − 2s² + s, h01 = 3s² − 2s³, h11 = s³ − s²; tangents scale by the
    // segment's duration. The unused tangents (left key's in, right key's out) are set to 100 so a
    // swap of in and out shows.
    [Theory]
    // s = 0.5, dt = 2: 0.125·(2·2) + 0.5·4 − 0.125·(−1·2) = 2.75.
    [InlineData(0f, 0f, 2f, 2f, 4f, -1f, 1f, 2.75f)]
    // s = 0.25, dt = 2: 0.84375·2 + 0.140625·6 + 0.15625·2 − 0.046875·6 = 2.5625.
    [InlineData(1f, 2f, 3f, 3f, 2f, 3f, 1.5f, 2.5625f)]
    // Flat tangents: midpoint is the mean, a quarter in is 0.84375·1 + 0.15625·3.
    [InlineData(0f, 1f, 0f, 4f, 3f, 0f, 2f, 2f)]
    [InlineData(0f, 1f, 0f, 4f, 3f, 0f, 1f, 1.3125f)]
    // dt = 0.5 shrinks the slope 4 to 2: 0.125·2 + 0.5·1 = 0.75 (unscaled it would be 1).
    [InlineData(0f, 0f, 4f, 0.5f, 1f, 0f, 0.25f, 0.75f)]
    public void HermiteSegmentMatchesHandComputedValues(
        float t0, float v0, float out0, float t1, float v1, float in1, float time, float expected)
    {
        // Only the left key's out tangent and the right key's in tangent shape the segment between
        // them.
        var curve = new Curve(new Keyframe(t0, v0, 100f, out0), new Keyframe(t1, v1, in1, 100f));

        Assert.Equal(expected, curve.Evaluate(time), Tolerance);
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(2f, 15f)]
    [InlineData(3f, 20f)]
    [InlineData(3.5f, 10f)]
    [InlineData(4f, 0f)]
    [InlineData(5f, 0f)]
    public void Each_time_uses_its_own_segment(float time, float expected)
    {
        // Keys made without tangents are flat, so the middle of each segment is the mean of its
        // ends: 5 at 0.5, 15 at 2 and 10 at 3.5. Times outside the keys hold the end values.
        var curve = new Curve(new Keyframe(0f, 0f), new Keyframe(1f, 10f), new Keyframe(3f, 20f), new Keyframe(4f, 0f));

        Assert.Equal(expected, curve.Evaluate(time), Tolerance);
    }

    /// <summary>
    /// The last row gives its times in descending order, so the slope has to stay right once the
    /// keys are sorted.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f)]
    [InlineData(-2f, 5f, 3f, -20f)]
    [InlineData(10f, 1f, 10.25f, 1000f)]
    [InlineData(4f, 3f, 1f, 9f)]
    public void Linear_factory_is_a_straight_line(float t0, float v0, float t1, float v1)
    {
        var curve = Curve.Linear(t0, v0, t1, v1);

        for (int i = 0; i <= 16; i++)
        {
            float f = i / 16f;
            float expected = v0 + (v1 - v0) * f;
            // The allowed error grows with the value: near 1000 it is 0.1, while below 1 it stays
            // at 0.0001.
            Assert.Equal(expected, curve.Evaluate(t0 + (t1 - t0) * f), 1e-4f * MathF.Max(1f, MathF.Abs(expected)));
        }
    }

    [Fact]
    public void Ease_in_out_has_flat_ends_and_passes_the_mean_halfway()
    {
        var curve = Curve.EaseInOut(2f, 10f, 6f, 30f);

        Assert.Equal(20f, curve.Evaluate(4f), Tolerance);
        // A quarter of the way in, 3s² − 2s³ is 0.1875 − 0.03125 = 0.15625, so the value is
        // 13.125.
        Assert.Equal(10f + 20f * 0.15625f, curve.Evaluate(3f), Tolerance);
        // Flat ends: a small step away from a key moves the value quadratically, not linearly.
        Assert.True(curve.Evaluate(2.01f) - 10f < 0.01f);
        // Here s is 0.01 / 4 = 0.0025 from the end, so the change is about 20·3s² = 0.0004. A
        // straight line would change by 0.05.
        Assert.True(30f - curve.Evaluate(5.99f) < 0.01f);
    }

    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(3f, 3f)]
    public void Constant_factory_holds_its_value(float t0, float t1)
    {
        var curve = Curve.Constant(t0, t1, -4f);

        // In the row with equal times the three middle samples fall on the same time, and the
        // outer two lie off the key on each side.
        foreach (float t in new[] { t0 - 1f, t0, (t0 + t1) / 2f, t1, t1 + 1f })
            Assert.Equal(-4f, curve.Evaluate(t));
    }

    [Fact]
    public void Factories_give_one_key_when_times_are_equal()
    {
        // The second value wins when both times are the same, and a single key holds it
        // everywhere, before its time as well as after.
        Assert.Equal(9f, Curve.Linear(1f, 2f, 1f, 9f).Evaluate(0f));
        Assert.Equal(9f, Curve.EaseInOut(1f, 2f, 1f, 9f).Evaluate(5f));
    }

    // The line from (1, 0) to (3, 10): value = 5·(t − 1) inside. Each row sets the other side to a
    // different mode, so using the wrong side's mode shows.
    [Theory]
    [InlineData(WrapMode.Clamp, WrapMode.Loop, 0.999f, 0f)]
    [InlineData(WrapMode.Clamp, WrapMode.Loop, -50f, 0f)]
    [InlineData(WrapMode.Loop, WrapMode.Clamp, 1f, 0f)]
    [InlineData(WrapMode.Loop, WrapMode.PingPong, 0.999f, 9.995f)]
    [InlineData(WrapMode.Loop, WrapMode.Clamp, 0.5f, 7.5f)]
    [InlineData(WrapMode.Loop, WrapMode.Clamp, -1f, 0f)]
    [InlineData(WrapMode.Loop, WrapMode.Clamp, -1.5f, 7.5f)]
    [InlineData(WrapMode.PingPong, WrapMode.Loop, 0.999f, 0.005f)]
    [InlineData(WrapMode.PingPong, WrapMode.Loop, 0.5f, 2.5f)]
    [InlineData(WrapMode.PingPong, WrapMode.Loop, -1f, 10f)]
    [InlineData(WrapMode.PingPong, WrapMode.Loop, -1.5f, 7.5f)]
    [InlineData(WrapMode.PingPong, WrapMode.Loop, -3f, 0f)]
    [InlineData(WrapMode.Loop, WrapMode.Clamp, 3.001f, 10f)]
    [InlineData(WrapMode.Loop, WrapMode.Clamp, 50f, 10f)]
    [InlineData(WrapMode.PingPong, WrapMode.Loop, 3f, 10f)]
    [InlineData(WrapMode.PingPong, WrapMode.Loop, 3.001f, 0.005f)]
    [InlineData(WrapMode.Clamp, WrapMode.Loop, 3.5f, 2.5f)]
    [InlineData(WrapMode.Clamp, WrapMode.Loop, 4.999f, 9.995f)]
    [InlineData(WrapMode.Clamp, WrapMode.Loop, 5f, 0f)]
    [InlineData(WrapMode.Loop, WrapMode.PingPong, 3.001f, 9.995f)]
    [InlineData(WrapMode.Loop, WrapMode.PingPong, 3.5f, 7.5f)]
    [InlineData(WrapMode.Loop, WrapMode.PingPong, 5f, 0f)]
    [InlineData(WrapMode.Loop, WrapMode.PingPong, 5.5f, 2.5f)]
    [InlineData(WrapMode.Loop, WrapMode.PingPong, 7f, 10f)]
    public void Wrap_modes_apply_on_their_own_side(WrapMode pre, WrapMode post, float time, float expected)
    {
        // The span is 2 long. Under Loop, -1.5 lies 2.5 before the start, which wraps to 1.5 into
        // the span and gives 7.5. Under PingPong the period is 4, so 5.5 lies 4.5 past the start,
        // folds to 0.5 and gives 2.5.
        var curve = Curve.Linear(1f, 0f, 3f, 10f);
        curve.PreWrap = pre;
        curve.PostWrap = post;

        Assert.Equal(expected, curve.Evaluate(time), 1e-3f);
    }

    [Theory]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(float.NegativeInfinity, 0f)]
    [InlineData(0f, float.PositiveInfinity)]
    [InlineData(0f, float.NegativeInfinity)]
    public void Infinite_tangent_makes_a_step_holding_the_left_value(float leftOut, float rightIn)
    {
        // The infinite tangent sits on one side of the first segment at a time, as the left key's
        // out or the right key's in. Either one is enough to make the step, whatever its sign.
        var curve = new Curve(new Keyframe(0f, 1f, 0f, leftOut), new Keyframe(2f, 5f, rightIn, 0f), new Keyframe(4f, 9f));

        Assert.Equal(1f, curve.Evaluate(0f));
        Assert.Equal(1f, curve.Evaluate(1f));
        Assert.Equal(1f, curve.Evaluate(1.999f));
        // The step ends exactly at the right key, which gives its own value.
        Assert.Equal(5f, curve.Evaluate(2f));
        // Only that segment steps; the next one is a flat-tangent ease whose midpoint is the mean.
        Assert.Equal(7f, curve.Evaluate(3f), Tolerance);
    }

    [Fact]
    public void Add_key_keeps_time_order_and_refuses_an_occupied_time()
    {
        var curve = new Curve(new Keyframe(0f, 0f), new Keyframe(2f, 0f));

        // The result is the index where the key landed. Time 3 goes to the end at 2, -1 goes to
        // the front at 0, and 1 then lands at 2 behind -1 and 0.
        Assert.Equal(2, curve.AddKey(new Keyframe(3f, 0f)));
        Assert.Equal(0, curve.AddKey(new Keyframe(-1f, 0f)));
        Assert.Equal(2, curve.AddKey(new Keyframe(1f, 8f)));
        Assert.Equal(-1, curve.AddKey(new Keyframe(2f, 99f)));

        Assert.Equal(new[] { -1f, 0f, 1f, 2f, 3f }, Times(curve));
        // The refused key must not have replaced the value already at time 2.
        Assert.Equal(0f, curve.Evaluate(2f));
        Assert.Equal(8f, curve.Evaluate(1f));
        Assert.Equal(4f, curve.Duration);
    }

    [Fact]
    public void Move_key_reorders_and_refuses_an_occupied_time()
    {
        var curve = new Curve(new Keyframe(0f, 0f), new Keyframe(1f, 1f), new Keyframe(2f, 2f));

        // The key leaves index 0 and the result is its index after sorting, here the last.
        Assert.Equal(2, curve.MoveKey(0, new Keyframe(5f, 50f)));
        Assert.Equal(new[] { 1f, 2f, 5f }, Times(curve));
        Assert.Equal(50f, curve.Evaluate(5f));

        // Time 2 belongs to another key, so the move is refused. The checks below make sure the
        // moving key was not lost or changed on the way.
        Assert.Equal(-1, curve.MoveKey(0, new Keyframe(2f, 99f)));
        Assert.Equal(new[] { 1f, 2f, 5f }, Times(curve));
        Assert.Equal(1f, curve.Evaluate(1f));
        Assert.Equal(2f, curve.Evaluate(2f));

        // Moving a key onto its own time only changes its value.
        Assert.Equal(1, curve.MoveKey(1, new Keyframe(2f, 7f)));
        Assert.Equal(7f, curve.Evaluate(2f));
    }

    [Fact]
    public void Remove_key_shrinks_the_range()
    {
        var curve = new Curve(new Keyframe(0f, 0f), new Keyframe(1f, 1f), new Keyframe(3f, 3f));

        curve.RemoveKey(2);

        Assert.Equal(1f, curve.Duration);
        // Time 3 now lies past the last key, so the default wrap holds that key's value of 1.
        Assert.Equal(1f, curve.Evaluate(3f));
        // Two keys are left, so index 2 is just past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => curve.RemoveKey(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => curve.MoveKey(-1, new Keyframe(4f, 0f)));
    }

    [Fact]
    public void Evaluate_allocates_nothing()
    {
        // The curve brings together both repeating wraps, an ordinary segment and a stepped one,
        // so the loop below goes through each of those paths.
        var curve = new Curve(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(1f, 2f), new Keyframe(2f, 0f, float.PositiveInfinity, 0f))
        {
            PreWrap = WrapMode.PingPong,
            PostWrap = WrapMode.Loop,
        };
        // A first call outside the measurement keeps one-time start-up costs out of the count.
        float sum = curve.Evaluate(0.5f);

        // The counter belongs to the current thread, so tests running on other threads don't
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Times run from -5 to 4.99, which covers both sides of the keys as well as the range
        // between them.
        for (int i = 0; i < 1000; i++)
            sum += curve.Evaluate(i * 0.01f - 5f);
        long after = GC.GetAllocatedBytesForCurrentThread();

        Assert.Equal(0, after - before);
        // An infinite tangent that reached the arithmetic would show here as an infinite or NaN
        // sum.
        Assert.True(float.IsFinite(sum));
    }

    private static float[] Times(Curve curve)
    {
        var times = new float[curve.Keys.Count];
        for (int i = 0; i < times.Length; i++)
            times[i] = curve.Keys[i].Time;
        return times;
    }
}
