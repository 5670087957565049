using System.Globalization;
using ReturnFire.Engine;
using ReturnFire.Engine.Publisher;
using ReturnFire.Engine.UI;
using ReturnFire.Game.Levels;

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

    /// <summary>What the editor does whenever a value of the asset changes: the display follows the asset's value.</summary>
    public void OnValidate() => VisualValue = Value;
}

/// <summary>The player's money.</summary>
public class MoneyData : ItemData
{
}

/// <summary>
/// Changes and stores the player's balance. Every change is stored at once under
/// <see cref="StorageKey"/>; additions are also counted in the current level's earnings.
/// </summary>
public class MoneyManager : SceneSingleton<MoneyManager>
{
    public const string StorageKey = "MoneyData_Value";

    public LevelsBank? levelsBank;
    public MoneyData? moneyData;

    /// <summary>Raised with the amount of every addition.</summary>
    public event Action<float>? onMoneyAdded;

    /// <summary>Raised with the amount of every addition that is not a bonus.</summary>
    public event Action<float>? onMoneyAddedWithoutBonus;

    /// <summary>Raised with the amount of every spending.</summary>
    public event Action<float>? onMoneySpent;

    protected override void OnStart()
    {
        if (moneyData is null)
            return;
        int stored = Storage.GetInt(StorageKey, 0);
        if (stored < 0)
        {
            // Nothing the game does lowers the balance below 0, so a negative one is a damaged save;
            // like the level number, the game goes on from the nearest value it can have.
            Host.LogLine($"MoneyManager: the stored balance {stored} is below 0; starting from 0.");
            stored = 0;
        }
        moneyData.Value = stored;
        moneyData.VisualValue = stored;
    }

    /// <summary>
    /// Adds <paramref name="value"/> (negative lowers the balance) and stores the balance. A balance
    /// that would pass the 32-bit limits stops at them instead of wrapping round.
    /// </summary>
    /// <param name="isBonus">A bonus is not announced through <see cref="onMoneyAddedWithoutBonus"/>.</param>
    /// <param name="updateUI">The display jumps to the new balance; otherwise it waits for the coins.</param>
    public void AddMoney(int value, bool isBonus, bool updateUI)
    {
        var data = moneyData!;
        int before = data.Value;
        data.Value = Saturate((long)before + value);
        Storage.SetInt(StorageKey, data.Value);
        Host.GetSystem<PlayCounters>().moneyEarned += (long)data.Value - before;

        // The level's earnings need a loaded level; money earned outside one (a bonus on the
        // menu) still counts toward the balance.
        if (levelsBank is not null && CurrentLevel(levelsBank) is { } level)
            level.moneyEarned = Saturate((long)level.moneyEarned + value);

        onMoneyAdded?.Invoke(value);
        if (!isBonus)
            onMoneyAddedWithoutBonus?.Invoke(value);
        if (updateUI)
            data.VisualValue = data.Value;
    }

    public bool HasMoney(float value) => value <= moneyData!.Value;

    /// <summary>Spends <paramref name="value"/> when the balance covers it; otherwise changes nothing and returns false.</summary>
    public bool HasMoneyThenSpend(int value)
    {
        var data = moneyData!;
        if (data.Value < value)
            return false;
        int before = data.Value;
        data.Value = Saturate((long)before - value);
        Storage.SetInt(StorageKey, data.Value);
        Host.GetSystem<PlayCounters>().moneyEarned += (long)data.Value - before;
        data.VisualValue = data.Value;
        onMoneySpent?.Invoke(value);
        return true;
    }

    /// <summary>The nearest multiple of 100; a half goes to the even hundred (250 → 200, 350 → 400).</summary>
    public static float RoundToHundred(float value) => MathF.Round(value / 100f, MidpointRounding.ToEven) * 100f;

    /// <summary>Thousands with a "k" (1500 → "1.5k"), in the current culture's general number format.</summary>
    public static string ConvertToStringK(float value) => (value / 1000f).ToString("G7", CultureInfo.CurrentCulture) + "k";

    private static Kob_Level? CurrentLevel(LevelsBank bank)
    {
        if (bank.chapters.Length == 0)
            return null;
        return bank.GetCurrentSubLevel().levelInstance as Kob_Level;
    }

    private static int Saturate(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
