using ReturnFire.Engine;
using ReturnFire.Engine.Animation;
using ReturnFire.Engine.Tweening;
using ReturnFire.Engine.UI;

namespace ReturnFire.Game.UI;

/// <summary>
/// A panel shown and hidden by switching its canvas, fading its canvas group, firing triggers on an
/// animation controller, or a mix of these. The canvas and the canvas group sit on the panel's own
/// object. Calls are not guarded: opening an open panel restarts its fade and fires the open trigger
/// again.
/// </summary>
public class UIBehaviourBase : UIBehaviour
{
    public bool useAnim;
    public bool useFade;

    /// <summary>Duration of a fade in seconds of scaled time (a duration, despite the name).</summary>
    public float fadeSpeed = 0.2f;

    public Animator? anim;
    public string openTrigger = "Open";
    public string closeTrigger = "Close";

    /// <summary>Whether the canvas is switched on at creation (independent of <see cref="opened"/>).</summary>
    public bool enabledOnAwake;

    /// <summary>True after <see cref="Open"/>, false after <see cref="Close"/>; untouched at creation.</summary>
    public bool opened;

    public Canvas? canvas;
    public CanvasGroup? canvasGroup;

    private TweenHandle fadeTween;
    private Action? switchCanvasOff;

    protected override void OnCreate()
    {
        canvasGroup = GetComponent<CanvasGroup>() ?? GameObject.AddComponent(new CanvasGroup());
        canvas = GetComponent<Canvas>() ?? GameObject.AddComponent(new Canvas());
        switchCanvasOff = SwitchCanvasOff;
        canvas.Enabled = enabledOnAwake;
        if (useAnim && anim is not null)
            anim.Enabled = false;
        if (useFade)
            canvasGroup.Alpha = 0f;
    }

    public override void Open()
    {
        canvas!.Enabled = true;
        canvasGroup!.Interactable = true;
        canvasGroup.BlocksRaycasts = true;
        if (useFade)
        {
            // A close still fading out would switch the reopened canvas off when it ends.
            fadeTween.Kill();
            fadeTween = canvasGroup.TweenFade(1f, fadeSpeed).Ease(Tween.DefaultEase);
        }
        if (useAnim && anim is not null)
        {
            anim.Enabled = true;
            anim.Rebind();
            anim.SetTrigger(openTrigger);
        }
        opened = true;
    }

    public override void Close()
    {
        if (useFade)
        {
            canvasGroup!.Interactable = false;
            canvasGroup.BlocksRaycasts = false;
            fadeTween.Kill();
            fadeTween = canvasGroup.TweenFade(0f, fadeSpeed).Ease(Tween.DefaultEase).WhenCompleted(switchCanvasOff);
        }
        if (useAnim && anim is not null)
            anim.SetTrigger(closeTrigger);
        else
            canvas!.Enabled = false;
        opened = false;
    }

    private void SwitchCanvasOff() => canvas!.Enabled = false;
}
