using System.Globalization;
using ReturnFire.Engine.Wiring;

namespace ReturnFire.Game.Core;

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

    private static Level? CurrentLevel(LevelsBank bank) =>
        bank.chapters.Length == 0 ? null : bank.GetCurrentSubLevel().levelInstance;

    private static int Saturate(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
