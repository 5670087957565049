using ReturnFire.Engine;
using ReturnFire.Engine.Pooling;
using ReturnFire.Engine.Publisher;
using ReturnFire.Engine.Rendering;
using ReturnFire.Engine.Routines;
using ReturnFire.Engine.Tweening;
using ReturnFire.Engine.UI;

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
        if (image is null)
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

/// <summary>Pulses the scene's vignette whenever its pooled effect is handed out (an explosion's blast).</summary>
public sealed class VignettePulseOnSpawn : Behaviour, IPoolable
{
    public void OnSpawn()
    {
        if (VignetteImpulsionController.TryGetInstance(out var vignette))
            vignette.ToggleVignette();
    }

    public void OnDespawn()
    {
    }
}

/// <summary>Scrolls the base texture of some materials upward, endlessly.</summary>
public class MatPanningController : Behaviour
{
    /// <summary>Texture lengths per second of scaled time.</summary>
    public float speed = 1f;
    public Material[] mats = Array.Empty<Material>();
    public Vec2 currentOffset;

    protected override void OnUpdate()
    {
        currentOffset.Y += Time.DeltaTime * speed;
        for (int i = 0; i < mats.Length; i++)
            mats[i].MainTextureOffset = currentOffset;
    }
}

/// <summary>
/// A life bar: the front fill jumps to the new share and flashes, the trailing fill catches up a
/// second later, and the bar gives a squash punch.
/// </summary>
public class LifeBar : Behaviour
{
    public Image? fillImageMask;
    public Image? fillImage;
    public Image? fillImage2Mask;
    public Color impactColor = Color.White;
    public Color fullColor = new(0.3f, 0.85f, 0.3f);
    public Color middleColor = new(1f, 0.75f, 0.2f);
    public Color lowColor = new(0.95f, 0.2f, 0.2f);

    /// <summary>The colour chosen by the last <see cref="SetPercentage"/>.</summary>
    public Color targetColor;

    /// <summary>Shows a life share: 0.5 and more is full, 0.2 and less is low, between is middle.</summary>
    /// <param name="percentage">The share of life left, 0..1.</param>
    public void SetPercentage(float percentage)
    {
        targetColor = percentage >= 0.5f ? fullColor
            : percentage > 0.2f ? middleColor
            : lowColor;
        if (fillImage is not null)
        {
            fillImage.Color = impactColor;
            Tween.Kill(fillImage);
            fillImage.TweenColor(targetColor, 0.3f);
        }
        if (fillImageMask is not null)
            fillImageMask.FillAmount = percentage;
        if (fillImage2Mask is not null)
        {
            Tween.Kill(fillImage2Mask);
            fillImage2Mask.TweenFillAmount(percentage, 0.5f).Ease(Ease.OutQuart).Delay(1f);
        }
        Tween.Kill(Transform);
        Transform.LocalScale = Vec3.One;
        Transform.TweenPunchScale(new Vec3(0.2f, -0.4f, 0f), 0.3f, vibrato: 1, elasticity: 1f).Ease(Ease.OutExpo);
    }
}

/// <summary>A full-screen tint that follows the player's life through a gradient (0: full life, 1: none).</summary>
public class HealthScreen : SceneSingleton<HealthScreen>
{
    public Image? fullImage;
    public Gradient colorOverLife = new();

    public void Init()
    {
        if (fullImage is not null)
            fullImage.Color = colorOverLife.Evaluate(0f);
    }

    /// <param name="lifePercentage">The share of life left, 0..1.</param>
    public void UpdateScreen(float lifePercentage)
    {
        if (fullImage is not null)
            fullImage.Color = colorOverLife.Evaluate(1f - lifePercentage);
    }
}

/// <summary>
/// A bubble that pops up for a while and then calls back. A second <see cref="Show"/> while shown
/// pops it again and runs a second timer beside the first; each ends the display when it runs out.
/// </summary>
public class AlarmBubble : Behaviour
{
    public Transform? bubble;
    protected bool active;

    /// <summary>True from <see cref="Show"/> until a timer ends or <see cref="Hide"/>.</summary>
    public bool Active => active;

    protected override void OnCreate()
    {
        if (bubble is not null)
            bubble.LocalScale = Vec3.Zero;
    }

    /// <summary>Pops the bubble and starts its timer.</summary>
    /// <param name="duration">Seconds of scaled time; 0 ends in this very call.</param>
    /// <param name="onAlarmEnd">Called when the timer runs out (not on <see cref="Hide"/>); may be null.</param>
    public virtual void Show(float duration, Action? onAlarmEnd)
    {
        active = true;
        if (bubble is not null)
        {
            Tween.Kill(bubble);
            bubble.LocalScale = Vec3.Zero;
            bubble.TweenLocalScale(1f, 0.5f).Ease(Ease.OutElastic, 1f);
        }
        StartRoutine(Showing(duration, onAlarmEnd));
    }

    /// <summary>The timer: counts <paramref name="duration"/> seconds of scaled time, then hides the bubble and calls back.</summary>
    public virtual IEnumerator<Wait> Showing(float duration, Action? onAlarmEnd)
    {
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        active = false;
        Shrink();
        onAlarmEnd?.Invoke();
    }

    /// <summary>Stops every timer and shrinks the bubble without calling back.</summary>
    public void Hide()
    {
        StopAllRoutines();
        active = false;
        Shrink();
    }

    private void Shrink()
    {
        if (bubble is null)
            return;
        Tween.Kill(bubble);
        bubble.TweenLocalScale(0f, 0.25f);
    }
}

/// <summary>An alarm bubble whose gauge fills up over the timer.</summary>
public class AlarmBubbleFilling : AlarmBubble
{
    public Image? fillImage;

    public override void Show(float duration, Action? onAlarmEnd)
    {
        if (fillImage is not null)
            fillImage.FillAmount = 0f;
        base.Show(duration, onAlarmEnd);
    }

    public override IEnumerator<Wait> Showing(float duration, Action? onAlarmEnd)
    {
        fillImage?.TweenFillAmount(1f, duration);
        return base.Showing(duration, onAlarmEnd);
    }
}

/// <summary>A debug marker: where in the world a UI rectangle lies, one camera depth away (drawn by the debug overlay).</summary>
public class UiToWorldTest : Behaviour
{
    /// <summary>Radius of the marker drawn at <see cref="worldPos"/> (world units).</summary>
    public const float MarkerRadius = 0.3f;

    public RectTransform? rectTransform;
    public Vec3 worldPos;

    /// <summary>Depth in front of the camera (world units) when the rectangle's own z gives none.</summary>
    public float depth = 2f;

    protected override void OnCreate() => rectTransform = GetComponent<RectTransform>();

    protected override void OnUpdate()
    {
        var cam = Camera.Main;
        if (cam is null || rectTransform is null)
            return;
        var screen = rectTransform.Transform.Position;
        worldPos = cam.ScreenToWorldPoint(screen with { Z = screen.Z > cam.Near ? screen.Z : depth });
    }
}
