/*
 * Checks the panel base behaviour, the menu's level number, the in-game hand and the UI_MoveTween
 * mover. Each test builds its own EngineHost, adds components to objects in it, and moves time by
 * hand with Step for one frame or RunSeconds for a stretch. Assertions placed between a call and
 * the next step pin down what the call does by itself; those after a step pin down what needs
 * frames. The test disposes the host when it ends.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Animation;
using ReturnFire.Engine.UI;
using ReturnFire.Game.Core;
using ReturnFire.Game.UI;

namespace ReturnFire.Game.Tests.UI;

public class PanelTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A panel on a canvas with a canvas group and, for the animation mode, an animator
    /// whose controller only has the two triggers (its states stay put, so the triggers stay set).</summary>
    private static (EngineHost Host, UIBehaviourBase Panel, Animator Anim) Panel(bool useFade, bool useAnim, bool enabledOnAwake = false)
    {
        // The panel component goes on last, with its fields already set, so the group, canvas and
        // animator are on the object by the time it is added. The caller gets the host too,
        // because it has to dispose it.
        var host = new EngineHost();
        var go = host.CreateObject("Panel");
        go.AddComponent(new CanvasGroup());
        go.AddComponent(new Canvas());
        var controller = new AnimatorController("Panel");
        controller.AddTrigger("Open");
        controller.AddTrigger("Close");
        controller.DefaultState = controller.AddState(null, "Idle");
        var anim = go.AddComponent(new Animator { Controller = controller });
        var panel = go.AddComponent(new UIBehaviourBase { useFade = useFade, useAnim = useAnim, anim = anim, fadeSpeed = 0.2f, enabledOnAwake = enabledOnAwake });
        return (host, panel, anim);
    }

    [Theory]
    // fade, anim: canvas on after Open; canvas right after Close; canvas and alpha once a fade has run
    [InlineData(false, false, false, false, 1f)]
    [InlineData(true, false, false, false, 0f)]   // a fade alone: off in the same call, the alpha runs down behind it
    [InlineData(false, true, true, true, 1f)]     // the close animation hides the panel: the canvas stays on
    [InlineData(true, true, true, false, 0f)]     // both: on until the fade ends
    public void Each_mode_ends_where_it_should(bool useFade, bool useAnim, bool canvasRightAfterClose, bool canvasAfterFade, float alphaAfterFade)
    {
        var (host, panel, anim) = Panel(useFade, useAnim);
        using var _ = host;
        // Creation already differs by mode: the canvas starts off in all four, a fading panel
        // starts at alpha 0 so that it can rise from there, and the animator is off where the
        // panel uses it.
        Assert.False(panel.canvas!.Enabled);
        Assert.Equal(useFade ? 0f : 1f, panel.canvasGroup!.Alpha);
        Assert.Equal(!useAnim, anim.Enabled);

        panel.Open();
        Assert.True(panel.opened);
        Assert.True(panel.canvas.Enabled);
        if (useAnim)
            Assert.True(anim.Enabled && anim.GetTrigger("Open"));
        host.RunSeconds(0.3f);
        Assert.Equal(1f, panel.canvasGroup.Alpha);

        // No frame runs between Close and the next assertions, so they see only what Close does by
        // itself. With a fade the group's two input flags drop at once, while the alpha is still
        // to run down; without one both stay true, even though the panel is closed.
        panel.Close();
        Assert.False(panel.opened);
        Assert.Equal(canvasRightAfterClose, panel.canvas.Enabled);
        Assert.Equal(useFade ? false : true, panel.canvasGroup.Interactable);
        Assert.Equal(useFade ? false : true, panel.canvasGroup.BlocksRaycasts);
        if (useAnim)
            Assert.True(anim.GetTrigger("Close"));
        host.RunSeconds(0.3f);
        Assert.Equal(canvasAfterFade, panel.canvas.Enabled);
        Assert.Equal(alphaAfterFade, panel.canvasGroup.Alpha);
    }

    /// <summary>
    /// Being shown and being opened are separate: enabledOnAwake switches the canvas on without a
    /// call to Open, so opened stays false.
    /// </summary>
    [Fact]
    public void Creation_follows_enabled_on_awake_but_leaves_opened_alone()
    {
        var (host, panel, _) = Panel(useFade: false, useAnim: false, enabledOnAwake: true);
        using var _h = host;
        Assert.True(panel.canvas!.Enabled);
        Assert.False(panel.opened);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_second_open_during_a_close_leaves_the_panel_open_and_shown(bool useAnim)
    {
        var (host, panel, anim) = Panel(useFade: true, useAnim: useAnim);
        using var _ = host;
        panel.Open();
        host.RunSeconds(0.3f);
        panel.Close();
        // A tenth of a second is about half of the 0.2 fade, which leaves the alpha strictly
        // between its ends and proves that the second Open arrives in the middle of the close.
        host.RunSeconds(0.1f);
        float halfway = panel.canvasGroup!.Alpha;
        Assert.InRange(halfway, 0.01f, 0.99f);

        panel.Open();
        // The close's fade would have ended and switched the canvas off here.
        host.RunSeconds(0.5f);
        Assert.True(panel.opened);
        Assert.True(panel.canvas!.Enabled);
        Assert.Equal(1f, panel.canvasGroup.Alpha);
        Assert.True(panel.canvasGroup.Interactable && panel.canvasGroup.BlocksRaycasts);
        if (useAnim)
            Assert.True(anim.GetTrigger("Open"));
    }

    [Fact]
    public void Open_at_full_alpha_stays_at_full_alpha()
    {
        var (host, panel, _) = Panel(useFade: true, useAnim: false);
        using var _h = host;
        panel.Open();
        host.RunSeconds(0.3f);
        panel.Open();
        // Twelve frames of 1/60 make 0.2 seconds, the length of a fade. Checking after each frame
        // matters: a fade restarted from 0 would be back at 1 by the end and only show in between.
        for (int i = 0; i < 12; i++)
        {
            host.Step(Frame);
            Assert.Equal(1f, panel.canvasGroup!.Alpha);
        }
    }

    /// <summary>
    /// The number is the id plus one and does not wrap at the end of the bank: this bank has one
    /// level, yet id 41 gives 42.
    /// </summary>
    [Theory]
    [InlineData(0, "Level 1")]
    [InlineData(41, "Level 42")]
    public void The_menu_shows_the_one_based_level_number(int levelId, string expected)
    {
        using var host = new EngineHost();
        var bank = new LevelsBank { store = host.Storage, chapters = new[] { new ChapterData { subLevels = { new LevelData { name = "a" } } } } };
        bank.Init();
        bank.CurrentLevelID = levelId;
        var go = host.CreateObject("Menu");
        var text = host.CreateObject("Level", go.Transform).AddComponent(new Text());
        var menu = go.AddComponent(new MenuCanvas { levelsBank = bank, levelNumberText = text });
        menu.Open();
        Assert.Equal(expected, text.Value);
    }

    [Fact]
    public void The_in_game_hand_follows_the_finger_and_closes_while_it_is_down()
    {
        using var host = new EngineHost();
        var input = new ScriptedInput();
        host.InputSource = input;
        var go = host.CreateObject("InGame");
        var holder = host.CreateObject("Hand", go.Transform);
        var open = host.CreateObject("Open", holder.Transform);
        var closed = host.CreateObject("Closed", holder.Transform);
        var label = host.CreateObject("Module", go.Transform).AddComponent(new Text());
        go.AddComponent(new InGameCanvas { uiHandHolder = holder.Transform, uiHandRelease = open, uiHandHold = closed, currentModuleNameText = label });
        Assert.True(open.ActiveSelf);
        Assert.False(closed.ActiveSelf);
        Assert.False(label.GameObject.ActiveSelf);

        // At 30 frames per second or slower the hand sits on the pointer; faster, it closes in.
        input.PressAt(new Vec2(100f, 200f));
        host.Step(1f / 30f);
        // Both moves fit a share of 30 times the frame time: 30 × 1/30 is 1, the whole way, and 30
        // × 1/60 is 0.5, so from x 100 towards 200 the hand gets to 150 below.
        Assert.Equal(new Vec2(100f, 200f), new Vec2(holder.Transform.Position.X, holder.Transform.Position.Y));
        Assert.False(open.ActiveSelf);
        Assert.True(closed.ActiveSelf);
        input.MoveTo(new Vec2(200f, 200f));
        host.Step(1f / 60f);
        Assert.Equal(150f, holder.Transform.Position.X, 3);

        input.Release();
        host.Step(Frame);
        Assert.True(open.ActiveSelf);
        Assert.False(closed.ActiveSelf);
    }

    [Fact]
    public void A_press_and_release_in_one_frame_leave_the_hand_open()
    {
        using var host = new EngineHost();
        var go = host.CreateObject("InGame");
        var open = host.CreateObject("Open", go.Transform);
        var closed = host.CreateObject("Closed", go.Transform);
        go.AddComponent(new InGameCanvas { uiHandRelease = open, uiHandHold = closed });
        host.InputSource = new OneFrameTap();
        host.Step(Frame);
        Assert.True(open.ActiveSelf);
        Assert.False(closed.ActiveSelf);
    }

    /// <summary>Down and up in the same frame, as a fast tap between two polls gives.</summary>
    private sealed class OneFrameTap : IInputSource
    {
        private bool done;

        public void Poll(InputState input, ScreenInfo screen)
        {
            if (done)
                return;
            done = true;
            // The order gives the case its meaning: the frame contains a press, but its last word
            // is the release, so the hand must end open.
            input.SetPointer(true, new Vec2(10f, 10f));
            input.SetPointer(false, new Vec2(10f, 10f));
        }
    }

    [Fact]
    public void A_single_move_waits_then_passes_once_and_stays_at_its_end()
    {
        using var host = new EngineHost();
        var canvas = host.CreateObject("Canvas").AddComponent(new Canvas());
        var rect = host.CreateObject("Mover", canvas.Transform).AddComponent(new RectTransform());
        rect.GameObject.AddComponent(new UI_MoveTween { pointA_offset = new Vec2(0f, 0f), pointB_offset = new Vec2(100f, 0f), duration = 1f, delay = 0.5f, isLooped = false });
        // At 0.4 seconds the 0.5 delay is still running, so the rect is at A. At 1.6 the delay and
        // the one-second pass, 1.5 together, are over and it is at B. The further two seconds
        // would hold a whole extra pass if the move started again.
        host.RunSeconds(0.4f);
        Assert.Equal(0f, rect.AnchoredPosition.X);
        host.RunSeconds(1.2f);
        Assert.Equal(100f, rect.AnchoredPosition.X, 3);
        host.RunSeconds(2f);
        Assert.Equal(100f, rect.AnchoredPosition.X, 3);
    }

    [Fact]
    public void A_looped_move_starts_over_from_a_and_disabling_stops_it_where_it_is()
    {
        using var host = new EngineHost();
        var canvas = host.CreateObject("Canvas").AddComponent(new Canvas());
        var rect = host.CreateObject("Mover", canvas.Transform).AddComponent(new RectTransform());
        var mover = rect.GameObject.AddComponent(new UI_MoveTween { pointA_offset = new Vec2(0f, 10f), pointB_offset = new Vec2(100f, 10f), duration = 1f, delay = 0.5f });
        // isLooped is not set, and the move repeats by default. One round is 0.5 of waiting plus 1
        // of moving, so 1.6 seconds is 0.1 into the second wait, and 2.6 is 0.6 into the second
        // pass, well between the ends.
        host.RunSeconds(1.6f);
        Assert.Equal(0f, rect.AnchoredPosition.X, 3);   // back at A, waiting before the next pass
        host.RunSeconds(1f);
        float mid = rect.AnchoredPosition.X;
        Assert.InRange(mid, 1f, 99f);
        mover.Enabled = false;
        host.RunSeconds(1f);
        Assert.Equal(mid, rect.AnchoredPosition.X);
        Assert.Equal(10f, rect.AnchoredPosition.Y);
    }
}
