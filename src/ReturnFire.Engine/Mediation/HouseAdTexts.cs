namespace ReturnFire.Engine.Mediation;

/// <summary>
/// The words on the house adverts besides an interstitial's own copy: the banner's line, the
/// "advert" tag on every creative, the interstitial's button, and the rewarded video's title and
/// its hint before and after the reward is earned. The program gives them in the language it shows.
/// </summary>
public sealed record HouseAdTexts(string Banner, string Tag, string PlayNow, string RewardedTitle, string RewardedHint, string RewardEarned)
{
    /// <summary>The words the adverts carry until the program gives others.</summary>
    public static readonly HouseAdTexts Default = new(
        "RETURN FIRE: new courses every week",
        "AD",
        "PLAY NOW",
        "REWARDED VIDEO",
        "Watch to the end for your reward",
        "Reward earned! Close to collect");
}
