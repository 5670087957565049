/*
 * Tests state machine behaviour and update rate by building an AnimatorController in code,
 * attaching an Animator to the fixture's root and stepping a headless host in frames of 1/60 s.
 * Most clips hold the arm's x at a constant that differs between states, so one coordinate tells
 * which state is playing and, during a fade, how far the blend has come. The other clips are
 * ramps, where x or the normalized time shows how much clip time has been played. Parameters are
 * set between runs and take effect only when the host steps again, so a run of frames stands
 * between setting one and checking its result.
 */
using ReturnFire.Engine.Animation;

namespace ReturnFire.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Idle (arm x = 0, loops every second) → Run (x = 30) on "Go"; Idle → Walk (x = 10) on "Walking" and
    /// back when it is cleared; Idle → Wave (x = 20) once Idle has played 1.5 passes while "Waving" is set.
    /// </summary>
    private static AnimatorController Machine(float fade = 0f)
    {
        // Speed drives no state here; it gives the parameter and allocation tests a float to work
        // on. With the default fade of 0 a transition switches outright, while a positive fade
        // blends over that many seconds.
        var c = new AnimatorController("Test");
        c.AddTrigger("Go");
        c.AddBool("Walking");
        c.AddBool("Waving");
        c.AddFloat("Speed", 1f);
        var idle = c.AddState(AnimationFixture.Ramp("Idle", 1f, 0f, 0f, loop: true));
        var walk = c.AddState(AnimationFixture.Ramp("Walk", 1f, 10f, 10f, loop: true));
        var wave = c.AddState(AnimationFixture.Ramp("Wave", 1f, 20f, 20f, loop: true));
        var run = c.AddState(AnimationFixture.Ramp("Run", 1f, 30f, 30f, loop: true));
        idle.AddTransition(run, fade).When("Go");
        idle.AddTransition(walk, fade).When("Walking");
        // Both demands must hold together: Waving set, and 1.5 passes of the one-second Idle clip
        // played.
        idle.AddTransition(wave, fade).When("Waving").AfterExitTime(1.5f);
        walk.AddTransition(idle, fade).WhenNot("Walking");
        return c;
    }

    /// <summary>
    /// The animator sits on Root because the curve paths, "Arm" and "Arm/Hand", are resolved from
    /// the object that carries it.
    /// </summary>
    private static Animator Animate(AnimationFixture f, AnimatorController c) => f.Root.AddComponent(new Animator { Controller = c });

    [Theory]
    [InlineData("trigger")]
    [InlineData("bool")]
    [InlineData("exit time")]
    public void A_transition_fires_on_its_trigger_its_bool_or_its_exit_time(string by)
    {
        using var f = new AnimationFixture();
        var c = Machine();
        var animator = Animate(f, c);
        // Three frames let the machine settle in its default state, the first one added, before
        // anything is set. They also count towards Idle's exit time below.
        f.Run(3);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal(0f, f.Arm.LocalPosition.X);

        switch (by)
        {
            case "trigger":
                animator.SetTrigger("Go");
                f.Run(2);
                Assert.Equal("Run", animator.CurrentStateName);
                Assert.Equal(30f, f.Arm.LocalPosition.X, 3);
                break;
            case "bool":
                animator.SetBool("Walking", true);
                f.Run(2);
                Assert.Equal("Walk", animator.CurrentStateName);
                animator.SetBool("Walking", false);
                f.Run(2);
                Assert.Equal("Idle", animator.CurrentStateName);
                break;
            default:
                animator.SetBool("Waving", true);
                // With the three frames above, Idle has played about 0.05 + 1.4 = 1.45 passes,
                // just short of 1.5. The next 0.2 s bring it to about 1.65, so the transition
                // falls between the two checks.
                f.RunSeconds(1.4f);
                Assert.Equal("Idle", animator.CurrentStateName); // the condition holds, the exit time not yet
                f.RunSeconds(0.2f);
                Assert.Equal("Wave", animator.CurrentStateName);
                Assert.Equal(20f, f.Arm.LocalPosition.X, 3);
                break;
        }
    }

    [Fact]
    public void A_cross_fade_blends_the_two_states_over_its_duration_and_ends_in_the_destination()
    {
        using var f = new AnimationFixture();
        var c = Machine(fade: 0.5f);
        var animator = Animate(f, c);
        f.Run(1);
        animator.SetTrigger("Go");
        // Half of the 0.5 s fade. The range below leaves room for a frame more or less, since a
        // linear fade moves x by 1 a frame.
        f.RunSeconds(0.25f);

        Assert.True(animator.IsInTransition);
        // While a fade runs, the current state is still the source and the next state is the
        // destination; the active state already names the destination. Code that asks where the
        // machine is heading should read the active one.
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal("Run", animator.NextStateName);
        Assert.Equal("Run", animator.ActiveStateName);
        Assert.InRange(f.Arm.LocalPosition.X, 13f, 17f); // about halfway from 0 to 30

        // Together 0.55 s, past the end of the fade, so the destination has become the current
        // state and its x stands unblended.
        f.RunSeconds(0.3f);
        Assert.False(animator.IsInTransition);
        Assert.Equal("Run", animator.CurrentStateName);
        Assert.Equal(30f, f.Arm.LocalPosition.X, 3);
    }

    [Fact]
    public void A_transition_from_any_state_cuts_a_cross_fade_short_without_a_jump()
    {
        using var f = new AnimationFixture();
        var c = new AnimatorController("Cut");
        c.AddTrigger("Go");
        c.AddTrigger("Wave");
        var idle = c.AddState(AnimationFixture.Ramp("Idle", 1f, 0f, 0f, loop: true));
        var run = c.AddState(AnimationFixture.Ramp("Run", 1f, 30f, 30f, loop: true));
        var wave = c.AddState(AnimationFixture.Ramp("Wave", 1f, 20f, 20f, loop: true));
        idle.AddTransition(run, 1f).When("Go");
        // Any-state transitions are tested even while another fade is running, which is what lets
        // Wave interrupt Idle → Run.
        c.AddAnyStateTransition(wave, 1f).When("Wave");
        var animator = f.Root.AddComponent(new Animator { Controller = c });
        f.Run(1);
        animator.SetTrigger("Go");
        f.RunSeconds(0.5f);
        // About 15, the even mix of Idle's 0 and Run's 30. No single state has this x, so starting
        // the new fade from either pure pose would show as a jump of about 15.
        float before = f.Arm.LocalPosition.X;
        Assert.InRange(before, 13f, 17f);

        animator.SetTrigger("Wave");
        // One frame of a linear one-second fade from 15 towards 20 moves x by about 5/60 = 0.08,
        // well inside the 0.5 allowed.
        f.Run(1);
        Assert.InRange(f.Arm.LocalPosition.X, before - 0.5f, before + 0.5f); // fades on from where it stood
        Assert.Equal("Wave", animator.ActiveStateName);
        // Longer than the one-second fade, so the blend has ended and only Wave's x is left.
        f.RunSeconds(1.1f);
        Assert.Equal(20f, f.Arm.LocalPosition.X, 3);
        Assert.False(animator.IsInTransition);
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_one_transition_it_fires()
    {
        using var f = new AnimationFixture();
        var c = new AnimatorController("Chain");
        c.AddTrigger("Go");
        var a = c.AddState(AnimationFixture.Ramp("A", 1f, 0f, 0f, loop: true));
        var b = c.AddState(AnimationFixture.Ramp("B", 1f, 1f, 1f, loop: true));
        var d = c.AddState(AnimationFixture.Ramp("C", 1f, 2f, 2f, loop: true));
        a.AddTransition(b, 0f).When("Go");
        b.AddTransition(d, 0f).When("Go"); // a trigger left set would carry on into C
        var animator = Animate(f, c);
        f.Run(1);

        animator.SetTrigger("Go");
        // Ten frames are ample for a trigger still set to carry the machine on, as neither
        // transition has a fade or an exit time to wait for.
        f.Run(10);
        Assert.Equal("B", animator.CurrentStateName);
        Assert.False(animator.GetTrigger("Go"));

        // Setting it again moves B on within one frame. This shows that the second transition
        // works, and that the machine stayed in B above only because the trigger had been used up.
        animator.SetTrigger("Go");
        f.Run(1);
        Assert.Equal("C", animator.CurrentStateName);
    }

    [Fact]
    public void A_trigger_no_transition_can_take_waits_until_one_can_and_a_reset_clears_it()
    {
        using var f = new AnimationFixture();
        var c = new AnimatorController("Gate");
        c.AddTrigger("Go");
        var a = c.AddState(AnimationFixture.Ramp("A", 1f, 0f, 0f));
        var b = c.AddState(AnimationFixture.Ramp("B", 1f, 1f, 1f));
        // The exit time of 1 asks for a full pass of A, so a trigger set earlier has to wait.
        a.AddTransition(b, 0f).When("Go").AfterExitTime(1f);
        var animator = Animate(f, c);
        f.Run(1);

        animator.SetTrigger("Go");
        // A has played about 0.52 of its pass, so the transition cannot fire yet, and a trigger
        // that fires nothing stays set.
        f.RunSeconds(0.5f);
        Assert.Equal("A", animator.CurrentStateName);
        Assert.True(animator.GetTrigger("Go"));
        animator.ResetTrigger("Go");
        // A is now past 1.5 s and its exit time is met. Staying in A therefore proves that the
        // reset removed the waiting trigger.
        f.RunSeconds(1f);
        Assert.Equal("A", animator.CurrentStateName);

        // The exit time stays met after a clip that does not loop has ended, so a new trigger is
        // taken at once.
        animator.SetTrigger("Go");
        f.Run(2);
        Assert.Equal("B", animator.CurrentStateName);
        Assert.False(animator.GetTrigger("Go"));
    }

    [Fact]
    public void Rebind_returns_to_the_default_state_the_default_values_and_the_bind_time_pose()
    {
        using var f = new AnimationFixture();
        // Set before the animator is added, so that it is part of the bind-time pose. The value −1
        // differs both from zero and from Reach's 3, so a rebind that merely zeroed the position
        // would fail.
        f.Hand.LocalPosition = new Vec3(0f, -1f, 0f);
        var c = new AnimatorController("Rebind");
        c.AddBool("Walking");
        c.AddFloat("Speed", 2f);
        var idle = c.AddState(AnimationFixture.Ramp("Idle", 1f, 0f, 0f, loop: true));
        var moveHand = new AnimationClip("Reach", 1f, loop: true);
        moveHand.SetCurve("Arm/Hand", ClipProperty.PositionY, Curve.Constant(0f, 1f, 3f));
        var reach = c.AddState(moveHand);
        idle.AddTransition(reach, 0f).When("Walking");
        var animator = Animate(f, c);
        f.Run(1);
        animator.SetBool("Walking", true);
        animator.SetFloat("Speed", 7f);
        f.Run(2);
        Assert.Equal("Reach", animator.CurrentStateName);
        Assert.Equal(3f, f.Hand.LocalPosition.Y);

        // No frame is run before the checks that follow: state, time, parameters and pose must all
        // be restored by the call itself.
        animator.Rebind();

        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal(0f, animator.NormalizedTime);
        Assert.False(animator.GetBool("Walking"));
        Assert.Equal(2f, animator.GetFloat("Speed"));
        Assert.Equal(-1f, f.Hand.LocalPosition.Y); // back to what it was before anything played
        // Running on shows that Walking is really cleared; were it still set, the machine would go
        // back to Reach.
        f.Run(2);
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    [Fact]
    public void Normalized_time_follows_the_state_speed_and_its_speed_parameter()
    {
        using var f = new AnimationFixture();
        var c = new AnimatorController("Speed");
        c.AddFloat("Rate", 1f);
        var s = c.AddState(AnimationFixture.Ramp("Loop", 2f, 0f, 2f, loop: true));
        s.Speed = 0.5f;
        s.SpeedFrom("Rate");
        var animator = Animate(f, c);
        animator.SetFloat(Animator.StringToHash("Rate"), 3f); // 0.5 × 3 = 1.5 clip seconds per second

        // One second plays 1.5 s of the 2 s clip, so the normalized time is 0.75 and x is 1.5. A
        // single frame is worth 0.0125 of normalized time, more than the 0.01 allowed, so one lost
        // or extra frame fails the test.
        f.RunSeconds(1f);

        Assert.InRange(animator.NormalizedTime, 0.74f, 0.76f);
        Assert.InRange(f.Arm.LocalPosition.X, 1.47f, 1.53f);
        // Set by hash above and read by name here: both reach the same parameter.
        Assert.Equal(3f, animator.GetFloat("Rate"));
    }

    [Fact]
    public void A_disabled_animator_evaluates_nothing_and_an_unscaled_one_plays_at_time_scale_zero()
    {
        using var f = new AnimationFixture();
        var c = new AnimatorController("Clock");
        c.AddState(AnimationFixture.Ramp("Ramp", 1f, 0f, 1f));
        var animator = Animate(f, c);
        // Disabled before the first frame, so not even the starting pose is evaluated.
        animator.Enabled = false;
        f.RunSeconds(0.5f);
        Assert.Equal(0f, animator.NormalizedTime);
        Assert.Equal(0f, f.Arm.LocalPosition.X);

        animator.Enabled = true;
        animator.UpdateMode = AnimationUpdateMode.Unscaled;
        f.Host.Time.TimeScale = 0f;
        // Scaled time stands still, so the advance comes from unscaled time alone. The result is
        // 0.5 and not 1, which also shows that the half second spent disabled is not made up for.
        f.RunSeconds(0.5f);
        Assert.InRange(animator.NormalizedTime, 0.49f, 0.51f);
    }

    [Fact]
    public void Any_state_transitions_do_not_restart_the_state_they_lead_to_unless_allowed()
    {
        using var f = new AnimationFixture();
        var c = new AnimatorController("Any");
        c.AddBool("Dancing");
        c.AddState(AnimationFixture.Ramp("Idle", 1f, 0f, 0f, loop: true));
        var dance = c.AddState(AnimationFixture.Ramp("Dance", 4f, 0f, 4f, loop: true));
        c.AddAnyStateTransition(dance, 0f).When("Dancing");
        var animator = Animate(f, c);
        // The bool stays set, so the any-state condition holds on every frame, also while Dance is
        // playing. One second of the 4 s clip gives 0.25; restarting each frame would keep the
        // time near 0.
        animator.SetBool("Dancing", true);

        f.RunSeconds(1f);

        Assert.Equal("Dance", animator.CurrentStateName);
        Assert.InRange(animator.NormalizedTime, 0.24f, 0.26f); // kept playing, not restarted every frame
    }

    [Fact]
    public void Unknown_parameters_and_wrong_types_say_what_is_wrong()
    {
        using var f = new AnimationFixture();
        var c = Machine();
        var animator = Animate(f, c);

        var unknown = Assert.Throws<ArgumentException>(() => animator.SetFloat("Velocity", 1f));
        Assert.Contains("no parameter 'Velocity'", unknown.Message);
        var wrongType = Assert.Throws<ArgumentException>(() => animator.SetTrigger("Walking"));
        Assert.Contains("is a Bool, not a Trigger", wrongType.Message);
        // The parameter exists and is a float, so it is the value that is refused: NaN counts as
        // out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.SetFloat("Speed", float.NaN));
        // If does not fit a float parameter, and the mismatch is reported while the condition is
        // being built, before any frame evaluates it.
        var badCondition = Assert.Throws<ArgumentException>(() => c.States[0].AddTransition(c.States[1]).When("Speed", ConditionMode.If, 0f));
        Assert.Contains("cannot be tested with If", badCondition.Message);
    }

    [Fact]
    public void Setting_parameters_and_running_transitions_allocates_nothing()
    {
        using var f = new AnimationFixture();
        var c = Machine(fade: 0.1f);
        var animator = Animate(f, c);
        // Hashed once, outside the measured loop. The 30 frames that follow get binding and
        // first-use allocations out of the way.
        int walking = Animator.StringToHash("Walking");
        f.Run(30);
        // The fewest of three windows: a steady cost shows in every one, while the one-off type
        // loading of a path this thread reaches first (parallel tests may have reached it before) shows once.
        long fewest = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            // This counter covers the current thread only, so work done on other threads would not
            // show up here.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 120; i++)
            {
                // On for 20 frames and off for 20, three times in 120 frames. Each stretch
                // outlasts the 0.1 s fade of 6 frames, so the transitions complete both ways, and
                // the last 20 frames are off, which leaves the machine in Idle.
                animator.SetBool(walking, i % 40 < 20);
                animator.SetFloat("Speed", i * 0.01f);
                f.Run(1);
            }
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
        Assert.Equal("Idle", animator.ActiveStateName);
    }
}

/// <summary>
/// The arm's x rises by 1 a frame, so a difference in x is a count of frames played. These tests
/// run far fewer than the 240 frames after which the ramp would end.
/// </summary>
public class AnimationRateTests
{
    /// <summary>An animator playing a 4 s ramp of the arm's x from 0 to 240 (60 a second, 1 a frame).</summary>
    private static Animator Ramp(AnimationFixture f)
    {
        var c = new AnimatorController("Ramp");
        c.AddState(AnimationFixture.Ramp("Ramp", 4f, 0f, 240f));
        return f.Root.AddComponent(new Animator { Controller = c });
    }

    /// <summary>
    /// At interval 2 the first frame only gathers time and the second plays both, so x goes 0, 2,
    /// 2, 4. Interval 0 never updates by itself and leaves the pose where it was.
    /// </summary>
    [Theory]
    // interval, frames run: the arm's x after each frame, 1 a frame of time played
    [InlineData(1, new float[] { 1, 2, 3, 4, 5, 6 })]
    [InlineData(2, new float[] { 0, 2, 2, 4, 4, 6 })]
    [InlineData(3, new float[] { 0, 0, 3, 3, 3, 6 })]
    [InlineData(0, new float[] { 0, 0, 0, 0, 0, 0 })]
    public void A_lower_rate_updates_every_nth_frame_by_the_time_gathered(int interval, float[] expected)
    {
        using var f = new AnimationFixture();
        var animator = Ramp(f);
        f.Run(1);
        // Results are measured from here, so the first frame, which binds the animator, does not
        // affect the expected values.
        float start = f.Arm.LocalPosition.X;
        animator.UpdateInterval = interval;
        for (int i = 0; i < expected.Length; i++)
        {
            f.Run(1);
            Assert.Equal(expected[i], f.Arm.LocalPosition.X - start, 3);
        }
    }

    [Fact]
    public void Catching_up_or_going_back_to_every_frame_stands_where_an_always_updated_one_stands()
    {
        using var held = new AnimationFixture();
        using var always = new AnimationFixture();
        var animator = Ramp(held);
        Ramp(always);
        held.Run(1);
        always.Run(1);
        animator.UpdateInterval = 0;
        held.Run(30);
        always.Run(30);
        // Plays the 30 frames gathered while held and returns true; a second call finds nothing
        // gathered and returns false.
        Assert.True(animator.CatchUp());
        Assert.Equal(always.Arm.LocalPosition.X, held.Arm.LocalPosition.X, 3);
        Assert.False(animator.CatchUp());

        held.Run(10);
        always.Run(10);
        // Ten frames are gathered again by now. The next frame plays them along with its own, 11
        // in all, without a call to CatchUp.
        animator.UpdateInterval = 1;
        held.Run(1);
        always.Run(1);
        Assert.Equal(always.Arm.LocalPosition.X, held.Arm.LocalPosition.X, 3);
        Assert.False(animator.IsPosePending);
    }

    [Fact]
    public void A_negative_interval_is_refused_with_its_value()
    {
        using var f = new AnimationFixture();
        var animator = Ramp(f);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => animator.UpdateInterval = -1);
        Assert.Contains("at least 0", e.Message);
        // A refused value leaves the interval as it was, here at its default of 1.
        Assert.Equal(1, animator.UpdateInterval);
    }
}
