using ReturnFire.Engine.Wiring;
using ReturnFire.Engine.UI;

namespace ReturnFire.Game.Core;

/// <summary>
/// A counted item: <see cref="DataAsset{T}.Value"/> is the true amount, <see cref="VisualValue"/>
/// the amount on display, which lags behind while coins are still flying to the counter.
/// </summary>
/// <remarks>The amount on display is a double, not a float: a float holds whole numbers exactly only
/// up to 2^24, so a large balance would show rounded (2147483647 as 2147483648) and coins of 10 would
/// stop moving it. A double holds every sum of 32-bit amounts exactly.</remarks>
public class ItemData : DataAsset<int>
{
    private double visualValue;
    private ItemUISetter? itemUISetter;

    /// <summary>The item's icon, drawn by its counters.</summary>
    public UiShape icon = UiShape.Coin;

    /// <summary>Raised with the new amount on every assignment of <see cref="VisualValue"/> (also an equal one).</summary>
    public event Action<double>? onVisualValueChanged;

    /// <summary>The amount on display.</summary>
    public double VisualValue
    {
        get => visualValue;
        set
        {
            visualValue = value;
            onVisualValueChanged?.Invoke(value);
        }
    }

    /// <summary>
    /// Adds a landed coin's <paramref name="amount"/> to the amount on display. A rise stops at the
    /// true amount, so a balance held at the 32-bit limit never shows more than it holds.
    /// </summary>
    public void AddToVisualValue(double amount)
    {
        double shown = visualValue + amount;
        if (amount > 0 && shown > Value)
            shown = Math.Max(visualValue, Value);
        VisualValue = shown;
    }

    /// <summary>The principal counter of this item: flying coins aim at its icon. Null until one registers.</summary>
    public ItemUISetter? ItemUISetter => itemUISetter;

    public void SetPrincipalSetter(ItemUISetter reference) => itemUISetter = reference;

    /// <summary>Brings the display back to the asset's value, for whoever sets the value without its callback.</summary>
    public void OnValidate() => VisualValue = Value;
}
