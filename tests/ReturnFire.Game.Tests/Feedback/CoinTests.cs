/*
 * Tests the coins that burst out, bounce and fly to the money counter. A burst credits the balance
 * at once, while the visual value rises only as coins land, so the tests step the host and compare
 * the two. The fixture supplies what a flight needs: a main camera, a floor, a money manager, a
 * counter with an icon and a pool of coin objects. Coins leave the pool's queue when thrown and
 * return to it after landing. Further tests cover exact splitting, very large balances, frozen
 * time, growth of the pool and memory use.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Rendering;
using ReturnFire.Engine.UI;
using ReturnFire.Game.Core;
using ReturnFire.Game.Feedback;

namespace ReturnFire.Game.Tests.Feedback;

public class CoinTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A camera, a floor, the money with its counter's icon top right, and a pool of coins.</summary>
    private sealed class Setup : IDisposable
    {
        public readonly EngineHost Host = new();
        public readonly MoneyData Money = new();
        public readonly CoinsPool Pool;
        public readonly Transform Thrower;
        public readonly RectTransform Icon;
        // Room for every landing a test makes, so that recording them allocates nothing.
        public readonly List<double> Landings = new(capacity: 1024);
        public readonly Text? Shown;

        /// <summary>
        /// A stored balance must be written before the money manager is created. Passing one also
        /// gives the counter a text, which is otherwise null, so Shown is usable only in tests that
        /// pass a balance.
        /// </summary>
        public Setup(int poolCount = 20, int? storedBalance = null)
        {
            if (storedBalance is int stored)
                Host.Storage.SetInt(MoneyManager.StorageKey, stored);
            bool showsNumber = storedBalance is not null;
            var cam = Host.CreateObject("cam");
            cam.Tag = Camera.MainCameraTag;
            cam.AddComponent(new Camera());
            cam.Transform.Position = new Vec3(0f, 1.7f, -3f);
            var floor = Host.CreateObject("floor");
            // The box is 1 high and centred at -0.5, so its top face, where the coins bounce, lies
            // at height 0.
            floor.Transform.Position = new Vec3(0f, -0.5f, 0f);
            floor.AddComponent(new BoxCollider { Size = new Vec3(40f, 1f, 40f) });

            Host.CreateObject("money").AddComponent(new MoneyManager { levelsBank = new LevelsBank(), moneyData = Money });
            var canvas = Host.CreateObject("canvas").AddComponent(new Canvas());
            Icon = Host.CreateObject("icon", canvas.Transform).AddComponent(new Image()).RectTransform;
            // Screen Y runs downwards, so this anchor is the top right corner and the offset puts
            // the icon 100 left of it and 100 below.
            Icon.SetAnchors(new Vec2(1f, 0f), new Vec2(1f, 0f));
            Icon.AnchoredPosition = new Vec2(-100f, 100f);
            Shown = showsNumber ? Host.CreateObject("value", canvas.Transform).AddComponent(new Text()) : null;
            Host.CreateObject("counter", canvas.Transform).AddComponent(new ItemUISetter { itemData = Money, iconRect = Icon, valueText = Shown });

            var money = Money;
            var coin = new Template("Coin", host =>
            {
                var go = host.CreateObject("Coin");
                go.AddComponent(new Rigidbody { Mass = 0.05f, IsKinematic = true });
                go.AddComponent(new SphereCollider { Radius = 0.08f });
                go.AddComponent(new Coin3D { moneyData = money });
                return go;
            });
            var holder = Host.CreateObject("coins");
            Pool = Host.CreateObject("pool").AddComponent(new CoinsPool { coinPrefab = coin, coinsHolder = holder.Transform, poolCount = poolCount });
            Thrower = Host.CreateObject("player").Transform;
            Host.Step(Frame);
            // Subscribed after the start-up step, so the list holds changes made by landings and
            // not the counter's initial value.
            Money.onVisualValueChanged += v => Landings.Add(v);
        }

        /// <summary>
        /// Copies the queue before the burst, because the pool takes its coins from the front and
        /// they would no longer be listed. The count is raised to at least 1, as the pool does, and
        /// capped at the queue's length; coins created for a larger burst are not returned.
        /// </summary>
        public Coin3D[] Burst(int money, int count)
        {
            var taken = Pool.availableCoins.ToArray();
            Pool.SpawnCoinsAt(new Vec3(0f, 1f, 2f), money, count, Thrower, 4f, 9f);
            return taken.AsSpan(0, Math.Min(Math.Max(count, 1), taken.Length)).ToArray();
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// A coin carries money divided by count, truncated towards zero, and the last takes what is
    /// left. For 10 in 3 that is 3, 3 and 10 - 6 = 4; for 3 in 5 the share is 0 and the last coin
    /// carries 3. Negative sums split the same way.
    /// </summary>
    [Theory]
    [InlineData(10, 2, new[] { 5, 5 })]
    [InlineData(10, 3, new[] { 3, 3, 4 })]   // the remainder rides on the last coin
    [InlineData(10, 1, new[] { 10 })]
    [InlineData(7, 0, new[] { 7 })]          // no count still throws one coin, so the money is never lost
    [InlineData(3, 5, new[] { 0, 0, 0, 0, 3 })]
    [InlineData(-10, 3, new[] { -3, -3, -4 })]
    public void The_coins_of_a_burst_add_up_to_its_money_exactly(int money, int count, int[] amounts)
    {
        using var s = new Setup();
        var spawn = new Vec3(0f, 1f, 2f);
        var coins = s.Burst(money, count);
        var actual = new int[coins.Length];
        for (int i = 0; i < coins.Length; i++)
            actual[i] = coins[i].moneyAmount;
        Assert.Equal(amounts, actual);
        Assert.Equal(spawn, coins[^1].Transform.Position);   // the last one starts exactly at the spawn point
        for (int i = 0; i < coins.Length - 1; i++)
            Assert.True(Vec3.Distance(spawn, coins[i].Transform.Position) <= 0.5f + 1e-4f);
        Assert.Equal(money, s.Money.Value);
    }

    /// <summary>
    /// At 55 frames, about 0.92 s, no coin can have landed. At 175 frames, about 2.9 s, even the
    /// slowest has finished its 2.4 s. The landed coins are then inactive and back in the queue,
    /// which holds its 20 again.
    /// </summary>
    [Fact]
    public void The_shown_money_lags_the_balance_until_the_last_coin_lands()
    {
        using var s = new Setup();
        var coins = s.Burst(10, 3);
        Assert.Equal(10, s.Money.Value);
        Assert.Equal(0f, s.Money.VisualValue);
        Assert.All(coins, c => Assert.True(c.GameObject.ActiveSelf));

        s.Host.RunFrames(55);   // under the shortest bounce of 1 s
        Assert.Equal(0f, s.Money.VisualValue);
        Assert.True(coins[0].Transform.Position.Z > 2.5f, "the coins are thrown forward");

        s.Host.RunFrames(120);   // the longest bounce (2 s) and the 0.4 s flight
        Assert.Equal(10f, s.Money.VisualValue);
        // One step per coin, whatever the landing order: only sums of the amounts 3, 3 and 4 show.
        Assert.Equal(3, s.Landings.Count);
        Assert.All(s.Landings, v => Assert.Contains(v, new[] { 3.0, 4.0, 6.0, 7.0, 10.0 }));
        Assert.Equal(3, s.Host.GetSystem<PlayCounters>().coinsLanded);
        Assert.All(coins, c => Assert.False(c.GameObject.ActiveSelf));
        Assert.Equal(20, s.Pool.availableCoins.Count);
    }

    /// <summary>
    /// The counter must agree with the balance to the last digit. In the second row three coins of
    /// 10 would pass the int limit from 2147483640, so balance and counter both stop at 2147483647.
    /// </summary>
    [Theory]
    [InlineData(123_456_789, 30, "123456819")]     // past 2^24 a float shows neither number
    [InlineData(2_147_483_640, 30, "2147483647")]  // the balance stops at the limit, and so does the counter
    [InlineData(2_147_483_647, 10, "2147483647")]
    public void Once_the_coins_have_landed_the_counter_shows_exactly_the_balance(int stored, int money, string shown)
    {
        using var s = new Setup(storedBalance: stored);
        Assert.Equal(stored.ToString(System.Globalization.CultureInfo.InvariantCulture), s.Shown!.Value);
        s.Burst(money, 3);
        s.Host.RunFrames(200);
        Assert.Equal(shown, s.Shown.Value);
        Assert.Equal(shown, s.Money.Value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_flying_coin_ends_at_the_counter_icon_small_and_a_freeze_holds_it()
    {
        using var s = new Setup();
        var coin = s.Burst(10, 1)[0];
        var cam = Camera.Main!;
        Vec3 last = default;
        // The position is saved before each step, so last is where the coin was just before the
        // step that switched it off. The limit of 200 keeps a coin that never lands from looping
        // forever.
        for (int i = 0; i < 200 && coin.GameObject.ActiveSelf; i++)
        {
            last = coin.Transform.Position;
            s.Host.Step(Frame);
        }
        Assert.False(coin.GameObject.ActiveSelf);
        var screen = cam.WorldToScreenPoint(last);
        var icon = s.Icon.Transform.Position;
        Assert.True(Vec2.Distance(new Vec2(screen.X, screen.Y), new Vec2(icon.X, icon.Y)) < 2f, $"the coin ends on the icon: {screen} vs {icon}");

        // The second coin is frozen before its first step. After 300 frames it must be active and
        // unmoved, and the visual value still shows the 10 of the first coin alone.
        var frozen = s.Burst(10, 1)[0];
        s.Host.Time.TimeScale = 0f;
        var at = frozen.Transform.Position;
        s.Host.RunFrames(300);
        Assert.True(frozen.GameObject.ActiveSelf);
        Assert.Equal(at, frozen.Transform.Position);
        Assert.Equal(10f, s.Money.VisualValue);
    }

    /// <summary>
    /// The pool begins with 4 coins and must create 2 more for a burst of 6. After landing, all 6
    /// wait in the queue, so the next burst of 6 leaves CreatedCount unchanged.
    /// </summary>
    [Fact]
    public void A_burst_larger_than_the_queue_grows_the_pool_and_later_bursts_reuse_it()
    {
        using var s = new Setup(poolCount: 4);
        s.Pool.SpawnCoinsAt(Vec3.UnitY, 60, 6, s.Thrower, 4f, 9f);
        Assert.Equal(6, s.Pool.CreatedCount);
        s.Host.RunFrames(200);
        Assert.Equal(60f, s.Money.VisualValue);
        Assert.Equal(6, s.Pool.availableCoins.Count);
        s.Pool.SpawnCoinsAt(Vec3.UnitY, 10, 6, s.Thrower, 4f, 9f);
        Assert.Equal(6, s.Pool.CreatedCount);
    }

    /// <summary>
    /// Two rounds run first so that one-time allocations, such as growing lists, are over before
    /// measuring. Each round pays 100 over 100 coins, one apiece, so three rounds must show 300;
    /// that also proves the measured coins really landed. The limit is 3200 bytes, counted on this
    /// thread alone.
    /// </summary>
    [Fact]
    public void Once_warm_a_burst_its_bounces_and_its_flights_allocate_nothing_per_coin()
    {
        const int coins = 100;
        using var s = new Setup(poolCount: coins);
        // High above the floor and passing through each other: contacts appearing are the physics
        // library's own allocation, not the coins'.
        s.Host.Physics.SetLayerCollision(0, 0, false);
        var spawn = new Vec3(0f, 500f, 2f);
        for (int round = 0; round < 2; round++)
        {
            s.Pool.SpawnCoinsAt(spawn, 100, coins, s.Thrower, 4f, 9f);
            s.Host.RunFrames(200);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        s.Pool.SpawnCoinsAt(spawn, 100, coins, s.Thrower, 4f, 9f);
        for (int i = 0; i < 200; i++)
            s.Host.Step(Frame);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(300f, s.Money.VisualValue);
        Assert.Equal(coins, s.Pool.CreatedCount);
        // The physics library keeps some books as bodies switch between thrown and flying (about 20
        // bytes a coin); a routine or a closure made per coin (32 bytes at the least) would pass this.
        Assert.True(allocated < coins * 32, $"{allocated} bytes allocated for {coins} coins");
    }
}
