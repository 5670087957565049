/*
 * Plays the shipped game scene without a window and checks when adverts appear, what they pay and
 * what they say. The nested Game sets up host, advert system and scene, and keeps one list of
 * advert and state events in the order they happen, so tests can compare positions in it. Input
 * goes through one scripted pointer, which the bot uses until a test takes it over. Time passes
 * only when a test steps or runs the host, so what is read straight after a call shows its
 * immediate effect.
 */
using ReturnFire.Content.Scene;
using ReturnFire.Engine;
using ReturnFire.Engine.Mediation;
using ReturnFire.Game.Core;
using ReturnFire.Game.Services;

namespace ReturnFire.Content.Tests.Scene;

/// <summary>The shipped game scene with the local advert network, played headless through the screens.</summary>
public class AdvertsFlowTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Owns the host and disposes of it. The fill and the advert listener are set before the scene
    /// loads, so adverts requested while loading already obey them. The state listener can only be
    /// added after LoadNow, when it reads the scene's Flow, so states entered during the load are
    /// not in Events.
    /// </summary>
    internal sealed class Game : IDisposable
    {
        public readonly EngineHost Host = new(new EngineOptions { Seed = 1, Log = static _ => { } });
        public readonly ScriptedInput Pointer = new();
        public readonly GameScene Scene;
        public readonly MediationSystem Sdk;
        public readonly List<string> Events = new();

        public Game(AdFill fill = AdFill.Full)
        {
            Sdk = Host.GetSystem<MediationSystem>();
            Sdk.Fill = fill;
            Sdk.EventSent += e => Events.Add(e.Name);
            Scene = GameScene.FromContent(ContentLibrary.Load());
            // The bot and the host share this pointer: the bot's taps reach the game through it,
            // and a test can later send its own the same way.
            Scene.BotInput = Pointer;
            Scene.Register(Host);
            Host.Scenes.LoadNow(0);
            Host.InputSource = Pointer;
            Scene.Flow!.onStateChanged += (_, to) => Events.Add("state " + to.Name);
        }

        public GameScreens Screens => Scene.Screens!;

        public bool RunUntil(Func<bool> done, float seconds) => Host.RunUntil(done, seconds);

        /// <summary>Lets the bot play to the first win screen, then takes the pointer from it once
        /// the offer and the next button have popped in.</summary>
        public void ToWinScreenWithoutBot()
        {
            Assert.True(RunUntil(() => Scene.Flow!.CurrentState?.Name == "Win", 120f));
            // The bot is switched off before the pointer is cleared; the other way round it could
            // still add a tap that presses a button on the win screen.
            Host.FindObjectOfType<AutoplayBot>()!.Enabled = false;
            Pointer.Clear();
            var next = Screens.Ending.nextButton!;
            // Both conditions are needed: the scale can reach 1 while the pop-in is still running.
            Assert.True(RunUntil(() => next.LocalScale.X >= 1f && !Engine.Tweening.Tween.IsTweening(next), 6f));
        }

        public void Press(Component button)
        {
            // The button's world x and y are used directly as the screen point to tap.
            var p = button.Transform.Position;
            Pointer.Tap(new Vec2(p.X, p.Y));
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Going_on_from_the_third_win_shows_an_interstitial_the_bot_closes_before_the_curtain_and_not_from_the_first_two()
    {
        using var g = new Game();
        var scales = new List<float>();
        bool curtainDuringAd = false;
        // The condition also collects samples: each time it is evaluated during an advert, it
        // notes the time scale and whether the curtain covers the screen. It ends at the fourth
        // InGame, which is the level after the third win.
        Assert.True(g.RunUntil(() =>
        {
            if (g.Sdk.Showing == AdFormat.Interstitial)
            {
                scales.Add(g.Host.Time.TimeScale);
                curtainDuringAd |= g.Screens.Curtain.IsCovering;
            }
            return g.Events.Count(e => e == "state InGame") >= 4;
        }, 400f));

        var e = g.Events;
        int show = e.IndexOf("IS:Win_Next_Level:Show");
        // Picks the positions of the wins in the event list, so wins[2] is the third.
        int[] wins = e.Select((x, i) => (x, i)).Where(p => p.x == "state Win").Select(p => p.i).ToArray();
        Assert.Equal(1, e.Count(x => x == "IS:Win_Next_Level:Show"));
        Assert.True(show > wins[2] && show < e.LastIndexOf("state Menu"), string.Join("\n", e));
        // Close directly after Show means that no change of state came while the advert was open.
        Assert.Equal("IS:Win_Next_Level:Close", e[show + 1]);
        // The advert froze the game, and the curtain over the next level waited for its close.
        Assert.NotEmpty(scales);
        Assert.All(scales, s => Assert.Equal(0f, s));
        Assert.False(curtainDuringAd);
        Assert.Equal(1f, g.Host.Time.TimeScale);
        // Level ids start at 0, so 3 is the fourth level.
        Assert.Equal(3, g.Scene.Assets.LevelsBank.CurrentLevelID);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_win_screens_triple_money_button_adds_twice_the_levels_money_only_for_a_video_watched_to_its_end(bool watched)
    {
        using var g = new Game();
        g.ToWinScreenWithoutBot();
        var button = g.Screens.TripleMoneyButton;
        var money = MoneyManager.Instance.moneyData!;
        // Read before the button is pressed, as are the money owned and the checks that the offer
        // is fully shown.
        int levelMoney = g.Screens.Ending.currentLevel!.moneyEarned;
        int before = money.Value;
        Assert.True(levelMoney > 0);
        Assert.True(button.GameObject.ActiveInHierarchy);
        Assert.Equal(1f, g.Screens.WinExtras.Transform.LocalScale.X, 2);

        g.Press(button);
        Assert.True(g.RunUntil(() => g.Sdk.Showing == AdFormat.RewardedVideo, 2f));
        Assert.Equal(0f, g.Host.Time.TimeScale);
        // The unwatched case skips this wait and closes the video after a single frame, while
        // seconds are still left.
        if (watched)
            Assert.True(g.RunUntil(() => g.Sdk.RewardedSecondsLeft <= 0f, 6f));
        g.Host.Step(Frame);
        g.Pointer.Tap(g.Sdk.CloseButtonScreenPoint);
        Assert.True(g.RunUntil(() => g.Sdk.Showing == AdFormat.None, 1f));
        g.Host.RunSeconds(0.2f);

        Assert.Equal(1f, g.Host.Time.TimeScale);
        Assert.Equal("Win", g.Scene.Flow!.CurrentState?.Name);
        if (watched)
        {
            // With 40 earned in the level, the money owned rises by 80 and the label reads +120.
            // Without the reward the label stays at +40.
            Assert.Equal(before + 2 * levelMoney, money.Value);
            Assert.Equal("+" + 3 * levelMoney, g.Screens.Ending.coinsText!.Value);
            Assert.Contains("RV:Win_x3_Money:Reward", g.Events);
            // Taken once per win.
            g.Host.RunSeconds(2f);
            Assert.False(button.GameObject.ActiveSelf);
        }
        else
        {
            Assert.Equal(before, money.Value);
            Assert.Equal("+" + levelMoney, g.Screens.Ending.coinsText!.Value);
            Assert.DoesNotContain(g.Events, x => x.StartsWith("RV:") && x.EndsWith(":Reward"));
            // The offer comes back once the next video is ready.
            Assert.True(g.RunUntil(() => button.GameObject.ActiveSelf, 3f));
        }
    }

    [Theory]
    [InlineData(AdFill.None)]
    [InlineData(AdFill.Off)]
    public void Without_a_ready_video_the_offer_stays_hidden_and_next_still_goes_on(AdFill fill)
    {
        using var g = new Game(fill);
        g.ToWinScreenWithoutBot();
        // The offer must be inactive itself, not merely hidden by a parent.
        Assert.False(g.Screens.TripleMoneyButton.GameObject.ActiveSelf);
        g.Press(g.Screens.NextButton);
        // Nobody closes an advert here, so reaching the menu shows that none stood in the way.
        Assert.True(g.RunUntil(() => g.Scene.Flow!.CurrentState?.Name == "Menu", 3f));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    public void Next_tapped_twice_in_quick_succession_goes_on_once_through_one_interstitial(int framesBetween)
    {
        using var g = new Game();
        // Lowers the threshold so that the first win already brings an interstitial, which spares
        // the test two more levels.
        g.Host.FindObjectOfType<WinAdverts>()!.interstitialFromLevel = 1;
        g.ToWinScreenWithoutBot();
        // Drops the events of the way here, so the counts below cover only what the two taps
        // cause.
        g.Events.Clear();
        g.Press(g.Screens.NextButton);
        // The wait is queued in the pointer between the two taps. With 1 frame the second tap
        // follows almost at once, with 8 a little later.
        g.Pointer.WaitFrames(framesBetween);
        g.Press(g.Screens.NextButton);
        Assert.True(g.RunUntil(() => g.Sdk.CanCloseAd, 6f));
        g.Pointer.Tap(g.Sdk.CloseButtonScreenPoint);
        // Leaves time for a second advert or a second move to the menu to show up, if the second
        // tap had caused one.
        g.Host.RunSeconds(6f);
        Assert.Equal(1, g.Events.Count(e => e == "IS:Win_Next_Level:Show"));
        Assert.Equal(1, g.Events.Count(e => e == "state Menu"));
    }

    [Fact]
    public void Escape_during_an_advert_does_not_pause_and_the_game_thaws_at_its_close()
    {
        using var g = new Game();
        g.ToWinScreenWithoutBot();
        g.Press(g.Screens.TripleMoneyButton);
        Assert.True(g.RunUntil(() => g.Sdk.Showing == AdFormat.RewardedVideo, 2f));
        g.Pointer.TapKey(Key.Escape);
        g.Host.RunSeconds(0.3f);
        // The advert has already stopped the time, so this looks at the pause screen's own flag
        // and not at the time scale.
        Assert.False(g.Screens.Pause.Paused);
        g.Pointer.Tap(g.Sdk.CloseButtonScreenPoint);
        Assert.True(g.RunUntil(() => g.Sdk.Showing == AdFormat.None, 1f));
        g.Host.RunSeconds(0.2f);
        Assert.Equal(1f, g.Host.Time.TimeScale);
        // After the advert, Escape pauses as ever, and the resume restores the running game.
        g.Pointer.TapKey(Key.Escape);
        Assert.True(g.RunUntil(() => g.Screens.Pause.Paused, 1f));
        Assert.Equal(0f, g.Host.Time.TimeScale);
        g.Pointer.TapKey(Key.Escape);
        Assert.True(g.RunUntil(() => !g.Screens.Pause.Paused, 1f));
        Assert.Equal(1f, g.Host.Time.TimeScale);
    }

    [Fact]
    public void The_interstitial_after_a_level_announces_the_chapter_after_the_level_s_own_in_its_look()
    {
        using var g = new Game();
        var loader = g.Scene.Loader!;
        var seen = new List<HouseAdCreative>();
        // Zero-based ids of levels six apart, one for each of the four chapters.
        int[] firstOfEachChapter = [0, 6, 12, 18];
        foreach (int level in firstOfEachChapter)
        {
            loader.LoadLevel(level);
            // Read right after the load with no frame between, so loading itself must set the
            // advert.
            seen.Add(g.Sdk.InterstitialCreative);
        }
        // The titles run one chapter ahead of the loaded level. From the fourth chapter the
        // announcement goes on to CANAL TOWN, the one the other three do not name.
        Assert.Equal(new[] { "NEXT: HARBOUR", "NEXT: MARKET SQUARE", "NEXT: ROOFTOPS AT DUSK", "NEXT: CANAL TOWN" }, seen.Select(c => c.Title));
        Assert.Equal(4, seen.Select(c => c.Line).Distinct().Count());
        Assert.All(seen, c => Assert.DoesNotContain("nine", c.Title + c.Line, StringComparison.OrdinalIgnoreCase));
        Assert.Equal(4, seen.Select(c => c.Picture).Distinct().Count());
        Assert.All(seen, c => Assert.NotNull(c.Picture));
    }

    [Fact]
    public void A_change_of_language_rewords_the_adverts_at_once_and_later_chapters_are_announced_in_it()
    {
        using var g = new Game();
        var loader = g.Scene.Loader!;
        var language = g.Host.FindObjectOfType<LanguageSetting>()!;
        // The adverts screen may be inactive at this point, and a plain search could miss it.
        var coming = g.Host.FindObjectOfType<AdsScreen>(Inactive.Include)!.Transform.Find("AdText")!.GameObject.GetComponent<Engine.UI.Text>()!;
        // Before any level has loaded, the interstitial carries the game's own copy in the shown language.
        language.Next();
        Assert.Equal("NOUVEAUX PARCOURS", g.Sdk.InterstitialCreative.Title);
        // There are two languages, so a second Next comes back to English.
        language.Next();
        Assert.Equal("NEW COURSES", g.Sdk.InterstitialCreative.Title);
        loader.LoadLevel(0);
        Assert.Equal("NEXT: HARBOUR", g.Sdk.InterstitialCreative.Title);
        Assert.Equal("PLAY NOW", g.Sdk.Texts.PlayNow);
        Assert.Equal("ADVERT", coming.Value);

        language.Next();
        // Without a frame or a load in between: the interstitial to come is already in French.
        Assert.Equal("À SUIVRE : HARBOUR", g.Sdk.InterstitialCreative.Title);
        Assert.Equal("Conteneurs, grues et odeur de la mer", g.Sdk.InterstitialCreative.Line);
        Assert.NotNull(g.Sdk.InterstitialCreative.Picture);
        Assert.Equal(new HouseAdTexts(
            "RETURN FIRE : de nouveaux parcours chaque semaine", "PUB", "JOUER", "VIDÉO BONUS",
            "Regarde jusqu'au bout pour ta récompense", "Récompense gagnée ! Ferme pour la prendre"), g.Sdk.Texts);
        Assert.Equal("PUBLICITÉ", coming.Value);

        // Level 6 opens the second chapter, so the third is announced. Only the words before the
        // colon are translated here; the chapter's title stays as it is.
        loader.LoadLevel(6);
        Assert.Equal("À SUIVRE : MARKET SQUARE", g.Sdk.InterstitialCreative.Title);
        language.Next();
        Assert.Equal("NEXT: MARKET SQUARE", g.Sdk.InterstitialCreative.Title);
        Assert.Equal("PLAY NOW", g.Sdk.Texts.PlayNow);
    }
}
