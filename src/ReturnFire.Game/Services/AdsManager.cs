using ReturnFire.Engine;
using ReturnFire.Engine.Mediation;
using ReturnFire.Engine.Wiring;
using ReturnFire.Engine.Routines;

namespace ReturnFire.Game.Services;

/// <summary>
/// The game's one way to adverts: the banner at start, interstitials with a cool-down between
/// them, and rewarded videos whose reward runs when the video closes after it was earned. Before
/// every full-screen advert the pre-ad screen goes up, and while the advert is on screen the game
/// is frozen (time scale 0). Shows, closes and rewards are reported through <see cref="EventsBuffer"/>.
/// Survives scene loads.
/// </summary>
public class AdsManager : SceneSingleton<AdsManager>
{
    /// <summary>Interstitial cool-down, in scaled seconds, started when an interstitial is shown.</summary>
    public float IS_delay = 20f;

    /// <summary>Interstitial cool-down, in scaled seconds, started when a rewarded video is shown.</summary>
    public float RV_delay = 20f;

    /// <summary>Interstitials are off.</summary>
    public bool noIS;

    /// <summary>A banner is loaded and shown at creation.</summary>
    public bool banner;

    /// <summary>All adverts are off: no banner, no interstitial, and rewarded requests succeed at once.</summary>
    public bool noAds;

    /// <summary>Scaled seconds left before the next interstitial may be shown.</summary>
    public float IS_cooldown;

    /// <summary>The SDK has granted the reward of the rewarded video now showing.</summary>
    public bool rvRewarded;

    public Action? onShowInterstitial;
    public Action? onOpenedInterstitial;
    public Action? onCloseInterstitial;
    public Action? onShowRV;
    public Action? onRewardRV;

    /// <summary>Continuation of the pending interstitial request, run when the interstitial closes.</summary>
    public Action? IS_rewardAction;

    /// <summary>Reward of the pending rewarded video, run when it closes after the reward was granted.</summary>
    public Action? RV_rewardAction;

    public string[] RV_names = Array.Empty<string>();
    public string IS_name = "";

    private MediationSystem? sdk;
    private bool subscribed;
    private bool interstitialPending;
    private bool rewardedPending;

    /// <summary>A press on a rewarded offer would play a video now: adverts are on and one is ready.</summary>
    public bool RewardedVideoReady => !noAds && !rewardedPending && !interstitialPending && Sdk.IsRewardedVideoReady();

    /// <summary>A rewarded video was asked for and has not closed yet (pre-ad screen included).</summary>
    public bool RewardedVideoPending => rewardedPending;

    /// <summary>An advert was asked for and has not closed yet: from the request (its delay and the
    /// pre-ad screen included) to the advert's close. The game does not pause meanwhile.</summary>
    public bool AdvertInProgress => interstitialPending || rewardedPending;

    private MediationSystem Sdk => sdk ??= Host.GetSystem<MediationSystem>();

    protected override void OnCreate()
    {
        Host.Scenes.KeepAcrossLoads(GameObject);
        LoadBanner();
    }

    protected override void OnEnable()
    {
        // Once for the manager's life: a second subscription on re-enabling would run every
        // handler twice (two rewards, two reports).
        if (subscribed)
            return;
        subscribed = true;
        var s = Sdk;
        s.InterstitialShown += _ => OnIsOpened();
        s.InterstitialClosed += OnIsClosed;
        s.RewardedVideoStarted += _ => OnRvOpened();
        s.RewardedVideoRewarded += OnRvRewarded;
        s.RewardedVideoClosed += OnRvClosed;
        s.InterstitialShowFailed += _ => OnIsShowFailed();
        s.RewardedVideoShowFailed += _ => OnRvShowFailed();
    }

    protected override void OnUpdate()
    {
        if (IS_cooldown > 0f)
            IS_cooldown -= Time.DeltaTime;
    }

    /// <summary>
    /// Shows an interstitial reported as <paramref name="name"/> after <paramref name="delay"/> scaled
    /// seconds. <paramref name="successAction"/> is the caller's continuation: it runs at once when
    /// no interstitial is started, otherwise when the interstitial closes.
    /// </summary>
    public void ShowInterstitial(string name, float delay, Action? successAction)
    {
        if (noIS || noAds || IS_cooldown > 0f)
        {
            successAction?.Invoke();
            return;
        }
        if (Sdk.IsInterstitialReady())
        {
            Host.TraceLine("IS Available");
            IS_rewardAction = successAction;
            interstitialPending = true;
            StartRoutine(ShowInterstitialDelayed(name, delay));
        }
        else
        {
            successAction?.Invoke();
            Host.TraceLine("No IS Available");
        }
    }

    public void ShowRewardVideo(string name, Action? successAction, Action? failAction) =>
        ShowRewardVideo(new[] { name }, successAction, failAction);

    /// <summary>
    /// Shows a rewarded video reported under every name of <paramref name="names"/>.
    /// <paramref name="successAction"/> is the reward; <paramref name="failAction"/> runs when no video
    /// is ready. With adverts off the reward is granted at once.
    /// </summary>
    public void ShowRewardVideo(string[] names, Action? successAction, Action? failAction)
    {
        if (noAds)
        {
            successAction?.Invoke();
            return;
        }
        if (!AdvertInProgress && Sdk.IsRewardedVideoReady())
        {
            rewardedPending = true;
            StartRoutine(ShowRewardVideoDelayed(names, successAction));
        }
        else
            failAction?.Invoke();
    }

    public void LoadBanner()
    {
        if (!noAds && banner)
            StartRoutine(LoadingBanner());
    }

    public IEnumerator<Wait> ShowInterstitialDelayed(string name, float delay)
    {
        for (float t = delay; t > 0f;)
        {
            t -= Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        var screen = AdsScreen.Instance;
        screen.Show();
        for (float t = screen.delay; t > 0f;)
        {
            t -= Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        onShowInterstitial?.Invoke();
        Sdk.ShowInterstitial();
        EventsBuffer.Instance.Track_IS_Show(name);
        IS_cooldown = IS_delay;
        IS_name = name;
    }

    public IEnumerator<Wait> ShowRewardVideoDelayed(string[] names, Action? successAction)
    {
        var screen = AdsScreen.Instance;
        screen.Show();
        for (float t = screen.delay; t > 0f;)
        {
            t -= Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        rvRewarded = false;
        onShowRV?.Invoke();
        Sdk.ShowRewardedVideo();
        for (int i = 0; i < names.Length; i++)
            EventsBuffer.Instance.Track_RV_Click(names[i]);
        IS_cooldown = RV_delay;
        RV_rewardAction = successAction;
        RV_names = names;
    }

    public IEnumerator<Wait> LoadingBanner()
    {
        yield return Wait.Seconds(1f);
        Sdk.LoadBanner(BannerSize.Standard, BannerPosition.Bottom, new Color(0f, 0f, 0f, 0f));
        Sdk.ShowBanner();
    }

    public void OnIsOpened()
    {
        AdsScreen.Instance.Close();
        onOpenedInterstitial?.Invoke();
        Time.TimeScale = 0f;
    }

    public void OnIsClosed()
    {
        onCloseInterstitial?.Invoke();
        EventsBuffer.Instance.Track_IS_Close(IS_name);
        Time.TimeScale = 1f;
        interstitialPending = false;
        RunContinuation();
    }

    /// <summary>The SDK could not show the interstitial after all: the caller still goes on, or
    /// the game would wait for a close that never comes.</summary>
    public void OnIsShowFailed()
    {
        AdsScreen.Instance.Close();
        interstitialPending = false;
        RunContinuation();
    }

    /// <summary>The SDK could not show the rewarded video after all: nothing is granted.</summary>
    public void OnRvShowFailed()
    {
        AdsScreen.Instance.Close();
        rewardedPending = false;
        RV_rewardAction = null;
    }

    // Taken before it runs, so a continuation that asks for the next advert keeps its own.
    private void RunContinuation()
    {
        var next = IS_rewardAction;
        IS_rewardAction = null;
        next?.Invoke();
    }

    public void OnRvOpened()
    {
        AdsScreen.Instance.Close();
        Time.TimeScale = 0f;
    }

    public void OnRvRewarded(AdReward reward)
    {
        onRewardRV?.Invoke();
        rvRewarded = true;
    }

    public void OnRvClosed(string name)
    {
        Time.TimeScale = 1f;
        rewardedPending = false;
        if (!rvRewarded)
            return;
        RV_rewardAction?.Invoke();
        for (int i = 0; i < RV_names.Length; i++)
            EventsBuffer.Instance.Track_RV_Reward(RV_names[i]);
        rvRewarded = false;
    }
}
