/*
 * Tests slow motion and freeze frames by watching the host's TimeScale and FixedDeltaTime frame by
 * frame. Holds and freezes run in real time, because scaled time would nearly or fully stop during
 * them, whereas the ease-out of SlowMotionInOut advances on fixed steps. The slowmo flag is set
 * through ease-in and hold and cleared when that ease-out begins; while it is set, a freeze is
 * refused. Tests get a host and manager from Make and count real time in frames of 1/60 s.
 */
using ReturnFire.Engine;
using ReturnFire.Game.Core;

namespace ReturnFire.Game.Tests.Core;

public class MyTimeManagerTests
{
    private const float Frame = 1f / 60f;

    private static (EngineHost, MyTimeManager) Make()
    {
        var host = new EngineHost();
        // Set before the manager is added, so that 0.02 s is the normal step the tests expect it
        // to scale and later restore.
        host.Time.FixedDeltaTime = 0.02f;
        var manager = host.CreateObject("time").AddComponent<MyTimeManager>();
        host.Step(Frame);
        return (host, manager);
    }

    [Fact]
    public void Freeze_frame_stops_the_world_for_real_time_then_restores_scale_and_step()
    {
        var (host, m) = Make();
        using var _ = host;
        m.FreezeFrame(0f, 0.1f);
        Assert.Equal(0f, host.Time.TimeScale);
        host.RunFrames(5);
        // After 5 frames, about 0.083 s, the 0.1 s freeze must still hold although scaled time has
        // not moved at all.
        Assert.Equal(0f, host.Time.TimeScale);
        host.RunFrames(1);   // 6 frames of 1/60 s = 0.1 s of real time
        Assert.Equal(1f, host.Time.TimeScale);
        Assert.Equal(0.02f, host.Time.FixedDeltaTime);
    }

    [Fact]
    public void In_out_reaches_its_target_at_once_holds_then_eases_back_to_exactly_one()
    {
        var (host, m) = Make();
        using var _ = host;
        // In order: the target scale, the hold, the ease-in and the ease-out, the last three in
        // seconds.
        m.SlowMotionInOut(0.15f, 1.5f, 0.01f, 0.25f);
        Assert.Equal(0.15f, host.Time.TimeScale, 5);   // the first step's factor already exceeds 1
        // The fixed step shrinks with the scale, here to 0.15 × 0.02 = 0.003 s, so physics keeps
        // the same number of steps per real second.
        Assert.Equal(0.15f * 0.02f, host.Time.FixedDeltaTime, 6);
        Assert.True(m.slowmo);

        // 89 frames are about 1.483 s, just short of the hold's end.
        host.RunFrames(89);   // still inside the 1.5 s hold of real time
        Assert.Equal(0.15f, host.Time.TimeScale, 5);
        Assert.True(m.slowmo);

        var seen = new List<float>();
        // The limit of 200 frames keeps a scale that never returns to 1 from hanging the test.
        for (int i = 0; i < 200 && host.Time.TimeScale < 1f; i++)
        {
            host.Step(Frame);
            seen.Add(host.Time.TimeScale);
        }
        Assert.False(m.slowmo);
        // Compared without a tolerance: the ease-out must end on 1 itself, not near it.
        Assert.Equal(1f, host.Time.TimeScale);
        Assert.True(seen.Count > 5, "the ease-out takes several steps");
        for (int i = 1; i < seen.Count; i++)
            Assert.True(seen[i] >= seen[i - 1], "the ease-out only rises");
    }

    [Fact]
    public void Ease_out_of_in_out_steps_on_fixed_steps_not_frames()
    {
        var (host, m) = Make();
        using var _ = host;
        m.SlowMotionInOut(0.15f, 0.1f, 0.01f, 0.25f);
        // 7 frames are about 0.117 s, past the 0.1 s hold.
        host.RunFrames(7);   // past the hold: the ease-out has begun
        Assert.False(m.slowmo);
        float before = host.Time.TimeScale;
        // At scale ~0.15 with the step shortened to scale × 0.02 s, a frame holds less than one
        // fixed step, so some frames pass without an ease step.
        int unchangedFrames = 0;
        for (int i = 0; i < 10; i++)
        {
            float s0 = host.Time.TimeScale;
            // The count before and after the frame tells whether a fixed step ran in it. At scale
            // 0.15 a frame brings 0.0025 s of scaled time against a step of 0.003 s, so some
            // frames have none.
            long f0 = host.Time.FixedStepCount;
            host.Step(Frame);
            if (host.Time.FixedStepCount == f0)
            {
                unchangedFrames++;
                Assert.Equal(s0, host.Time.TimeScale);
            }
        }
        Assert.True(unchangedFrames > 0);
        // Guards against passing merely because the ease-out never moved.
        Assert.True(host.Time.TimeScale > before);
    }

    [Fact]
    public void Freeze_is_refused_during_slow_motion_and_accepted_in_its_ease_out()
    {
        var (host, m) = Make();
        using var _ = host;
        m.SlowMotionInOut(0.15f, 0.5f, 0.01f, 0.5f);
        host.RunFrames(3);
        m.FreezeFrame(0f, 0.1f);
        Assert.Equal(0.15f, host.Time.TimeScale, 5);   // refused: slowmo is set

        // 33 frames so far, 0.55 s, lie past the 0.5 s hold but well inside the ease-out.
        host.RunFrames(30);   // into the ease-out, slowmo cleared
        Assert.False(m.slowmo);
        m.FreezeFrame(0f, 0.1f);
        Assert.Equal(0f, host.Time.TimeScale);
        host.RunFrames(6);
        Assert.Equal(1f, host.Time.TimeScale);   // the ease-out was cancelled: straight back to 1
        // Runs on to show that the cancelled ease-out does not come back and pull the scale down
        // again.
        host.RunFrames(30);
        Assert.Equal(1f, host.Time.TimeScale);
    }

    [Fact]
    public void Zero_ease_out_sets_scale_one_right_after_the_hold()
    {
        var (host, m) = Make();
        using var _ = host;
        // An ease-out of 0 s has no length to divide by, so the scale has to jump straight to 1.
        m.SlowMotionInOut(0.5f, 0.1f, 0.01f, 0f);
        host.RunFrames(6);   // the ease-in ends in the first frame, then 0.1 s of hold
        Assert.Equal(0.5f, host.Time.TimeScale);
        host.RunFrames(1);
        Assert.Equal(1f, host.Time.TimeScale);
    }

    [Fact]
    public void Slow_motion_in_stays_and_blocks_freezes_until_out()
    {
        var (host, m) = Make();
        using var _ = host;
        m.SlowMotionIn(0.25f, 0.1f);
        // 10 frames, about 0.167 s, outlast the 0.1 s ease-in. Without a hold time the scale then
        // stays until SlowMotionOut is called.
        host.RunFrames(10);
        Assert.Equal(0.25f, host.Time.TimeScale, 5);
        // The refused freeze leaves the scale at 0.25, because slowmo remains set for as long as
        // this slow motion lasts.
        m.FreezeFrame(0f, 1f);
        Assert.Equal(0.25f, host.Time.TimeScale, 5);
        m.SlowMotionOut(0.1f);
        host.RunFrames(10);
        Assert.Equal(1f, host.Time.TimeScale);
        Assert.False(m.slowmo);
    }

    [Fact]
    public void Toggler_sets_a_fixed_slow_motion()
    {
        using var host = new EngineHost();
        // Works without a MyTimeManager in the host and takes effect inside the call, with no
        // frame stepped.
        var t = host.CreateObject("t").AddComponent<SlowmoToggler>();
        t.Slowmo(true);
        Assert.Equal(0.25f, host.Time.TimeScale);
        t.Slowmo(false);
        Assert.Equal(1f, host.Time.TimeScale);
    }

    [Fact]
    public void Slow_motions_and_freezes_one_after_another_allocate_nothing_once_warm()
    {
        var (host, m) = Make();
        using var _ = host;
        // Each wait is longer than the effect before it, for example 4 frames, about 0.067 s, for
        // a freeze of 0.05 s. Otherwise the next call would meet a running effect and might be
        // refused, leaving its path unmeasured.
        void Cycle()
        {
            m.SlowMotionInOut(0.15f, 0.1f, 0.05f, 0.1f);
            host.RunFrames(30);
            m.FreezeFrame(0f, 0.05f);
            host.RunFrames(4);
            m.SlowMotionIn(0.3f, 0.05f);
            host.RunFrames(5);
            m.SlowMotionOut(0.05f);
            host.RunFrames(5);
        }
        // The first round may allocate, for instance through JIT compilation or buffers that grow
        // once, so it is kept out of the measurement.
        Cycle();
        // Counts the allocations of this thread alone, so tests running in parallel on other
        // threads do not disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Cycle();
        Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Back at normal speed with the flag cleared, so each round began from the same state.
        Assert.Equal(1f, host.Time.TimeScale);
        Assert.False(m.slowmo);
    }
}
