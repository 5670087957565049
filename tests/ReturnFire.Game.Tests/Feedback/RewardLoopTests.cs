/*
 * Wires a victim to the combo, bubble text, coin pool, money manager and on-screen counter, then
 * follows two hits through them all. The hit reaches the combo through an event channel, and the
 * money is booked and stored within the call. The counter on screen lags behind, because it moves
 * with the coins that fly to its icon. The test therefore checks twice: right after the hits, and
 * again once the coins have had time to land.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Wiring;
using ReturnFire.Engine.Rendering;
using ReturnFire.Engine.UI;
using ReturnFire.Game.Core;
using ReturnFire.Game.Players;
using ReturnFire.Game.Feedback;
using ReturnFire.Game.Tests.Players;
using ReturnFire.Game.Victims;

namespace ReturnFire.Game.Tests.Feedback;

/// <summary>A hit on a victim, through the real combo, coin pool, bubble and money manager.</summary>
public class RewardLoopTests
{
    [Fact]
    public void A_hit_raises_the_combo_earns_the_level_money_and_the_counter_follows_the_coins()
    {
        using var f = new PlayerFixture();
        var host = f.Host;
        var money = new MoneyData();
        // The bank's single level points at the fixture's own level object, the same one whose
        // earned money is checked below.
        var bank = new LevelsBank { chapters = new[] { new ChapterData { subLevels = { new LevelData { name = "L", levelInstance = f.Level } } } } };
        host.CreateObject("money").AddComponent(new MoneyManager { levelsBank = bank, moneyData = money });
        var cam = host.CreateObject("cam");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent(new Camera());
        var canvas = host.CreateObject("canvas").AddComponent(new Canvas());
        var icon = host.CreateObject("icon", canvas.Transform).AddComponent(new Image()).RectTransform;
        var shown = host.CreateObject("shown", canvas.Transform).AddComponent(new Text());
        host.CreateObject("counter").AddComponent(new ItemUISetter { itemData = money, iconRect = icon, valueText = shown });
        // The pool builds its coins from this template, and they share the same money data as the
        // manager and the counter.
        var coin = new Template("Coin", h =>
        {
            var go = h.CreateObject("Coin");
            go.AddComponent(new Rigidbody { IsKinematic = true });
            go.AddComponent(new SphereCollider { Radius = 0.1f });
            go.AddComponent(new Coin3D { moneyData = money });
            return go;
        });
        host.CreateObject("coins").AddComponent(new CoinsPool { coinPrefab = coin });
        var combo = host.CreateObject("combo").AddComponent(new ComboSystem { numberText = host.CreateObject("n").AddComponent(new Text()) });
        var bubbleText = host.CreateObject("b").AddComponent(new Text());
        // With one text to choose from, the bubble's pick is certain.
        host.CreateObject("bubble").AddComponent(new BubbleTextFB { text = bubbleText, group = bubbleText.Transform, badMoveTexts = new[] { "OUCH!" } });
        var slapped = new EventChannel();
        // This listener is the link between victim and combo: the victim raises the channel when
        // slapped and knows nothing of the combo system.
        slapped.AddListener(combo.OnSlapOccured);

        var go = host.CreateObject("victim", f.Level.Transform);
        go.Transform.Position = new Vec3(0f, 0f, 4f);
        var head = host.CreateObject("head", go.Transform);
        head.Transform.LocalPosition = new Vec3(0f, 1.7f, 0f);
        var victim = go.AddComponent(new Kob_Victim { life = 100, head = head.Transform, onSlapped = slapped, playerRef = new KobPlayerRef { KobPlayer = f.Player } });
        // The level is initialised before the victim starts, and one frame runs before the first
        // hit.
        f.Level.Init(new LevelData(), new ChapterData());
        victim.StartLevel();
        host.Step(PlayerFixture.Frame);

        victim.ReceiveHit(10f, false, false);
        victim.ReceiveHit(10f, false, false);
        Assert.Equal(2, combo.consecutiveHits);
        Assert.Equal("2", combo.numberText!.Value);
        Assert.Equal("OUCH!", bubbleText.Value);
        // Two hits of 10 earn 20, and the data, the level and the storage already agree on it
        // while no coin has landed.
        Assert.Equal(20, money.Value);
        Assert.Equal(20, f.Level.moneyEarned);
        Assert.Equal(20, host.Storage.GetInt(MoneyManager.StorageKey));
        Assert.Equal("0", shown.Value);

        // Three seconds cover the flight of all four coins, and also outlast the combo, whose
        // count falls back to 0.
        host.RunFrames(60 * 3);
        Assert.Equal("20", shown.Value);
        Assert.Equal(4, host.GetSystem<PlayCounters>().coinsLanded);
        Assert.Equal(0, combo.consecutiveHits);
    }
}
