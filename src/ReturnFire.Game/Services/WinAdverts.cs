using ReturnFire.Engine;
using ReturnFire.Game.Core;

namespace ReturnFire.Game.Services;

/// <summary>
/// The moments of the win screen that offer adverts: going on to the next level shows an
/// interstitial from <see cref="interstitialFromLevel"/> on (the ads manager's cool-down decides
/// whether one actually shows), and the "×3 money" offer plays a rewarded video whose reward adds
/// twice the level's money as a bonus.
/// </summary>
public class WinAdverts : Behaviour, IInterstitialBreak
{
    /// <summary>How many times over the rewarded offer pays the level's money, the level's own share included.</summary>
    public const int TripleMoneyFactor = 3;

    /// <summary>The first won level (one-based) after which going on may show an interstitial.</summary>
    public int interstitialFromLevel = 3;

    /// <summary>Delay, in scaled seconds, between the tap and the pre-ad screen.</summary>
    public float interstitialDelay;

    public string interstitialName = "Win_Next_Level";
    public string tripleMoneyName = "Win_x3_Money";

    /// <summary>Goes on from the win screen of level <paramref name="wonLevelNumber"/> (one-based):
    /// <paramref name="next"/> runs at once, or when the interstitial shown first closes.</summary>
    public void GoOn(int wonLevelNumber, Action next)
    {
        if (wonLevelNumber >= interstitialFromLevel && AdsManager.TryGetInstance(out var ads))
            ads.ShowInterstitial(interstitialName, interstitialDelay, next);
        else
            next();
    }

    /// <summary>
    /// The "×3 money" offer: a rewarded video whose reward calls <paramref name="addBonus"/> with twice
    /// <paramref name="levelMoney"/> (so the level pays three times over); <paramref name="noVideo"/>
    /// runs when no video is ready. A video closed early grants nothing and runs neither.
    /// </summary>
    public void TripleMoney(int levelMoney, Action<int> addBonus, Action? noVideo)
    {
        int bonus = levelMoney * (TripleMoneyFactor - 1);
        if (AdsManager.TryGetInstance(out var ads))
            ads.ShowRewardVideo(tripleMoneyName, () => addBonus(bonus), noVideo);
        else
            noVideo?.Invoke();
    }
}
