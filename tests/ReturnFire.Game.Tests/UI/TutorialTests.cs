/*
 * Checks the tutorial's two prompts: a hand that mimes a gesture with a caption, and a message box
 * that can slow the game. The Tutorial fixture wires a manager to two animators, the texts, a
 * canvas group and a box. Gesture tests step the host so the animator acts on its trigger, then
 * read the state it is in. Message tests read triggers and the time scale, often without a step,
 * as an immediate call takes effect before it returns. Delayed calls need host time to run.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Animation;
using ReturnFire.Engine.UI;
using ReturnFire.Game.UI;
using Phase = ReturnFire.Game.UI.TutorialUIManager.TutorialPhases;

namespace ReturnFire.Game.Tests.UI;

public class TutorialTests
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// Each string serves as trigger, clip name and state name, so the name of the animator's
    /// current state tells which gesture was asked for.
    /// </summary>
    private static readonly string[] GestureTriggers = { "swipeUp", "swipeRight", "tapTap", "hold", "holdOrTap", "OmniDirectional" };

    /// <summary>A tutorial manager whose gesture hand has one mime per gesture, entered from any
    /// state by its trigger, and whose message box holds its triggers in a state without exits.</summary>
    private sealed class Tutorial : IDisposable
    {
        public readonly EngineHost Host = new();
        public readonly TutorialUIManager Manager;
        public readonly Animator Gestures, Messages;
        public readonly GameObject Box;

        public Tutorial()
        {
            var root = Host.CreateObject("Tutorial");
            root.AddComponent(new Canvas());
            Gestures = Host.CreateObject("Gestures", root.Transform).AddComponent(new Animator { Controller = Mimes() });
            // Nothing in this controller consumes a trigger, so one that has been set stays
            // readable through GetTrigger for the rest of the test.
            Messages = Host.CreateObject("Messages", root.Transform).AddComponent(new Animator { Controller = Controller("Messages", "showMessage", "hideMessage") });
            Box = Host.CreateObject("Box", root.Transform);
            Manager = root.AddComponent(new TutorialUIManager
            {
                gesturesAnimator = Gestures,
                customMessageAnimator = Messages,
                gesturesText = Host.CreateObject("Caption", root.Transform).AddComponent(new Text()),
                messageText = Host.CreateObject("Message", root.Transform).AddComponent(new Text()),
                gesturesCanvasGroup = Host.CreateObject("Group", root.Transform).AddComponent(new CanvasGroup()),
                customMessageParentBG = Box,
            });
        }

        private static AnimatorController Controller(string name, params string[] triggers)
        {
            var c = new AnimatorController(name);
            foreach (var t in triggers)
                c.AddTrigger(t);
            // The only state has no clip and no transitions; it is there so the animator has
            // somewhere to rest.
            c.DefaultState = c.AddState(null, "Idle");
            return c;
        }

        private static AnimatorController Mimes()
        {
            var c = new AnimatorController("Gestures");
            c.DefaultState = c.AddState(null, "Idle");
            foreach (var gesture in GestureTriggers)
            {
                c.AddTrigger(gesture);
                // The clip loops and the state has no exit of its own, so a mime goes on until
                // another trigger arrives.
                var mime = c.AddState(new AnimationClip(gesture, 1f, loop: true), gesture);
                // The transition starts from any state and takes no time, so one gesture can
                // replace another directly and the new state is current after a single step.
                c.AddAnyStateTransition(mime, 0f).When(gesture);
            }
            return c;
        }

        /// <summary>The gesture the hand mimes, or null while it rests.</summary>
        public string? MimedGesture() => Gestures.CurrentStateName == "Idle" ? null : Gestures.CurrentStateName;

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void At_creation_the_prompts_are_hidden_and_the_canvas_is_on()
    {
        // No frame is stepped, so the prompts must already be hidden once the manager has been
        // added.
        using var t = new Tutorial();
        Assert.Equal(0f, t.Manager.gesturesCanvasGroup!.Alpha);
        Assert.False(t.Messages.Enabled);
        Assert.False(t.Box.ActiveSelf);
        Assert.True(t.Manager.canvas!.Enabled);
    }

    [Theory]
    [InlineData(Phase.SWIPE_UP, "swipeUp")]
    [InlineData(Phase.SWIPE_RIGHT, "swipeRight")]
    [InlineData(Phase.TAP_TAP, "tapTap")]
    [InlineData(Phase.HOLD, "hold")]
    [InlineData(Phase.HOLD_OR_TAP, "holdOrTap")]
    [InlineData(Phase.HOLD_AND_SWIPE_OMNIDIRECTIONAL, "OmniDirectional")]
    [InlineData((Phase)17, "swipeUp")]    // a phase the prompt does not know shows the first gesture
    [InlineData((Phase)(-1), "swipeUp")]
    public void Each_phase_shows_its_own_gesture_even_over_another_one(Phase phase, string gesture)
    {
        using var t = new Tutorial();
        // The first gesture must differ from the one under test, or the last check could pass on
        // what was already showing. TAP_TAP serves for each phase except itself, where HOLD takes
        // over.
        var other = phase == Phase.TAP_TAP ? Phase.HOLD : Phase.TAP_TAP;
        t.Manager.ToggleGestureTutorial(other, true, 0f, 0f, "GO");
        // This step puts the hand into the other mime before the second call, so the switch really
        // starts from a gesture and not from Idle.
        t.Host.Step(Frame);
        t.Manager.ToggleGestureTutorial(phase, true, 0f, 0f, "GO");
        t.Host.Step(Frame);
        Assert.Equal(gesture, t.MimedGesture());
    }

    [Theory]
    [InlineData("", "SWIPE UP !")]
    [InlineData("DRAW !", "DRAW !")]
    public void The_caption_defaults_when_empty(string caption, string shown)
    {
        using var t = new Tutorial();
        // The phase is HOLD, yet an empty caption still gives "SWIPE UP !": the default text does
        // not follow the gesture.
        t.Manager.ToggleGestureTutorial(Phase.HOLD, true, 0f, 0f, caption);
        Assert.Equal(shown, t.Manager.gesturesText!.Value);
    }

    [Fact]
    public void The_gesture_prompt_fades_in_and_out_in_scaled_time_and_after_its_delay()
    {
        using var t = new Tutorial();
        var group = t.Manager.gesturesCanvasGroup!;
        // The fade lasts 0.5 s after a delay of 0.25 s. At 0.2 s nothing has started, at 0.5 s the
        // fade is half done, and at 1 s it has been complete since 0.75 s.
        t.Manager.ToggleGestureTutorial(Phase.SWIPE_UP, true, 0.5f, 0.25f, "");
        t.Host.RunSeconds(0.2f);
        Assert.Null(t.MimedGesture());
        t.Host.RunSeconds(0.3f);
        Assert.Equal("swipeUp", t.MimedGesture());
        Assert.InRange(group.Alpha, 0.3f, 0.7f);
        t.Host.RunSeconds(0.5f);
        Assert.Equal(1f, group.Alpha);
        // At half speed, 0.5 s of host time is 0.25 s of game time, half of the fade. The next 0.6
        // s bring the total to 0.55 s of game time, just past its end.
        t.Host.Time.TimeScale = 0.5f;
        t.Manager.ToggleGestureTutorial(Phase.SWIPE_UP, false, 0.5f, 0f, "");
        t.Host.RunSeconds(0.5f);
        Assert.InRange(group.Alpha, 0.4f, 0.6f);   // half the fade in a second of real time at half speed
        t.Host.RunSeconds(0.6f);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void A_pausing_message_slows_the_game_and_hiding_it_at_once_restores_the_time_scale()
    {
        using var t = new Tutorial();
        t.Manager.SimpleMessage(true, "ROCKET!", 0f, true);
        // The slowdown applies at once and is not a full stop: game time goes on at a twentieth of
        // its speed.
        Assert.Equal(0.05f, t.Host.Time.TimeScale);
        Assert.Equal("ROCKET!", t.Manager.messageText!.Value);
        Assert.True(t.Messages.Enabled);
        Assert.True(t.Messages.GetTrigger("showMessage"));
        t.Manager.SimpleMessage(false, "", 0f, false);
        Assert.Equal(1f, t.Host.Time.TimeScale);
        Assert.True(t.Messages.GetTrigger("hideMessage"));
    }

    [Fact]
    public void Hiding_a_message_without_a_break_still_restores_the_time_scale()
    {
        using var t = new Tutorial();
        // A scale that is neither 1 nor the message's 0.05 shows two things: a message without a
        // break leaves it alone, and hiding sets it to 1 rather than back to 0.3.
        t.Host.Time.TimeScale = 0.3f;
        t.Manager.SimpleMessage(true, "HI", 0f, false);
        Assert.Equal(0.3f, t.Host.Time.TimeScale);
        t.Manager.SimpleMessage(false, "", 0f, false);
        Assert.Equal(1f, t.Host.Time.TimeScale);
    }

    [Fact]
    public void A_delayed_hide_restores_the_time_scale_0_8_s_of_real_time_after_the_hide_starts()
    {
        using var t = new Tutorial();
        t.Manager.SimpleMessage(true, "SLOW", 0f, true);
        t.Manager.SimpleMessage(false, "", 0.5f, false);
        // The delay runs in real time. At a scale of 0.05, half a second of game time would take
        // ten seconds and the trigger would not be set yet.
        t.Host.RunSeconds(0.5f + Frame);
        Assert.True(t.Messages.GetTrigger("hideMessage"));
        Assert.Equal(0.05f, t.Host.Time.TimeScale);
        // About 0.77 s after the hide began the game is still slow; another 0.1 s takes it past
        // 0.8 s and the scale returns to 1.
        t.Host.RunSeconds(0.75f);
        Assert.Equal(0.05f, t.Host.Time.TimeScale);
        t.Host.RunSeconds(0.1f);
        Assert.Equal(1f, t.Host.Time.TimeScale);
    }

    [Fact]
    public void A_message_over_a_box_already_up_only_changes_its_text_and_break()
    {
        using var t = new Tutorial();
        t.Box.SetActive(true);   // as the show animation leaves it
        t.Manager.SimpleMessage(true, "SECOND", 0f, true);
        Assert.Equal("SECOND", t.Manager.messageText!.Value);
        Assert.Equal(0.05f, t.Host.Time.TimeScale);
        // With the box already up, the show animation must not be started again, so its trigger
        // stays unset.
        Assert.False(t.Messages.GetTrigger("showMessage"));
    }

    [Fact]
    public void An_immediate_gesture_toggle_cancels_a_delayed_message_not_yet_shown()
    {
        using var t = new Tutorial();
        t.Manager.SimpleMessage(true, "LATER", 0.5f, true);
        // The toggle comes at 0.2 s, before the message's 0.5 s delay is over. The second that
        // follows goes well past that point, so a message still pending would have set its text,
        // slowed the game and raised its trigger.
        t.Host.RunSeconds(0.2f);
        t.Manager.ToggleGestureTutorial(Phase.TAP_TAP, true, 0f, 0f, "");
        t.Host.RunSeconds(1f);
        Assert.Equal("", t.Manager.messageText!.Value);
        Assert.Equal(1f, t.Host.Time.TimeScale);
        Assert.False(t.Messages.GetTrigger("showMessage"));
    }
}
