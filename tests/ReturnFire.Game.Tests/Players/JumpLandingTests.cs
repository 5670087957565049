/*
 * Walks a player into a jump field and checks that it lands, and walks on, at the path fraction
 * where the field's marker stands. The field is built from a template on the fixture's straight
 * path, so fractions turn into metres by multiplying by its length. The jump is observed from
 * outside through the spline follower, which is disabled in flight and enabled again on landing.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Splines;
using ReturnFire.Game.Levels;

namespace ReturnFire.Game.Tests.Players;

public class JumpLandingTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// A jump field as a level template holds it: a start trigger 12 m along the path, a landing
    /// point and a marker, with the designer's fraction applied as the editor does on a change.
    /// </summary>
    private static Template Field(Spline? path, float landingFraction) => new("jump", host =>
    {
        var root = host.CreateObject("jump");
        var trigger = host.CreateObject("trigger", root.Transform);
        trigger.Tag = Kob_JumpField.JumpStartTag;
        trigger.Transform.LocalPosition = new Vec3(0f, 0f, 12f);
        var box = trigger.AddComponent(new BoxCollider { Size = new Vec3(4f, 3f, 1.2f), Center = new Vec3(0f, 1.5f, 0f), IsTrigger = true });
        var end = host.CreateObject("end", root.Transform);
        // The path is straight along +Z from the origin, so a fraction of 0.6 puts the landing
        // point at 0.6 × 30 = 18 m, 6 m past the trigger.
        end.Transform.LocalPosition = new Vec3(0f, 0f, landingFraction * PlayerFixture.PathLength);
        var marker = host.CreateObject("marker", root.Transform);
        var follower = marker.AddComponent(new SplineFollower { Follow = false, FollowSpeed = 0f });
        var field = root.AddComponent(new Kob_JumpField
        {
            trigger = trigger.Transform,
            endPoint = end.Transform,
            endPointFollower = follower,
            boxCollider = box,
            jumpHeight = 2f,
            jumpEndPointPercent = landingFraction,
            splineComputer = path,
        });
        // Called by hand once every reference is set, because it is this call that applies the
        // fraction to the marker.
        field.OnValidate();
        return root;
    });

    [Fact]
    public void The_player_walks_on_from_the_fraction_of_the_fields_landing_marker()
    {
        using var f = new PlayerFixture(speed: 6f, withCapsule: true);
        f.Player.jumpSpeed = 10f;
        var field = f.Host.Instantiate<Kob_JumpField>(Field(f.Level.spline, 0.6f), f.Level.Transform);
        var marker = field.endPointFollower!;
        Assert.True(Vec3.Distance(f.Level.spline!.EvaluatePosition(0.6), marker.Transform.Position) < 1e-3f, "the marker is not on the path at 0.6");
        f.Host.Step(Frame);

        f.Player.StartLevel();
        bool jumped = false;
        // Ends once the follower has been seen off and is on again, since being enabled alone is
        // also true before the jump. The 600 frames are a cap of 10 s, while the 12 m to the
        // trigger take about 2 s at 6 m/s.
        for (int i = 0; i < 600 && !(jumped && f.Follower.Enabled); i++)
        {
            f.Host.Step(Frame);
            jumped |= !f.Follower.Enabled;
        }
        Assert.True(jumped, "the player never jumped");
        Assert.True(f.Follower.Enabled, "the player never landed");
        // The upper bound allows two frames of walking after the landing: 6 × 2 / 60 = 0.2 m, or
        // about 0.0067 of the path.
        Assert.InRange(f.Player.SplinePercent, 0.6, 0.6 + 6.0 * 2 * Frame / PlayerFixture.PathLength);
        f.Host.RunSeconds(0.5f);
        // Half a second at 6 m/s is 3 m, a tenth of the path, so 0.05 asks for half of that.
        Assert.True(f.Player.SplinePercent > 0.6 + 0.05, "the walk did not go on after the landing");
    }

    [Fact]
    public void A_field_outside_any_level_and_without_a_path_leaves_its_marker_where_it_stands()
    {
        using var f = new PlayerFixture();
        // Neither a parent level nor a path is given, so there is no spline to place the marker on
        // and the percentages stay at 0 despite the fraction of 0.6.
        var field = f.Host.Instantiate<Kob_JumpField>(Field(path: null, 0.6f));
        var marker = field.endPointFollower!;
        Assert.Null(marker.Spline);
        Assert.Equal(0.0, marker.Percent);
        Assert.Equal(0.0, field.endPointPercent);
    }
}
