/*
 * Steps punch and shake tweens through short frames and checks the path they take as well as where
 * they land. The path tests start a tween on a Transform, then loop on Going, which must be asked
 * before each host step, and turn the sampled transform into an offset from its start.
 * TurningPoints counts the reversals in those samples, which shows how many segments were really
 * played. ShakeTrace records a whole shake on a host of its own, so that runs can be compared by
 * seed. Landing checks use exact equality, because a punch or shake must leave no drift behind.
 */
using ReturnFire.Engine.Tweening;

namespace ReturnFire.Engine.Tests.Tweening;

public class PunchShakeTests
{
    // Fine frames so that short swings are sampled several times each.
    private const float FineFrame = 1f / 1000f;

    /// <summary>
    /// The floor of 2 matters for short or slow punches: 3 × 0.5 gives 1.5, rounds down to 1 and is
    /// raised to 2, one way out and one way back.
    /// </summary>
    [Theory]
    // vibrato, duration, elasticity → segments N = max(2, ⌊vibrato · duration⌋)
    [InlineData(1, 0.3f, 1f, 2)]
    [InlineData(10, 0.7f, 1f, 7)]
    [InlineData(15, 4.2f, 0.8f, 63)]  // 15 × 4.2 is 62.999996 in floats and must count as 63
    [InlineData(10, 1f, 0.5f, 10)]
    [InlineData(4, 1f, 0f, 4)]     // without elasticity the odd swings stop at the start
    [InlineData(3, 0.5f, 1f, 2)]
    public void A_punch_swings_along_its_vector_within_its_bounds_and_ends_exactly_at_the_start(int vibrato, float duration, float elasticity, int segments)
    {
        using var host = new EngineHost();
        var t = host.CreateObject("punched").Transform;
        var start = new Vec3(1f, 2f, 3f);
        var punch = new Vec3(0.2f, -0.4f, 0f);
        t.LocalPosition = start;
        var h = t.TweenPunchPosition(punch, duration, vibrato, elasticity);

        var along = new List<float>();
        int guard = 0;
        while (Going(h.IsActive, ref guard))
        {
            host.Step(FineFrame);
            var offset = t.LocalPosition - start;
            // Projects the offset onto the punch and measures it in punch lengths: 0 is the start,
            // 1 the full punch, and a negative value a swing to the far side.
            float s = Vec3.Dot(offset, punch) / punch.LengthSquared();
            // What remains after taking the projection away is sideways movement, which has to be
            // nothing but rounding error.
            Assert.True((offset - s * punch).Length() < 1e-5f, "a punch moves only along its vector");
            along.Add(s);
        }

        Assert.Equal(start, t.LocalPosition);
        // The first swing reaches the full punch, but a frame may fall just beside the peak, hence
        // 0.97 as the lower bound.
        Assert.InRange(along.Max(), 0.97f, 1f + 1e-5f);
        // Swings shrink by 1/N per segment and the backward ones are also scaled by elasticity.
        // With 7 segments and elasticity 1 the second swing reaches 6/7, about 0.857 behind the
        // start. With 2 segments the second one only returns to the start, so nothing lies behind
        // it.
        float deepest = segments > 2 ? elasticity * (1f - 1f / segments) : 0f;
        Assert.InRange(along.Min(), -deepest - 1e-4f, -deepest + 0.05f + 1e-4f);
        // N segments meet at N - 1 reversals. This holds without elasticity too: 4 segments then
        // run to 1, 0, 0.5 and 0, which turns three times.
        Assert.Equal(segments - 1, TurningPoints(along));
    }

    /// <summary>
    /// Both punches have 1 × 0.2 rounded down and raised to two segments, so there is no backward
    /// swing for elasticity to scale, and 0.1 and 1 must give identical scales on every frame.
    /// </summary>
    [Fact]
    public void A_punch_of_one_swing_ignores_elasticity_and_its_swings_lengthen()
    {
        using var host = new EngineHost();
        var a = host.CreateObject("a").Transform;
        var b = host.CreateObject("b").Transform;
        a.TweenPunchScale(new Vec3(0.4f), 0.2f, 1, 0.1f);
        b.TweenPunchScale(new Vec3(0.4f), 0.2f, 1, 1f);
        int peakFrame = 0;
        float peak = 0f;
        for (int i = 1; i <= 200; i++)
        {
            host.Step(FineFrame);
            Assert.Equal(a.LocalScale, b.LocalScale);
            // The strict comparison keeps the first frame that reached the highest value.
            if (a.LocalScale.X > peak)
            {
                peak = a.LocalScale.X;
                peakFrame = i;
            }
        }
        // Two segments of 1/3 and 2/3 of the time: the way out is the shorter.
        Assert.InRange(peakFrame, 64, 70);
        Assert.Equal(1.4f, peak, 1e-3f);
        Assert.Equal(Vec3.One, a.LocalScale);
    }

    /// <summary>
    /// The punch on the bar must return to the scale found when its delay ends, not the one it had
    /// when the tween was made.
    /// </summary>
    [Fact]
    public void A_punch_reads_its_start_after_its_delay_and_rotation_punches_end_on_the_exact_rotation()
    {
        using var host = new EngineHost();
        var t = host.CreateObject("bar").Transform;
        t.TweenPunchScale(new Vec3(0.2f, -0.4f, 0f), 0.3f, 1, 1f).Delay(0.25f).Ease(Ease.OutExpo);
        // Ten frames are 0.17 s, still inside the 0.25 s delay, so the scale of 2 set next is what
        // the punch has to read as its start.
        host.RunFrames(10, 1f / 60f);
        t.LocalScale = new Vec3(2f);
        var r = host.CreateObject("rocked").Transform;
        var rest = MathX.Euler(5f, 40f, 0f);
        r.LocalRotation = rest;
        r.TweenPunchRotation(new Vec3(0f, 0f, 30f), 0.5f, 10, 1f);

        // One more second outlasts both tweens: the bar needs 0.55 s in all and the rocked object
        // 0.5 s.
        host.RunFrames(60, 1f / 60f);
        Assert.Equal(new Vec3(2f), t.LocalScale);
        Assert.Equal(rest, r.LocalRotation);
    }

    [Theory]
    [InlineData(ShakeFade.Out)]
    [InlineData(ShakeFade.None)]
    public void A_shake_stays_within_its_strength_and_ends_exactly_at_the_start(ShakeFade fade)
    {
        using var host = new EngineHost();
        var t = host.CreateObject("shaken").Transform;
        var start = new Vec3(-1f, 0.5f, 2f);
        t.LocalPosition = start;
        var h = t.TweenShakePosition(0.3f, 1f, 10, 90f, fade);

        var sizes = new List<float>();
        int guard = 0;
        while (Going(h.IsActive, ref guard))
        {
            host.Step(FineFrame);
            float size = (t.LocalPosition - start).Length();
            Assert.True(size <= 0.3f + 1e-5f, $"offset {size} beyond the strength");
            sizes.Add(size);
        }
        Assert.Equal(start, t.LocalPosition);
        // Without a lower bound, a shake that hardly moved would pass the limit check in the loop.
        Assert.True(sizes.Max() > 0.25f, "a shake swings out to about its strength");

        // The 1 s shake gives about 1000 samples, so the largest offset among the first 333 is
        // compared with the largest from about sample 666 on. A fading shake must have lost at
        // least 30 percent by then, while a constant one must still pass 0.2 of its 0.3.
        int third = sizes.Count / 3;
        float early = sizes.Take(third).Max(), late = sizes.Skip(2 * third).Max();
        if (fade == ShakeFade.Out)
            Assert.True(late < 0.7f * early, $"fading: late swings {late}, early {early}");
        else
            Assert.True(late > 0.2f, $"constant: late swings {late}");
    }

    [Fact]
    public void A_vector_shake_moves_only_its_non_zero_axes_each_within_its_own_size()
    {
        using var host = new EngineHost();
        var t = host.CreateObject("number").Transform;
        var h = t.TweenShakeRotation(new Vec3(0f, 0f, 15f), 0.5f, 10, 90f);
        var s = host.CreateObject("squashed").Transform;
        var hs = s.TweenShakeScale(new Vec3(0.5f, 0f, 0.1f), 0.5f, 10, 90f);

        int guard = 0;
        // Goes on until both shakes have ended, so the limits of one are still checked at rest if
        // the other ends later.
        while (Going(h.IsActive || hs.IsActive, ref guard))
        {
            host.Step(FineFrame);
            // A turn about Z leaves the Z axis where it is, so any movement of this vector reveals
            // a turn about X or Y.
            var forward = Vec3.Transform(Vec3.UnitZ, t.LocalRotation);
            Assert.True(Vec3.Distance(forward, Vec3.UnitZ) < 1e-5f, "turns about the forward axis only");
            Assert.True(MathX.Angle(Quat.Identity, t.LocalRotation) <= 15f + 1e-3f);
            var offset = s.LocalScale - Vec3.One;
            // An axis of size zero has to stay exactly untouched, so no tolerance is given here.
            Assert.Equal(0f, offset.Y);
            Assert.InRange(MathF.Abs(offset.X), 0f, 0.5f + 1e-5f);
            Assert.InRange(MathF.Abs(offset.Z), 0f, 0.1f + 1e-5f);
        }
        Assert.Equal(Quat.Identity, t.LocalRotation);
        Assert.Equal(Vec3.One, s.LocalScale);
    }

    [Fact]
    public void Without_randomness_every_swing_reverses_the_last_along_one_line()
    {
        using var host = new EngineHost();
        var t = host.CreateObject("shaken").Transform;
        var h = t.TweenShakePosition(1f, 1f, 8, 0f, ShakeFade.None);

        // Zero stands for a line not yet known. A normalized direction can't be zero, so the value
        // can't be mistaken for a found one.
        Vec3 first = Vec3.Zero;
        var along = new List<float>();
        int guard = 0;
        while (Going(h.IsActive, ref guard))
        {
            host.Step(FineFrame);
            var p = t.LocalPosition;
            // The direction is taken only once the offset exceeds 0.1, since that of a tiny offset
            // would be mostly rounding error. The samples skipped before that all lie on the first
            // way out, so no reversal is lost.
            if (first == Vec3.Zero && p.Length() > 0.1f)
                first = Vec3.Normalize(p);
            if (first != Vec3.Zero)
            {
                // As the first direction has length 1, the length of the cross product is the
                // distance of the point from that line.
                Assert.True(Vec3.Cross(first, p).Length() < 1e-4f, "every swing stays on the first one's line");
                along.Add(Vec3.Dot(first, p));
            }
        }
        Assert.Equal(1f, along.Max(), 1e-2f);
        Assert.Equal(-1f, along.Min(), 1e-2f);
        // Eight swings in one second reverse seven times.
        Assert.Equal(7, TurningPoints(along));
    }

    [Fact]
    public void Shakes_repeat_for_a_seed_and_differ_between_seeds()
    {
        var a = ShakeTrace(seed: 7);
        var b = ShakeTrace(seed: 7);
        var c = ShakeTrace(seed: 8);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    private static Vec3[] ShakeTrace(ulong seed)
    {
        // A new host for each trace starts the random sequence from the seed again, so equal seeds
        // can give equal traces.
        using var host = new EngineHost(new EngineOptions { Seed = seed });
        var t = host.CreateObject("shaken").Transform;
        t.TweenShakePosition(new Vec3(1f, 1f, 0f), 0.5f, 10, 60f);
        // Forty frames are 0.67 s, which covers the whole 0.5 s shake and some frames of rest
        // after it.
        var trace = new Vec3[40];
        for (int i = 0; i < trace.Length; i++)
        {
            host.Step(1f / 60f);
            trace[i] = t.LocalPosition;
        }
        return trace;
    }

    /// <summary>Loop condition that fails the test instead of hanging when a tween never ends.</summary>
    private static bool Going(bool active, ref int frames)
    {
        // At 1 ms a frame the limit is about 100 s of engine time, far beyond the longest tween
        // here at 4.2 s.
        Assert.True(++frames < 100_000, "the tween never ended");
        return active;
    }

    /// <summary>How often the sampled value changes direction.</summary>
    private static int TurningPoints(List<float> values)
    {
        int turns = 0, lastSign = 0;
        for (int i = 1; i < values.Count; i++)
        {
            float d = values[i] - values[i - 1];
            // Flat steps are skipped without forgetting the last direction, so a plateau at a peak
            // counts once: 0, 1, 1, 0 is one turn.
            if (MathF.Abs(d) < 1e-7f)
                continue;
            int sign = Math.Sign(d);
            // The first movement has no direction before it and therefore doesn't count as a turn.
            if (lastSign != 0 && sign != lastSign)
                turns++;
            lastSign = sign;
        }
        return turns;
    }
}
