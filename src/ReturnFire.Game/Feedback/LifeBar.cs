using ReturnFire.Engine;
using ReturnFire.Engine.Tweening;
using ReturnFire.Engine.UI;

namespace ReturnFire.Game.Feedback;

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

    /// <summary>Life shares at and above which the bar is full, and at and below which it is low.</summary>
    public const float FullShare = 0.5f, LowShare = 0.2f;

    /// <summary>The colour chosen by the last <see cref="SetPercentage"/>.</summary>
    public Color targetColor;

    /// <summary>Shows a life share: 0.5 and more is full, 0.2 and less is low, between is middle.</summary>
    /// <param name="percentage">The share of life left, 0..1.</param>
    public void SetPercentage(float percentage)
    {
        targetColor = percentage >= FullShare ? fullColor
            : percentage > LowShare ? middleColor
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
