namespace ReturnFire.Game.Core;

/// <summary>The advert that may come between a won level and the next.</summary>
public interface IInterstitialBreak
{
    /// <summary>Goes on from the win screen of level <paramref name="wonLevelNumber"/> (one-based):
    /// <paramref name="next"/> runs at once, or when the interstitial shown first closes.</summary>
    void GoOn(int wonLevelNumber, Action next);
}
