/*
 * Checks that an animation clip's events fire at the right times, in the right order and the right
 * number of times. Each test builds a fixture, adds one or more EventLog components to its root,
 * attaches an Animator whose controller holds the clip, and then runs the host. EventLog notes a
 * call as the function name, plus a colon and the argument where there is one, so tests compare
 * plain strings such as "Step:0".
 */
using ReturnFire.Engine.Animation;

namespace ReturnFire.Engine.Tests.Animation;

public class ClipEventTests
{
    /// <summary>
    /// Wraps the clip in a controller with that one state, which plays without being asked as soon
    /// as the host runs.
    /// </summary>
    private static Animator Play(AnimationFixture f, AnimationClip clip)
    {
        var c = new AnimatorController("Events");
        c.AddState(clip);
        return f.Root.AddComponent(new Animator { Controller = c });
    }

    /// <summary>A one-second looping clip with events at its very start, in the middle and at its very end.</summary>
    private static AnimationClip Looping()
    {
        var clip = AnimationFixture.Ramp("Loop", 1f, 0f, 1f, loop: true);
        clip.AddEvent(0f, "Step", 0);
        clip.AddEvent(0.5f, "Tick");
        clip.AddEvent(1f, "Step", 1);
        return clip;
    }

    /// <summary>
    /// The first two rows land frames on the event times or near them, the other two jump over
    /// events; all must give counts that depend on elapsed time alone.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 180)]
    [InlineData(0.25f, 12)]
    [InlineData(0.7f, 4)]   // every frame skips over at least one event
    [InlineData(1.5f, 2)]   // one frame spans one and a half passes
    public void Each_pass_fires_each_event_once_whatever_the_frame_length(float frame, int frames)
    {
        using var f = new AnimationFixture();
        // The frame limit is raised above the longest row, so that a frame of 1.5 s counts in
        // full.
        f.Host.Time.MaximumDeltaTime = 5f;
        var log = f.Root.AddComponent<EventLog>();
        Play(f, Looping());

        f.Host.RunFrames(frames, frame);

        double elapsed = frame * (double)frames; // 3 s for every row but the last, 2.8 s there
        // An event lying exactly on the last instant counts as fired. At 3 s that gives 4 starts
        // (0, 1, 2, 3), 3 middles and 3 ends; at 2.8 s it gives 3, 3 and 2.
        int passesStarted = (int)Math.Floor(elapsed) + 1;
        int middles = (int)Math.Floor(elapsed - 0.5) + 1;
        int ends = (int)Math.Floor(elapsed);
        Assert.Equal(passesStarted, log.Count("Step:0"));
        Assert.Equal(middles, log.Count("Tick"));
        Assert.Equal(ends, log.Count("Step:1"));
    }

    [Fact]
    public void Events_fire_in_time_order_within_a_long_frame()
    {
        using var f = new AnimationFixture();
        f.Host.Time.MaximumDeltaTime = 5f;
        var log = f.Root.AddComponent<EventLog>();
        Play(f, Looping());

        f.Host.Step(1.75f);

        // At 1 s two events coincide: the end of the first pass must come before the start of the
        // second.
        Assert.Equal(new[] { "Step:0", "Tick", "Step:1", "Step:0", "Tick" }, log.calls);
    }

    [Fact]
    public void A_clip_that_plays_once_fires_its_events_once_and_its_end_event_on_reaching_the_end()
    {
        using var f = new AnimationFixture();
        var log = f.Root.AddComponent<EventLog>();
        var clip = AnimationFixture.Ramp("Once", 0.5f, 0f, 1f);
        clip.AddEvent(0.2f, "Hit", 2.5f);
        clip.AddEvent(0.5f, "Say", "done");
        Play(f, clip);

        // Two seconds is four times the clip's length, so a second firing after the end would show
        // in the log.
        f.RunSeconds(2f);

        Assert.Equal(new[] { "Hit:2.5", "Say:done" }, log.calls);
    }

    [Fact]
    public void Every_component_with_the_method_hears_the_event_and_a_missing_receiver_is_logged_once()
    {
        using var f = new AnimationFixture();
        var first = f.Root.AddComponent<EventLog>();
        var second = f.Root.AddComponent<EventLog>();
        var clip = Looping();
        clip.AddEvent(0.25f, "Nobody");
        Play(f, clip);

        f.RunSeconds(2.1f);

        // In 2.1 s passes start at 0, 1 and 2 s. "Nobody" comes due twice, at 0.25 and 1.25 s, yet
        // may leave only one log line.
        Assert.Equal(3, first.Count("Step:0"));
        Assert.Equal(first.calls, second.calls);
        Assert.Single(f.Logged, line => line.Contains("'Nobody'"));
    }

    [Fact]
    public void Events_of_the_state_fading_out_still_fire_during_the_cross_fade()
    {
        using var f = new AnimationFixture();
        var log = f.Root.AddComponent<EventLog>();
        var c = new AnimatorController("Fade");
        c.AddTrigger("Go");
        var a = c.AddState(Looping());
        // The target clip has no events, so whatever is logged comes from the state being left.
        var quiet = c.AddState(AnimationFixture.Ramp("Quiet", 1f, 0f, 0f, loop: true));
        a.AddTransition(quiet, 0.4f).When("Go");
        var animator = f.Root.AddComponent(new Animator { Controller = c });
        f.RunSeconds(0.3f);
        animator.SetTrigger("Go");

        f.RunSeconds(1f);

        Assert.Equal(1, log.Count("Tick")); // at 0.5 s, inside the fade
        Assert.Equal(0, log.Count("Step:1")); // the fade ended at about 0.7 s, before the pass did
    }
}
