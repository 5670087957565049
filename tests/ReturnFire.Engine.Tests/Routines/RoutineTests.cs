/*
 * Checks the routine scheduler: how long each kind of Wait lasts, how routines nest, what ends
 * them and what they allocate. Make supplies a host with an owner that has already lived through
 * one frame. FramesUntilDone starts a small routine that waits once and then sets a flag, and
 * counts host steps until that happens; the timing tests rest on it. The remaining tests write
 * their own routine bodies and look at logs, handles or allocation counters.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Routines;

namespace ReturnFire.Engine.Tests.Routines;

public class RoutineTests
{
    private const float Frame = 1f / 60f;

    private sealed class Owner : Behaviour
    {
    }

    /// <summary>
    /// The step brings the new owner through its first frame before a test starts measuring. The
    /// caller takes over the host and has to dispose it.
    /// </summary>
    private static (EngineHost host, Owner owner) Make()
    {
        var host = new EngineHost();
        var owner = host.CreateObject("owner").AddComponent<Owner>();
        host.Step(Frame);
        return (host, owner);
    }

    /// <summary>
    /// Runs done at the moment the scheduler resumes the routine, which makes the end of the wait
    /// visible to the caller.
    /// </summary>
    private static IEnumerator<Wait> After(Wait wait, Action done)
    {
        yield return wait;
        done();
    }

    /// <summary>
    /// Returns the number of the step in which the wait ended, counted from 1, or −1 if it had not
    /// ended after limit steps. In that case the routine is still waiting on the owner.
    /// </summary>
    private static int FramesUntilDone(EngineHost host, Owner owner, Wait wait, int limit = 1000)
    {
        bool done = false;
        owner.StartRoutine(After(wait, () => done = true));
        for (int frames = 1; frames <= limit; frames++)
        {
            host.Step(Frame);
            if (done)
                return frames;
        }
        return -1;
    }

    [Theory]
    [InlineData(1f, 30)]     // half a second of scaled time at scale 1
    [InlineData(0.5f, 60)]   // at half speed it takes a second of real time
    [InlineData(0f, -1)]     // stopped time never gets there
    [InlineData(2f, 15)]
    public void Scaled_waits_follow_the_time_scale(float scale, int expectedFrames)
    {
        var (host, owner) = Make();
        using var _ = host;
        host.Time.TimeScale = scale;
        // The count is 0.5 s × 60 / scale, so scale 2 gives 15. The limit of 200 lies well above
        // the longest expected count of 60 and bounds the case where time stands still.
        Assert.Equal(expectedFrames, FramesUntilDone(host, owner, Wait.Seconds(0.5f), 200));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void Real_waits_ignore_the_time_scale(float scale)
    {
        var (host, owner) = Make();
        using var _ = host;
        host.Time.TimeScale = scale;
        // Thirty frames of 1/60 s are half a second of real time, even at scale 0.
        Assert.Equal(30, FramesUntilDone(host, owner, Wait.RealSeconds(0.5f)));
    }

    [Fact]
    public void Next_frame_and_zero_waits_resume_in_the_next_frame_never_the_same()
    {
        var (host, owner) = Make();
        using var _ = host;
        Assert.Equal(1, FramesUntilDone(host, owner, Wait.NextFrame));
        Assert.Equal(1, FramesUntilDone(host, owner, Wait.Seconds(0f)));
    }

    [Fact]
    public void Fixed_step_waits_resume_after_the_next_fixed_step_only()
    {
        var (host, owner) = Make();
        using var _ = host;
        host.Time.TimeScale = 0f;
        // At scale 0 no time builds up for a fixed step, so the wait runs into its limit of 10.
        Assert.Equal(-1, FramesUntilDone(host, owner, Wait.FixedStep, 10));
        host.Time.TimeScale = 1f;
        host.Time.FixedDeltaTime = 0.02f;
        int frames = FramesUntilDone(host, owner, Wait.FixedStep);
        // A frame of about 0.0167 s is shorter than the 0.02 s step, so the first frame may fall
        // short, while two frames together, 0.033 s, contain at least one step.
        Assert.InRange(frames, 1, 2);
    }

    [Fact]
    public void Nested_routines_run_to_their_end_before_the_outer_one_goes_on()
    {
        var (host, owner) = Make();
        using var _ = host;
        var log = new List<string>();
        IEnumerator<Wait> Inner()
        {
            log.Add("inner start");
            yield return Wait.NextFrame;
            log.Add("inner end");
        }
        IEnumerator<Wait> Outer()
        {
            log.Add("outer start");
            yield return Wait.Routine(Inner());
            log.Add("outer end");
        }
        owner.StartRoutine(Outer());
        // StartRoutine runs the body at once up to its first wait, and a nested routine starts
        // within the same call, so both lines are there before any step.
        Assert.Equal(new[] { "outer start", "inner start" }, log);
        host.Step(Frame);
        // The outer routine goes on in the same frame in which the inner one ends; nesting costs
        // no extra frame.
        Assert.Equal(new[] { "outer start", "inner start", "inner end", "outer end" }, log);
    }

    [Fact]
    public void Stopping_one_all_or_switching_the_owner_off_ends_routines()
    {
        var (host, owner) = Make();
        using var _ = host;
        static IEnumerator<Wait> Forever()
        {
            while (true)
                yield return Wait.NextFrame;
        }
        var a = owner.StartRoutine(Forever());
        var b = owner.StartRoutine(Forever());
        owner.StopRoutine(a);
        // The handle reports the stop at once, without a step, and the owner's other routine is
        // not touched.
        Assert.False(a.IsRunning);
        Assert.True(b.IsRunning);
        owner.StopAllRoutines();
        Assert.False(b.IsRunning);

        var c = owner.StartRoutine(Forever());
        owner.Enabled = false;
        host.Step(Frame);
        Assert.True(c.IsRunning);   // disabling the behaviour alone keeps its routines
        owner.GameObject.SetActive(false);
        // Unlike disabling the behaviour, switching off the whole object ends its routines
        // immediately.
        Assert.False(c.IsRunning);

        owner.GameObject.SetActive(true);
        var d = owner.StartRoutine(Forever());
        host.Destroy(owner.GameObject);
        // Destruction is followed by a step before the handle is checked, so the test does not
        // depend on it taking effect at once.
        host.Step(Frame);
        Assert.False(d.IsRunning);

        // A stale handle stays harmless even after its routine object is reused.
        owner.StopRoutine(a);
        Assert.False(a.IsRunning);
    }

    [Fact]
    public void A_routine_may_stop_every_routine_of_its_owner_from_inside()
    {
        var (host, owner) = Make();
        using var _ = host;
        int after = 0;
        IEnumerator<Wait> Restarter()
        {
            yield return Wait.NextFrame;
            // The call ends this routine too, but cannot interrupt code that is already running:
            // the body goes on to its next yield, so after becomes 1, and is never resumed to make
            // it 2.
            owner.StopAllRoutines();
            after++;
            yield return Wait.NextFrame;
            after++;
        }
        var h = owner.StartRoutine(Restarter());
        host.RunFrames(3);
        Assert.Equal(1, after);
        Assert.False(h.IsRunning);
    }

    [Fact]
    public void Steady_routines_allocate_nothing_per_frame()
    {
        var (host, owner) = Make();
        using var _ = host;
        // Goes through four kinds of wait in turn, so the measured frames cover all of these
        // paths. Being static, it captures nothing.
        static IEnumerator<Wait> Ticker()
        {
            while (true)
            {
                yield return Wait.NextFrame;
                yield return Wait.Seconds(0.05f);
                yield return Wait.RealSeconds(0.05f);
                yield return Wait.FixedStep;
            }
        }
        for (int i = 0; i < 50; i++)
            owner.StartRoutine(Ticker());
        // These frames warm things up: whatever is allocated on first use is done before the count
        // is taken.
        host.RunFrames(120);
        // The counter covers the current thread only, so it sees the scheduler's work because the
        // host is stepped on this same thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>Waits a frame and ends; made ahead, so that starting it allocates nothing of its own.</summary>
    private sealed class OneFrame : ReusableRoutine
    {
        private bool waited;

        public override bool MoveNext()
        {
            if (waited)
                return false;
            // The first MoveNext reports a wait and the second reports the end; Reset clears the
            // flag so that the object can run again.
            waited = true;
            return true;
        }

        public override void Reset() => waited = false;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Routines_reserved_ahead_start_at_once_without_the_scheduler_allocating(bool reserved)
    {
        const int Count = 20;
        var (host, owner) = Make();
        using var _ = host;
        // The bodies are made before the counter is read, so that only the scheduler's own
        // allocations fall into the measured stretch.
        var bodies = Enumerable.Range(0, Count).Select(_ => new OneFrame()).ToArray();
        if (reserved)
            host.Routines.Reserve(Count);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Count; i++)
            owner.StartRoutine(bodies[i]);
        // Read before the assertions, which may allocate themselves.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(Count, host.Routines.RunningCount);
        if (reserved)
            Assert.Equal(0, allocated);
        else
            Assert.True(allocated > 0, "without a reserve the scheduler makes its records as routines start");
        // Starting has taken each body to its single wait; in a later step MoveNext returns false
        // and the running count drops back to zero.
        host.Step(Frame);
        host.Step(Frame);
        Assert.Equal(0, host.Routines.RunningCount);
    }
}
