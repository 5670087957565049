/*
 * Drives a ButtonHolding through an EngineHost and checks three things it leaves behind: the
 * ordered log of its events, its scale, and whether its image still takes raycasts. The nested
 * Button builds the scene and wires listeners that append to the log. A test queues pointer
 * actions on the scripted input, lets Play step the host until they are used up, then runs extra
 * seconds for animations and delays before asserting. Where the pointer route is not wanted, a
 * test calls Down on the component directly.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.UI;
using ReturnFire.Game.UI;

namespace ReturnFire.Game.Tests.UI;

public class ButtonHoldingTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A 200 × 100 button in the middle of a canvas, pressed through the UI's own pointer
    /// events; its events are logged in order.</summary>
    private sealed class Button : IDisposable
    {
        public readonly EngineHost Host = new();
        public readonly ScriptedInput Input = new();
        public readonly ButtonHolding Holding;
        public readonly Image Image;
        public readonly List<string> Events = new();
        public readonly Vec2 Centre;

        /// <summary>
        /// The input source is set before the first step, and the centre is read only after that
        /// step, so the points a test aims at are where the button stands once a frame has run. The
        /// listeners are added before it too, so no event can be missed.
        /// </summary>
        public Button(ButtonAnimations? data, bool onScrollRect = false, bool block = false, float blockingDelay = 1f)
        {
            Host.InputSource = Input;
            var canvas = Host.CreateObject("Canvas").AddComponent(new Canvas());
            var go = Host.CreateObject("Button", canvas.Transform);
            Image = go.AddComponent(new Image());
            Image.RectTransform.SizeDelta = new Vec2(200f, 100f);
            Holding = go.AddComponent(new ButtonHolding { data = data, onScrollRect = onScrollRect, blockRaycastingAfterClick = block, blockingDelay = blockingDelay });
            Holding.onDownEvent.AddListener(() => Events.Add("down"));
            Holding.onUpEvent.AddListener(() => Events.Add("up"));
            Holding.onClickEvent.AddListener(() => Events.Add("click"));
            Host.Step(Frame);
            var p = go.Transform.Position;
            Centre = new Vec2(p.X, p.Y);
        }

        public float Scale => Holding.Transform.LocalScale.X;

        /// <summary>Runs until the script has been played out.</summary>
        public void Play()
        {
            // Loops on the input script alone, so animations and delays may still be under way on
            // return. A press with no release queued leaves the finger down, which is how tests
            // look at a held button.
            while (!Input.IsIdle)
                Host.Step(Frame);
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The loop curve climbs from 0 to 1 at half its length and falls back to 0, so a pulse is at
    /// its largest half-way through. That peak is what the idle-pulse test samples.
    /// </summary>
    private static ButtonAnimations Data(bool loop = false, ButtonAnimations.ScaleWay way = ButtonAnimations.ScaleWay.Increase, float strength = 1.1f) =>
        new() { loopAnim = loop, scaleWay = way, animStrength = strength, loopCurve = new Engine.Curve(new Engine.Keyframe(0f, 0f), new Engine.Keyframe(0.5f, 1f), new Engine.Keyframe(1f, 0f)) };

    [Fact]
    public void A_press_and_release_on_the_button_give_down_up_click_and_scale_out_and_back()
    {
        using var b = new Button(Data());
        b.Input.PressAt(b.Centre);
        b.Play();
        Assert.Equal(new[] { "down" }, b.Events);
        b.Host.RunSeconds(0.1f);
        Assert.Equal(1.1f, b.Scale, 3);
        b.Input.Release();
        b.Play();
        Assert.Equal(new[] { "down", "up", "click" }, b.Events);
        b.Host.RunSeconds(0.1f);
        Assert.Equal(1f, b.Scale, 3);
    }

    [Fact]
    public void The_idle_pulse_comes_back_after_a_release_once_its_interval_has_passed()
    {
        using var b = new Button(Data(loop: true));
        b.Input.Tap(b.Centre);
        b.Play();
        b.Host.RunSeconds(0.1f + Frame);
        // The release has ended: the pulse waits its interval at its start, initial ÷ strength.
        Assert.Equal(1f / 1.1f, b.Scale, 3);
        // About one second has now passed since the release ended and the pulse is still waiting
        // at 1 ÷ 1.1 ≈ 0.909. The next 0.6 s carries it past the wait and near the middle of its
        // curve.
        b.Host.RunSeconds(0.9f);
        Assert.Equal(1f / 1.1f, b.Scale, 3);
        b.Host.RunSeconds(0.6f);
        Assert.True(b.Scale > 1.05f);              // the curve's top, half-way through the pulse
    }

    [Fact]
    public void Sliding_off_the_button_releases_it_once()
    {
        using var b = new Button(Data());
        // The button reaches 50 units above its centre, so 300 is well outside. Leaving it gives
        // the "up"; the later real release must add neither a second "up" nor a click.
        b.Input.PressAt(b.Centre).MoveTo(b.Centre + new Vec2(0f, 300f)).WaitFrames(2).Release();
        b.Play();
        Assert.Equal(new[] { "down", "up" }, b.Events);
    }

    [Fact]
    public void Two_presses_without_a_release_animate_once()
    {
        using var b = new Button(Data());
        b.Holding.Down();
        b.Host.RunSeconds(0.05f);
        float halfway = b.Scale;
        b.Holding.Down();
        b.Host.Step(Frame);
        Assert.True(b.Scale > halfway);   // the running press animation was not restarted from 1
        // The event is raised for both calls; it is the animation that a repeated press leaves
        // alone.
        Assert.Equal(new[] { "down", "down" }, b.Events);
    }

    [Fact]
    public void Decrease_divides_the_scale_by_the_strength()
    {
        using var b = new Button(Data(way: ButtonAnimations.ScaleWay.Decrease, strength: 1.25f));
        b.Holding.Down();
        b.Host.RunSeconds(0.2f);
        // 1 ÷ 1.25 = 0.8, where Increase would have given 1.25.
        Assert.Equal(0.8f, b.Scale, 3);
    }

    [Fact]
    public void Without_animation_data_the_events_fire_and_nothing_moves()
    {
        using var b = new Button(null);
        b.Input.Tap(b.Centre);
        b.Play();
        b.Host.RunSeconds(0.5f);
        Assert.Equal(new[] { "down", "up", "click" }, b.Events);
        Assert.Equal(1f, b.Scale);
    }

    [Theory]
    [InlineData(40f, false)]
    [InlineData(50f, false)]
    [InlineData(51f, true)]
    [InlineData(60f, true)]
    public void On_a_scrolling_list_a_drag_past_50_pixels_cancels_the_press(float drag, bool cancelled)
    {
        using var b = new Button(Data(), onScrollRect: true);
        // Both points stay on the button (at most 30 up, 60 sideways), so an "up" can come only
        // from the drag rule, not from sliding off. The distance counts straight from the press
        // point: a drag of 40 travels about 20 + 45 = 65 along its path, yet ends 40 away and does
        // not cancel. Exactly 50 is still allowed.
        b.Input.PressAt(b.Centre).MoveTo(b.Centre + new Vec2(0f, drag * 0.5f)).MoveTo(b.Centre + new Vec2(drag, 0f)).WaitFrames(2);
        b.Play();
        Assert.Equal(cancelled, b.Events.Contains("up"));
        Assert.Equal(!cancelled, b.Image.RaycastTarget);
        if (cancelled)
        {
            // Without the block option the image stays deaf until a press comes by other means.
            b.Host.RunSeconds(2f);
            Assert.False(b.Image.RaycastTarget);
            // Down is called directly because an image that takes no raycasts cannot be pressed
            // through the pointer.
            b.Holding.Down();
            Assert.True(b.Image.RaycastTarget);
        }
    }

    [Fact]
    public void A_drag_cancel_with_blocking_takes_touches_again_after_the_delay()
    {
        using var b = new Button(Data(), onScrollRect: true, block: true, blockingDelay: 0.5f);
        b.Input.PressAt(b.Centre).MoveTo(b.Centre + new Vec2(60f, 0f)).WaitFrames(1);
        b.Play();
        Assert.Contains("up", b.Events);
        Assert.False(b.Image.RaycastTarget);
        // 0.45 s is just short of the 0.5 s delay; the further 0.1 s passes it.
        b.Host.RunSeconds(0.45f);
        Assert.False(b.Image.RaycastTarget);
        b.Host.RunSeconds(0.1f);
        Assert.True(b.Image.RaycastTarget);
    }

    [Fact]
    public void The_watch_of_a_tap_outlives_it_and_fires_at_a_far_touch_later()
    {
        using var b = new Button(Data(), onScrollRect: true);
        b.Input.Tap(b.Centre).WaitFrames(30);
        b.Play();
        Assert.Equal(new[] { "down", "up", "click" }, b.Events);
        // The touch lands far from both the button and the old press point, so it starts no press,
        // yet the watch left by the tap answers it with an "up" that has no "down" before it.
        b.Input.PressAt(b.Centre + new Vec2(0f, 300f)).WaitFrames(1);
        b.Play();
        Assert.Equal(new[] { "down", "up", "click", "up" }, b.Events);
    }

    [Fact]
    public void After_a_release_the_button_ignores_touches_for_the_blocking_delay()
    {
        using var b = new Button(Data(), block: true, blockingDelay: 1f);
        b.Input.Tap(b.Centre);
        b.Play();
        Assert.False(b.Image.RaycastTarget);
        // Ten frames are about 0.17 s, well inside the one-second block.
        b.Input.WaitFrames(10).Tap(b.Centre);
        b.Play();
        Assert.Equal(new[] { "down", "up", "click" }, b.Events);   // the second tap went nowhere
        b.Host.RunSeconds(1f);
        Assert.True(b.Image.RaycastTarget);
        b.Input.Tap(b.Centre);
        b.Play();
        Assert.Equal(6, b.Events.Count);
    }

    [Fact]
    public void A_block_cut_short_by_the_button_going_off_is_lifted_so_it_answers_when_shown_again()
    {
        using var b = new Button(Data(), block: true, blockingDelay: 1f);
        b.Input.Tap(b.Centre);
        b.Play();
        // Its panel closes under it before the delay ends (the click itself closed it).
        b.Holding.GameObject.SetActive(false);
        b.Host.RunSeconds(2f);
        b.Holding.GameObject.SetActive(true);
        // Checked before any frame is stepped, so the block must be lifted by the switching off or
        // on itself, not by a later update.
        Assert.True(b.Image.RaycastTarget);
        b.Input.Tap(b.Centre);
        b.Play();
        Assert.Equal(new[] { "down", "up", "click", "down", "up", "click" }, b.Events);
    }

    [Fact]
    public void Switching_the_button_off_mid_press_resets_its_scale_and_press()
    {
        using var b = new Button(Data());
        b.Holding.Down();
        b.Host.RunSeconds(0.05f);
        b.Holding.Enabled = false;
        // No step comes between disabling and these checks: the reset happens within the
        // disabling, and the scale is exactly 1 rather than eased back.
        Assert.Equal(1f, b.Scale);
        Assert.False(b.Holding.alreadyDown);
    }
}
