/*
 * Drives UiFocus with scripted keys and checks which button holds the focus, which marker shows
 * and which pointer events the buttons receive. Most tests share the nested Screen, which builds
 * three logging buttons on one canvas and runs a frame before the test begins. Keys are queued on
 * the scripted input first and take effect only as frames run, so a test queues, steps the host,
 * then reads the focus and the log. The last test builds its own scene with counting buttons,
 * since logging would allocate.
 */
using ReturnFire.Engine.UI;

namespace ReturnFire.Engine.Tests.UI;

/// <summary>A screen's buttons worked by the keyboard and a gamepad: the focus, its moves, and the press.</summary>
public class UiFocusTests
{
    private sealed class Screen : IDisposable
    {
        public readonly UiScene Ui = new();
        public readonly UiFocus Focus;
        public readonly List<GameObject> Items = new();
        public readonly List<GameObject> Markers = new();

        /// <summary>Three buttons in a column, A B C, each with a marker child.</summary>
        public Screen()
        {
            // The focus is added before the buttons and receives them in the order A, B, C, which
            // is the order its moves follow.
            Focus = Ui.Canvas.GameObject.AddComponent(new UiFocus());
            foreach (var name in new[] { "A", "B", "C" })
            {
                // Items.Count is 0, 1, 2 as the loop runs, so the centres are at y = 400, 700 and
                // 1000; at 200 units high the buttons leave gaps of 100 and never overlap.
                var button = Ui.Button(name, Ui.Canvas, new Vec2(540f, 400f + 300f * Items.Count), new Vec2(400f, 200f));
                var marker = Ui.Host.CreateObject(name + "Marker", button.Transform);
                Focus.Add(button.GameObject, marker);
                Items.Add(button.GameObject);
                Markers.Add(marker);
            }
            // One frame lets the focus settle on A, which the tests take as their starting point.
            Ui.Frames(1);
        }

        public string Log => string.Join(' ', Ui.Log);

        public string? FocusedName => Focus.Focused?.Name;

        /// <summary>
        /// Queues a tap for each key in order, then runs the frames the script still needs and one
        /// more, so the result of the last key is in place on return.
        /// </summary>
        public void Keys(params Key[] keys)
        {
            foreach (var key in keys)
                Ui.Input.TapKey(key);
            Ui.Frames(Ui.Input.PendingFrames + 1);
        }

        public void Dispose() => Ui.Dispose();
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    [InlineData(Key.GamepadA)]
    public void A_press_key_presses_the_focused_button_as_a_tap_does(Key key)
    {
        using var s = new Screen();
        Assert.Equal("A", s.FocusedName);
        s.Ui.Input.PressKey(key);
        s.Ui.Frames(2);
        Assert.Equal("A:Down", s.Log);    // held: the button is down, as under a finger
        s.Ui.Input.ReleaseKey(key);
        s.Ui.Frames(2);
        Assert.Equal("A:Down A:Up A:Click", s.Log);
    }

    /// <summary>
    /// Tab, Down and Right step forward, Up and Left step back, and both ends wrap. For example,
    /// two GamepadDown go A to B to C, and GamepadUp returns to B.
    /// </summary>
    [Theory]
    [InlineData("", "A")]
    [InlineData("Tab", "B")]
    [InlineData("Tab Tab Tab", "A")]              // wraps round
    [InlineData("Down Right", "C")]
    [InlineData("Up", "C")]                       // back from the first: the last
    [InlineData("GamepadDown GamepadDown GamepadUp", "B")]
    [InlineData("Left", "C")]
    public void Arrows_tab_and_the_pad_move_the_focus_and_its_marker(string keys, string focused)
    {
        using var s = new Screen();
        // The case without keys is handled apart, since splitting an empty string still yields one
        // empty item, which Enum.Parse rejects.
        s.Keys(keys.Length == 0 ? Array.Empty<Key>() : keys.Split(' ').Select(Enum.Parse<Key>).ToArray());
        Assert.Equal(focused, s.FocusedName);
        // Checks the other markers too, so a marker left on behind a moved focus fails the test.
        for (int i = 0; i < s.Items.Count; i++)
            Assert.Equal(s.Items[i].Name == focused, s.Markers[i].ActiveSelf);
        Assert.Empty(s.Ui.Log);    // moving presses nothing
    }

    [Fact]
    public void Shift_tab_goes_back()
    {
        using var s = new Screen();
        // Shift goes down before Tab and up after it, so it is held for the whole tap. One step
        // back from A wraps to C.
        s.Ui.Input.PressKey(Key.LeftShift).TapKey(Key.Tab).ReleaseKey(Key.LeftShift);
        s.Ui.Frames(5);
        Assert.Equal("C", s.FocusedName);
    }

    [Fact]
    public void The_focus_skips_a_button_that_is_switched_off_and_Enter_presses_the_one_it_lands_on()
    {
        using var s = new Screen();
        // With B inactive, Down from A has to pass over it and land on C, and Enter then acts
        // there.
        s.Items[1].SetActive(false);
        s.Keys(Key.Down, Key.Enter);
        Assert.Equal("C", s.FocusedName);
        Assert.Equal("C:Down C:Up C:Click", s.Log);
    }

    [Fact]
    public void A_screen_covered_by_a_higher_canvas_takes_no_keys()
    {
        using var s = new Screen();
        var cover = s.Ui.MakeCanvas("Curtain", 50);
        // Centred at (540, 960) and 1080 × 1920 units in size, the blocker covers the default
        // canvas exactly, so no button is left in the open.
        var blocker = s.Ui.Box("Blocker", cover, new Vec2(540f, 960f), new Vec2(1080f, 1920f));
        s.Ui.Frames(1);
        s.Keys(Key.Tab, Key.Enter);
        Assert.Equal("A", s.FocusedName);
        Assert.Empty(s.Ui.Log);

        // With the cover off, one Enter presses A: the earlier Tab and Enter were dropped, not
        // kept for later.
        cover.Enabled = false;
        s.Keys(Key.Enter);
        Assert.Equal("A:Down A:Up A:Click", s.Log);
    }

    [Fact]
    public void Of_two_screens_only_the_top_one_takes_the_press()
    {
        using var s = new Screen();
        var top = s.Ui.MakeCanvas("Dialog", 10);
        // OK spans y = 1425 to 1575 and C ends at 1100, so the dialog hides none of the lower
        // buttons; the lower screen must stay silent even though it is in plain view.
        var ok = s.Ui.Button("OK", top, new Vec2(540f, 1500f), new Vec2(300f, 150f));
        top.GameObject.AddComponent(new UiFocus()).Add(ok.GameObject);
        s.Ui.Frames(1);
        s.Keys(Key.Enter);
        Assert.Equal("OK:Down OK:Up OK:Click", s.Log);
    }

    [Fact]
    public void Moving_the_focus_while_the_key_is_held_lets_the_press_go_without_a_click()
    {
        using var s = new Screen();
        // Enter goes down on A, Down moves the focus to B while it is held, and Enter is released
        // there. A gets its Up without a Click, and B gets no event.
        s.Ui.Input.PressKey(Key.Enter).TapKey(Key.Down).ReleaseKey(Key.Enter);
        s.Ui.Frames(6);
        Assert.Equal("A:Down A:Up", s.Log);
        Assert.Equal("B", s.FocusedName);
    }

    [Fact]
    public void A_screen_shown_again_starts_on_its_first_button()
    {
        using var s = new Screen();
        s.Keys(Key.Down, Key.Down);
        Assert.Equal("C", s.FocusedName);
        s.Ui.Canvas.Enabled = false;
        // A frame has to pass with the canvas off, so that the screen is really hidden before it
        // is shown again.
        s.Ui.Frames(1);
        s.Ui.Canvas.Enabled = true;
        s.Ui.Frames(1);
        Assert.Equal("A", s.FocusedName);
        Assert.True(s.Markers[0].ActiveSelf);
        Assert.False(s.Markers[2].ActiveSelf);
    }

    /// <summary>
    /// Counts clicks in a plain integer, because a logger's string building would show up in the
    /// allocation measurement.
    /// </summary>
    private sealed class ClickCounter : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public int clicks;

        public void OnPointerDown(PointerEventData eventData) { }
        public void OnPointerUp(PointerEventData eventData) { }
        public void OnPointerClick(PointerEventData eventData) => clicks++;
    }

    [Fact]
    public void Keys_on_a_steady_screen_allocate_nothing()
    {
        using var ui = new UiScene();
        var focus = ui.Canvas.GameObject.AddComponent(new UiFocus());
        var counters = new List<ClickCounter>();
        for (int i = 0; i < 3; i++)
        {
            var button = ui.Box("B" + i, ui.Canvas, new Vec2(540f, 400f + 300f * i), new Vec2(400f, 200f));
            counters.Add(button.GameObject.AddComponent(new ClickCounter()));
            focus.Add(button.GameObject, ui.Host.CreateObject("Marker", button.Transform));
        }
        // A warm-up of six Tab and Enter pairs, so that one-time allocations fall before the
        // measured stretch.
        for (int i = 0; i < 6; i++)
            ui.Input.TapKey(Key.Tab).TapKey(Key.Enter);
        ui.Frames(30);
        for (int i = 0; i < 3; i++)
            ui.Input.TapKey(Key.Tab).TapKey(Key.Enter);
        // Idle frames at the end give the last Enter time to finish its click inside the measured
        // run. Queuing happens before the counter is read, so the script's own storage is not
        // counted.
        ui.Input.WaitFrames(4);
        long before = GC.GetAllocatedBytesForCurrentThread();
        ui.Frames(ui.Input.PendingFrames);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Six warm-up presses and three measured ones make 9, which proves the quiet run did real
        // work.
        Assert.Equal(9, counters.Sum(c => c.clicks));
    }
}
