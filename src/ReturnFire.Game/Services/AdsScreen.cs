using ReturnFire.Engine;
using ReturnFire.Engine.Wiring;
using ReturnFire.Engine.Tweening;
using ReturnFire.Engine.UI;

namespace ReturnFire.Game.Services;

/// <summary>
/// The short screen put up before every full-screen advert: it fades in and blocks the pointer.
/// It clears itself about 1.2 s after <see cref="Show"/> when no advert comes to close it.
/// </summary>
public class AdsScreen : SceneSingleton<AdsScreen>
{
    /// <summary>Scaled seconds the screen is up before the advert is requested.</summary>
    public float delay = 0.1f;

    public CanvasGroup? canvasGroup;
    public Canvas? canvas;

    protected override void OnCreate()
    {
        canvas = GetComponent<Canvas>();
        canvasGroup = GetComponent<CanvasGroup>();
        if (canvasGroup is not null)
        {
            canvasGroup.Alpha = 0f;
            canvasGroup.Interactable = false;
            canvasGroup.BlocksRaycasts = false;
        }
        if (canvas is not null)
            canvas.Enabled = false;
    }

    public void Show()
    {
        if (canvas is not null)
            canvas.Enabled = true;
        var group = canvasGroup;
        if (group is null)
            return;
        group.Interactable = true;
        group.BlocksRaycasts = true;
        group.TweenFade(1f, delay * 0.5f).Time(TimeMode.Scaled);
        group.TweenFade(0f, 0.2f).Delay(1f).Time(TimeMode.Scaled).WhenStarted(LetThrough);
    }

    public void Close()
    {
        var group = canvasGroup;
        if (group is not null)
        {
            Tween.Kill(group);
            group.Alpha = 0f;
            group.Interactable = false;
            group.BlocksRaycasts = false;
        }
        if (canvas is not null)
            canvas.Enabled = false;
    }

    private void LetThrough()
    {
        if (canvasGroup is null)
            return;
        canvasGroup.Interactable = false;
        canvasGroup.BlocksRaycasts = false;
    }
}
