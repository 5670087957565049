/*
 * Checks the rules of a victim's life without a puppet body: damage, coins, death, slap steps and
 * leaving the level. Each test creates a Setup, which builds the coins, the bubble and a victim
 * under the fixture's level, starts the level and then empties the log. The test hits, kills or
 * joins the victim, runs frames where a delay matters, and compares life, money, coins and the
 * log. That log is one list shared by the head, the slap channel, the victim and the level, so it
 * also shows the order in which they were told.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.UI;
using ReturnFire.Engine.Wiring;
using ReturnFire.Game.Core;
using ReturnFire.Game.Feedback;
using ReturnFire.Game.Levels;
using ReturnFire.Game.Players;
using ReturnFire.Game.Victims;
using ReturnFire.Game.Tests.Players;

namespace ReturnFire.Game.Tests.Victims;

public class VictimTests
{
    private const float Frame = 1f / 60f;

    /// <summary>Notes the head's reactions and the deaths the level and the group hear of, in order.</summary>
    private sealed class Log : Behaviour, IHeadReactions
    {
        public readonly List<string> lines = new();
        public void Init(Kob_Victim victim) => lines.Add("head init");
        public void OnSlapped(bool critical, bool explodedByBarrel) => lines.Add($"head {critical}");
        public void OnSlapStepEnded() => lines.Add("slap step ended");
    }

    /// <summary>
    /// Owns the player fixture and its host, so it has to be disposed by the test that made it.
    /// </summary>
    private sealed class Setup : IDisposable
    {
        public readonly PlayerFixture F = new();
        public readonly Log Log;
        public readonly Kob_Victim Victim;
        public readonly EventChannel Slapped = new();
        public readonly MoneyData Money = new();
        public readonly CoinsPool Coins;
        public readonly BubbleTextFB Bubble;

        /// <summary>
        /// More than the twenty coins a killing hit throws, so the pool does not run dry and hide a
        /// wrong count.
        /// </summary>
        public const int PoolCount = 30;

        /// <summary>
        /// The full life of 100 lets damage be read as a percentage. Coins and bubble are created
        /// before the victim, and the level is initialised before the victim starts in it.
        /// </summary>
        public Setup(int life = 100)
        {
            Log = F.Host.CreateObject("log").AddComponent(new Log());
            Coins = AddCoins();
            Bubble = AddBubble();
            var go = F.Host.CreateObject("victim", F.Level.Transform);
            var head = F.Host.CreateObject("head", go.Transform);
            var playerRef = new Game.Players.KobPlayerRef { KobPlayer = F.Player };
            // The log takes the place of the head's controller, so head reactions land in the same
            // list as the events subscribed to below.
            Victim = go.AddComponent(new Kob_Victim { life = life, head = head.Transform, headController = Log, onSlapped = Slapped, playerRef = playerRef });
            Slapped.AddListener(() => Log.lines.Add("slapped"));
            Victim.onDeath += () => Log.lines.Add("death");
            F.Level.onVictimDead += () => Log.lines.Add("level: victim dead");
            F.Level.Init(new Game.Core.LevelData(), new Game.Core.ChapterData());
            Victim.StartLevel();
            // Drops what the start itself wrote, such as the head's init, so tests can compare the
            // list exactly.
            Log.lines.Clear();
        }

        private CoinsPool AddCoins()
        {
            var host = F.Host;
            host.CreateObject("money").AddComponent(new MoneyManager { levelsBank = new LevelsBank(), moneyData = Money });
            // The coins and the money manager get the same object, so the sum read from Money
            // covers both.
            var money = Money;
            var coin = new Template("Coin", h =>
            {
                var go = h.CreateObject("Coin");
                go.AddComponent(new Rigidbody { Mass = 0.05f, IsKinematic = true });
                go.AddComponent(new SphereCollider { Radius = 0.08f });
                go.AddComponent(new Coin3D { moneyData = money });
                return go;
            });
            var holder = host.CreateObject("coins");
            return host.CreateObject("pool").AddComponent(new CoinsPool { coinPrefab = coin, coinsHolder = holder.Transform, poolCount = PoolCount });
        }

        /// <summary>
        /// There is one good and one bad text, so the text shown tells for certain which kind was
        /// chosen.
        /// </summary>
        private BubbleTextFB AddBubble()
        {
            var host = F.Host;
            var canvas = host.CreateObject("canvas").AddComponent(new Canvas());
            var places = host.CreateObject("places", canvas.Transform);
            host.CreateObject("place", places.Transform).AddComponent(new Image());
            var group = host.CreateObject("group", canvas.Transform);
            var text = host.CreateObject("text", group.Transform).AddComponent(new Text());
            return host.CreateObject("bubble").AddComponent(new BubbleTextFB
            {
                text = text,
                positionsParent = places.Transform,
                group = group.Transform,
                goodMoveTexts = new[] { "PERFECT!" },
                badMoveTexts = new[] { "OUCH!" },
            });
        }

        /// <summary>
        /// Counts the coins missing from the available list, so a coin that came back to it would
        /// no longer count as thrown.
        /// </summary>
        public int CoinsThrown => PoolCount - Coins.availableCoins.Count;

        /// <summary>
        /// Adds the zone after the victim was created, so the caller has to refill the victim's
        /// damageReceivers before the zone can take part in a hit.
        /// </summary>
        public Kob_DamageReceiver Receiver(float resistance, bool triggered)
        {
            var go = F.Host.CreateObject("zone", Victim.Transform);
            return go.AddComponent(new Kob_DamageReceiver { resistance = resistance, triggered = triggered });
        }

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// The hit kills the victim, and the StartLevel after it must not raise it again. One death and
    /// one level event after two deadly hits show that the second found it dead.
    /// </summary>
    [Fact]
    public void Regression_a_victim_killed_before_its_level_starts_stays_dead_instead_of_dying_twice()
    {
        using var s = new Setup();
        s.Victim.ReceiveHit(500f, false, false);   // a rocket of the level before, still flying
        s.Victim.StartLevel();
        Assert.False(s.Victim.alive);
        Assert.False(s.Victim.playing);
        s.Victim.ReceiveHit(500f, false, false);   // once raised again, this removed a victim the level no longer held
        Assert.Equal(1, s.Log.lines.Count(l => l == "death"));
        Assert.Equal(1, s.Log.lines.Count(l => l == "level: victim dead"));
        Assert.Empty(s.F.Level.aliveVictims);
    }

    /// <summary>
    /// 2.5 becomes 2 and leaves 98, while 3.5 becomes 4 and leaves 96; rounding halves up would
    /// give 97 in the first case. Life is not held at zero: 500 leaves -400, and the percentage
    /// follows it to -4.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 98)]    // halves go to the even neighbour
    [InlineData(3.5f, 96)]
    [InlineData(10f, 90)]
    [InlineData(500f, -400)]
    public void Damage_is_rounded_half_to_even(float damage, int expectedLife)
    {
        using var s = new Setup();
        s.Victim.ReceiveHit(damage, false, false);
        Assert.Equal(expectedLife, s.Victim.currentLife);
        Assert.Equal(expectedLife / 100f, s.Victim.GetLifePercentage(), 5);
    }

    /// <summary>
    /// Resistances of untouched zones are ignored, even when smaller: in the second case 0.5 is
    /// passed over, 10 / 2 gives 5 and 95 remain. A resistance below one raises the damage.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.5f, 2f }, new[] { true, true }, 80)]    // the smallest triggered resistance: 10 / 0.5 = 20
    [InlineData(new[] { 0.5f, 2f }, new[] { false, true }, 95)]   // only the resistant zone is touched: 10 / 2
    [InlineData(new[] { 0.5f, 2f }, new[] { false, false }, 90)]  // none touched: plain damage
    public void Touched_damage_zones_divide_the_damage_by_their_smallest_resistance(float[] resistances, bool[] triggered, int expectedLife)
    {
        using var s = new Setup();
        for (int i = 0; i < resistances.Length; i++)
            s.Receiver(resistances[i], triggered[i]);
        // Zones are collected at creation; make a fresh victim-side list the way creation does.
        s.Victim.damageReceivers = s.Victim.GetComponentsInChildren<Kob_DamageReceiver>(Inactive.Include);
        s.Victim.ReceiveHit(10f, false, false);
        Assert.Equal(expectedLife, s.Victim.currentLife);
    }

    /// <summary>
    /// Coins and money are counted apart and do not run in step: two coins bring 10 here, twenty
    /// bring 20. No frame is run, so the money must be there when ReceiveHit returns.
    /// </summary>
    [Theory]
    [InlineData(10f, true, 2, 10)]
    [InlineData(500f, false, 20, 20)]   // the death's ten coins inside the hit, then the hit's own ten
    public void A_hit_throws_coins_whose_money_counts_at_once_and_pops_a_bad_move_bubble(float damage, bool survives, int coins, int money)
    {
        using var s = new Setup();
        s.Victim.ReceiveHit(damage, false, false);

        Assert.Equal(survives, s.Victim.alive);
        Assert.Equal(1, s.Log.lines.Count(l => l == "slapped"));
        Assert.Equal(coins, s.CoinsThrown);
        Assert.Equal(money, s.Money.Value);
        Assert.Equal("OUCH!", s.Bubble.text!.Value);
    }

    [Fact]
    public void A_killing_hit_runs_the_death_inside_the_hit_and_the_dead_take_no_more_hits()
    {
        using var s = new Setup();
        s.Victim.ReceiveHit(500f, false, false);
        // The death's own reaction comes before the hit's, both not critical.
        Assert.Equal(new[] { "slapped", "death", "level: victim dead", "head False", "head False" }, s.Log.lines);
        Assert.False(s.Victim.alive);
        Assert.Empty(s.F.Level.aliveVictims);
        Assert.Equal(1, s.F.Level.victimsDiedCount);

        // Emptied so that any reaction to the second hit would show; money and coins are compared
        // too, since a dead victim must not pay out again.
        s.Log.lines.Clear();
        int moneyBefore = s.Money.Value;
        s.Victim.ReceiveHit(500f, false, false);
        Assert.Empty(s.Log.lines);
        Assert.Equal(moneyBefore, s.Money.Value);
        Assert.Equal(20, s.CoinsThrown);
    }

    [Fact]
    public void A_dead_victim_disappears_after_four_seconds_of_real_time()
    {
        using var s = new Setup();
        s.Victim.Kill();
        s.F.Host.Time.TimeScale = 0.1f;
        // 239 frames are 3.98 s and the two after them make 4.02 s. With time slowed to a tenth,
        // only about 0.4 s of game time has passed by then, so the delay cannot be counted in game
        // time.
        s.F.Host.RunFrames(239);
        Assert.True(s.Victim.GameObject.ActiveSelf);
        s.F.Host.RunFrames(2);
        Assert.False(s.Victim.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_second_critical_hit_in_a_slap_step_restarts_its_one_and_a_half_seconds()
    {
        // The large life keeps both hits from killing, as a death would disturb the slap step
        // being timed.
        using var s = new Setup(life: 100000);
        s.Victim.ReceiveHit(10f, true, false);
        Assert.True(s.Victim.inSlapStep);
        s.F.Host.RunFrames(60);
        s.Victim.ReceiveHit(10f, true, false);
        s.F.Host.RunFrames(60);
        Assert.True(s.Victim.inSlapStep);   // 2 s after the first, 1 s after the second
        // Now 91 frames, or 1.52 s, after the second hit, just past the restarted one and a half
        // seconds.
        s.F.Host.RunFrames(31);
        Assert.False(s.Victim.inSlapStep);
        Assert.Contains("slap step ended", s.Log.lines);
    }

    [Fact]
    public void Joining_leaves_the_level_once_even_when_the_victim_dies_meanwhile()
    {
        using var s = new Setup();
        s.Victim.JoinPlayer(s.F.Player);
        s.Victim.Kill();
        // One and a half seconds, enough for the delayed leaving to come due after the death; it
        // must find the victim already gone, or the level would count two.
        s.F.Host.RunFrames(90);
        Assert.Equal(1, s.F.Level.victimsDiedCount);
    }
}
