using ReturnFire.Engine.UI;

namespace ReturnFire.Engine.Tweening;

/// <summary>Tween shortcuts for the UI toolkit: fades, colours, fills, anchored moves and sizes.</summary>
public static class UiTweens
{
    /// <summary>Fades a canvas group's alpha (0..1).</summary>
    public static TweenHandle TweenFade(this CanvasGroup group, float alpha, float duration) =>
        Tween.To(group, static g => g.Alpha, static (g, a) => g.Alpha = a, alpha, duration);

    /// <summary>Fades an image's or a text's alpha only; the other channels stay.</summary>
    public static TweenHandle TweenFade(this Graphic graphic, float alpha, float duration) =>
        Tween.To(graphic, static g => g.Color.A, static (g, a) => g.Color = g.Color.WithAlpha(a), alpha, duration);

    /// <summary>Tweens the colour channel by channel (images and texts).</summary>
    public static TweenHandle TweenColor(this Graphic graphic, Color color, float duration) =>
        Tween.To(graphic, static g => g.Color, static (g, c) => g.Color = c, color, duration);

    /// <summary>Tweens an image's fill amount (0..1).</summary>
    public static TweenHandle TweenFillAmount(this Image image, float amount, float duration) =>
        Tween.To(image, static i => i.FillAmount, static (i, f) => i.FillAmount = f, amount, duration);

    /// <summary>Moves a rect by its anchored position, in canvas reference units.</summary>
    public static TweenHandle TweenAnchorPos(this RectTransform rect, Vec2 position, float duration) =>
        Tween.To(rect, static r => r.AnchoredPosition, static (r, p) => r.AnchoredPosition = p, position, duration);

    public static TweenHandle TweenAnchorPosX(this RectTransform rect, float x, float duration) =>
        Tween.To(rect, static r => r.AnchoredPosition.X, static (r, v) => r.AnchoredPosition = new Vec2(v, r.AnchoredPosition.Y), x, duration);

    public static TweenHandle TweenAnchorPosY(this RectTransform rect, float y, float duration) =>
        Tween.To(rect, static r => r.AnchoredPosition.Y, static (r, v) => r.AnchoredPosition = new Vec2(r.AnchoredPosition.X, v), y, duration);

    /// <summary>Tweens a rect's size delta, in canvas reference units.</summary>
    public static TweenHandle TweenSizeDelta(this RectTransform rect, Vec2 size, float duration) =>
        Tween.To(rect, static r => r.SizeDelta, static (r, s) => r.SizeDelta = s, size, duration);
}
