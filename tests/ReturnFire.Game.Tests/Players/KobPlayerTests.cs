/*
 * Drives a player along a straight spline path, frame by frame, and checks how walking, blocker
 * points, jumps and the field of view affect its progress. Each test builds its own PlayerFixture,
 * arranges blockers, bullets or a jump field, usually calls StartLevel, then steps the host and
 * reads SplinePercent, playing and related player state. Setup that belongs to the level comes
 * before StartLevel. Positions convert to path fractions through PlayerFixture.PathLength, so a
 * fraction of 0.2 is 6 m of the 30 m path.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Physics;
using ReturnFire.Game.Levels;
using ReturnFire.Game.Players;
using ReturnFire.Game.Victims;

namespace ReturnFire.Game.Tests.Players;

public class KobPlayerTests
{
    private const float Frame = PlayerFixture.Frame;

    [Fact]
    public void Without_blockers_the_character_walks_at_the_level_speed_and_wins_at_the_end()
    {
        using var f = new PlayerFixture(speed: 3f);
        f.Player.StartLevel();
        f.Host.RunFrames(60);
        // A second of walking covers the speed in world units.
        Assert.InRange(f.Player.Transform.Position.Z, 2.9f, 3.1f);
        Assert.True(f.Player.playing);

        int frames = 0;
        // At 3 m/s the 30 m path takes 10 s, about 600 frames, 60 of them already run. The cap of
        // 1000 turns a walk that never finishes into a failed assertion rather than an endless
        // loop.
        while (f.Player.playing && frames++ < 1000)
            f.Host.Step(Frame);
        Assert.False(f.Player.playing);
        Assert.Equal(1.0, f.Player.SplinePercent);
        Assert.Same(f.States.winState, f.Machine.CurrentState);
    }

    [Fact]
    public void A_point_passed_between_frames_stops_the_character_there_and_starts_its_group_once()
    {
        using var f = new PlayerFixture(speed: 3f);
        var blocker = f.AddBlocker(0.2f, count: 2);
        f.Player.StartLevel();
        // The point at 0.2 lies 6 m along, which is 2 s or 120 frames at 3 m/s. Running 180 frames
        // leaves about a second in which a character that failed to stop would walk clearly past
        // it.
        f.Host.RunFrames(180);

        Assert.True(blocker._started);
        double stopped = f.Player.SplinePercent;
        // The upper bound allows one frame of overshoot: 3 / 60 = 0.05 m, or about 0.0017 of the
        // 30 m path.
        Assert.InRange(stopped, 0.2, 0.2 + 3.0 / 60 / PlayerFixture.PathLength + 1e-6);
        Assert.Same(blocker, f.Player._currentBlocker);
        f.Host.RunFrames(30);
        Assert.Equal(stopped, f.Player.SplinePercent);

        // The group's release removes the point; the character walks on from the next frame.
        blocker.OnVictimDeath();
        // The group has two victims, so the point goes after the second report of a death.
        blocker.OnVictimDeath();
        Assert.Empty(f.Level.blockers);
        f.Host.Step(Frame);
        f.Host.Step(Frame);
        Assert.True(f.Player.SplinePercent > stopped);
    }

    [Fact]
    public void Two_points_at_one_fraction_start_both_groups_and_the_later_becomes_current()
    {
        using var f = new PlayerFixture();
        var first = f.AddBlocker(0.1f);
        var second = f.AddBlocker(0.1f);
        f.Player.StartLevel();
        // The shared point is 3 m along and is reached after about 60 frames, so 120 frames cover
        // it with a second to spare.
        f.Host.RunFrames(120);
        Assert.True(first._started && second._started);
        Assert.Same(second, f.Player._currentBlocker);
    }

    /// <summary>
    /// The fixture's field of view range is 60 to 80, and the held count is placed within lo to hi.
    /// Three of five gives 60 + 0.6 * 20 = 72, while ten is past the high end and is clamped to 80.
    /// Equal ends would make the fraction divide by zero, which is why that row has its own
    /// expected result.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 3, 72f)]
    [InlineData(0f, 5f, 10, 80f)]
    [InlineData(0f, 5f, 0, 60f)]
    [InlineData(4f, 4f, 3, 60f)]   // equal ends: the low end
    public void Field_of_view_target_follows_the_held_bullet_count(float lo, float hi, int held, float expected)
    {
        using var f = new PlayerFixture();
        f.Player.bulletCountRangeToFOV = new Vec2(lo, hi);
        for (int i = 0; i < held; i++)
            f.Player.bullets.Add(f.Host.CreateObject($"b{i}").AddComponent(new Bullet()));
        f.Player.StartLevel();
        f.Host.Step(Frame);
        Assert.Equal(expected, f.Player.targetFOV, 4);
    }

    [Fact]
    public void Reaching_percent_one_wins_that_frame_and_skips_the_field_of_view_step()
    {
        using var f = new PlayerFixture();
        f.Player.StartLevel();
        f.Host.Step(Frame);
        // -1 lies outside the 60 to 80 range, so it survives the next frame only if the field of
        // view step does not run.
        f.Player.targetFOV = -1f;
        f.Follower.Percent = 1.0;
        f.Host.Step(Frame);
        Assert.False(f.Player.playing);
        Assert.Equal(-1f, f.Player.targetFOV);
    }

    [Fact]
    public void Before_play_the_head_bob_stands_still_and_strokes_are_not_read()
    {
        using var f = new PlayerFixture();
        var script = new ScriptedInput();
        f.Host.InputSource = script;
        // StartLevel has not been called, so this press and release must leave the player's state
        // untouched.
        script.PressAt(new Vec2(100, 100)).Release();
        f.Host.RunFrames(3);
        Assert.False(f.Player.downed);
        Assert.Equal(0.0, f.Player.SplinePercent);
    }

    /// <summary>
    /// The end point is 10 m away and the jump speed is 5, so the jump takes 2 s of game time. At
    /// half time scale that becomes 4 s of frames.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(0.5f, 4f)]
    public void A_jump_lasts_its_distance_over_its_speed_in_scaled_time(float timeScale, float expectedSeconds)
    {
        using var f = new PlayerFixture();
        var field = f.Host.CreateObject("jump");
        var end = f.Host.CreateObject("end", field.Transform);
        end.Transform.Position = new Vec3(0, 0, 10);
        var jump = field.AddComponent(new Kob_JumpField { endPoint = end.Transform, jumpHeight = 2f, endPointPercent = 0.5 });
        f.Player.jumpSpeed = 5f;
        f.Player.StartLevel();
        f.Host.Time.TimeScale = timeScale;
        f.Player.currentJumpField = jump;
        f.Player.StartRoutine(f.Player.Jump());

        int frames = 1;
        // The loop reads the follower before the first step, so Jump has to switch it off within
        // the StartRoutine call. Otherwise the count would stay at 1 and miss the expected range.
        while (!f.Follower.Enabled && frames < 1000)
        {
            f.Host.Step(Frame);
            frames++;
        }
        // Distance ÷ speed seconds of scaled time, plus the landing frame.
        Assert.InRange(frames * Frame, expectedSeconds, expectedSeconds + 2.5f * Frame);
        // The end point stands at 10 m, a third of the path, yet the player resumes at 0.5. The
        // landing fraction therefore comes from endPointPercent and not from the end point's
        // position.
        Assert.Equal(0.5, f.Player.SplinePercent, 6);
    }

    /// <summary>
    /// One such frame covers 1 m, 4 m or about 16.7 m at the three speeds. The point is at 15 m, so
    /// the fastest walk would pass it in its first step unless the step were cut short there.
    /// </summary>
    [Theory]
    [InlineData(3f)]
    [InlineData(12f)]
    [InlineData(50f)]
    public void On_third_of_a_second_frames_the_walk_stops_on_a_blocker_point_at_any_speed(float speed)
    {
        using var f = new PlayerFixture(speed);
        var blocker = f.AddBlocker(0.5f);
        f.Player.StartLevel();
        for (int i = 0; i < 60 && !blocker._started; i++)
            f.Host.Step(1f / 3f);
        Assert.True(blocker._started);
        Assert.Equal(0.5, f.Player.SplinePercent, 6);
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(12f)]
    [InlineData(50f)]
    public void On_third_of_a_second_frames_the_walk_never_steps_over_a_jump_start(float speed)
    {
        using var f = new PlayerFixture(speed, withCapsule: true);

        // A start trigger as deep as a shipped one, 12 m along the path, landing at 20 m.
        var field = f.Host.CreateObject("jump", f.Level.Transform);
        var trigger = f.Host.CreateObject("trigger", field.Transform);
        trigger.Tag = Kob_JumpField.JumpStartTag;
        trigger.Transform.Position = new Vec3(0, 0, 12);
        // The box spans 11.4 to 12.6 m along the path, so a 16.7 m step could clear it completely
        // without the two ever overlapping.
        trigger.AddComponent(new BoxCollider { Size = new Vec3(4, 3, 1.2f), Center = new Vec3(0, 1.5f, 0), IsTrigger = true });
        var end = f.Host.CreateObject("end", field.Transform);
        end.Transform.Position = new Vec3(0, 0, 20);
        var jump = field.AddComponent(new Kob_JumpField { trigger = trigger.Transform, endPoint = end.Transform, endPointPercent = 20.0 / PlayerFixture.PathLength });
        f.Host.Step(Frame);

        f.Player.StartLevel();
        // The loop ends when the jump switches the follower off, or when the walk reaches the end
        // without having jumped, which the assertions below then report.
        for (int i = 0; i < 60 && f.Follower.Enabled && f.Player.playing; i++)
            f.Host.Step(1f / 3f);
        Assert.Same(jump, f.Player.currentJumpField);
        Assert.False(f.Follower.Enabled);
        // It left the path inside the trigger, not metres past it.
        Assert.InRange(f.Player.SplinePercent, 10.5 / PlayerFixture.PathLength, 12.6 / PlayerFixture.PathLength);
    }

    [Theory]
    [InlineData(-0.5f)]   // level with a point before the path's start
    [InlineData(0f)]      // level with the start itself
    public void A_group_at_the_very_start_of_the_path_holds_the_player_from_the_first_frame(float z)
    {
        using var f = new PlayerFixture();
        var group = f.Host.CreateObject("group", f.Level.Transform);
        group.Transform.Position = new Vec3(3, 0, z);
        var victim = f.Host.CreateObject("victim", group.Transform).AddComponent(new Kob_Victim());
        group.AddComponent(new Engine.Splines.SplineProjector());
        var blocker = group.AddComponent(new Kob_LevelBlocker());
        f.Level._levelBlockers.Add(blocker);
        // Unlike AddBlocker, this test passes no fraction. The blocker has to obtain its point
        // during its own set-up, with the projector on the same object.
        blocker.Init(f.Level, 0);
        blocker.LevelStart();
        f.Player.StartLevel();
        f.Host.RunFrames(10);

        // Ten frames of free walking would cover 0.5 m, or about 0.017 of the path, so an exact
        // zero shows that not even one step was taken.
        Assert.Equal(0.0, f.Player.SplinePercent);
        Assert.True(blocker._started);
        Assert.Equal("0", f.Log[^1]);
    }
}
