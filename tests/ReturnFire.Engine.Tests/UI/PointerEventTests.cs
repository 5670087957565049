/*
 * Drives scripted pointer input through small canvases and compares the resulting event log, as
 * one joined string, with the expected order. Scripted calls such as `PressAt`, `MoveTo` and
 * `Release` queue input that takes effect as `Frames` steps the host, so each test must run enough
 * frames to use up its script. The loggers write to a shared list, which makes the order between
 * objects visible as well as the events themselves. Other tests ask `Raycast` directly which
 * object lies on top, or check what happens when a canvas goes off or a handler throws.
 */
using ReturnFire.Engine.UI;

namespace ReturnFire.Engine.Tests.UI;

public class PointerEventTests
{
    /// <summary>
    /// `View` halves canvas units, so this is view pixel (150, 200). A 200 unit box centred here
    /// spans 200 to 400 across and cannot overlap one at `AtB`, which starts at 600; `Nowhere` lies
    /// below both.
    /// </summary>
    private static readonly Vec2 AtA = UiScene.View(300f, 400f);
    private static readonly Vec2 AtB = UiScene.View(700f, 400f);
    private static readonly Vec2 Nowhere = UiScene.View(500f, 1500f);

    /// <summary>Steps: p = press, m = move (held), r = release; then A, B or N (nowhere) for where.</summary>
    [Theory]
    [InlineData("pA rA", "A:Enter A:Down A:Up A:Click A:Exit")]
    [InlineData("pA mB rB", "A:Enter A:Down A:Exit B:Enter A:Up B:Exit")]             // slid off: up, no click
    [InlineData("pA mN mA rA", "A:Enter A:Down A:Exit A:Enter A:Up A:Click A:Exit")]   // off and back on: still a click
    [InlineData("pA mN rN", "A:Enter A:Down A:Exit A:Up")]                             // lifted elsewhere
    [InlineData("pN mA rA", "A:Enter A:Exit")]                                         // slid on: no press to end
    [InlineData("pA mA mA rA", "A:Enter A:Down A:Up A:Click A:Exit")]                  // moving on it changes nothing
    public void Press_move_and_release_give_enter_down_exit_up_and_click(string steps, string expected)
    {
        using var ui = new UiScene();
        ui.Button("A", ui.Canvas, new Vec2(300f, 400f), new Vec2(200f, 200f));
        ui.Button("B", ui.Canvas, new Vec2(700f, 400f), new Vec2(200f, 200f));
        // The first letter of a step picks the action and the second the place. This loop just
        // fills the queue; the events happen when the frames run below.
        foreach (var step in steps.Split(' '))
        {
            var at = step[1] switch { 'A' => AtA, 'B' => AtB, _ => Nowhere };
            switch (step[0])
            {
                case 'p':
                    ui.Input.PressAt(at);
                    break;
                case 'm':
                    ui.Input.MoveTo(at);
                    break;
                // A release moves to its spot first, so "rN" adds a held move and then the lift.
                // That move is what makes A lose the pointer in "pA mN rN" if it had not already.
                default:
                    ui.Input.MoveTo(at).Release();
                    break;
            }
        }
        // The frame count comes from the queue because steps differ in length; one spare frame
        // follows the last input.
        ui.Frames(ui.Input.PendingFrames + 1);

        Assert.Equal(expected, string.Join(' ', ui.Log));
        // Lifting ends the hover as well as the press, as with a finger, which is why sequences
        // that end on a button finish with its Exit.
        Assert.Null(ui.Ui.PressedObject);
        Assert.Null(ui.Ui.HoveredObject);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_give_the_whole_sequence_in_that_frame()
    {
        using var ui = new UiScene();
        ui.Button("A", ui.Canvas, new Vec2(300f, 400f), new Vec2(200f, 200f));
        // This replaces the scripted source. Both edges arrive in one poll, so a system that
        // looked only at the final pointer state would miss the tap.
        ui.Host.InputSource = new TapWithinOneFrame(AtA);
        ui.Frames(1);
        Assert.Equal("A:Enter A:Down A:Up A:Click A:Exit", string.Join(' ', ui.Log));
    }

    [Fact]
    public void The_topmost_target_wins_by_sort_order_then_creation_then_hierarchy()
    {
        using var ui = new UiScene();
        var first = ui.Box("First", ui.Canvas, new Vec2(300f, 400f), new Vec2(200f, 200f));
        var second = ui.Box("Second", ui.Canvas, new Vec2(300f, 400f), new Vec2(200f, 200f));
        var child = ui.Box("Child", first, new Vec2(100f, 100f), new Vec2(50f, 50f));
        ui.Frames();
        Assert.Same(second, ui.Ui.Raycast(AtA));

        // Moving First to the end puts it over Second and takes Child along with it.
        first.Transform.SetAsLastSibling();
        ui.Frames();
        // Children draw over their parents: the child at the middle of First is on top.
        Assert.Same(child, ui.Ui.Raycast(AtA));
        // 40 view pixels are 80 canvas units: outside Child, which reaches 25 from the centre, but
        // inside First, which reaches 100.
        Assert.Same(first, ui.Ui.Raycast(AtA + new Vec2(40f, 40f)));

        // The sort orders tie at 0 here, so the canvas created later wins.
        var equal = ui.MakeCanvas("Equal", sortOrder: 0);
        var onEqual = ui.Box("OnEqual", equal, new Vec2(300f, 400f), new Vec2(200f, 200f));
        ui.Frames();
        Assert.Same(onEqual, ui.Ui.Raycast(AtA));

        // A higher sort order beats the later creation, and First's subtree is still the last one
        // on this canvas.
        ui.Canvas.SortOrder = 1;
        ui.Frames();
        Assert.Same(child, ui.Ui.Raycast(AtA));
    }

    /// <summary>
    /// Each value names one change made to a scene where Top covers Bottom from a canvas in front.
    /// `Plain` makes none and is the baseline; a new value needs a case in the switch and a data
    /// row, or it tests nothing.
    /// </summary>
    public enum Setup
    {
        Plain,
        TopGroupDoesNotBlock,
        TopGroupNotInteractable,
        ParentNotInteractableChildInteractable,
        ParentNotInteractableChildIgnoresParents,
        ParentDoesNotBlock,
        ParentDoesNotBlockChildIgnoresParents,
        GroupSwitchedOff,
        TopNotRaycastTarget,
        TopImageSwitchedOff,
        TopObjectInactive,
        TopCanvasSwitchedOff,
        TopCanvasObjectInactive,
    }

    /// <summary>
    /// `overUi` is true in each row, even where nobody is clicked: either Top or Bottom still
    /// covers the point, and an element that is not interactable still counts as UI under the
    /// pointer.
    /// </summary>
    [Theory]
    [InlineData(Setup.Plain, "Top", true)]
    [InlineData(Setup.TopGroupDoesNotBlock, "Bottom", true)]
    [InlineData(Setup.TopGroupNotInteractable, "", true)]            // solid but deaf: nothing below gets it
    [InlineData(Setup.ParentNotInteractableChildInteractable, "", true)]
    [InlineData(Setup.ParentNotInteractableChildIgnoresParents, "Top", true)]
    [InlineData(Setup.ParentDoesNotBlock, "Bottom", true)]
    [InlineData(Setup.ParentDoesNotBlockChildIgnoresParents, "Top", true)]
    [InlineData(Setup.GroupSwitchedOff, "Top", true)]
    [InlineData(Setup.TopNotRaycastTarget, "Bottom", true)]
    [InlineData(Setup.TopImageSwitchedOff, "Bottom", true)]
    [InlineData(Setup.TopObjectInactive, "Bottom", true)]
    [InlineData(Setup.TopCanvasSwitchedOff, "Bottom", true)]
    [InlineData(Setup.TopCanvasObjectInactive, "Bottom", true)]
    public void Groups_flags_and_switches_decide_who_gets_the_click(Setup setup, string clicked, bool overUi)
    {
        using var ui = new UiScene();
        var log = new List<string>();
        var bottom = ui.Box("Bottom", ui.Canvas, new Vec2(300f, 400f), new Vec2(200f, 200f));
        bottom.GameObject.AddComponent(new ClickLogger { log = log });
        var front = ui.MakeCanvas("Front", sortOrder: 1);
        // Parent is stretched over the whole front canvas with no size offset, so Top's
        // coordinates inside it are the same as on the canvas and land on Bottom.
        var parent = ui.Rect("Parent", front, Vec2.Zero, Vec2.One, new Vec2(0.5f), Vec2.Zero, Vec2.Zero);
        var top = ui.Box("Top", parent, new Vec2(300f, 400f), new Vec2(200f, 200f));
        top.GameObject.AddComponent(new ClickLogger { log = log });

        // The groups are added on call, so a setup that does not mention a group runs without one.
        CanvasGroup ParentGroup() => parent.GameObject.AddComponent(new CanvasGroup());
        CanvasGroup TopGroup() => top.GameObject.AddComponent(new CanvasGroup());
        switch (setup)
        {
            case Setup.TopGroupDoesNotBlock:
                TopGroup().BlocksRaycasts = false;
                break;
            case Setup.TopGroupNotInteractable:
                TopGroup().Interactable = false;
                break;
            // A child cannot switch itself back on: its own true does not outweigh the parent's
            // false.
            case Setup.ParentNotInteractableChildInteractable:
                ParentGroup().Interactable = false;
                TopGroup().Interactable = true;
                break;
            // Ignoring parent groups cuts Top off from the parent's setting, so its own defaults
            // apply and it gets the click.
            case Setup.ParentNotInteractableChildIgnoresParents:
                ParentGroup().Interactable = false;
                TopGroup().IgnoreParentGroups = true;
                break;
            case Setup.ParentDoesNotBlock:
                ParentGroup().BlocksRaycasts = false;
                break;
            case Setup.ParentDoesNotBlockChildIgnoresParents:
                ParentGroup().BlocksRaycasts = false;
                TopGroup().IgnoreParentGroups = true;
                break;
            // Both flags would keep the click from Top, but a disabled group has no say.
            case Setup.GroupSwitchedOff:
                var g = ParentGroup();
                g.BlocksRaycasts = false;
                g.Interactable = false;
                g.Enabled = false;
                break;
            case Setup.TopNotRaycastTarget:
                top.RaycastTarget = false;
                break;
            case Setup.TopImageSwitchedOff:
                top.Enabled = false;
                break;
            case Setup.TopObjectInactive:
                top.GameObject.SetActive(false);
                break;
            case Setup.TopCanvasSwitchedOff:
                front.Enabled = false;
                break;
            case Setup.TopCanvasObjectInactive:
                front.GameObject.SetActive(false);
                break;
        }

        // A tap takes two frames, one for the press and one for the release.
        ui.Input.Tap(AtA);
        ui.Frames(2);
        // The log holds "Top:Click" or nothing; an empty log joins to the empty string that the
        // deaf setups expect.
        Assert.Equal(clicked, string.Join(' ', log).Replace(":Click", ""));
        ui.Input.MoveTo(AtA);
        ui.Frames(1);
        Assert.Equal(overUi, ui.Ui.IsPointerOverUI);
    }

    [Fact]
    public void Events_bubble_to_the_nearest_parent_with_a_handler_but_not_past_the_canvas()
    {
        using var ui = new UiScene();
        // Holder sits above the canvas and would log "Holder:Click" if the loose image's click
        // bubbled too far.
        var holder = ui.Host.CreateObject("Holder");
        holder.AddComponent(new ClickLogger { log = ui.Log });
        ui.Canvas.Transform.SetParent(holder.Transform);
        var button = ui.Button("Button", ui.Canvas, new Vec2(300f, 400f), new Vec2(200f, 200f));
        ui.Box("Icon", button, new Vec2(100f, 100f), new Vec2(80f, 80f));
        // Badge handles clicks alone, yet Button gets no Down or Up when it is tapped: a press
        // belongs to one object as a whole, while hover is still reported to Button.
        var badge = ui.Box("Badge", button, new Vec2(180f, 20f), new Vec2(40f, 40f));
        badge.GameObject.AddComponent(new ClickLogger { log = ui.Log });
        // The label covers the whole button and comes after Badge, so if it caught the pointer the
        // second tap would reach Button instead of Badge.
        var label = ui.Host.CreateObject("Label", button.Transform).AddComponent(new Text());
        label.RectTransform.FillParent();
        ui.Box("Loose", ui.Canvas, new Vec2(800f, 1200f), new Vec2(100f, 100f));

        // Button's top-left corner is at (200, 300), so Badge's centre is canvas point (380, 320).
        // Three taps of two frames and a spare one make 7.
        ui.Input.Tap(AtA).Tap(UiScene.View(300f - 100f + 180f, 400f - 100f + 20f)).Tap(UiScene.View(800f, 1200f));
        ui.Frames(7);

        // The icon has no handler: its button gets the press; the label does not catch the pointer;
        // the badge takes its own press while the button still sees the pointer come and go; the
        // loose image's events stop at the canvas.
        Assert.Equal("Button:Enter Button:Down Button:Up Button:Click Button:Exit Button:Enter Badge:Click Button:Exit", string.Join(' ', ui.Log));
        Assert.False(label.RaycastTarget);
    }

    [Fact]
    public void Events_are_handled_before_the_frames_callbacks_see_the_press()
    {
        using var ui = new UiScene();
        ui.Button("A", ui.Canvas, new Vec2(300f, 400f), new Vec2(200f, 200f));
        ui.Host.CreateObject("Watcher").AddComponent(new OverUiWatcher { log = ui.Log });
        // The scene settles for a frame and the log is emptied, so the comparison covers the three
        // scripted frames alone.
        ui.Frames();
        ui.Log.Clear();

        ui.Input.PressAt(AtA).MoveTo(Nowhere).Release();
        ui.Frames(3);

        // One frame each for press, move and lift; in each the pointer events come before the
        // watcher's entry.
        Assert.Equal("A:Enter A:Down update:down-over-ui A:Exit update:held A:Up update:up", string.Join(' ', ui.Log));
    }

    /// <summary>
    /// Records what an ordinary update callback sees of the pointer, in the same log as the
    /// button's events so that their order can be compared.
    /// </summary>
    private sealed class OverUiWatcher : Behaviour
    {
        public List<string> log = new();

        protected override void OnUpdate()
        {
            var ui = Host.GetSystem<UISystem>();
            // The first match wins, so a frame adds at most one entry even if the pointer counts
            // as held on the frame it goes down.
            if (Input.PointerDown)
                log.Add(ui.IsPointerOverUI ? "update:down-over-ui" : "update:down");
            else if (Input.PointerUp)
                log.Add("update:up");
            else if (Input.PointerHeld)
                log.Add("update:held");
        }
    }

    [Fact]
    public void A_press_gets_its_release_while_its_object_is_active_even_after_its_canvas_went_off()
    {
        using var ui = new UiScene();
        var a = ui.Button("A", ui.Canvas, new Vec2(300f, 400f), new Vec2(200f, 200f));
        var other = ui.MakeCanvas("Other");
        ui.Button("B", other, new Vec2(700f, 400f), new Vec2(200f, 200f));

        ui.Input.PressAt(AtA);
        ui.Frames();
        // Switching off the canvas component hides the button but leaves its object active, which
        // is the condition for still getting Exit and Up.
        ui.Canvas.Enabled = false;
        ui.Input.Release();
        ui.Frames();
        // The press ends (handlers that animate a press put things back), but no click comes from a hidden canvas.
        Assert.Equal("A:Enter A:Down A:Exit A:Up", string.Join(' ', ui.Log));

        ui.Log.Clear();
        ui.Canvas.Enabled = true;
        ui.Frames();
        ui.Input.PressAt(AtA);
        ui.Frames();
        // Here the object itself goes inactive while pressed, so it gets neither Exit nor Up.
        a.GameObject.SetActive(false);
        ui.Input.Release();
        ui.Frames();
        Assert.Equal("A:Enter A:Down", string.Join(' ', ui.Log));
    }

    [Fact]
    public void A_failing_handler_is_reported_and_the_others_still_run()
    {
        // `UiScene` does not set an exception policy, so this test builds its own host. The empty
        // log delegate keeps the expected failure out of the output.
        using var host = new EngineHost(new EngineOptions { Exceptions = ExceptionPolicy.LogAndContinue, Log = static _ => { } });
        var input = new ScriptedInput();
        host.InputSource = input;
        var canvas = host.CreateObject("Canvas").AddComponent(new Canvas());
        var go = host.CreateObject("Button", canvas.Transform);
        // The image fills the canvas, so the tap hits it without any coordinate conversion.
        go.AddComponent(new Image()).RectTransform.FillParent();
        // The thrower is added ahead of the logger on the same object, so the logger's entry shows
        // that the failure did not cut off the remaining handlers.
        go.AddComponent(new Thrower());
        var log = new List<string>();
        go.AddComponent(new ClickLogger { log = log });

        input.Tap(new Vec2(100f, 100f));
        host.RunFrames(2);

        Assert.Equal(new[] { "Button:Click" }, log);
        Assert.Equal(1, host.ExceptionCount);
    }

    private sealed class Thrower : Behaviour, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData eventData) => throw new InvalidOperationException("handler failed");
    }
}
