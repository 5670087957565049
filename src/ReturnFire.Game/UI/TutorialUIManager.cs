using ReturnFire.Engine;
using ReturnFire.Engine.Animation;
using ReturnFire.Engine.Wiring;
using ReturnFire.Engine.Routines;
using ReturnFire.Engine.UI;

namespace ReturnFire.Game.UI;

/// <summary>
/// The tutorial's prompts over the game: a gesture prompt (an animated hand miming a gesture, with a
/// caption, faded in and out in scaled time) and a message box (popped in and out by animation) that
/// can slow the game to a time scale of 0.05 while it shows. Every immediate gesture toggle stops
/// all of the manager's routines, pending delayed messages included.
/// </summary>
public class TutorialUIManager : SceneSingleton<TutorialUIManager>
{
    public enum TutorialPhases
    {
        SWIPE_UP = 0,
        SWIPE_RIGHT = 1,
        TAP_TAP = 2,
        HOLD = 3,
        HOLD_OR_TAP = 4,
        HOLD_AND_SWIPE_OMNIDIRECTIONAL = 5,
    }

    /// <summary>Time scale while a pausing message shows.</summary>
    public const float BreakTimeScale = 0.05f;

    /// <summary>The caption of a gesture prompt given an empty text.</summary>
    public const string DefaultCaption = "SWIPE UP !";

    public Animator? gesturesAnimator;
    public int swipeUpHash = Animator.StringToHash("swipeUp");
    public int swipeRightHash = Animator.StringToHash("swipeRight");
    public int tapTapHash = Animator.StringToHash("tapTap");
    public int holdHash = Animator.StringToHash("hold");
    public int holdOrTapHash = Animator.StringToHash("holdOrTap");
    public int holdAndSwipeOmnidirectionalHash = Animator.StringToHash("OmniDirectional");
    public Animator? customMessageAnimator;
    public int showMessageHash = Animator.StringToHash("showMessage");
    public int hideMessageHash = Animator.StringToHash("hideMessage");
    public Text? gesturesText;
    public Text? messageText;
    public CanvasGroup? gesturesCanvasGroup;
    public GameObject? customMessageParentBG;
    public float alphaTarget;
    public Canvas? canvas;

    protected override void OnCreate()
    {
        alphaTarget = 0f;
        if (gesturesCanvasGroup is not null)
            gesturesCanvasGroup.Alpha = 0f;
        if (customMessageAnimator is not null)
            customMessageAnimator.Enabled = false;
        customMessageParentBG?.SetActive(false);
        canvas = GetComponent<Canvas>();
        if (canvas is not null)
            canvas.Enabled = true;
    }

    /// <summary>Shows the gesture prompt of <paramref name="tutorialPhase"/> or hides it, after
    /// <paramref name="delay"/> seconds of scaled time, fading over <paramref name="fadeTime"/>
    /// scaled seconds. An empty <paramref name="customText"/> gives the caption "SWIPE UP !".</summary>
    public void ToggleGestureTutorial(TutorialPhases tutorialPhase, bool show, float fadeTime, float delay, string customText)
    {
        ArgumentNullException.ThrowIfNull(customText);
        if (delay > 0f)
        {
            StartRoutine(ToggleDelay(tutorialPhase, show, fadeTime, delay, customText));
            return;
        }
        Toggle(tutorialPhase, show, fadeTime, customText);
    }

    private void Toggle(TutorialPhases phase, bool show, float fadeTime, string customText)
    {
        StopAllRoutines();
        if (show)
        {
            gesturesText?.SetText(customText.Length == 0 ? DefaultCaption : customText);
            StartRoutine(ChangeCanvasGroupAlpha(1f, fadeTime));
            if (gesturesAnimator is not null)
            {
                gesturesAnimator.Rebind();
                gesturesAnimator.SetTrigger(GetParameter(phase));
            }
        }
        else
        {
            StartRoutine(ChangeCanvasGroupAlpha(0f, fadeTime));
        }
    }

    /// <summary>Shows the message box with <paramref name="message"/> (with <paramref name="doBreak"/>,
    /// slowing the game to 0.05), or hides it and puts the time scale back to 1. The delay is in real seconds.</summary>
    public void SimpleMessage(bool show, string message, float delay, bool doBreak)
    {
        if (customMessageAnimator is not null)
            customMessageAnimator.Enabled = true;
        if (delay > 0f)
        {
            StartRoutine(SimpleMessageDelay(show, delay, message, doBreak));
            return;
        }
        if (show)
            ShowMessage(message, doBreak);
        else
        {
            Time.TimeScale = 1f;
            FireMessage(hideMessageHash);
        }
    }

    public int GetParameter(TutorialPhases tutorialPhase) => tutorialPhase switch
    {
        TutorialPhases.SWIPE_UP => swipeUpHash,
        TutorialPhases.SWIPE_RIGHT => swipeRightHash,
        TutorialPhases.TAP_TAP => tapTapHash,
        TutorialPhases.HOLD => holdHash,
        TutorialPhases.HOLD_OR_TAP => holdOrTapHash,
        TutorialPhases.HOLD_AND_SWIPE_OMNIDIRECTIONAL => holdAndSwipeOmnidirectionalHash,
        _ => swipeUpHash,
    };

    /// <summary>Fades the gesture prompt to <paramref name="alphaTarget"/> over <paramref name="time"/>
    /// seconds of scaled time; 0 or less sets it at once.</summary>
    public IEnumerator<Wait> ChangeCanvasGroupAlpha(float alphaTarget, float time)
    {
        this.alphaTarget = alphaTarget;
        var group = gesturesCanvasGroup;
        if (group is null)
            yield break;
        float a = group.Alpha;
        float t = 0f;
        while (t < time)
        {
            t += Time.DeltaTime;
            group.Alpha = MathX.Lerp(a, alphaTarget, MathF.Min(t / time, 1f));
            yield return Wait.NextFrame;
        }
        group.Alpha = alphaTarget;
    }

    public IEnumerator<Wait> ToggleDelay(TutorialPhases tutorialPhase, bool show, float fadeTime, float delay, string customText)
    {
        yield return Wait.Seconds(delay);
        Toggle(tutorialPhase, show, fadeTime, customText);
    }

    public IEnumerator<Wait> SimpleMessageDelay(bool show, float delay, string message, bool doBreak)
    {
        yield return Wait.RealSeconds(delay);
        if (show)
        {
            ShowMessage(message, doBreak);
            yield break;
        }
        FireMessage(hideMessageHash);
        yield return Wait.RealSeconds(0.8f);
        Time.TimeScale = 1f;
    }

    private void ShowMessage(string message, bool doBreak)
    {
        if (doBreak)
            Time.TimeScale = BreakTimeScale;
        messageText?.SetText(message);
        if (customMessageParentBG is not null && customMessageParentBG.ActiveSelf)
            return;
        FireMessage(showMessageHash);
    }

    private void FireMessage(int trigger)
    {
        if (customMessageAnimator is null)
            return;
        customMessageAnimator.Rebind();
        customMessageAnimator.SetTrigger(trigger);
    }
}
