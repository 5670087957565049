/*
 * Drives a SplineFollower along the course from SplineTests by stepping an EngineHost, then checks
 * its Percent, a fraction of the path's length from 0 to 1, against its transform. Walker sets up
 * the spline and the follower; the follower is placed and moved as frames run, so tests step the
 * host before reading it. Setting Percent is the exception and moves the object at once. The cases
 * cover speed, orientation, both ends, pausing, start positions, stop points and allocation.
 */
using ReturnFire.Engine.Splines;

namespace ReturnFire.Engine.Tests.Splines;

public class SplineFollowerTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Spline and follower sit on separate objects, so moving the walker does not disturb the path.
    /// No frame has run on return, so the follower is not yet placed.
    /// </summary>
    private static (Spline spline, SplineFollower follower) Walker(EngineHost host, float speed, SplineType type = SplineType.CatmullRom)
    {
        var spline = SplineTests.Make(host, type);
        var follower = host.CreateObject("walker").AddComponent(new SplineFollower { Spline = spline, FollowSpeed = speed });
        return (spline, follower);
    }

    [Theory]
    [InlineData(SplineType.CatmullRom, 3f)]
    [InlineData(SplineType.CatmullRom, 7.5f)]
    [InlineData(SplineType.Bezier, 3f)]
    [InlineData(SplineType.BSpline, 3f)]
    public void A_follower_on_a_curved_path_covers_its_speed_in_world_units_each_second(SplineType type, float speed)
    {
        using var host = new EngineHost();
        var (spline, follower) = Walker(host, speed, type);
        host.Step(Frame); // first frame: placed at the start

        for (int second = 0; second < 2; second++)
        {
            // Adds up the straight distances between frames. On a curve these fall slightly short
            // of the path itself, which the one per cent tolerance absorbs.
            float travelled = 0f;
            var last = follower.Transform.Position;
            for (int i = 0; i < 60; i++)
            {
                host.Step(Frame);
                var here = follower.Transform.Position;
                travelled += Vec3.Distance(last, here);
                last = here;
            }
            Assert.True(MathF.Abs(travelled - speed) < 0.01f * speed, $"second {second}: covered {travelled} at speed {speed}");
        }
        // The fastest case covers 15 units in its two seconds; on a shorter path the follower
        // would stop at the end and seem too slow.
        Assert.True(spline.Length > 2f * 7.5f, "the course must be long enough for the test");
    }

    [Fact]
    public void A_follower_looks_along_the_path_with_the_normal_up_and_reports_its_percent()
    {
        using var host = new EngineHost();
        var (spline, follower) = Walker(host, 4f);
        host.RunFrames(40, Frame);

        var at = spline.Evaluate(follower.Percent);
        var t = follower.Transform;
        Assert.True(Vec3.Distance(at.Position, t.Position) < 1e-4f);
        Assert.True(Vec3.Distance(at.Direction, t.Forward) < 1e-4f);
        Assert.True(Vec3.Distance(at.Normal, t.Up) < 1e-4f);
        // It moves from its first frame on: forty frames of 1/60 s at 4 units per second.
        Assert.Equal(4.0 * 40 / 60.0 / spline.Length, follower.Percent, 4);
    }

    [Fact]
    public void A_follower_stops_at_the_end_and_says_so_once()
    {
        using var host = new EngineHost();
        var (spline, follower) = Walker(host, 50f);
        int reached = 0;
        follower.EndReached += _ => reached++;

        // Two seconds at 50 are 100 units, while the straight lines between the course's points
        // add up to about 19.7. Most of these frames are therefore spent standing at the end,
        // where the event must not repeat.
        host.RunFrames(120, Frame);

        Assert.Equal(1.0, follower.Percent);
        Assert.Equal(1, reached);
        Assert.True(Vec3.Distance(SplineTests.Course[^1], follower.Transform.Position) < 1e-4f);

        // A negative speed runs the path backwards, and arriving at the start counts as reaching
        // an end too, which brings the count to 2.
        follower.FollowSpeed = -50f;
        host.RunFrames(120, Frame);
        Assert.Equal(0.0, follower.Percent);
        Assert.Equal(2, reached);
    }

    [Fact]
    public void A_follower_switched_off_or_told_not_to_follow_stands_still_and_percent_places_it_at_once()
    {
        using var host = new EngineHost();
        var (spline, follower) = Walker(host, 3f);
        host.RunFrames(10, Frame);
        double held = follower.Percent;

        // Follow pauses the movement while the component stays enabled; the next step tests the
        // other way to stop it, through Enabled.
        follower.Follow = false;
        host.RunFrames(10, Frame);
        Assert.Equal(held, follower.Percent);

        follower.Follow = true;
        follower.Enabled = false;
        follower.Transform.Position = new Vec3(100f, 0f, 0f); // someone else moves it meanwhile (a jump)
        host.RunFrames(10, Frame);
        Assert.Equal(held, follower.Percent);
        Assert.Equal(new Vec3(100f, 0f, 0f), follower.Transform.Position);

        // Written while the follower is disabled and checked before any frame, so the setter
        // itself must move the transform.
        follower.Percent = spline.GetPointPercent(3);
        Assert.True(Vec3.Distance(SplineTests.Course[3], follower.Transform.Position) < 1e-4f);
        follower.Enabled = true;
        host.RunFrames(2, Frame);
        Assert.True(follower.Percent > spline.GetPointPercent(3));
    }

    [Fact]
    public void A_follower_starts_at_its_start_position_unless_its_percent_was_set()
    {
        using var host = new EngineHost();
        var spline = SplineTests.Make(host, SplineType.CatmullRom);
        var fromStart = host.CreateObject("a").AddComponent(new SplineFollower { Spline = spline, StartPosition = 0.25 });
        var placed = host.CreateObject("b").AddComponent(new SplineFollower { Spline = spline, StartPosition = 0.25 });
        // Set before the first frame, this must win over StartPosition, which would otherwise
        // place the object at 0.25.
        placed.Percent = 0.6;

        host.Step(Frame);

        // Exact equality holds because FollowSpeed was left unset here: the first frame places
        // these followers without moving them on.
        Assert.Equal(0.25, fromStart.Percent);
        Assert.Equal(0.6, placed.Percent);
        Assert.True(Vec3.Distance(spline.EvaluatePosition(0.25), fromStart.Transform.Position) < 1e-4f);
        Assert.Throws<ArgumentOutOfRangeException>(() => placed.Percent = double.NaN);
    }

    [Fact]
    public void Following_and_projecting_every_frame_allocate_nothing()
    {
        using var host = new EngineHost();
        var (spline, follower) = Walker(host, 2f);
        var projector = host.CreateObject("watcher").AddComponent(new SplineProjector { Spline = spline });
        // The watcher rides along one unit to the walker's side, so its nearest point on the path
        // changes each frame and the projector has real work to do.
        projector.Transform.SetParent(follower.Transform, KeepPose.Local);
        projector.Transform.LocalPosition = new Vec3(1f, 0f, 0f);
        host.RunFrames(10, Frame);

        double before = projector.Percent;
        // Steady state means every window allocates nothing; the runtime's own one-time work (a
        // lazily made delegate, a first call into a new path) may land in one window, never in all.
        long fewest = long.MaxValue;
        // Warm-up and windows together are 130 frames, about 4.3 units at speed 2, so the walker
        // is still under way in the last window and not resting at the end.
        for (int window = 0; window < 3; window++)
        {
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrames(40, Frame);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - allocated);
        }

        Assert.True(projector.Percent > before, "the projector should follow the moving walker");
        Assert.Equal(0, fewest);
    }

    [Fact]
    public void A_long_move_ends_on_its_stop_point_and_goes_on_once_the_point_is_lifted()
    {
        using var host = new EngineHost();
        var (_, follower) = Walker(host, 100f);
        host.Step(Frame);
        follower.StopAt = 0.4;
        // A third of a second at speed 100 is 33 units, more than the whole course, so the move
        // must be cut short at 0.4 and not run through to 1.
        host.Step(1f / 3f);
        Assert.Equal(0.4, follower.Percent);
        host.Step(1f / 3f);
        Assert.Equal(0.4, follower.Percent);   // standing on it, it stays

        // NaN stands for no stop point; the follower then leaves 0.4 in the next frame.
        follower.StopAt = double.NaN;
        host.Step(Frame);
        Assert.True(follower.Percent > 0.4);
        // A stop point behind it does not hold it.
        follower.StopAt = 0.1;
        host.Step(Frame);
        Assert.True(follower.Percent > 0.4);
    }
}
