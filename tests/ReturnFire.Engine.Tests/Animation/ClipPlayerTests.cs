/*
 * Checks the component that plays clips by name without a controller: lookup, speed, restart,
 * cross-fade and the properties a clip can drive. Most tests make a player that waits for Play,
 * start a clip, run the fixture for a known time and compare the pose with the value the curve
 * should have by then. The ramps move the Arm's local X from the first value to the second over
 * the clip's length, so X tells how far a clip has played.
 */
using ReturnFire.Engine.Animation;

namespace ReturnFire.Engine.Tests.Animation;

public class ClipPlayerTests
{
    /// <summary>
    /// Automatic play is off, so nothing moves until a test calls Play or CrossFade.
    /// </summary>
    private static ClipPlayer Player(AnimationFixture f, params AnimationClip[] clips)
    {
        var player = f.Root.AddComponent(new ClipPlayer { PlayAutomatically = false });
        foreach (var clip in clips)
            player.AddClip(clip);
        return player;
    }

    [Fact]
    public void Each_clip_reports_its_own_length_and_an_unknown_name_lists_the_known_ones()
    {
        using var f = new AnimationFixture();
        var player = Player(f, AnimationFixture.Ramp("Close", 0.25f, 0f, 1f), AnimationFixture.Ramp("Open", 0.4f, 1f, 0f));
        // The second argument is the name the player files the clip under. From then on only
        // "Hurt" finds it, and the clip's own name "Hurted" counts as unknown.
        player.AddClip(AnimationFixture.Ramp("Hurted", 0.8f, 0f, 1f), "Hurt");

        Assert.Equal(0.25f, player.GetClipLength("Close"));
        Assert.Equal(0.4f, player.GetClipLength("Open"));
        Assert.Equal(0.8f, player.GetClipLength("Hurt"));
        Assert.Equal(0.8f, player["Hurt"].Length);
        var e = Assert.Throws<ArgumentException>(() => player.Play("Hurted"));
        Assert.Contains("no clip named 'Hurted'", e.Message);
        // The known names are listed in the order they were added.
        Assert.Contains("Close, Open, Hurt", e.Message);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    [InlineData(3f)]
    public void A_normalized_speed_of_one_plays_a_whole_pass_per_second_whatever_the_length(float length)
    {
        using var f = new AnimationFixture();
        var player = Player(f, AnimationFixture.Ramp("HeadMovement", length, 0f, 1f, loop: true));
        player.Play("HeadMovement");
        var state = player["HeadMovement"];
        state.NormalizedSpeed = 1f;
        // Speed is the normalized speed times the length: a 3 s clip has to run at 3 to finish a
        // pass in one second.
        Assert.Equal(length, state.Speed, 5);

        f.RunSeconds(0.25f);
        Assert.InRange(state.NormalizedTime, 0.24f, 0.26f);
        // The ramp goes from 0 to 1 over the whole clip, so X equals the normalized time at each
        // of the lengths.
        Assert.InRange(f.Arm.LocalPosition.X, 0.24f, 0.26f);

        // At speed zero the clip holds its place instead of stopping or rewinding.
        state.NormalizedSpeed = 0f;
        f.RunSeconds(0.5f);
        Assert.InRange(state.NormalizedTime, 0.24f, 0.26f);
    }

    [Fact]
    public void Play_restarts_the_clip_stops_the_others_and_a_clip_that_plays_once_stops_on_its_last_pose()
    {
        using var f = new AnimationFixture();
        var player = Player(f, AnimationFixture.Ramp("Close", 0.5f, 0f, 1f), AnimationFixture.Ramp("Open", 0.5f, 1f, 0f));
        player.Play("Close");
        f.RunSeconds(0.3f);
        player.Play("Open");
        Assert.False(player.IsPlayingClip("Close"));
        f.RunSeconds(0.25f);
        // Open falls from 1 to 0 in 0.5 s, so 0.25 s gives about 0.5. Close, had it gone on, would
        // pull X away from that.
        Assert.InRange(f.Arm.LocalPosition.X, 0.45f, 0.55f);

        f.RunSeconds(0.5f);
        Assert.False(player.IsPlaying);
        // The comparison is exact: the last pose is the curve's end value, not that of the last
        // frame before it.
        Assert.Equal(0f, f.Arm.LocalPosition.X);

        player.Play("Open");
        f.Run(1);
        // One frame takes only a little off the starting 1, whereas a clip resumed at its end
        // would still give 0.
        Assert.InRange(f.Arm.LocalPosition.X, 0.95f, 1f); // from the start again
    }

    [Fact]
    public void A_cross_fade_moves_the_weight_from_the_playing_clip_to_the_new_one()
    {
        using var f = new AnimationFixture();
        var player = Player(f, AnimationFixture.Ramp("Low", 1f, 0f, 0f, loop: true), AnimationFixture.Ramp("High", 1f, 4f, 4f, loop: true));
        player.Play("Low");
        f.Run(2);

        player.CrossFade("High", 0.5f);
        f.RunSeconds(0.25f);
        // Halfway through the 0.5 s fade the weights are about equal, so the constant levels 0 and
        // 4 blend to about 2.
        Assert.InRange(f.Arm.LocalPosition.X, 1.7f, 2.3f);
        f.RunSeconds(0.4f);

        // After 0.65 s the fade is over and the old clip has to be gone entirely for X to be
        // exactly 4.
        Assert.Equal(4f, f.Arm.LocalPosition.X);
        Assert.False(player.IsPlayingClip("Low"));
        Assert.True(player.IsPlayingClip("High"));
    }

    [Fact]
    public void The_default_clip_plays_by_itself_when_asked_to()
    {
        using var f = new AnimationFixture();
        // PlayAutomatically keeps its default here, and no test code calls Play.
        var player = f.Root.AddComponent(new ClipPlayer());
        player.AddClip(AnimationFixture.Ramp("Idle", 1f, 0f, 1f, loop: true));
        f.RunSeconds(0.5f);
        Assert.True(player.IsPlayingClip("Idle"));
        Assert.InRange(f.Arm.LocalPosition.X, 0.45f, 0.55f);
    }

    [Fact]
    public void A_clip_animates_the_active_flag_and_the_scale_of_its_targets()
    {
        using var f = new AnimationFixture();
        var blink = new AnimationClip("Blink", 1f);
        // The infinite tangents at 0.4 s make the curve a step: it stays at 1 until that key and
        // then drops to 0, with no values between that the flag would have to round.
        var off = new Curve(new Keyframe(0f, 1f), new Keyframe(0.4f, 0f, float.PositiveInfinity, float.PositiveInfinity), new Keyframe(1f, 0f));
        // The bare name reaches the same object that ClipJsonTests addresses as "Arm/Hand".
        blink.SetCurve("Hand", ClipProperty.Active, off);
        blink.SetCurve("Arm", ClipProperty.ScaleY, Curve.Linear(0f, 1f, 1f, 3f));
        var player = Player(f, blink);
        player.Play("Blink");

        f.RunSeconds(0.2f);
        Assert.True(f.Hand.GameObject.ActiveSelf);
        f.RunSeconds(0.3f);
        Assert.False(f.Hand.GameObject.ActiveSelf);
        // From 1 to 3 over one second gives 2 at 0.5 s; X has no curve and must keep its 1.
        Assert.InRange(f.Arm.LocalScale.Y, 1.95f, 2.05f);
        Assert.Equal(1f, f.Arm.LocalScale.X);
    }
}
