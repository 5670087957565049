using ReturnFire.Content.Scene;
using ReturnFire.Engine.Mediation;
using ReturnFire.Game.Core;
using ShippedGame = ReturnFire.Content.Tests.Scene.AdvertsFlowTests.Game;

namespace ReturnFire.Content.Tests.Scene;

/// <summary>The win screen's rewarded offer across three wins of the shipped game.</summary>
public class TripleMoneyOfferTests
{
    private const float Frame = 1f / 60f;

    /// <summary>Goes on from the win screen and lets the bot play the next level to its win screen,
    /// then takes the pointer back once the screen's buttons have popped in. Tells whether the offer
    /// showed at any moment of that level's play.</summary>
    private static bool PlayToNextWin(ShippedGame g)
    {
        var button = g.Screens.TripleMoneyButton;
        g.Press(g.Screens.NextButton);
        Assert.True(g.RunUntil(() => g.Scene.Flow!.CurrentState?.Name == "Menu", 6f));
        var bot = g.Host.FindObjectOfType<AutoplayBot>()!;
        bot.Enabled = true;
        bool shownInPlay = false;
        Assert.True(g.RunUntil(() =>
        {
            shownInPlay |= g.Scene.Flow!.CurrentState?.Name == "InGame" && button.GameObject.ActiveSelf;
            return g.Scene.Flow!.CurrentState?.Name == "Win";
        }, 120f));
        bot.Enabled = false;
        g.Pointer.Clear();
        var next = g.Screens.Ending.nextButton!;
        Assert.True(g.RunUntil(() => next.LocalScale.X >= 1f && !Engine.Tweening.Tween.IsTweening(next), 6f));
        return shownInPlay;
    }

    /// <summary>Presses the offer and watches its video to the end; gives the money it added.</summary>
    private static int TakeOffer(ShippedGame g)
    {
        var money = MoneyManager.Instance.moneyData!;
        int before = money.Value;
        g.Press(g.Screens.TripleMoneyButton);
        Assert.True(g.RunUntil(() => g.Sdk.Showing == AdFormat.RewardedVideo, 2f));
        Assert.True(g.RunUntil(() => g.Sdk.RewardedSecondsLeft <= 0f, 6f));
        g.Host.Step(Frame);
        g.Pointer.Tap(g.Sdk.CloseButtonScreenPoint);
        Assert.True(g.RunUntil(() => g.Sdk.Showing == AdFormat.None, 1f));
        g.Host.RunSeconds(0.2f);
        return money.Value - before;
    }

    [Fact]
    public void The_offer_shows_only_on_win_screens_once_per_win_and_comes_back_on_the_next_win()
    {
        using var g = new ShippedGame();
        var button = g.Screens.TripleMoneyButton;
        g.ToWinScreenWithoutBot();
        Assert.True(button.GameObject.ActiveSelf);

        // Left untaken, it still stays off the screen while the next level is played.
        Assert.False(PlayToNextWin(g), "the offer showed during play");
        Assert.True(button.GameObject.ActiveSelf, "no offer on the second win");
        Assert.Equal(2 * g.Screens.Ending.currentLevel!.moneyEarned, TakeOffer(g));
        g.Host.RunSeconds(2f);
        Assert.False(button.GameObject.ActiveSelf);   // taken: gone for this win

        PlayToNextWin(g);
        Assert.True(button.GameObject.ActiveSelf, "no offer on the win after one that took it");
    }
}
