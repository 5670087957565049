using ReturnFire.Engine.Wiring;
using ReturnFire.Engine.Tweening;
using ReturnFire.Engine.UI;
using ReturnFire.Game.Core;

namespace ReturnFire.Game.Feedback;

/// <summary>Pulses a full-screen vignette: rises, holds, falls, then switches the image off. Tweens run in scaled time.</summary>
public class VignetteImpulsionController : SceneSingleton<VignetteImpulsionController>
{
    public Image? vignetteImage;

    /// <summary>Opacity (0..1) at the top of a pulse.</summary>
    public float vignetteAlphaTarget = 0.7f;

    /// <summary>Seconds held at the top.</summary>
    public float vignetteDuration = 0.5f;

    /// <summary>Seconds of the rise.</summary>
    public float easeInDuration = 0.5f;

    /// <summary>Seconds of the fall.</summary>
    public float easeOutDuration = 0.5f;

    private Action? switchOff;

    protected override void OnCreate()
    {
        switchOff = SwitchOff;
        if (vignetteImage is null)
            return;
        vignetteImage.Enabled = false;
        vignetteImage.Color = vignetteImage.Color.WithAlpha(0f);
    }

    /// <summary>One pulse with the component's own settings.</summary>
    public void ToggleVignette() => ToggleVignette(vignetteDuration, vignetteAlphaTarget, easeInDuration, easeOutDuration);

    /// <summary>One pulse: up to <paramref name="alphaTarget"/> in <paramref name="easeInDuration"/> s, held
    /// <paramref name="duration"/> s, down to 0 in <paramref name="easeOutDuration"/> s.</summary>
    public void ToggleVignette(float duration, float alphaTarget, float easeInDuration, float easeOutDuration)
    {
        var image = vignetteImage;
        alphaTarget *= PlayerSettings.CurrentFlashFactor;
        if (image is null || alphaTarget <= 0f)
            return;
        image.Enabled = true;
        Tween.Kill(image);
        image.TweenFade(alphaTarget, easeInDuration);
        image.TweenFade(0f, easeOutDuration).Delay(duration + easeInDuration).WhenCompleted(switchOff);
    }

    private void SwitchOff()
    {
        if (vignetteImage is not null)
            vignetteImage.Enabled = false;
    }
}
