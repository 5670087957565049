/*
 * Drives a host from a ScriptedInput and checks the pointer and key state that game code would see
 * in each frame. Gestures are queued on the script first, then each host step plays one frame of
 * them. State has to be read after every step, because the down and up edges last a single frame.
 */
using ReturnFire.Engine;

namespace ReturnFire.Engine.Tests.Input;

public class ScriptedInputTests
{
    [Fact]
    public void Tap_gives_down_then_up_and_a_stroke_moves_evenly_to_its_last_point()
    {
        using var host = new EngineHost();
        var script = new ScriptedInput();
        host.InputSource = script;
        var frames = new List<(bool down, bool held, bool up, Vec2 pos)>();
        void Run(int n)
        {
            for (int i = 0; i < n; i++)
            {
                host.Step(1f / 60f);
                frames.Add((host.Input.PointerDown, host.Input.PointerHeld, host.Input.PointerUp, host.Input.PointerPosition));
            }
        }

        script.Tap(new Vec2(10, 20));
        Run(3);
        Assert.Equal((true, true, false, new Vec2(10, 20)), frames[0]);
        // On the release frame held is already false, and the pointer stays where the tap was.
        Assert.Equal((false, false, true, new Vec2(10, 20)), frames[1]);
        Assert.Equal((false, false, false, new Vec2(10, 20)), frames[2]);

        frames.Clear();
        script.Stroke(new[] { new Vec2(0, 0), new Vec2(100, 0), new Vec2(100, 100) }, 5);
        Run(6);
        Assert.True(frames[0].down);
        // The path is 200 long and five frames leave four gaps, so each frame moves 50 and the
        // third lands on the corner.
        Assert.Equal(new[] { 0f, 50f, 100f, 100f, 100f }, frames.Take(5).Select(f => f.pos.X));
        Assert.Equal(new[] { 0f, 0f, 0f, 50f, 100f }, frames.Take(5).Select(f => f.pos.Y));
        Assert.All(frames.Take(5), f => Assert.True(f.held));
        Assert.True(frames[5].up);
        Assert.True(script.IsIdle);
    }

    [Fact]
    public void Keys_report_down_held_and_up_edges()
    {
        using var host = new EngineHost();
        var script = new ScriptedInput();
        host.InputSource = script;
        // The one-frame wait leaves a middle frame where the key is held with neither edge set.
        script.PressKey(Key.F1).WaitFrames(1).ReleaseKey(Key.F1);

        host.Step(1f / 60f);
        Assert.True(host.Input.GetKeyDown(Key.F1) && host.Input.GetKey(Key.F1));
        host.Step(1f / 60f);
        Assert.False(host.Input.GetKeyDown(Key.F1));
        Assert.True(host.Input.GetKey(Key.F1));
        host.Step(1f / 60f);
        Assert.True(host.Input.GetKeyUp(Key.F1));
        Assert.False(host.Input.GetKey(Key.F1));
    }
}
