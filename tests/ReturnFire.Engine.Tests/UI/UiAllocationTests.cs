/*
 * Guards the per-frame UI path against garbage: a busy scene is animated, tapped and turned into
 * meshes while the thread's allocated bytes are counted. The local `Frame` does one full round of
 * changes, host step and mesh filling. It runs first as warm-up and then in three measured
 * windows, and the final asserts make sure that clicks and particles really took part.
 */
using ReturnFire.Engine.UI;

namespace ReturnFire.Engine.Tests.UI;

public class UiAllocationTests
{
    [Fact]
    public void Steady_ui_frames_allocate_nothing_while_the_pointer_taps_and_everything_animates()
    {
        using var ui = new UiScene();
        var panel = ui.Box("Panel", ui.Canvas, new Vec2(540f, 960f), new Vec2(900f, 1200f));
        panel.Shape = UiShape.RoundedRectangle;
        panel.GameObject.AddComponent(new CanvasGroup { Alpha = 0.9f });
        var bar = ui.Box("Bar", panel, new Vec2(450f, 100f), new Vec2(700f, 60f));
        bar.FillMethod = FillMethod.Horizontal;
        var timer = ui.Box("Timer", panel, new Vec2(450f, 400f), new Vec2(300f, 300f));
        timer.Shape = UiShape.Ring;
        timer.FillMethod = FillMethod.Radial;
        var button = ui.Box("Button", panel, new Vec2(450f, 1000f), new Vec2(400f, 160f));
        var counter = button.GameObject.AddComponent(new ClickCounter());
        var label = ui.Host.CreateObject("Label", button.Transform).AddComponent(new Text { OutlineWidth = 4f });
        label.RectTransform.FillParent();
        var flames = ui.Host.CreateObject("Flames", panel.Transform).AddComponent(UiParticles.Flames());
        flames.Play();
        var mesh = new UiMesh();
        var buttonAt = button.RectTransform.ScreenPosition;

        // The index drives the animation, so it must keep rising from warm-up into the windows. By
        // then the label runs from "x120" to "x359", a constant length that needs no larger
        // buffer.
        void Frame(int i)
        {
            bar.FillAmount = (i % 60) / 60f;
            timer.FillAmount = (i % 45) / 45f;
            label.SetText("x", i);
            button.Transform.LocalScale = new Vec3(1f + 0.01f * (i % 10));
            // A new tap is queued once the last has played out, so presses recur throughout the
            // windows. The move of 3 pixels stays on the button and keeps it a click.
            if (ui.Input.IsIdle)
                ui.Input.PressAt(buttonAt).MoveTo(buttonAt + new Vec2(3f, 0f)).Release().WaitFrames(2);
            ui.Host.Step(1f / 60f);
            foreach (var canvas in ui.Ui.DrawOrder)
            {
                var list = canvas.DrawList;
                for (int k = 0; k < list.Count; k++)
                {
                    // One mesh is cleared and refilled for each drawn item, so its storage is
                    // reused.
                    mesh.Clear();
                    list[k].FillMesh(mesh);
                }
            }
        }

        // Two full cycles of the bar let buffers reach their working size before counting starts.
        for (int i = 0; i < 120; i++)
            Frame(i);
        int clicks = counter.clicks;
        // The fewest of three windows: a steady cost shows in every one, while the one-off type
        // loading of a path this thread reaches first (parallel tests may have reached it before) shows once.
        long fewest = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 120 + window * 80; i < 200 + window * 80; i++)
                Frame(i);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, fewest);
        Assert.True(counter.clicks > clicks, "the taps reached the button");
        Assert.True(flames.ParticleCount > 0);
    }

    /// <summary>
    /// Counts in a field because logging strings, as the other test handlers do, would itself
    /// allocate.
    /// </summary>
    private sealed class ClickCounter : Behaviour, IPointerClickHandler
    {
        public int clicks;

        public void OnPointerClick(PointerEventData eventData) => clicks++;
    }
}
