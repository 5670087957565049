/*
 * Checks the trail that a finger draws on the screen: a head object held under the pointer in
 * front of the camera, and a line that records where the head has been. The nested Trail builds a
 * whole scene with its own engine host, and Draw feeds it a press and a run of moves. The tests
 * then read the line renderer for point counts, colours and positions, through a draw, a release
 * and the next touch, and with a cap on the number of points.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;
using ReturnFire.Game.Players;

namespace ReturnFire.Game.Tests.Players;

public class MouseTrailTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The two colours differ only in alpha, so a fade shows up as the line's colour going from one
    /// to the other.
    /// </summary>
    private static readonly Color Drawing = new(1f, 1f, 1f, 1f);
    private static readonly Color Faded = new(1f, 1f, 1f, 0f);

    /// <summary>The screen trail as the game sets it up: the head and the line share a parent, so the
    /// recorder's local points line up with the head.</summary>
    private sealed class Trail : IDisposable
    {
        public readonly EngineHost Host = new();
        public readonly ScriptedInput Finger = new();
        public readonly Camera Camera;
        public readonly Transform Head;
        public readonly LineRenderer Line;
        public readonly TrailRenderer_Local Recorder;

        public Trail(bool limit = false)
        {
            Host.InputSource = Finger;
            var cam = Host.CreateObject("Main Camera");
            cam.Tag = Camera.MainCameraTag;
            Camera = cam.AddComponent(new Camera { fieldOfView = 60f });
            var root = Host.CreateObject("trail");
            Head = Host.CreateObject("head", root.Transform).Transform;
            var lineObject = Host.CreateObject("line", root.Transform);
            Line = lineObject.AddComponent(new LineRenderer());
            // The cap of 10 points is set in both modes, but it only takes effect when
            // limitTrailLength is on.
            Recorder = lineObject.AddComponent(new TrailRenderer_Local { objToFollow = Head, distIncrement = 0.01f, limitTrailLength = limit, maxPositions = 10 });
            root.AddComponent(new MouseTrailController
            {
                trailRendererLocal = Recorder,
                objectToMove = Head,
                distFromCam = 1f,
                swipeColor = Gradient.TwoColors(Drawing, Drawing),
                fadeColor = Gradient.TwoColors(Faded, Faded),
            });
            // One frame runs before any touch, so the components are up when a test begins to
            // draw.
            Host.Step(Frame);
        }

        /// <summary>Presses at the screen's middle and moves right a step a frame.</summary>
        public void Draw(int frames, float step)
        {
            // The press and the moves are queued first and played one a frame by RunFrames. With
            // 20 frames and a step of 20 there is one press and 19 moves, ending 380 pixels right
            // of the middle.
            var start = new Vec2(Host.Screen.Width * 0.5f, Host.Screen.Height * 0.5f);
            Finger.PressAt(start);
            for (int i = 1; i < frames; i++)
                Finger.MoveTo(start + new Vec2(step * i, 0f));
            Host.RunFrames(frames);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_head_follows_the_finger_a_set_depth_before_the_camera_and_the_line_fades_after_the_release()
    {
        using var t = new Trail();
        t.Draw(frames: 20, step: 20f);

        var finger = t.Host.Input.PointerPosition;
        var onScreen = t.Camera.WorldToScreenPoint(t.Head.Position);
        Assert.True(Vec2.Distance(finger, new Vec2(onScreen.X, onScreen.Y)) < 0.5f, "the head is not under the finger");
        // Z of a screen point is the depth before the camera, so it has to equal the distFromCam
        // of 1.
        Assert.Equal(1f, onScreen.Z, 3);
        int drawn = t.Line.PositionCount;
        Assert.True(drawn > 5, $"the line holds {drawn} points");
        Assert.Equal(Drawing, t.Line.StartColor);

        t.Finger.Release();
        t.Host.Step(Frame);
        // Counted again after the release frame, so the comparison after the fade does not depend
        // on whether that frame added a point.
        drawn = t.Line.PositionCount;
        Assert.False(t.Recorder.emitting);
        t.Host.RunSeconds(0.3f);
        Assert.Equal(Faded, t.Line.StartColor);
        Assert.Equal(Faded, t.Line.EndColor);
        Assert.Equal(drawn, t.Line.PositionCount);   // the faded line keeps its points ...

        t.Draw(frames: 1, step: 0f);
        Assert.Equal(0, t.Line.PositionCount);        // ... until the next touch empties it for a new one
        Assert.Equal(Drawing, t.Line.StartColor);
    }

    [Fact]
    public void A_limited_trail_keeps_only_its_newest_points_in_order()
    {
        // Two separate hosts get the same strokes, which makes the unlimited line the reference
        // for the limited one.
        using var full = new Trail(limit: false);
        using var limited = new Trail(limit: true);
        full.Draw(frames: 20, step: 40f);
        limited.Draw(frames: 20, step: 40f);

        // The limited line must equal the tail of the full one. With n = 15, its point 0 matches
        // full point 5 and its point 9 matches full point 14, so dropping the wrong end or
        // reversing the order would fail.
        int n = full.Line.PositionCount;
        Assert.True(n > 10, $"the full trail holds {n} points");
        Assert.Equal(10, limited.Line.PositionCount);
        for (int i = 0; i < 10; i++)
            Assert.Equal(full.Line.GetPosition(n - 10 + i), limited.Line.GetPosition(i));
    }
}
