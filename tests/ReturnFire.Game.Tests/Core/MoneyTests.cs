/*
 * Tests the player's money: the stored balance, the events raised on earning and spending, and the
 * counter that displays it. The fixture builds a manager, a loaded level and a counter over one
 * shared money object, which holds both the true balance and a separate visual value. Tests change
 * the balance through the manager, or the visual value directly, and compare storage, level
 * totals, events and shown text. Limits matter throughout: amounts stop at the ends of the int
 * range, and a negative stored balance starts from zero. Rounding and number formatting are tested
 * as plain static functions.
 */
using System.Globalization;
using ReturnFire.Engine;
using ReturnFire.Engine.Storage;
using ReturnFire.Engine.UI;
using ReturnFire.Game.Core;
using ReturnFire.Game.Levels;

namespace ReturnFire.Game.Tests.Core;

public class MoneyTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A money manager over a one-level catalogue whose level is loaded, with a counter
    /// listening; every event is written into <see cref="Events"/>.</summary>
    private sealed class Setup : IDisposable
    {
        public readonly EngineHost Host;
        public readonly MoneyData Money = new() { name = "Money" };
        public readonly MoneyManager Manager;
        public readonly Kob_Level Level;
        public readonly ItemUISetter Counter;
        public readonly List<string> Events = new();

        /// <summary>
        /// Order matters here. Storage is replaced first, then seeded, and only then is the manager
        /// created, so that it starts from the wanted balance. The closing step lets start-up
        /// finish, and clearing Events afterwards keeps start-up announcements out of what the
        /// tests compare.
        /// </summary>
        public Setup(int? stored = null, KeyValueStore? store = null, Action<string>? log = null)
        {
            Host = log is null ? new EngineHost() : new EngineHost(new EngineOptions { Log = log });
            if (store is not null)
                Host.UseStorage(store);
            if (stored is int s)
                Host.Storage.SetInt(MoneyManager.StorageKey, s);
            Level = Host.CreateObject("level").AddComponent(new Kob_Level());
            // Setting levelInstance makes this level count as loaded, so money added through the
            // manager is also added to its moneyEarned.
            var levelData = new LevelData { name = "L1", levelInstance = Level };
            var bank = new LevelsBank { chapters = new[] { new ChapterData { subLevels = { levelData } } } };
            Manager = Host.CreateObject("money").AddComponent(new MoneyManager { levelsBank = bank, moneyData = Money });
            Manager.onMoneyAdded += v => Events.Add($"added {v}");
            Manager.onMoneyAddedWithoutBonus += v => Events.Add($"added without bonus {v}");
            Manager.onMoneySpent += v => Events.Add($"spent {v}");
            var text = Host.CreateObject("value").AddComponent(new Text());
            Counter = Host.CreateObject("counter").AddComponent(new ItemUISetter { itemData = Money, valueText = text });
            Host.Step(Frame);
            Events.Clear();
        }

        /// <summary>
        /// The fallback of -1 separates a missing key from a stored balance of 0.
        /// </summary>
        public int Stored => Host.Storage.GetInt(MoneyManager.StorageKey, -1);
        public string Shown => Counter.valueText!.Value;

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Without_a_stored_balance_the_balance_and_the_counter_start_at_zero()
    {
        using var s = new Setup();
        Assert.Equal(0, s.Money.Value);
        Assert.Equal(0f, s.Money.VisualValue);
        Assert.Equal("0", s.Shown);
    }

    /// <summary>
    /// The level counts the amount asked for, while the play counters count the real change in
    /// balance. Adding 10 to a balance 5 below the maximum therefore gives 10 in the level but 5 in
    /// the counters. The subtraction is done in long so that it cannot wrap.
    /// </summary>
    [Theory]
    // start, add, bonus, update UI → balance, shown, events
    [InlineData(100, 10, false, false, 110, "100", "added 10|added without bonus 10")]   // the counter waits for the coins
    [InlineData(100, 50, true, true, 150, "150", "added 50")]
    [InlineData(100, -30, false, true, 70, "70", "added -30|added without bonus -30")]   // negative amounts are not refused
    // Saturates instead of wrapping, and shows exactly what it holds.
    [InlineData(int.MaxValue - 5, 10, false, true, int.MaxValue, "2147483647", "added 10|added without bonus 10")]
    [InlineData(0, int.MinValue, true, true, int.MinValue, "-2147483648", "added -2.1474836E+09")]   // the callback carries a float
    public void Adding_money_stores_it_counts_it_in_the_level_and_announces_it(int start, int add, bool bonus, bool updateUI, int balance, string? shown, string events)
    {
        using var s = new Setup(stored: start);
        s.Manager.AddMoney(add, bonus, updateUI);
        Assert.Equal(balance, s.Money.Value);
        Assert.Equal(balance, s.Stored);
        Assert.Equal(add, s.Level.moneyEarned);
        Assert.Equal((long)balance - start, s.Host.GetSystem<PlayCounters>().moneyEarned);
        if (shown is not null)
            Assert.Equal(shown, s.Shown);
        Assert.Equal(events.Split('|'), s.Events);
    }

    /// <summary>
    /// A balance equal to the price is enough: 30 pays for 30 and leaves 0. A refusal leaves
    /// balance, storage and counter alone and raises no event. The last two checks pin the same
    /// inclusive limit on HasMoney.
    /// </summary>
    [Theory]
    [InlineData(20, 30, false, 20)]
    [InlineData(30, 30, true, 0)]
    [InlineData(100, 1, true, 99)]
    public void Spending_needs_the_whole_amount_and_changes_nothing_otherwise(int start, int spend, bool spent, int after)
    {
        using var s = new Setup(stored: start);
        Assert.Equal(spent, s.Manager.HasMoneyThenSpend(spend));
        Assert.Equal(after, s.Money.Value);
        Assert.Equal(after, s.Stored);
        Assert.Equal(after.ToString(CultureInfo.InvariantCulture), s.Shown);
        Assert.Equal(spent ? new[] { $"spent {spend}" } : Array.Empty<string>(), s.Events);
        Assert.True(s.Manager.HasMoney(after));
        Assert.False(s.Manager.HasMoney(after + 1));
    }

    /// <summary>
    /// The bank is empty, so there is no level to credit; the 25 must reach the balance without
    /// one.
    /// </summary>
    [Fact]
    public void Money_earned_outside_a_loaded_level_still_reaches_the_balance()
    {
        using var host = new EngineHost();
        var money = new MoneyData();
        var manager = host.CreateObject("money").AddComponent(new MoneyManager { levelsBank = new LevelsBank(), moneyData = money });
        host.Step(Frame);
        manager.AddMoney(25, true, true);
        Assert.Equal(25, money.Value);
    }

    /// <summary>
    /// Two fixtures in turn stand for two runs of the game over one file. The inner using block
    /// disposes the first host before the file is opened again, and 40 earned less 15 spent must
    /// come back as 25 in balance, visual value and counter.
    /// </summary>
    [Fact]
    public void The_balance_is_stored_under_its_key_and_read_back_by_the_next_run()
    {
        // A fresh random folder name keeps parallel or repeated runs from reading each other's
        // balance.
        string dir = Path.Combine(Path.GetTempPath(), "rf-money-" + Guid.NewGuid().ToString("N"));
        string file = Path.Combine(dir, KeyValueStore.DefaultFileName);
        try
        {
            using (var first = new Setup(store: KeyValueStore.Open(file)))
            {
                first.Manager.AddMoney(40, false, true);
                first.Manager.HasMoneyThenSpend(15);
            }
            using var second = new Setup(store: KeyValueStore.Open(file));
            Assert.Equal(25, second.Money.Value);
            Assert.Equal(25f, second.Money.VisualValue);
            Assert.Equal("25", second.Shown);
        }
        finally
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Halves go to the even multiple: 1250 is 12.5 hundreds and becomes 12, while 350 is 3.5 and
    /// becomes 4. The negative case follows the same rule, with -1.5 going to -2.
    /// </summary>
    [Theory]
    [InlineData(250f, 200f)]
    [InlineData(350f, 400f)]
    [InlineData(1249f, 1200f)]
    [InlineData(1250f, 1200f)]
    [InlineData(-150f, -200f)]
    public void Round_to_hundred_takes_halves_to_the_even_hundred(float value, float expected) =>
        Assert.Equal(expected, MoneyManager.RoundToHundred(value));

    /// <summary>
    /// The value is divided by 1000 and written without group separators, so 1234567 gives
    /// 1234.567k. German uses a comma for the decimal point, hence the replacement in the expected
    /// text.
    /// </summary>
    [Theory]
    [InlineData(1500f, "1.5k")]
    [InlineData(1000f, "1k")]
    [InlineData(1234567f, "1234.567k")]
    public void Thousands_are_written_with_a_k_in_the_current_culture(float value, string expected)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Equal(expected, MoneyManager.ConvertToStringK(value));
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal(expected.Replace('.', ','), MoneyManager.ConvertToStringK(value));
        }
        finally
        {
            // The current culture outlives the test on its thread, so it is put back even when an
            // assertion fails.
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// The stored number is replaced by 0 at start, and a log line mentioning "below 0" reports it.
    /// Adding 10 must then give 10, showing that nothing of the old debt remains.
    /// </summary>
    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(-1)]
    public void A_negative_stored_balance_starts_from_zero_and_says_so(int stored)
    {
        var log = new List<string>();
        using var s = new Setup(stored, log: log.Add);
        Assert.Equal(0, s.Money.Value);
        Assert.Equal("0", s.Shown);
        Assert.Contains(log, l => l.Contains("below 0", StringComparison.Ordinal));

        s.Manager.AddMoney(10, isBonus: false, updateUI: true);
        Assert.Equal(10, s.Money.Value);
        Assert.Equal(10, s.Stored);

        // Spending in play can still take it below 0, where it stops at the limit.
        s.Manager.AddMoney(int.MinValue, isBonus: true, updateUI: true);
        s.Manager.AddMoney(-10, isBonus: true, updateUI: true);
        Assert.Equal(int.MinValue, s.Money.Value);
        Assert.Equal("-2147483648", s.Shown);
    }

    /// <summary>
    /// The text is read with no step in between, so it follows a change of the visual value at
    /// once. Ties go to the even number, 2.5 to 2 and 3.5 to 4, and -0.5 must appear as "0" without
    /// a minus sign.
    /// </summary>
    [Theory]
    [InlineData(2.5f, "2")]
    [InlineData(3.5f, "4")]
    [InlineData(-0.5f, "0")]
    [InlineData(7.49f, "7")]
    public void The_counter_rounds_the_shown_value_half_to_even(float visual, string shown)
    {
        using var s = new Setup();
        s.Money.VisualValue = visual;
        Assert.Equal(shown, s.Shown);
    }

    /// <summary>
    /// The scale is sampled over 12 frames, 0.2 s, and the furthest value is kept. Starting from 1
    /// means a counter that never moves fails the check. The peak is compared to one decimal place,
    /// since it may fall between two frames.
    /// </summary>
    [Theory]
    [InlineData(10f, true)]
    [InlineData(-10f, false)]
    public void The_counter_grows_briefly_when_the_value_rises_and_shrinks_when_it_falls(float to, bool grows)
    {
        using var s = new Setup(stored: 0);
        s.Money.VisualValue = to;
        float extreme = 1f;
        for (int i = 0; i < 12; i++)
        {
            s.Host.Step(Frame);
            float x = s.Counter.valueText!.Transform.LocalScale.X;
            extreme = grows ? MathF.Max(extreme, x) : MathF.Min(extreme, x);
        }
        Assert.Equal(grows ? 1.4f : 0.75f, extreme, 1);
        Assert.Equal(1f, s.Counter.valueText!.Transform.LocalScale.X, 4);   // the punch ends where it began

        // The same value again shows no punch.
        s.Money.VisualValue = to;
        s.Host.Step(Frame);
        Assert.Equal(1f, s.Counter.valueText!.Transform.LocalScale.X, 4);
    }

    /// <summary>
    /// Coins take the counter held by the money object as their target. Adding a second counter
    /// with principalUISetter off must leave the first in place.
    /// </summary>
    [Fact]
    public void A_principal_counter_registers_itself_as_the_coins_target_and_a_secondary_one_does_not()
    {
        using var s = new Setup();
        Assert.Same(s.Counter, s.Money.ItemUISetter);
        s.Host.CreateObject("second").AddComponent(new ItemUISetter { itemData = s.Money, principalUISetter = false });
        Assert.Same(s.Counter, s.Money.ItemUISetter);
    }
}
