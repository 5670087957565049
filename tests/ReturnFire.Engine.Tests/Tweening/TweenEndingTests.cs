/*
 * Pins down how tweens end and what survives it: values, callbacks, handles, pooled instances and
 * the frame loop itself. Tests get the TweenSystem from a fresh host, tween fields of a Box and
 * step whole frames, 30 to half a second, so that values can be worked out by hand. Callback order
 * is read from a log of words. Further tests cover destroyed targets, exceptions under both
 * policies, allocation, and the refusal of bad arguments or late options.
 */
using ReturnFire.Engine.Tweening;

namespace ReturnFire.Engine.Tests.Tweening;

public class TweenEndingTests
{
    private const float Frame = TweenTest.Frame;

    /// <summary>
    /// The ways to end a tween that the first test compares: running out, or being killed or
    /// completed, through the handle or through the target.
    /// </summary>
    public enum Ending
    {
        Natural,
        Kill,
        Complete,
        KillTarget,
        CompleteTarget,
    }

    /// <summary>
    /// The value rises by 1 per frame, so a kill at frame 10 leaves 10 and a completion jumps to
    /// 30. Completing by hand reports no ended loop, unlike running out, and the kill callback
    /// comes last in every case.
    /// </summary>
    [Theory]
    [InlineData(Ending.Natural, 30f, "update loop complete kill")]
    [InlineData(Ending.Kill, 10f, "kill")]
    [InlineData(Ending.KillTarget, 10f, "kill")]
    [InlineData(Ending.Complete, 30f, "update complete kill")]
    [InlineData(Ending.CompleteTarget, 30f, "update complete kill")]
    public void Kill_stops_where_it_is_and_completion_jumps_to_the_end_each_with_its_callbacks(Ending ending, float finalValue, string tail)
    {
        using var host = new EngineHost();
        var tweens = host.GetSystem<TweenSystem>();
        var box = new Box();
        var log = new List<string>();
        var h = tweens.Float(box, 30f, 0.5f).Ease(Ease.Linear)
            .WhenStarted(() => log.Add("start")).WhenUpdated(() => log.Add("update"))
            .WhenLoopEnded(() => log.Add("loop")).WhenCompleted(() => log.Add("complete")).WhenKilled(() => log.Add("kill"));

        host.Frames(10);
        Assert.Equal(10f, box.Value, 1e-3f);
        // Drops the start and the first ten updates, leaving only what the ending itself reports.
        log.Clear();
        switch (ending)
        {
            case Ending.Natural:
                host.Frames(20);
                // Twenty frames log 19 plain updates, then the update, loop, complete and kill of
                // the last frame.
                log.RemoveRange(0, 19); // the updates before the last frame
                break;
            case Ending.Kill:
                h.Kill();
                break;
            case Ending.Complete:
                h.Complete();
                break;
            case Ending.KillTarget:
                // Killing or completing by target returns how many tweens it reached.
                Assert.Equal(1, tweens.Kill(box));
                break;
            case Ending.CompleteTarget:
                Assert.Equal(1, tweens.Complete(box));
                break;
        }

        Assert.Equal(tail, string.Join(' ', log));
        Assert.False(h.IsActive);
        // Another half second shows that an ended tween neither calls back nor writes again.
        host.Frames(30);
        Assert.Equal(tail, string.Join(' ', log));
        Assert.Equal(finalValue, box.Value, 1e-3f);
    }

    /// <summary>
    /// The end of a looped tween is that of its last pass: three incremental steps of 1 give 3, and
    /// a yoyo of two passes is back at 0. An endless tween has no such end, so it stays at the 0.5
    /// reached after 15 of 30 frames and reports only the kill.
    /// </summary>
    [Fact]
    public void Completing_lands_on_the_end_of_all_passes_and_an_endless_tween_is_only_killed()
    {
        using var host = new EngineHost();
        var tweens = host.GetSystem<TweenSystem>();
        var threeSteps = new Box();
        var yoyo = new Box();
        var endless = new Box();
        var log = new List<string>();
        var a = tweens.Float(threeSteps, 1f, 0.5f).Loops(3, LoopKind.Incremental);
        var b = tweens.Float(yoyo, 1f, 0.5f).Loops(2, LoopKind.Yoyo);
        var c = tweens.Float(endless, 1f, 0.5f).Ease(Ease.Linear).Loops(Tween.Endless)
            .WhenCompleted(() => log.Add("complete")).WhenKilled(() => log.Add("kill"));

        host.Frames(15);
        a.Complete();
        b.Complete();
        c.Complete();

        Assert.Equal(3f, threeSteps.Value);
        Assert.Equal(0f, yoyo.Value);
        Assert.Equal(0.5f, endless.Value, 1e-3f);
        Assert.Equal(new[] { "kill" }, log);
        Assert.False(c.IsActive);
    }

    /// <summary>
    /// A relative tween adds its amount to the start value, and the start is read at completion
    /// here: 5 + 2 gives 7, where a start read at creation would give 3.
    /// </summary>
    [Fact]
    public void Completing_a_tween_still_in_its_delay_reads_its_start_then_and_skips_on_start()
    {
        using var host = new EngineHost();
        var box = new Box { Value = 1f };
        bool started = false;
        var h = host.GetSystem<TweenSystem>().Float(box, 2f, 0.5f).Relative().Delay(1f).WhenStarted(() => started = true);

        // Ten frames are 0.17 s of the 1 s delay, so the tween has not begun when its box changes.
        host.Frames(10);
        box.Value = 5f;
        h.Complete();

        Assert.Equal(7f, box.Value);
        Assert.False(started);
    }

    [Fact]
    public void A_callback_that_kills_its_own_tween_ends_it_there()
    {
        using var host = new EngineHost();
        var box = new Box();
        var log = new List<string>();
        // The update callback captures this variable, so it must be assigned before the lambda is
        // made. It holds the real handle by the first frame.
        TweenHandle h = default;
        h = host.GetSystem<TweenSystem>().Float(box, 30f, 0.5f).Ease(Ease.Linear)
            .WhenUpdated(() =>
            {
                log.Add("update");
                if (box.Value >= 5f)
                    h.Kill();
            })
            .WhenCompleted(() => log.Add("complete")).WhenKilled(() => log.Add("kill"));

        host.Frames(60);
        Assert.Equal(5f, box.Value, 1e-3f);
        // The value rises by 1 per frame and reaches 5 on the fifth, so the update that kills is
        // also the last one.
        Assert.Equal(5, log.Count(l => l == "update"));
        Assert.Equal("kill", log[^1]);
        Assert.DoesNotContain("complete", log);
    }

    /// <summary>
    /// Four entries are keyed to box a: two tweens of its own fields, a delayed call, and a tween
    /// that writes into b but was given a as its target.
    /// </summary>
    [Fact]
    public void Kill_and_complete_by_target_reach_that_targets_tweens_and_calls_only()
    {
        using var host = new EngineHost();
        var tweens = host.GetSystem<TweenSystem>();
        var a = new Box();
        var b = new Box();
        bool calledForA = false, calledLoose = false;
        tweens.Float(a, 10f, 1f);
        tweens.To(a, static x => x.V3, static (x, v) => x.V3 = v, Vec3.One, 1f);
        tweens.DelayedCall(1f, () => calledForA = true).Target(a);
        tweens.DelayedCall(1f, () => calledLoose = true);
        var onB = tweens.Float(b, 10f, 1f);
        // The target is only the key for finding the tween. Changing it leaves the setter writing
        // into b.
        var retargeted = tweens.Float(b, 10f, 1f).Target(a);

        host.Frames(10);
        Assert.True(tweens.IsTweening(a));
        Assert.Equal(4, tweens.Complete(a));
        Assert.False(tweens.IsTweening(a));
        Assert.Equal(10f, a.Value);
        Assert.Equal(Vec3.One, a.V3);
        Assert.True(calledForA);
        Assert.False(calledLoose);
        Assert.Equal(10f, b.Value); // the retargeted tween completed, writing into b
        Assert.False(retargeted.IsActive);
        Assert.True(onB.IsActive);

        // Only the tween still keyed to b is left for it, and a second kill finds nothing.
        Assert.Equal(1, tweens.Kill(b));
        Assert.Equal(0, tweens.Kill(b));
        // Seventy frames in all have passed by now, beyond the 1 s of the call that has no target.
        host.Frames(60);
        Assert.True(calledLoose);
        Assert.Equal(0, tweens.ActiveCount);
    }

    /// <summary>
    /// Handles outlive their tweens while instances are reused, so a handle must recognise that its
    /// instance now serves another tween.
    /// </summary>
    [Fact]
    public void A_stale_handle_does_nothing_even_after_its_pooled_tween_was_reused()
    {
        using var host = new EngineHost();
        var tweens = host.GetSystem<TweenSystem>();
        var first = new Box();
        var second = new Box();
        int killed = 0;
        var old = tweens.Float(first, 1f, 0.1f).WhenKilled(() => killed++);
        host.Frames(7); // done after 6 frames; the next frame hands it back to the pool
        Assert.False(old.IsActive);

        // The same closed tween type: the pool hands out the very object the old handle named.
        var fresh = tweens.Float(second, 30f, 0.5f).Ease(Ease.Linear);
        // Any of these calls reaching the reused tween would show: it would be inactive, paused,
        // off its value of 15 or, through the added 100, in the kill count.
        old.Kill();
        old.Complete();
        old.Pause();
        old.Delay(5f).Loops(3).WhenKilled(() => killed += 100);
        host.Frames(15);

        Assert.True(fresh.IsActive);
        Assert.True(fresh.IsPlaying);
        Assert.Equal(15f, second.Value, 1e-3f);
        Assert.Equal(1, killed);
        // A default handle names no tween and must be as harmless as a stale one.
        Assert.False(default(TweenHandle).IsActive);
        default(TweenHandle).Kill();
    }

    /// <summary>
    /// The object is tied to its tweens in three ways: through a component, through its transform
    /// and through an explicit target. Destroying it has to end all three without a kill or
    /// complete callback.
    /// </summary>
    [Fact]
    public void A_tween_whose_target_was_destroyed_ends_silently_and_writes_no_more()
    {
        using var host = new EngineHost();
        var tweens = host.GetSystem<TweenSystem>();
        var go = host.CreateObject("victim");
        var probe = go.AddComponent<Probe>();
        var keyed = new Box();
        var log = new List<string>();
        var onComponent = tweens.To(probe, static p => p.value, static (p, v) =>
        {
            p.value = v;
            p.writes++;
        }, 10f, 1f).WhenKilled(() => log.Add("kill")).WhenCompleted(() => log.Add("complete"));
        var onTransform = go.Transform.TweenLocalPosition(Vec3.One, 1f).WhenKilled(() => log.Add("kill"));
        var keyedToObject = tweens.Float(keyed, 10f, 1f).Target(go).WhenKilled(() => log.Add("kill"));

        host.Frames(10);
        host.Destroy(go);
        host.Step(Frame); // removed at the end of this frame: still written during it
        // Read after the step that removes the object, so the writes of that last frame are not
        // held against the tweens.
        int writes = probe.writes;
        float keyedValue = keyed.Value;
        host.Frames(5);

        Assert.Equal(writes, probe.writes);
        Assert.Equal(keyedValue, keyed.Value);
        Assert.False(onComponent.IsActive);
        Assert.False(onTransform.IsActive);
        Assert.False(keyedToObject.IsActive);
        Assert.Empty(log);
        Assert.Equal(0, tweens.ActiveCount);
    }

    /// <summary>
    /// Counts its writes as well as keeping the value, so even a write that changes nothing would
    /// be noticed.
    /// </summary>
    private sealed class Probe : Component
    {
        public float value;
        public int writes;
    }

    [Fact]
    public void A_throwing_callback_is_reported_and_its_tween_carries_on()
    {
        var lines = new List<string>();
        using var host = new EngineHost(new EngineOptions { Exceptions = ExceptionPolicy.LogAndContinue, Log = lines.Add });
        var tweens = host.GetSystem<TweenSystem>();
        var box = new Box();
        var other = new Box();
        bool completed = false;
        tweens.Float(box, 1f, 0.5f).WhenUpdated(static () => throw new InvalidOperationException("from on-update"))
            .WhenCompleted(() => completed = true);
        tweens.Float(other, 1f, 0.5f);

        host.Frames(30);
        // One throw for each of the 30 frames: the callback keeps being called after it has
        // failed.
        Assert.Equal(30, host.ExceptionCount);
        Assert.True(completed);
        Assert.Equal(1f, box.Value);
        Assert.Equal(1f, other.Value);
        // The report has to carry the message of the exception and the type of the tween's target,
        // so that the culprit can be found.
        Assert.Contains("from on-update", lines[0]);
        Assert.Contains("Box", lines[0]);
    }

    /// <summary>
    /// A fault in the setter is treated more strictly than one in a callback: the tween ends at the
    /// first throw, so 30 frames report one exception and not 30.
    /// </summary>
    [Fact]
    public void A_throwing_setter_ends_its_own_tween_only()
    {
        using var host = new EngineHost(new EngineOptions { Exceptions = ExceptionPolicy.LogAndContinue, Log = static _ => { } });
        var tweens = host.GetSystem<TweenSystem>();
        var before = new Box();
        var after = new Box();
        tweens.Float(before, 1f, 0.5f);
        // Placed between two sound tweens to show that those updated before and after it both
        // reach their end.
        var broken = tweens.To(new Box(), static b => b.Value, static (_, _) => throw new InvalidOperationException("setter"), 1f, 0.5f);
        tweens.Float(after, 1f, 0.5f);

        host.Frames(30);
        Assert.Equal(1, host.ExceptionCount);
        Assert.False(broken.IsActive);
        Assert.Equal(1f, before.Value);
        Assert.Equal(1f, after.Value);
    }

    /// <summary>
    /// A host with default options lets the exception out of Step. The update is cut short in the
    /// middle, yet later frames must still bring the same tween to its end.
    /// </summary>
    [Fact]
    public void Under_the_throwing_policy_a_callback_fault_leaves_the_frame()
    {
        using var host = new EngineHost();
        var box = new Box();
        host.GetSystem<TweenSystem>().Float(box, 1f, 0.5f).WhenStarted(static () => throw new InvalidOperationException("start"));

        var e = Assert.Throws<InvalidOperationException>(() => host.Step(Frame));
        Assert.Equal("start", e.Message);
        host.Frames(30); // the system is still in order afterwards
        Assert.Equal(1f, box.Value);
    }

    /// <summary>
    /// The follow-up tween starts on the frame in which the first one completes. The box still
    /// reads 10 after that frame, and 15 frames later the new tween is halfway down to 0.
    /// </summary>
    [Fact]
    public void Callbacks_may_start_new_tweens_which_wait_for_the_next_frame()
    {
        using var host = new EngineHost();
        var tweens = host.GetSystem<TweenSystem>();
        var box = new Box();
        TweenHandle second = default;
        tweens.Float(box, 10f, 0.5f).WhenCompleted(() => second = tweens.Float(box, 0f, 0.5f).Ease(Ease.Linear));

        host.Frames(30);
        Assert.Equal(10f, box.Value);
        Assert.True(second.IsActive);
        host.Frames(15);
        Assert.Equal(5f, box.Value, 1e-3f);
    }

    [Fact]
    public void Making_running_and_killing_tweens_allocates_nothing_once_the_pools_are_warm()
    {
        using var host = new EngineHost();
        var tweens = host.GetSystem<TweenSystem>();
        var boxes = new Box[50];
        for (int i = 0; i < boxes.Length; i++)
            boxes[i] = new Box();
        var handles = new TweenHandle[boxes.Length];
        var go = host.CreateObject("shaken");

        // One round replaces every tween and steps a frame. The handles are still default in the
        // first round, where Kill does nothing.
        void Churn()
        {
            for (int i = 0; i < boxes.Length; i++)
            {
                handles[i].Kill();
                handles[i] = tweens.Float(boxes[i], 1f, 0.3f).Ease(Ease.OutElastic).Delay(0.01f).Loops(2, LoopKind.Yoyo);
            }
            // Stops the shake and the turn of the previous round, so that they don't pile up on
            // the transform.
            Tween.Kill(go.Transform);
            go.Transform.TweenShakeRotation(20f, 0.2f);
            go.Transform.TweenLocalRotation(new Vec3(0f, 90f, 0f), 0.2f);
            host.Step(Frame);
        }

        // Warming up fills the pools and runs each path once before measuring, because first use
        // may allocate.
        for (int i = 0; i < 20; i++)
            Churn();
        // The counter covers this thread alone, so work on other threads can't disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
            Churn();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_tween_killed_and_made_again_many_times_between_frames_needs_one_instance()
    {
        using var host = new EngineHost();
        var tweens = host.GetSystem<TweenSystem>();
        var box = new Box();
        var handle = tweens.Float(box, 1f, 0.5f);
        host.Step(Frame);
        // One refill across a frame first, so the kind's pool has held an instance before.
        handle.Kill();
        handle = tweens.Float(box, 1f, 0.5f);
        host.Step(Frame);

        // Five refills of one bar in one physics step, as when a blast kills a whole group.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // No frame passes between these kills, so each killed instance has to be reusable at once
        // and not only after the next step.
        for (int i = 0; i < 5; i++)
        {
            handle.Kill();
            handle = tweens.Float(box, 2f + i, 0.5f);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The killed tweens must not be counted while they wait to be cleared away.
        Assert.Equal(1, tweens.ActiveCount);
        host.RunSeconds(1f);
        // The last refill has i = 4 and therefore aims at 6. Any other value would mean that an
        // earlier tween was still writing.
        Assert.Equal(6f, box.Value, 3);
    }

    /// <summary>
    /// Pairs a word the message must contain with the call that must fail. Every call gets a new
    /// target, so the cases share no state. A duration of 0 becomes a speed of 0 under SpeedBased,
    /// and a delayed call or a punch has no value that Relative or From could change.
    /// </summary>
    public static TheoryData<string, Action<TweenSystem>> BadInput() => new()
    {
        { "duration", static t => t.Float(new Box(), 1f, -0.1f) },
        { "duration", static t => t.Float(new Box(), 1f, float.NaN) },
        { "duration", static t => t.Float(new Box(), 1f, float.PositiveInfinity) },
        { "seconds", static t => t.Float(new Box(), 1f, 1f).Delay(-1f) },
        { "count", static t => t.Float(new Box(), 1f, 1f).Loops(0) },
        { "count", static t => t.Float(new Box(), 1f, 1f).Loops(-2) },
        { "period", static t => t.Float(new Box(), 1f, 1f).Ease(Ease.OutElastic, 1f, 0f) },
        { "seconds", static t => t.DelayedCall(-1f, static () => { }) },
        { "speed", static t => t.Float(new Box(), 1f, 0f).SpeedBased() },
        { "Vec3", static t => t.Float(new Box(), 1f, 1f).From(Vec3.One) },
        { "no value", static t => t.DelayedCall(1f, static () => { }).Relative() },
        { "no value", static t => t.Host.CreateObject("p").Transform.TweenPunchScale(Vec3.One, 1f).From(Vec3.One) },
        { "elasticity", static t => t.Host.CreateObject("p").Transform.TweenPunchScale(Vec3.One, 1f, 10, 1.5f) },
        { "randomness", static t => t.Host.CreateObject("s").Transform.TweenShakePosition(1f, 1f, 10, 200f) },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_arguments_are_refused_with_a_message_that_names_them(string named, Action<TweenSystem> call)
    {
        using var host = new EngineHost();
        var e = Assert.ThrowsAny<Exception>(() => call(host.GetSystem<TweenSystem>()));
        // Wrong arguments and options that don't fit the kind of tween may raise different
        // exceptions, and types derived from ArgumentException count as well.
        Assert.True(e is ArgumentException or InvalidOperationException, e.GetType().Name);
        Assert.Contains(named, e.Message);
    }

    /// <summary>
    /// Relative and From decide where the tween starts and ends, so they are open only until it
    /// plays; one step is enough to close them.
    /// </summary>
    [Fact]
    public void Value_options_are_refused_once_the_tween_plays()
    {
        using var host = new EngineHost();
        var h = host.GetSystem<TweenSystem>().Float(new Box(), 1f, 1f);
        host.Step(Frame);
        Assert.Throws<InvalidOperationException>(() => h.Relative());
        Assert.Throws<InvalidOperationException>(() => h.From(0f));
        h.Delay(0.1f).Ease(Ease.InQuad).Loops(2); // timing options stay open
        Assert.True(h.IsActive);
    }
}
