using ReturnFire.Engine;
using ReturnFire.Engine.Mediation;
using ReturnFire.Game.Core;

namespace ReturnFire.Content.Scene;

/// <summary>
/// Keeps the house adverts in the shown language: their words, and the interstitial announcing the
/// next chapter, given again at once when the language changes. Each language's words are made
/// once, so a change allocates nothing after the first time.
/// </summary>
public sealed class HouseAdWords : Component
{
    public const string BannerKey = "advert.banner";
    public const string TagKey = "advert.tag";
    public const string PlayNowKey = "advert.play_now";
    public const string RewardedTitleKey = "advert.rewarded_title";
    public const string RewardedHintKey = "advert.rewarded_hint";
    public const string RewardEarnedKey = "advert.reward_earned";

    /// <summary>The interstitial's title until a chapter is announced; its line is <see cref="ChapterPictures.DefaultLineKey"/>.</summary>
    public const string DefaultTitleKey = "advert.default_title";

    /// <summary>The pre-advert screen's word, shown just before an advert opens.</summary>
    public const string ComingKey = "advert.coming";

    /// <summary>Keys this shows besides the chapters' lines (see <see cref="ChapterPictures.Keys"/>).</summary>
    public static readonly string[] Keys = { BannerKey, TagKey, PlayNowKey, RewardedTitleKey, RewardedHintKey, RewardEarnedKey, DefaultTitleKey, ComingKey };

    public GameStrings? strings;

    private readonly Dictionary<string, (HouseAdTexts words, HouseAdCreative unannounced)> byLanguage = new(StringComparer.Ordinal);
    private ChapterData? announced;
    private Action? apply;

    protected override void OnCreate()
    {
        if (strings is null)
            return;
        strings.onChanged += apply = Apply;
        Apply();
    }

    protected override void OnDestroy()
    {
        if (strings is not null && apply is not null)
            strings.onChanged -= apply;
    }

    /// <summary>The next interstitial announces <paramref name="chapter"/>, in the shown language and in the ones chosen later.</summary>
    public void Announce(ChapterData chapter)
    {
        announced = chapter;
        if (strings is not null)
            Host.GetSystem<MediationSystem>().InterstitialCreative = ChapterPictures.Advert(chapter, strings);
    }

    /// <summary>The advert words of the shown language.</summary>
    public static HouseAdTexts TextsOf(GameStrings strings) => new(
        strings.Get(BannerKey),
        strings.Get(TagKey),
        strings.Get(PlayNowKey),
        strings.Get(RewardedTitleKey),
        strings.Get(RewardedHintKey),
        strings.Get(RewardEarnedKey));

    private void Apply()
    {
        if (strings is null)
            return;
        if (!byLanguage.TryGetValue(strings.Language, out var shown))
            byLanguage[strings.Language] = shown = (TextsOf(strings), new HouseAdCreative(strings.Get(DefaultTitleKey), strings.Get(ChapterPictures.DefaultLineKey)));
        var mediation = Host.GetSystem<MediationSystem>();
        mediation.Texts = shown.words;
        if (announced is not null)
            Announce(announced);
        else
            mediation.InterstitialCreative = shown.unannounced;
    }
}
