namespace ReturnFire.Engine.Mediation;

public sealed partial class MediationSystem
{
    public const string InterstitialPlacement = "DefaultInterstitial";
    public const string RewardedVideoPlacement = "DefaultRewardedVideo";

    private enum Callback
    {
        InterstitialShown,
        InterstitialClosed,
        InterstitialShowFailed,
        RewardedVideoStarted,
        RewardedVideoRewarded,
        RewardedVideoClosed,
        RewardedVideoShowFailed,
    }

    private readonly record struct Pending(Callback Kind, string Text, AdReward Reward);

    private List<Pending> pending = new();
    private List<Pending> delivering = new();
    private HouseAdViews? views;
    private double interstitialReadyAt;
    private double rewardedReadyAt;
    private double shownFor;
    private bool rewardGranted;
    private bool bannerLoaded;
    private double now;

    /// <summary>The network's fill; <see cref="AdFill.Off"/> also tells the game to skip adverts.</summary>
    public AdFill Fill { get; set; } = AdFill.Full;

    /// <summary>Real seconds after start, and after an advert closed, before the next of its format is ready.</summary>
    public float ReadySeconds { get; set; } = 1f;

    /// <summary>Real seconds an interstitial stays up before it may be closed.</summary>
    public float InterstitialCloseSeconds { get; set; } = 3f;

    /// <summary>Real seconds of a rewarded video; closing it sooner grants nothing.</summary>
    public float RewardedVideoSeconds { get; set; } = 5f;

    /// <summary>What the next interstitial says and shows; the one on screen keeps what it was shown with.</summary>
    public HouseAdCreative InterstitialCreative { get; set; } = HouseAdCreative.Default;

    /// <summary>The adverts' other words (banner, tag, buttons, captions), in the language the program
    /// shows; set at any time, they replace the old ones on every advert, the one on screen included.</summary>
    public HouseAdTexts Texts
    {
        get => texts;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            texts = value;
            views?.SetTexts(value);
        }
    }

    private HouseAdTexts texts = HouseAdTexts.Default;

    /// <summary>The full-screen advert on screen, if any.</summary>
    public AdFormat Showing { get; private set; }

    /// <summary>True while the advert on screen may be closed (an interstitial after its wait; a rewarded video at any time).</summary>
    public bool CanCloseAd => Showing switch
    {
        AdFormat.Interstitial => shownFor >= InterstitialCloseSeconds,
        AdFormat.RewardedVideo => true,
        _ => false,
    };

    /// <summary>Real seconds left of the rewarded video on screen (0 when none or when watched).</summary>
    public float RewardedSecondsLeft => Showing == AdFormat.RewardedVideo ? (float)Math.Max(0d, RewardedVideoSeconds - shownFor) : 0f;

    /// <summary>The centre of the advert's close button in view pixels (where a finger closes it).</summary>
    public Vec2 CloseButtonScreenPoint => views?.CloseButtonPoint(Showing) ?? Vec2.Zero;

    public bool BannerVisible => views?.BannerVisible ?? false;

    public event Action<string>? InterstitialShown;
    public event Action? InterstitialClosed;
    public event Action<string>? InterstitialShowFailed;
    public event Action<string>? RewardedVideoStarted;
    public event Action<AdReward>? RewardedVideoRewarded;
    public event Action<string>? RewardedVideoClosed;
    public event Action<string>? RewardedVideoShowFailed;

    protected override void OnAttach()
    {
        interstitialReadyAt = ReadySeconds;
        rewardedReadyAt = ReadySeconds;
    }

    public bool IsInterstitialReady() => Fill == AdFill.Full && Showing == AdFormat.None && now >= interstitialReadyAt;

    public bool IsRewardedVideoReady() => Fill == AdFill.Full && Showing == AdFormat.None && now >= rewardedReadyAt;

    /// <summary>Shows an interstitial; when none is ready the show fails (reported as a callback).</summary>
    public void ShowInterstitial()
    {
        if (!IsInterstitialReady())
        {
            pending.Add(new Pending(Callback.InterstitialShowFailed, "no fill", default));
            return;
        }
        Showing = AdFormat.Interstitial;
        shownFor = 0;
        Views.ShowInterstitial(InterstitialCreative);
        pending.Add(new Pending(Callback.InterstitialShown, InterstitialPlacement, default));
    }

    /// <summary>Shows a rewarded video; when none is ready the show fails (reported as a callback).</summary>
    public void ShowRewardedVideo()
    {
        if (!IsRewardedVideoReady())
        {
            pending.Add(new Pending(Callback.RewardedVideoShowFailed, "no fill", default));
            return;
        }
        Showing = AdFormat.RewardedVideo;
        shownFor = 0;
        rewardGranted = false;
        Views.ShowRewardedVideo(RewardedVideoSeconds);
        pending.Add(new Pending(Callback.RewardedVideoStarted, RewardedVideoPlacement, default));
    }

    /// <summary>Prepares a banner; with no fill (or adverts off) nothing loads and showing it shows nothing.</summary>
    /// <param name="background">Behind the banner's art, across the strip (all channels 0: see-through).</param>
    public void LoadBanner(BannerSize size, BannerPosition position, Color background)
    {
        bannerLoaded = Fill == AdFill.Full;
        if (bannerLoaded)
            Views.PrepareBanner(size, position, background);
    }

    public void ShowBanner()
    {
        if (bannerLoaded)
            Views.SetBannerVisible(true);
    }

    public void HideBanner()
    {
        if (bannerLoaded)
            Views.SetBannerVisible(false);
    }

    /// <summary>
    /// What the close button does: closes the advert on screen if it may be closed now. A rewarded
    /// video closed before its end grants nothing. False when nothing was closed.
    /// </summary>
    public bool CloseAd()
    {
        if (!CanCloseAd)
            return false;
        var closing = Showing;
        Showing = AdFormat.None;
        views?.HideFullScreen();
        if (closing == AdFormat.Interstitial)
        {
            interstitialReadyAt = now + ReadySeconds;
            pending.Add(new Pending(Callback.InterstitialClosed, InterstitialPlacement, default));
        }
        else
        {
            rewardedReadyAt = now + ReadySeconds;
            pending.Add(new Pending(Callback.RewardedVideoClosed, RewardedVideoPlacement, default));
        }
        return true;
    }

    private HouseAdViews Views => views ??= new HouseAdViews(Host, this);

    protected internal override void FrameUpdate(float scaledDt, float realDt)
    {
        now += realDt;
        if (Showing != AdFormat.None)
        {
            shownFor += realDt;
            if (Showing == AdFormat.RewardedVideo && !rewardGranted && shownFor >= RewardedVideoSeconds)
            {
                rewardGranted = true;
                pending.Add(new Pending(Callback.RewardedVideoRewarded, "", new AdReward(RewardedVideoPlacement, "Reward", 1)));
            }
            views?.Tick(Showing, (float)shownFor, InterstitialCloseSeconds, RewardedVideoSeconds);
        }
        Deliver();
    }

    /// <summary>Raises the queued callbacks in order; those queued by a callback wait for the next frame.
    /// A callback that throws is reported as the host's policy says, and under logging the rest still run.</summary>
    private void Deliver()
    {
        if (pending.Count == 0)
            return;
        (pending, delivering) = (delivering, pending);
        try
        {
            for (int i = 0; i < delivering.Count; i++)
            {
                try
                {
                    Raise(delivering[i]);
                }
                catch (Exception e)
                {
                    Host.ReportException(e, "an advert callback");
                }
            }
        }
        finally
        {
            delivering.Clear();
        }
    }

    private void Raise(in Pending p)
    {
        switch (p.Kind)
        {
            case Callback.InterstitialShown: InterstitialShown?.Invoke(p.Text); break;
            case Callback.InterstitialClosed: InterstitialClosed?.Invoke(); break;
            case Callback.InterstitialShowFailed: InterstitialShowFailed?.Invoke(p.Text); break;
            case Callback.RewardedVideoStarted: RewardedVideoStarted?.Invoke(p.Text); break;
            case Callback.RewardedVideoRewarded: RewardedVideoRewarded?.Invoke(p.Reward); break;
            case Callback.RewardedVideoClosed: RewardedVideoClosed?.Invoke(p.Text); break;
            case Callback.RewardedVideoShowFailed: RewardedVideoShowFailed?.Invoke(p.Text); break;
        }
    }
}
