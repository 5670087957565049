/*
 * Checks how tweens behave over time: easing, delays, loops, time scale, pausing and speed-based
 * durations. Each test makes its own EngineHost, takes the TweenSystem from it, starts tweens that
 * write into a Box, a local or a transform, and then steps the host by hand. Nothing moves between
 * steps, so a value can be predicted from the number of frames run. Most cases last 0.5 s, which
 * is 30 frames of 1/60 s. Values along the way are compared with a tolerance, while final values
 * are mostly compared exactly.
 */
using ReturnFire.Engine.Tweening;

namespace ReturnFire.Engine.Tests.Tweening;

public class TweenTimelineTests
{
    private const float Frame = TweenTest.Frame;

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.InOutSine)]
    public void A_float_tween_follows_its_ease_and_lands_exactly_on_its_end_on_the_last_frame(Ease ease)
    {
        // The host owns the tween system, so a new one per case keeps tweens and elapsed time from
        // leaking between cases.
        using var host = new EngineHost();
        var box = new Box { Value = 2f };
        var h = host.GetSystem<TweenSystem>().Float(box, 12f, 0.5f).Ease(ease);

        // Runs 29 of the 30 frames, so the handle must still be active each time. With Linear,
        // frame 15 expects 2 + 10 * 0.5 = 7.
        for (int frame = 1; frame < 30; frame++)
        {
            host.Step(Frame);
            Assert.Equal(2f + 10f * Easing.Evaluate(ease, frame / 30f), box.Value, 1e-3f);
            Assert.True(h.IsActive);
        }
        host.Step(Frame);
        // No tolerance here: the last write has to be the end value itself, not an interpolation
        // that lands close to it, even for an elastic ease.
        Assert.Equal(12f, box.Value);
        Assert.False(h.IsActive);
    }

    [Fact]
    public void Every_value_type_passes_its_midpoint_and_ends_exactly_at_its_end()
    {
        using var host = new EngineHost();
        var tweens = host.GetSystem<TweenSystem>();
        var box = new Box();
        // A quarter turn about Y, so the half-way rotation can be checked as an angle of 45
        // degrees.
        var turned = MathX.Euler(0f, 90f, 0f);
        var endColor = new Color(1f, 0.5f, 0f, 0.2f);
        tweens.To(box, static b => b.V2, static (b, v) => b.V2 = v, new Vec2(2f, -4f), 0.5f).Ease(Ease.Linear);
        tweens.To(box, static b => b.V3, static (b, v) => b.V3 = v, new Vec3(2f, -4f, 6f), 0.5f).Ease(Ease.Linear);
        tweens.To(box, static b => b.V4, static (b, v) => b.V4 = v, new Vec4(2f, -4f, 6f, 8f), 0.5f).Ease(Ease.Linear);
        tweens.To(box, static b => b.Q, static (b, v) => b.Q = v, turned, 0.5f).Ease(Ease.Linear);
        tweens.To(box, static b => b.C, static (b, v) => b.C = v, endColor, 0.5f).Ease(Ease.Linear);
        // This overload has no target object; the getter and setter capture the local itself, so
        // the assertions below read what the tween wrote.
        float plain = 0f;
        tweens.To(() => plain, v => plain = v, 10f, 0.5f).Ease(Ease.Linear);

        // 15 of 30 frames is the middle of every tween, and linear easing makes that half of each
        // end value, as all of them start from zero or identity.
        host.Frames(15);
        AssertNear(new Vec2(1f, -2f), box.V2);
        AssertNear(new Vec3(1f, -2f, 3f), box.V3);
        AssertNear(new Vec4(1f, -2f, 3f, 4f), box.V4);
        // Being 45 degrees from both ends of a 90 degree turn puts the rotation on the direct arc
        // between them; one check alone would also accept a turn about another axis.
        Assert.Equal(45f, MathX.Angle(Quat.Identity, box.Q), 1e-2f);
        Assert.Equal(45f, MathX.Angle(box.Q, turned), 1e-2f);
        AssertNear(new Vec4(0.5f, 0.25f, 0f, 0.1f), box.C.ToVec4());
        Assert.Equal(5f, plain, 1e-4f);

        host.Frames(15);
        Assert.Equal(new Vec2(2f, -4f), box.V2);
        Assert.Equal(new Vec3(2f, -4f, 6f), box.V3);
        Assert.Equal(new Vec4(2f, -4f, 6f, 8f), box.V4);
        Assert.Equal(turned, box.Q);
        Assert.Equal(endColor, box.C);
        Assert.Equal(10f, plain);
        // Finished tweens must leave the system by themselves, without their handles being
        // stopped.
        Assert.Equal(0, tweens.ActiveCount);
    }

    [Fact]
    public void A_tween_made_during_a_frame_gets_no_time_from_that_frame()
    {
        using var host = new EngineHost();
        var box = new Box();
        // The behaviour starts its tween from inside the host's own step, which a test calling the
        // system between steps cannot do.
        var maker = host.CreateObject("maker").AddComponent(new MakesTweenOnSecondFrame { box = box });

        host.Step(Frame);
        host.Step(Frame); // made here, in the per-frame callback
        Assert.Equal(0f, box.Value);
        // Counting writes tells "not updated at all" apart from "updated and wrote the start
        // value", which would also read 0.
        Assert.Equal(0, box.Writes);

        // 30 units over 30 frames is one unit per frame. Had the creating frame counted, the tween
        // would already have finished here at 30.
        host.Frames(29);
        Assert.True(maker.handle.IsActive);
        Assert.Equal(29f, box.Value, 1e-3f);
        host.Step(Frame);
        Assert.Equal(30f, box.Value);
        Assert.False(maker.handle.IsActive);
    }

    /// <summary>
    /// Starts one tween during its second update and keeps the handle for the test to inspect.
    /// </summary>
    private sealed class MakesTweenOnSecondFrame : Behaviour
    {
        public Box box = null!;
        public TweenHandle handle;
        private int frames;

        protected override void OnUpdate()
        {
            // Increments before comparing, so the second call matches, and equality rather than
            // "at least" means later frames start no further tween.
            if (++frames == 2)
                handle = Host.GetSystem<TweenSystem>().Float(box, 30f, 0.5f).Ease(Ease.Linear);
        }
    }

    [Fact]
    public void The_start_value_is_read_when_the_delay_ends_and_a_relative_end_is_measured_from_it()
    {
        using var host = new EngineHost();
        var tweens = host.GetSystem<TweenSystem>();
        var absolute = new Box { Value = 0f };
        var relative = new Box { Value = 0f };
        int started = 0;
        // The delay of 0.25 s is 15 frames and the tween itself 30, so these two end on frame 45.
        tweens.Float(absolute, 10f, 0.5f).Ease(Ease.Linear).Delay(0.25f).WhenStarted(() => started++);
        tweens.Float(relative, 2f, 0.5f).Ease(Ease.Linear).Delay(0.25f).Relative();

        // Still five frames short of the delay's end, so nothing has been written and the values
        // set next can become the start values.
        host.Frames(10);
        Assert.Equal(0, absolute.Writes);
        absolute.Value = 4f;
        relative.Value = 4f;
        host.Frames(5); // the delay ends on this frame, with no time left over
        Assert.Equal(1, started);
        Assert.Equal(4f, absolute.Value, 1e-4f);

        // Half of the duration. The absolute tween goes from 4 to 10 and stands at 7; the relative
        // one goes from 4 to 4 + 2 = 6 and stands at 5.
        host.Frames(15);
        Assert.Equal(7f, absolute.Value, 1e-3f);
        Assert.Equal(5f, relative.Value, 1e-3f);
        host.Frames(15);
        Assert.Equal(10f, absolute.Value);
        Assert.Equal(6f, relative.Value);
        Assert.Equal(1, started);
    }

    [Fact]
    public void A_from_value_is_written_at_once_and_a_relative_end_counts_from_it()
    {
        using var host = new EngineHost();
        var tweens = host.GetSystem<TweenSystem>();
        var box = new Box { Value = 100f };
        var other = new Box { V3 = new Vec3(9f) };

        // The relative end is 1 + 4 = 5, counted from the from-value and not from the 100 in the
        // box.
        tweens.Float(box, 4f, 0.5f).Ease(Ease.Linear).From(1f).Relative().Delay(1f);
        tweens.To(other, static b => b.V3, static (b, v) => b.V3 = v, Vec3.One, 0.5f).From(Vec3.Zero);

        // No frame has run yet, so these writes come from the From call itself, even though the
        // first tween still has a delay of one second ahead.
        Assert.Equal(1f, box.Value);
        Assert.Equal(Vec3.Zero, other.V3);
        box.Value = 50f; // ignored: the from-value is the start
        // 60 frames of delay and 30 of movement, exactly enough for the delayed tween to finish.
        host.Frames(60 + 30);
        Assert.Equal(5f, box.Value);
        Assert.Equal(Vec3.One, other.V3);
    }

    [Theory]
    // 0 → 30 over 0.5 s (one unit per 1/60 s frame) after a delay of 0.25 s (15 frames), two passes.
    [InlineData(LoopKind.Restart, false, 15, 0f)]
    [InlineData(LoopKind.Restart, false, 16, 1f)]
    [InlineData(LoopKind.Restart, false, 44, 29f)]
    [InlineData(LoopKind.Restart, false, 45, 0f)]     // the second pass starts at once
    [InlineData(LoopKind.Restart, false, 46, 1f)]
    [InlineData(LoopKind.Restart, false, 75, 30f)]
    [InlineData(LoopKind.Restart, true, 45, 0f)]      // rewound, waiting its delay again
    [InlineData(LoopKind.Restart, true, 59, 0f)]
    [InlineData(LoopKind.Restart, true, 61, 1f)]
    [InlineData(LoopKind.Restart, true, 89, 29f)]
    [InlineData(LoopKind.Restart, true, 90, 30f)]
    [InlineData(LoopKind.Yoyo, false, 45, 30f)]
    [InlineData(LoopKind.Yoyo, false, 46, 29f)]
    [InlineData(LoopKind.Yoyo, false, 75, 0f)]        // back where it started
    [InlineData(LoopKind.Yoyo, true, 55, 30f)]        // waits at the far end
    [InlineData(LoopKind.Yoyo, true, 61, 29f)]
    [InlineData(LoopKind.Yoyo, true, 90, 0f)]
    [InlineData(LoopKind.Incremental, false, 46, 31f)]
    [InlineData(LoopKind.Incremental, false, 75, 60f)]  // the change applied twice
    [InlineData(LoopKind.Incremental, true, 55, 30f)]
    [InlineData(LoopKind.Incremental, true, 61, 31f)]
    [InlineData(LoopKind.Incremental, true, 90, 60f)]
    public void Loops_restart_come_back_or_accumulate_with_the_delay_once_or_before_every_pass(LoopKind kind, bool everyPass, int frame, float expected)
    {
        using var host = new EngineHost();
        var box = new Box();
        // Linear easing over 30 frames makes each frame one unit, so the expected values can be
        // read as frame counts. An incremental second pass starts at 30, hence 31 one frame into
        // it.
        var h = host.GetSystem<TweenSystem>().Float(box, 30f, 0.5f).Ease(Ease.Linear).Delay(0.25f).Loops(2, kind);
        if (everyPass)
            h.DelayEveryPass();

        host.Frames(frame);
        Assert.Equal(expected, box.Value, 1e-3f);
        // With the delay once, the tween takes 15 + 30 + 30 = 75 frames; with it before both
        // passes, 2 * (15 + 30) = 90. The handle goes inactive on that very frame.
        int lastFrame = everyPass ? 90 : 75;
        Assert.Equal(frame < lastFrame, h.IsActive);
    }

    [Fact]
    public void A_yoyo_retraces_its_first_pass_backwards_so_its_easing_is_mirrored()
    {
        using var host = new EngineHost();
        var box = new Box();
        host.GetSystem<TweenSystem>().Float(box, 10f, 0.4f).Ease(Ease.OutBack).Loops(2, LoopKind.Yoyo);

        // One pass is 0.4 s, or 24 frames, so both take 48. Index 0 is never written and keeps 0,
        // which is also the tween's start value.
        var trace = new float[49];
        for (int i = 1; i <= 48; i++)
        {
            host.Step(Frame);
            trace[i] = box.Value;
        }
        // Pairs frames equally far from the turn at 24, for example 20 with 28. Easing the way
        // back afresh from 10 to 0 would break the match, since out-back is not symmetric.
        for (int i = 0; i <= 24; i++)
            Assert.Equal(trace[i], trace[48 - i], 1e-3f);
        Assert.True(trace[20] > 10f, "out-back overshoots on the way out");
        Assert.Equal(0f, trace[48]);
    }

    [Fact]
    public void An_endless_loop_keeps_going_and_counts_every_pass()
    {
        using var host = new EngineHost();
        var box = new Box();
        int loops = 0, completed = 0;
        var h = host.GetSystem<TweenSystem>().Float(box, 1f, 0.1f).Loops(Tween.Endless, LoopKind.Incremental)
            .Ease(Ease.Linear).WhenLoopEnded(() => loops++).WhenCompleted(() => completed++);

        // 600 frames are 10 s, or 100 passes of 0.1 s. Each adds 1 to the value, and completion is
        // never reported because no pass is the last.
        host.Frames(600);
        Assert.True(h.IsActive);
        Assert.Equal(100, loops);
        Assert.Equal(0, completed);
        Assert.Equal(100f, box.Value, 1e-2f);
    }

    [Fact]
    public void A_long_frame_crosses_several_passes_and_reports_each_one()
    {
        using var host = new EngineHost();
        var box = new Box();
        int loops = 0;
        host.GetSystem<TweenSystem>().Float(box, 1f, 0.05f).Ease(Ease.Linear).Loops(10, LoopKind.Incremental).WhenLoopEnded(() => loops++);

        // 0.12 s is 2.4 passes of 0.05 s: two ends are reported and the remainder goes into the
        // third pass instead of being dropped.
        host.Step(0.12f);
        Assert.Equal(2, loops);
        Assert.Equal(2.4f, box.Value, 1e-3f);
        // The total is now 0.42 s, or 8.4 passes, so six more ends are reported within this single
        // step.
        host.Step(0.3f);
        Assert.Equal(8, loops);
        Assert.Equal(8.4f, box.Value, 1e-3f);
    }

    [Theory]
    [InlineData(TimeMode.Scaled, 1f, 30)]
    [InlineData(TimeMode.Scaled, 0.5f, 60)]
    [InlineData(TimeMode.Scaled, 0f, -1)]   // never while the world is stopped
    [InlineData(TimeMode.Real, 0.5f, 30)]
    [InlineData(TimeMode.Real, 0f, 30)]
    public void Scaled_tweens_and_calls_follow_the_time_scale_and_real_ones_ignore_it(TimeMode mode, float timeScale, int expectedFrame)
    {
        using var host = new EngineHost();
        host.Time.TimeScale = timeScale;
        var tweens = host.GetSystem<TweenSystem>();
        var box = new Box();
        // The callbacks capture the frame variable, which the loop below advances, so they record
        // the frame they ran in. The -1 remains if they never run.
        int frame = 0, calledAt = -1, doneAt = -1;
        tweens.DelayedCall(0.5f, () => calledAt = frame, mode);
        tweens.Float(box, 1f, 0.5f).Time(mode).WhenCompleted(() => doneAt = frame);

        // 120 frames leave room for the slowest case that ends: at half scale, 0.5 s of scaled
        // time takes 60 frames.
        for (frame = 1; frame <= 120; frame++)
            host.Step(Frame);

        Assert.Equal(expectedFrame, calledAt);
        Assert.Equal(expectedFrame, doneAt);
        Assert.Equal(expectedFrame < 0 ? 0f : 1f, box.Value);
    }

    [Fact]
    public void A_paused_tween_holds_and_play_resumes_it_where_it_stopped()
    {
        using var host = new EngineHost();
        var box = new Box();
        var h = host.GetSystem<TweenSystem>().Float(box, 30f, 0.5f).Ease(Ease.Linear);

        host.Frames(10);
        h.Pause();
        // The 20 paused frames must not count: 10 before and 19 after the pause give 29 units, and
        // one more frame finishes the tween.
        host.Frames(20);
        Assert.Equal(10f, box.Value, 1e-3f);
        Assert.True(h.IsActive);
        Assert.False(h.IsPlaying);
        h.Play();
        host.Frames(19);
        Assert.Equal(29f, box.Value, 1e-3f);
        host.Frames(1);
        Assert.Equal(30f, box.Value);
    }

    [Theory]
    [InlineData(0f, 10f, 20f, 30)]    // 10 units at 20 per second: half a second
    [InlineData(10f, 10f, 5f, 1)]     // nothing to cover: done on the first update
    [InlineData(5f, -5f, 10f, 60)]
    public void A_speed_based_tween_lasts_its_distance_over_its_speed(float from, float to, float speed, int expectedFrames)
    {
        using var host = new EngineHost();
        var box = new Box { Value = from };
        // SpeedBased makes the last argument units per second instead of seconds. From 5 to -5 at
        // 10 per second takes 1 s, or 60 frames, so the distance counts without its sign.
        var h = host.GetSystem<TweenSystem>().Float(box, to, speed).SpeedBased();

        // For the row with no distance this runs zero frames, which shows that such a tween is
        // still active until its first update.
        host.Frames(expectedFrames - 1);
        Assert.True(h.IsActive);
        host.Frames(1);
        Assert.False(h.IsActive);
        Assert.Equal(to, box.Value);
    }

    [Fact]
    public void A_speed_based_vector_tween_reads_its_speed_along_the_straight_line()
    {
        using var host = new EngineHost();
        var box = new Box();
        // The distance is the length of (3, 4, 0), which is 5, so at 10 per second it takes 0.5 s.
        // Measuring the longest axis alone would finish after 24 frames.
        var h = host.GetSystem<TweenSystem>().To(box, static b => b.V3, static (b, v) => b.V3 = v, new Vec3(3f, 4f, 0f), 10f).SpeedBased();

        host.Frames(29);
        Assert.True(h.IsActive);
        host.Frames(1);
        Assert.Equal(new Vec3(3f, 4f, 0f), box.V3);
    }

    [Fact]
    public void A_curve_that_rises_and_falls_pulses_and_returns_to_the_start()
    {
        using var host = new EngineHost();
        var go = host.CreateObject("button");
        // The curve ends at 0, so a pass finishes on the start scale and not on 1.2; the peak
        // falls in the middle of the pass.
        var pulse = new Curve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
        int passes = 0;
        go.Transform.TweenLocalScale(1.2f, 0.5f).Ease(pulse).Delay(0.25f).DelayEveryPass()
            .Loops(Tween.Endless).WhenLoopEnded(() => passes++);

        float peak = 0f;
        // 15 frames of delay and 30 of movement are one whole pass, which is why exactly one loop
        // end is expected.
        for (int i = 0; i < 45; i++)
        {
            host.Step(Frame);
            peak = MathF.Max(peak, go.Transform.LocalScale.X);
        }
        Assert.Equal(1.2f, peak, 1e-3f);
        Assert.Equal(1, passes);
        Assert.Equal(Vec3.One, go.Transform.LocalScale);
        host.Frames(14); // waiting its delay again, at rest
        Assert.Equal(Vec3.One, go.Transform.LocalScale);
    }

    /// <summary>
    /// Compares by distance, so the error over all components together has to stay below the limit.
    /// </summary>
    private static void AssertNear(Vec2 expected, Vec2 actual) => Assert.True(Vec2.Distance(expected, actual) < 1e-4f, $"{actual} is not {expected}");
    private static void AssertNear(Vec3 expected, Vec3 actual) => Assert.True(Vec3.Distance(expected, actual) < 1e-4f, $"{actual} is not {expected}");
    private static void AssertNear(Vec4 expected, Vec4 actual) => Assert.True(Vec4.Distance(expected, actual) < 1e-4f, $"{actual} is not {expected}");
}
