using ReturnFire.Engine;
using ReturnFire.Engine.Tweening;
using ReturnFire.Engine.UI;

namespace ReturnFire.Game.Core;

/// <summary>
/// An on-screen counter of an item: shows its visual value as a whole number and punches the
/// number, growing when it rises and shrinking when it falls.
/// </summary>
public class ItemUISetter : Behaviour
{
    /// <summary>Punch of the number's scale when the value rises.</summary>
    public const float GrowPunch = 0.4f;

    /// <summary>Punch of the number's scale when the value falls.</summary>
    public const float ShrinkPunch = -0.25f;

    /// <summary>Seconds of the punch (scaled time).</summary>
    public const float PunchDuration = 0.2f;

    /// <summary>This counter registers itself as the item's principal counter (where coins fly).</summary>
    public bool principalUISetter = true;
    public ItemData? itemData;
    public RectTransform? iconRect;
    public Text? valueText;
    public TweenHandle tween;
    public double lastValue;

    private Action<double>? updateUI;

    protected override void OnCreate()
    {
        updateUI = UpdateUI;
        if (itemData is null)
            return;
        if (principalUISetter)
            itemData.SetPrincipalSetter(this);
        UpdateUI(itemData.VisualValue);
    }

    protected override void OnEnable()
    {
        if (itemData is not null)
            itemData.onVisualValueChanged += updateUI;
    }

    protected override void OnDisable()
    {
        if (itemData is not null)
            itemData.onVisualValueChanged -= updateUI;
    }

    /// <summary>Shows <paramref name="visualValue"/> rounded half to even (2.5 shows 2, 3.5 shows 4).</summary>
    public virtual void UpdateUI(double visualValue)
    {
        if (valueText is null)
            return;
        valueText.SetNumber((long)Math.Round(visualValue, MidpointRounding.ToEven));
        if (visualValue != lastValue)
        {
            float a = visualValue > lastValue ? GrowPunch : ShrinkPunch;
            var number = valueText.Transform;
            number.LocalScale = Vec3.One;
            tween.Kill();
            tween = number.TweenPunchScale(new Vec3(a), PunchDuration, vibrato: 1, elasticity: 0.1f);
        }
        lastValue = visualValue;
    }
}
