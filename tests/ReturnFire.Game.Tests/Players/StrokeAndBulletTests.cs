/*
 * Checks how a finger stroke becomes shot points, in two halves. The first two tests use the
 * nested Range, which projects world points to the screen and plays them as scripted touches, so
 * the player's own ray casts fill swipeWay and _detectedEnemies. The last test fills those lists
 * by hand and calls Release directly, which isolates the choice and order of the shot points.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Rendering;
using ReturnFire.Game.Players;
using ReturnFire.Game.Victims;

namespace ReturnFire.Game.Tests.Players;

public class StrokeAndBulletTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The player before a wall 10 m ahead, looking at it through a camera; victims stand in front
    /// of the wall as boxes; bullets are plain objects with a recording launch.
    /// </summary>
    private sealed class Range : IDisposable
    {
        public readonly PlayerFixture F = new();
        public readonly ScriptedInput Script = new();
        public readonly Camera Camera;

        public Range()
        {
            var host = F.Host;
            host.InputSource = Script;
            var wall = host.CreateObject("wall");
            wall.Transform.Position = new Vec3(0, 1.5f, 12);
            // The front face of the wall lies at z = 11.5, which is why strokes meant for the wall
            // use that depth.
            wall.AddComponent(new BoxCollider { Size = new Vec3(40, 20, 1) });
            var cam = host.CreateObject("Main Camera");
            cam.Tag = Camera.MainCameraTag;
            cam.Transform.Position = new Vec3(0, 1.5f, 0);
            Camera = cam.AddComponent(new Camera { fieldOfView = 60f });
            F.Player.mainCam = Camera;
            F.Player.StartLevel();
            // Play has to be running for strokes to be read, but a speed of zero keeps the player
            // from walking while they are.
            F.Level.playerSpeed = 0f;
            host.Step(Frame);
        }

        public Kob_Victim Victim(Vec3 at)
        {
            var go = F.Host.CreateObject("victim");
            go.Transform.Position = at;
            go.AddComponent(new BoxCollider { Size = new Vec3(1, 2, 1) });
            // The limb has its own collider but no victim component, and hangs 2 m below the body.
            // A ray can therefore hit it without hitting the victim's own box.
            var child = F.Host.CreateObject("limb", go.Transform);
            child.Transform.LocalPosition = new Vec3(0, -2, 0);
            child.AddComponent(new BoxCollider { Size = new Vec3(1, 1, 1) });
            return go.AddComponent(new Kob_Victim());
        }

        public Vec2 ScreenOf(Vec3 world)
        {
            var p = Camera.WorldToScreenPoint(world);
            return new Vec2(p.X, p.Y);
        }

        /// <summary>
        /// The touches are queued first and then one frame is run per point, so frame i sees point
        /// i. At least one point is needed, and the finger stays down afterwards until the script
        /// releases it.
        /// </summary>
        public void Hold(params Vec3[] worldPoints)
        {
            Script.PressAt(ScreenOf(worldPoints[0]));
            for (int i = 1; i < worldPoints.Length; i++)
                Script.MoveTo(ScreenOf(worldPoints[i]));
            F.Host.RunFrames(worldPoints.Length);
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void A_still_finger_on_a_wall_adds_one_point_and_small_moves_every_other_frame()
    {
        using var r = new Range();
        var p = new Vec3(0, 1.5f, 11.5f);
        r.Hold(p, p, p);
        Assert.Single(r.F.Player.swipeWay);

        // The finger is lifted for a frame so that the moves below form a new stroke. The count of
        // 3 then belongs to that stroke alone.
        r.Script.Release();
        r.F.Host.Step(Frame);
        // The points run from x = 0 to 0.30. Those at 0, 0.12 and 0.24 are kept, as each of the
        // others lies only 0.06 from the last kept one.
        var moves = Enumerable.Range(0, 6).Select(i => new Vec3(0.06f * i, 1.5f, 11.5f)).ToArray();
        r.Hold(moves);
        // 0.06 per frame: a point lands when the gap reaches 0.1, so every second frame.
        Assert.Equal(3, r.F.Player.swipeWay.Count);
    }

    [Fact]
    public void A_stroke_notes_victims_it_crosses_once_and_not_through_their_limbs()
    {
        using var r = new Range();
        var victim = r.Victim(new Vec3(2, 1.5f, 8));
        var limbOnly = r.Victim(new Vec3(-3, 3.5f, 8));   // its limb hangs at y 1.5
        // The four frames hit the first victim twice, then the other's limb, then the wall. The
        // first contact notes the victim and adds no point, so three points remain.
        r.Hold(new Vec3(2, 1.5f, 7.5f), new Vec3(2, 1.4f, 7.5f), new Vec3(-3, 1.5f, 7.5f), new Vec3(0, 1.5f, 11.5f));
        Assert.Equal(new[] { victim }, r.F.Player._detectedEnemies);
        Assert.DoesNotContain(limbOnly, r.F.Player._detectedEnemies);
        // The second frame on the same victim adds its hit point to the stroke.
        Assert.Equal(3, r.F.Player.swipeWay.Count);
    }

    /// <summary>
    /// The expected lists read in order: stroke start, stroke end once two bullets are held,
    /// victims, then a spread of a points taken every step along the stroke. With ten stroke points
    /// and a = 2 the step is 5, which adds s0 and s5. The list can be longer than the bullet count,
    /// as five bullets here give six points.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 4, new[] { "s0", "s0" })]                               // a = 1, step = S: the start twice
    [InlineData(2, 0, 4, new[] { "s0", "s3", "s0" })]
    [InlineData(3, 1, 6, new[] { "s0", "s5", "v0", "s0" })]                   // a = 1, step = 6
    [InlineData(5, 2, 10, new[] { "s0", "s9", "v0", "v1", "s0", "s5" })]      // a = 2, step = 5
    [InlineData(0, 0, 3, new[] { "s0" })]                                      // no bullet: the spread alone
    [InlineData(4, 0, 0, new string[0])]                                      // bullets and no stroke: nothing
    public void Release_builds_shot_points_from_the_stroke_ends_the_victims_and_the_spread(int bullets, int victims, int strokePoints, string[] expected)
    {
        using var f = new PlayerFixture();
        var p = f.Player;
        for (int i = 0; i < bullets; i++)
            p.bullets.Add(f.Host.CreateObject($"b{i}").AddComponent(new Bullet()));
        var names = new Dictionary<Vec3, string>();
        for (int i = 0; i < strokePoints; i++)
        {
            var pt = new Vec3(i, 0.5f, 9);
            p.swipeWay.Add(pt);
            names[pt] = $"s{i}";
        }
        for (int i = 0; i < victims; i++)
        {
            var v = f.Host.CreateObject($"v{i}");
            v.Transform.Position = new Vec3(100 + i, 0, 5);
            p._detectedEnemies.Add(v.AddComponent(new Kob_Victim()));
            // Release aims 1.5 m above a victim's position, so the raised point is the key. The
            // lookup compares coordinates, and x from 100 up keeps victims apart from stroke
            // points.
            names[new Vec3(100 + i, 1.5f, 5)] = $"v{i}";
        }

        p.Release();

        // A point without a name is shown by its coordinates, so a failure tells where the
        // unexpected shot went.
        var got = p.shotPoints.Select(pt => names.TryGetValue(pt, out var n) ? n : pt.ToString()).ToArray();
        Assert.Equal(expected, got);
        // Shooting stays off just for bullets held with an empty stroke. With no bullets and a
        // stroke it still turns on.
        Assert.Equal(!(bullets >= 1 && strokePoints == 0), p.shooting);
    }
}
