/*
 * Draws the house adverts for MediationSystem, which builds one HouseAdViews the first time an
 * advert is needed and decides when each is shown, closed or rewarded. The interstitial and the
 * rewarded video share one full-screen canvas, built once in the constructor; showing either turns
 * the other's object off, and Tick then moves its countdown on each frame. The banner has a canvas
 * of its own that PrepareBanner builds afresh, hidden until SetBannerVisible. A tap on a close
 * button goes back to the system's CloseAd, which hides the full-screen canvas only when the
 * advert may be closed.
 */
using ReturnFire.Engine.UI;

namespace ReturnFire.Engine.Mediation;

/// <summary>The close button of a house advert: a tap asks the SDK to close what is on screen.</summary>
public sealed class HouseAdButton : Behaviour, IPointerClickHandler
{
    /// <summary>
    /// Set by CloseButton as the component is made; while it is null a tap does nothing.
    /// </summary>
    internal MediationSystem? system;

    /// <summary>
    /// CloseAd makes the decision itself, so a tap during an interstitial's wait is ignored and its
    /// false result needs no handling here.
    /// </summary>
    public void OnPointerClick(PointerEventData eventData) => system?.CloseAd();
}

/// <summary>
/// The house adverts' art, built from the UI toolkit's shapes and texts the first time one is
/// needed, on canvases above everything the game draws, kept across scene loads.
/// </summary>
internal sealed class HouseAdViews
{
    /// <summary>
    /// Lower than the full-screen order, so an interstitial or video covers a banner that is still
    /// visible.
    /// </summary>
    private const int BannerSortOrder = 900;
    private const int FullScreenSortOrder = 1000;

    private static readonly Color Ink = new(0.1f, 0.07f, 0.25f);
    private static readonly Color Gold = new(1f, 0.82f, 0.25f);
    private static readonly Color Teal = new(0.12f, 0.55f, 0.62f);
    private static readonly Color Coral = new(0.98f, 0.42f, 0.36f);

    private readonly EngineHost host;
    private readonly MediationSystem system;
    private readonly Canvas full;
    private readonly GameObject interstitial;
    private readonly GameObject rewarded;
    private readonly Text interstitialTitle;
    private readonly Text interstitialLine;
    private readonly Image interstitialPicture;
    private readonly GameObject interstitialHand;
    private readonly RectTransform interstitialClose;
    private readonly GameObject interstitialCross;
    private readonly Text interstitialCountdown;
    private readonly Image interstitialWait;
    private readonly RectTransform rewardedClose;
    private readonly Image rewardedRing;
    private readonly Text rewardedCountdown;
    private readonly Text rewardedHint;
    private readonly Image rewardedCheck;
    private readonly Transform rewardedCoin;
    private readonly Text interstitialPlay;
    private readonly Text rewardedTitle;
    /// <summary>
    /// The tag labels of the two full-screen cards, which live as long as this object. The banner's
    /// tag is held apart because each PrepareBanner replaces it.
    /// </summary>
    private readonly List<Text> tags = new(2);
    private Canvas? banner;
    private Text? bannerTitle;
    private Text? bannerTag;
    private HouseAdTexts texts;
    /// <summary>
    /// Which of its two texts the hint carries, so that SetTexts can swap it for the same one in
    /// the new words.
    /// </summary>
    private bool rewardEarnedShown;
    /// <summary>
    /// The whole second last written to a countdown, so the text changes once a second and not
    /// every frame. Both formats share it, as one shows at a time. -1 means nothing is written yet;
    /// 0 marks a video whose end has been handled.
    /// </summary>
    private int shownSeconds = -1;

    public HouseAdViews(EngineHost host, MediationSystem system)
    {
        this.host = host;
        this.system = system;
        // Must come before any label is built. The system forwards new words only once this object
        // exists, so words set earlier are picked up here.
        texts = system.Texts;

        full = NewCanvas("HouseAdverts", FullScreenSortOrder);
        var backdrop = Add(full.Transform, "Backdrop", new Image { Color = new Color(0.02f, 0.02f, 0.08f, 0.93f) });
        backdrop.RectTransform.FillParent();

        // The interstitial: a card with the creative's title, line and picture, closable after a few seconds.
        interstitial = host.CreateObject("Interstitial", full.Transform);
        Fill(interstitial);
        var card = Card(interstitial.Transform, new Vec2(900f, 1380f), Teal);
        // The burst, hand and picture overlap on purpose: later siblings lie over earlier ones,
        // and ShowInterstitial leaves either the hand or the picture on.
        var burst = Add(card, "Burst", new Image { Shape = UiShape.Star, Color = Gold, RaycastTarget = false });
        Place(burst.RectTransform, new Vec2(0f, -260f), new Vec2(620f, 620f));
        var hand = Add(card, "Hand", new Image { Shape = UiShape.HandOpen, Color = new Color(1f, 0.93f, 0.84f), RaycastTarget = false });
        Place(hand.RectTransform, new Vec2(0f, -250f), new Vec2(360f, 360f));
        interstitialHand = hand.GameObject;
        interstitialPicture = Add(card, "Picture", new Image { Shape = UiShape.Circle, Color = Color.White, RaycastTarget = false, PreserveAspect = true });
        Place(interstitialPicture.RectTransform, new Vec2(0f, -260f), new Vec2(400f, 400f));
        // Title and line start empty because ShowInterstitial fills them from the creative at each
        // show.
        interstitialTitle = Label(card, "Title", "", new Vec2(0f, 170f), 110f, Color.White);
        interstitialTitle.ShrinkToFit = true;
        interstitialLine = Label(card, "Line", "", new Vec2(0f, 290f), 56f, new Color(0.9f, 0.97f, 1f));
        interstitialLine.ShrinkToFit = true;
        // Only drawn as a button: it takes no raycasts and has no click handler. Its label is kept
        // so that SetTexts can reword it.
        var play = Add(card, "Play", new Image { Shape = UiShape.RoundedRectangle, CornerRadius = 60f, Color = Coral, RaycastTarget = false });
        Place(play.RectTransform, new Vec2(0f, 500f), new Vec2(560f, 150f));
        interstitialPlay = Label(play.Transform, "PlayText", texts.PlayNow, Vec2.Zero, 76f, Color.White);
        interstitialPlay.ShrinkToFit = true;
        Tag(card);
        (interstitialClose, interstitialCross, interstitialWait, interstitialCountdown) = CloseButton(card);

        // The rewarded video: a short film of a spinning coin with a ring that runs down.
        rewarded = host.CreateObject("RewardedVideo", full.Transform);
        Fill(rewarded);
        var reel = Card(rewarded.Transform, new Vec2(900f, 1380f), new Color(0.16f, 0.13f, 0.36f));
        rewardedTitle = Label(reel, "Title", texts.RewardedTitle, new Vec2(0f, -560f), 80f, Gold);
        rewardedTitle.ShrinkToFit = true;
        var screen = Add(reel, "Screen", new Image { Shape = UiShape.RoundedRectangle, CornerRadius = 40f, Color = new Color(0.05f, 0.05f, 0.12f), RaycastTarget = false });
        Place(screen.RectTransform, new Vec2(0f, -80f), new Vec2(780f, 780f));
        var glow = Add(screen.Transform, "Glow", new Image { Shape = UiShape.SoftCircle, Color = new Color(1f, 0.8f, 0.3f, 0.5f), RaycastTarget = false });
        Place(glow.RectTransform, new Vec2(0f, -40f), new Vec2(560f, 560f));
        var coin = Add(screen.Transform, "Coin", new Image { Shape = UiShape.Coin, Color = Gold, RaycastTarget = false });
        Place(coin.RectTransform, new Vec2(0f, -40f), new Vec2(260f, 260f));
        rewardedCoin = coin.Transform;
        // Tick lowers this ring's fill from 1 to 0 as the video runs.
        rewardedRing = Add(screen.Transform, "Ring", new Image
        {
            Shape = UiShape.Ring,
            Color = new Color(0.45f, 0.95f, 0.55f),
            FillMethod = FillMethod.Radial,
            FillOrigin = FillOrigin.Top,
            RaycastTarget = false,
        });
        Place(rewardedRing.RectTransform, new Vec2(0f, -40f), new Vec2(500f, 500f));
        rewardedCountdown = Label(screen.Transform, "Countdown", "5", new Vec2(0f, 300f), 100f, Color.White);
        rewardedCheck = Add(screen.Transform, "Check", new Image { Shape = UiShape.Check, Color = new Color(0.45f, 0.95f, 0.55f), RaycastTarget = false });
        Place(rewardedCheck.RectTransform, new Vec2(0f, -40f), new Vec2(240f, 240f));
        rewardedHint = Label(reel, "Hint", texts.RewardedHint, new Vec2(0f, 470f), 56f, Color.White);
        rewardedHint.ShrinkToFit = true;
        Tag(reel);
        Text rewardedCount;
        Image rewardedWait;
        (rewardedClose, _, rewardedWait, rewardedCount) = CloseButton(reel);
        // A video may be closed at any time (for nothing): its button shows the cross from the start.
        rewardedWait.FillAmount = 0f;
        // Set once is enough: for a rewarded video Tick touches neither the close button's ring
        // nor its count, and its cross is never switched off.
        rewardedCount.Enabled = false;

        // A key works the close as a tap on it would: it closes only once the advert may be closed.
        var focus = full.GameObject.AddComponent(new UiFocus());
        focus.Add(interstitialClose.GameObject);
        focus.Add(rewardedClose.GameObject);

        // Stays off until a show method has put its content in place.
        full.Enabled = false;
    }

    public bool BannerVisible => banner is not null && banner.Enabled;

    /// <summary>
    /// The system passes the format it is showing, so with no full-screen advert up the answer is
    /// zero.
    /// </summary>
    public Vec2 CloseButtonPoint(AdFormat format) => format switch
    {
        AdFormat.Interstitial => interstitialClose.ScreenPosition,
        AdFormat.RewardedVideo => rewardedClose.ScreenPosition,
        _ => Vec2.Zero,
    };

    /// <summary>
    /// The creative is read only here, so changing the system's creative later leaves the advert on
    /// screen alone. The canvas is enabled last, after a Tick at 0 seconds, so the first frame has
    /// the right countdown and no leftovers from the previous show.
    /// </summary>
    public void ShowInterstitial(HouseAdCreative creative)
    {
        interstitialTitle.Value = creative.Title;
        interstitialLine.Value = creative.Line;
        interstitialPicture.Sprite = creative.Picture;
        interstitialPicture.Enabled = creative.Picture is not null;
        interstitialHand.SetActive(creative.Picture is null);
        interstitial.SetActive(true);
        rewarded.SetActive(false);
        // Without this a stale value could suppress the first write. Close a video with 3 seconds
        // left, then open an interstitial with a 3 second wait: 3 equals 3, and the label would
        // keep the 1 from its own last run.
        shownSeconds = -1;
        Tick(AdFormat.Interstitial, 0f, system.InterstitialCloseSeconds, system.RewardedVideoSeconds);
        full.Enabled = true;
    }

    public void ShowRewardedVideo(float seconds)
    {
        interstitial.SetActive(false);
        rewarded.SetActive(true);
        shownSeconds = -1;
        // The flag and the hint are reset before Tick, since an earlier video may have ended on
        // the earned text. With a length of 0, Tick finishes the video at once and sets both
        // again, which a later reset would undo.
        rewardEarnedShown = false;
        rewardedHint.Value = texts.RewardedHint;
        Tick(AdFormat.RewardedVideo, 0f, system.InterstitialCloseSeconds, seconds);
        full.Enabled = true;
    }

    /// <summary>
    /// Turns off the canvas only; the cards keep their state until the next show resets it, and a
    /// banner is not affected.
    /// </summary>
    public void HideFullScreen() => full.Enabled = false;

    /// <summary>Puts <paramref name="words"/> on every advert built, the ones on screen included.</summary>
    public void SetTexts(HouseAdTexts words)
    {
        // Kept as well as applied, because a banner prepared later and the next video's hint read
        // it.
        texts = words;
        interstitialPlay.Value = words.PlayNow;
        rewardedTitle.Value = words.RewardedTitle;
        rewardedHint.Value = rewardEarnedShown ? words.RewardEarned : words.RewardedHint;
        foreach (var tag in tags)
            tag.Value = words.Tag;
        // No banner label exists until the first PrepareBanner.
        if (bannerTitle is not null)
            bannerTitle.Value = words.Banner;
        if (bannerTag is not null)
            bannerTag.Value = words.Tag;
    }

    /// <summary>Moves the countdowns on; <paramref name="shown"/> is the real seconds on screen.</summary>
    public void Tick(AdFormat format, float shown, float closeAfter, float videoSeconds)
    {
        if (format == AdFormat.Interstitial)
        {
            // The same threshold as the system's CanCloseAd, so the cross appears when a tap
            // starts to work.
            bool closable = shown >= closeAfter;
            interstitialCross.SetActive(closable);
            interstitialCountdown.Enabled = !closable;
            // A wait of 0 would divide by zero, so the ring is simply empty then. One second into
            // a 3 second wait it is two thirds full.
            interstitialWait.FillAmount = closeAfter > 0f ? 1f - shown / closeAfter : 0f;
            // Rounded up, so a running countdown never reads 0: with a 3 second wait, 0.4 seconds
            // in gives 3 and 2.1 seconds in gives 1.
            int left = (int)MathF.Ceiling(closeAfter - shown);
            if (!closable && left != shownSeconds)
            {
                shownSeconds = left;
                interstitialCountdown.SetNumber(left);
            }
        }
        else if (format == AdFormat.RewardedVideo)
        {
            bool done = shown >= videoSeconds;
            // Clamped because a finished video stays up until it is closed: 7 seconds into a 5
            // second video the plain formula gives -0.4.
            rewardedRing.FillAmount = videoSeconds > 0f ? MathF.Max(0f, 1f - shown / videoSeconds) : 0f;
            rewardedCheck.Enabled = done;
            rewardedCountdown.Enabled = !done;
            // The coin turns about its upright axis: a flat sprite squashed by the cosine.
            float turn = MathF.Cos(shown * 5f);
            // The absolute value avoids mirroring the sprite, and the 0.08 floor keeps a sliver
            // visible edge-on. The coin is full width at 0 seconds, thinnest near 0.31 and full
            // again near 0.63.
            rewardedCoin.LocalScale = new Vec3(MathF.Max(0.08f, MathF.Abs(turn)), 1f, 1f);
            int left = (int)MathF.Ceiling(videoSeconds - shown);
            if (!done && left != shownSeconds)
            {
                shownSeconds = left;
                rewardedCountdown.SetNumber(left);
            }
            // Runs once a showing: the running countdown is at least 1, so 0 can only come from
            // here. It changes the hint alone; the system queues the reward itself.
            if (done && shownSeconds != 0)
            {
                shownSeconds = 0;
                rewardEarnedShown = true;
                rewardedHint.Value = texts.RewardEarned;
            }
        }
    }

    public void PrepareBanner(BannerSize size, BannerPosition position, Color background)
    {
        // Size, position and colour are fixed into the objects, so a new banner replaces the old
        // one whole. The label fields are overwritten further down.
        if (banner is not null)
        {
            host.Destroy(banner.GameObject);
            banner = null;
        }
        // Sizes in canvas units: the network's density-independent sizes at three canvas units each.
        Vec2 art = size switch
        {
            BannerSize.Large => new Vec2(960f, 300f),
            BannerSize.Rectangle => new Vec2(900f, 750f),
            BannerSize.Smart => new Vec2(1080f, 150f),
            _ => new Vec2(960f, 150f),
        };
        banner = NewCanvas("HouseBanner", BannerSortOrder);
        // Vertical anchors run from 0 at the top to 1 at the bottom. Using the same value as
        // anchor and pivot keeps the strip inside the screen against its edge.
        float edge = position == BannerPosition.Top ? 0f : 1f;
        var strip = Add(banner.Transform, "Strip", new Image { Color = background });
        strip.RectTransform.SetAnchors(new Vec2(0f, edge), new Vec2(1f, edge));
        strip.RectTransform.Pivot = new Vec2(0.5f, edge);
        // The anchors span the canvas, so a width delta of 0 means full width; only the height
        // comes from the size table.
        strip.RectTransform.SizeDelta = new Vec2(0f, art.Y);
        var creative = Add(strip.Transform, "Creative", new Image { Shape = UiShape.RoundedRectangle, CornerRadius = 18f, Color = Ink });
        creative.RectTransform.SetAnchors(new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f));
        creative.RectTransform.SizeDelta = art;
        var icon = Add(creative.Transform, "Icon", new Image { Shape = UiShape.Coin, Color = Gold, RaycastTarget = false, PreserveAspect = true });
        icon.RectTransform.SetAnchors(new Vec2(0f, 0.5f), new Vec2(0f, 0.5f));
        icon.RectTransform.AnchoredPosition = new Vec2(art.Y * 0.5f + 10f, 0f);
        // Scaled by the banner's height: at 150 units the icon is 108 square, placed 85 units in
        // from the left.
        icon.RectTransform.SizeDelta = new Vec2(art.Y * 0.72f, art.Y * 0.72f);
        var title = Label(creative.Transform, "Title", texts.Banner, Vec2.Zero, MathF.Min(54f, art.Y * 0.36f), Color.White);
        bannerTitle = title;
        // Replaces the wide box Label gives, leaving room for the icon and margins. A 960 by 150
        // banner gets a title 690 wide, moved 35 to the right.
        title.RectTransform.SizeDelta = new Vec2(art.X - art.Y - 120f, art.Y);
        title.RectTransform.AnchoredPosition = new Vec2(art.Y * 0.5f - 40f, 0f);
        title.ShrinkToFit = true;
        var adTag = Add(creative.Transform, "AdTag", new Image { Shape = UiShape.RoundedRectangle, CornerRadius = 8f, Color = Gold, RaycastTarget = false });
        adTag.RectTransform.SetAnchors(new Vec2(1f, 0f), new Vec2(1f, 0f));
        adTag.RectTransform.Pivot = new Vec2(1f, 0f);
        adTag.RectTransform.AnchoredPosition = new Vec2(-12f, 12f);
        adTag.RectTransform.SizeDelta = new Vec2(70f, 40f);
        bannerTag = Label(adTag.Transform, "AdText", texts.Tag, Vec2.Zero, 30f, Ink);
        bannerTag.ShrinkToFit = true;
        // ShrinkToFit works against the text's own box, and Label's is 860 wide, so the box is cut
        // down to the tag's.
        bannerTag.RectTransform.SizeDelta = adTag.RectTransform.SizeDelta;
        // A new banner is hidden even if it replaced a visible one, until SetBannerVisible is
        // called.
        banner.Enabled = false;
    }

    public void SetBannerVisible(bool visible)
    {
        if (banner is not null)
            banner.Enabled = visible;
    }

    private Canvas NewCanvas(string name, int sortOrder)
    {
        var go = host.CreateObject(name);
        // The system keeps this object and reuses it, so its canvases must outlive the scene they
        // were built in.
        host.Scenes.KeepAcrossLoads(go);
        return go.AddComponent(new Canvas { SortOrder = sortOrder });
    }

    private static void Fill(GameObject go) => go.AddComponent(new RectTransform()).FillParent();

    private T Add<T>(Transform parent, string name, T component) where T : Component =>
        host.CreateObject(name, parent).AddComponent(component);

    /// <summary>
    /// Offsets run from the parent's centre with y growing downwards: -260 is above the middle, 500
    /// below it.
    /// </summary>
    private static void Place(RectTransform rect, Vec2 offsetFromCentre, Vec2 size)
    {
        rect.SetAnchors(new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f));
        rect.AnchoredPosition = offsetFromCentre;
        rect.SizeDelta = size;
    }

    private Transform Card(Transform parent, Vec2 size, Color color)
    {
        // Added before the card so that it lies beneath it, 24 units lower. It is a sibling, so
        // what callers add to the returned transform belongs to the card alone.
        var shadow = Add(parent, "Shadow", new Image { Shape = UiShape.RoundedRectangle, CornerRadius = 70f, Color = new Color(0f, 0f, 0f, 0.4f), RaycastTarget = false });
        Place(shadow.RectTransform, new Vec2(0f, 24f), size);
        var card = Add(parent, "Card", new Image { Shape = UiShape.RoundedRectangle, CornerRadius = 70f, Color = color });
        Place(card.RectTransform, Vec2.Zero, size);
        return card.Transform;
    }

    private void Tag(Transform card)
    {
        var tag = Add(card, "AdTag", new Image { Shape = UiShape.RoundedRectangle, CornerRadius = 10f, Color = Gold, RaycastTarget = false });
        // Zero anchors and pivot pin the tag to the card's top-left corner, 50 units in.
        tag.RectTransform.SetAnchors(Vec2.Zero, Vec2.Zero);
        tag.RectTransform.Pivot = Vec2.Zero;
        tag.RectTransform.AnchoredPosition = new Vec2(50f, 50f);
        tag.RectTransform.SizeDelta = new Vec2(90f, 54f);
        var word = Label(tag.Transform, "AdText", texts.Tag, Vec2.Zero, 40f, Ink);
        word.ShrinkToFit = true;
        word.RectTransform.SizeDelta = tag.RectTransform.SizeDelta;
        tags.Add(word);
    }

    /// <summary>A round button at the card's top-right: a countdown ring until it may be used, then a cross.</summary>
    private (RectTransform, GameObject, Image, Text) CloseButton(Transform card)
    {
        // The circle is the tap target and carries the handler; the ring, cross and count over it
        // turn raycasts off so they do not take the tap.
        var button = Add(card, "Close", new Image { Shape = UiShape.Circle, Color = new Color(1f, 1f, 1f, 0.92f) });
        // Gives (1, 0), the card's top-right corner.
        button.RectTransform.SetAnchors(Vec2.One with { Y = 0f }, Vec2.One with { Y = 0f });
        button.RectTransform.AnchoredPosition = new Vec2(-80f, 80f);
        button.RectTransform.SizeDelta = new Vec2(110f, 110f);
        button.GameObject.AddComponent(new HouseAdButton { system = system });
        var wait = Add(button.Transform, "Wait", new Image { Shape = UiShape.Ring, Color = Coral, FillMethod = FillMethod.Radial, FillOrigin = FillOrigin.Top, RaycastTarget = false });
        wait.RectTransform.FillParent();
        var cross = Add(button.Transform, "Cross", new Image { Shape = UiShape.Cross, Color = Ink, RaycastTarget = false });
        Place(cross.RectTransform, Vec2.Zero, new Vec2(56f, 56f));
        var count = Label(button.Transform, "Count", "3", Vec2.Zero, 54f, Ink);
        count.OutlineWidth = 0f;
        // Callers unpack this by position, so the order must match in both constructor calls.
        return (button.RectTransform, cross.GameObject, wait, count);
    }

    private Text Label(Transform parent, string name, string value, Vec2 offsetFromCentre, float size, Color color)
    {
        var text = Add(parent, name, new Text
        {
            Value = value,
            FontSize = size,
            Color = color,
            OutlineColor = new Color(0.06f, 0.04f, 0.16f),
            OutlineWidth = size * 0.06f,
            RaycastTarget = false,
        });
        // A default box one line high, 20 units short of a 900 wide card's edge on each side.
        // Callers with smaller parents set their own size afterwards.
        Place(text.RectTransform, offsetFromCentre, new Vec2(860f, size * 1.5f));
        return text;
    }
}
