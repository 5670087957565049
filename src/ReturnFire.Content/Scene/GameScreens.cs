/*
 * Assembles a tree of UI objects in code and exposes the components that drive it through
 * properties with private setters. Build creates the instance, gives it the string table, then
 * runs the Build methods one after another; a property stays null until its builder has run.
 * BuildMenu, BuildInGame and BuildEnding share a pattern: make a canvas, hang nodes, images and
 * labels under it, then add the component that runs the screen and hand it references to those
 * children. Creation order is also stacking order, so backgrounds come first. Listeners added by
 * these three only play click feedback; game actions are attached by whoever receives the finished
 * object.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Animation;
using ReturnFire.Engine.Wiring;
using ReturnFire.Engine.UI;
using ReturnFire.Game.Core;
using ReturnFire.Game.UI;
using static ReturnFire.Content.Scene.ScreenKit;
using Image = ReturnFire.Engine.UI.Image;
using Text = ReturnFire.Engine.UI.Text;

namespace ReturnFire.Content.Scene;

/// <summary>
/// The game's screens, built in code for the scene's wiring: the menu with its progress bubbles, the
/// in-game overlay (progress bar, the hand at the finger, a pause button; the money counter is the
/// reward loop's, top right, see <see cref="FeedbackScene"/>), the
/// end-of-level panel (win and fail layouts), the tutorial's prompts, the pause and settings panels,
/// and the curtain. Built once with the scene; <see cref="GameScene"/> wires them to the flow.
/// </summary>
/// <remarks>Sort orders, bottom to top: the reward loop's overlay -1, in game 0, menu 10, end of
/// level 20, the money counter 25, tutorial 30, pause 40, settings 41, curtain 50.</remarks>
public sealed partial class GameScreens
{
    public MenuCanvas Menu { get; private set; } = null!;

    /// <summary>The build's version, shown small in a corner of the menu.</summary>
    public Text VersionText { get; private set; } = null!;
    /// <summary>
    /// Sits on the invisible full-screen tap area, so its rectangle is the whole menu, not the
    /// caption it animates.
    /// </summary>
    public ButtonHolding PlayButton { get; private set; } = null!;
    public ProgressionUI Progression { get; private set; } = null!;
    public InGameCanvas InGame { get; private set; } = null!;
    public InLevelProgressionBar ProgressBar { get; private set; } = null!;
    /// <summary>
    /// Click feedback hangs on onDownEvent here, so a listener that pauses belongs on that event
    /// too, not on onClickEvent.
    /// </summary>
    public ButtonHolding PauseButton { get; private set; } = null!;
    /// <summary>
    /// One component on one canvas serves both the win and the fail layout; both panels start
    /// inactive.
    /// </summary>
    public EndingCanvas Ending { get; private set; } = null!;
    /// <summary>
    /// Child of a holder that EndingCanvas receives in its place. Scale the holder for an entrance
    /// and leave this object's scale to the button.
    /// </summary>
    public ButtonHolding NextButton { get; private set; } = null!;
    public ButtonHolding RetryButton { get; private set; } = null!;

    /// <summary>Raised when the win screen's next button is clicked; the scene's listener closes the
    /// curtain over the next level. Whatever must come between the win and the next level (an
    /// advert, say) takes this listener's place and calls on when done.</summary>
    public EventChannel onNextPressed = new() { name = "OnNextPressed" };

    /// <summary>Where further rewards of the win layout go (under the counters, above the next button).</summary>
    public RectTransform WinExtras { get; private set; } = null!;

    /// <summary>The win layout's rewarded "×3 MONEY" button, in <see cref="WinExtras"/>; hold-to-act.</summary>
    public ButtonHolding TripleMoneyButton { get; private set; } = null!;
    public TutorialUIManager Tutorial { get; private set; } = null!;

    /// <summary>The stroke lesson's dotted line over the enemies (its player is set with the scene's).</summary>
    public StrokeGuide StrokeGuide { get; private set; } = null!;
    public PauseMenu Pause { get; private set; } = null!;
    public UIBehaviourBase PausePanel { get; private set; } = null!;
    public ButtonHolding ResumeButton { get; private set; } = null!;
    public ButtonHolding SettingsButton { get; private set; } = null!;
    public HoldToConfirm RestartHold { get; private set; } = null!;
    public HoldToConfirm QuitHold { get; private set; } = null!;
    public SettingsPanel Settings { get; private set; } = null!;
    public ButtonHolding SettingsBackButton { get; private set; } = null!;
    public TransitionScreenManager Curtain { get; private set; } = null!;

    /// <summary>
    /// Read by BuildMenu and BuildEnding, both for fixed captions and to pass on to MenuCanvas and
    /// EndingCanvas, so it has to be set before any builder runs.
    /// </summary>
    private GameStrings strings = null!;

    /// <summary>
    /// The way to get a usable instance: a bare constructor call leaves the properties null. The
    /// host needs its UISystem by this point, because BuildMenu uses it to prepare the chapter
    /// pictures.
    /// </summary>
    public static GameScreens Build(EngineHost host, GameAssets assets, PlayerSettings settings)
    {
        var screens = new GameScreens { strings = assets.Strings };
        // The same animation data goes to each builder that makes buttons, so they respond alike
        // and a change of feel is made in one place.
        var buttons = ScreenKit.ButtonAnimations();
        screens.BuildInGame(host, assets, buttons);
        screens.BuildMenu(host, assets, buttons);
        screens.BuildEnding(host, assets, buttons);
        screens.BuildTutorial(host);
        screens.BuildPause(host, buttons);
        screens.BuildSettings(host, buttons, settings);
        screens.BuildCurtain(host);
        return screens;
    }

    /// <summary>
    /// Builds from back to front: shades, tap area, then texts and bubbles. PlayButton is added
    /// near the end because it needs the caption as its animation target, and MenuCanvas comes last
    /// because it needs the level label.
    /// </summary>
    private void BuildMenu(EngineHost host, GameAssets assets, ButtonAnimations buttons)
    {
        var canvas = NewCanvas(host, "MenuCanvas", 10);
        // Anchor y runs from 0 at the top to 1 at the bottom, and positions grow downward. A
        // 600-high shade centred at 300 therefore covers the first 600 units, and the one centred
        // at -300 from the bottom covers the last 600.
        var top = Img(canvas, "TopShade", new Vec2(0.5f, 0f), new Vec2(0f, 300f), new Vec2(1080f, 600f), UiShape.Rectangle, Color.White);
        top.Sprite = VerticalGradient("MenuShade", Ink.WithAlpha(0.75f), Ink.WithAlpha(0f));
        var bottom = Img(canvas, "BottomShade", new Vec2(0.5f, 1f), new Vec2(0f, -300f), new Vec2(1080f, 600f), UiShape.Rectangle, Color.White);
        // The transparent and dark ends swap places compared with the top shade, so the dark end
        // again lies at the screen edge and the middle stays clear.
        bottom.Sprite = VerticalGradient("MenuShadeLow", Ink.WithAlpha(0f), Ink.WithAlpha(0.7f));

        // The whole screen is the play button; its animation pulses the "TAP TO PLAY" caption.
        var tapArea = FillImg(canvas, "TapArea", UiShape.Rectangle, Color.Clear, solid: true);
        var title = Localize(Label(canvas, "Title", new Vec2(0.5f, 0f), new Vec2(0f, 240f), new Vec2(1000f, 130f), "RETURN FIRE", 118f, Gold, DarkOrange), strings, "menu.title");
        title.ShadowOffset = new Vec2(0f, 10f);
        // Has no Localize key, unlike the title: MenuCanvas gets this label together with the
        // strings and the levels bank, since the text depends on the level number.
        var level = Label(canvas, "LevelText", new Vec2(0.5f, 0f), new Vec2(0f, 390f), new Vec2(900f, 110f), "Level 1", 96f, Color.White, Ink);

        var progress = Node(canvas, "Progression", new Vec2(0.5f, 0f), new Vec2(0f, 570f), new Vec2(1000f, 200f));
        var track = Img(progress, "Track", new Vec2(0.5f), Vec2.Zero, new Vec2(700f, 26f), UiShape.RoundedRectangle, Color.White.WithAlpha(0.55f), 13f);
        // Keeps the track out of hit testing, so it can't come between a finger and the tap area,
        // which was created earlier and lies behind it.
        track.RaycastTarget = false;
        // The chapter bubbles are 170 wide, so at ±410 their inner edges are at ±325. They overlap
        // the ends of the track, which reach ±350, and leave no gap in the line.
        var current = ChapterBubble(progress, "CurrentChapter", -410f);
        var next = ChapterBubble(progress, "NextChapter", 410f);
        // The bubbles pick their pictures when the menu opens: drawn now, they are ready by then.
        var ui = host.GetSystem<UISystem>();
        foreach (var chapter in assets.LevelsBank.chapters)
        {
            // A chapter whose icon has no picture yields null here and is skipped. The lookup is
            // the one ChapterBubble hands to its component, so what is prepared matches what the
            // bubbles ask for.
            if (ChapterPictures.Get(chapter.environmentIcon) is { } picture)
                ui.PrepareSprite(picture);
        }
        const int bubbleCount = 6;
        for (int i = 0; i < bubbleCount; i++)
        {
            // Spreads the centres evenly from -280 to 280: five gaps of 560 / 5 = 112 give -280,
            // -168, -56, 56, 168 and 280. The outermost bubble ends at 280 + 42 = 322, just short
            // of the chapter bubble's edge at 325. A different count changes the spacing but not
            // the ends; a count of 1 would divide by zero.
            float x = -280f + i * (560f / (bubbleCount - 1));
            var holder = Node(progress, "Level " + (i + 1), new Vec2(0.5f), new Vec2(x, 0f), new Vec2(84f));
            Img(holder, "Ring", new Vec2(0.5f), Vec2.Zero, new Vec2(84f), UiShape.Circle, Color.White);
            // Only the face is given to LevelBubbleUI for tinting, so the white ring stays visible
            // in each state as a rim of (84 - 66) / 2 = 9 units.
            var face = Img(holder, "Face", new Vec2(0.5f), Vec2.Zero, new Vec2(66f), UiShape.Circle, Color.White);
            holder.GameObject.AddComponent(new LevelBubbleUI
            {
                image = face,
                notDoneStateColor = Color.FromBytes(196, 194, 218),
                currentStateColor = Orange,
                doneStateColor = Green,
            });
        }
        // No reference to the level bubbles is passed, only the two chapter bubbles; the level
        // bubbles exist solely as children of the node that carries this component.
        Progression = progress.GameObject.AddComponent(new ProgressionUI { levelsBank = assets.LevelsBank, currentChapterBubble = current, nextChapterBubble = next });

        var tapText = Localize(Label(canvas, "TapText", new Vec2(0.5f, 1f), new Vec2(0f, -380f), new Vec2(900f, 110f), "TAP TO PLAY", 84f, Gold, DarkOrange), strings, "menu.tap_to_play");
        var hand = Node(canvas, "TapHand", new Vec2(0.5f, 1f), new Vec2(60f, -230f), new Vec2(150f), new Vec2(0.35f, 0.08f));
        FillImg(hand, "Shadow", UiShape.HandOpen, Ink.WithAlpha(0.35f)).RectTransform.AnchoredPosition = new Vec2(8f, 10f);
        FillImg(hand, "Hand", UiShape.HandOpen, Color.White);
        // Point A repeats the position given to the hand's node above, and point B lies 20 units
        // left and 60 up from it. To move the hand, change all three together.
        hand.GameObject.AddComponent(new UI_MoveTween
        {
            pointA_offset = new Vec2(60f, -230f),
            pointB_offset = new Vec2(40f, -290f),
            easeType = Engine.Tweening.Ease.InOutSine,
            duration = 0.35f,
            delay = 0.45f,
        });

        // Small in the top left corner, the one that the money counter and the banner advert leave
        // free: what a player quotes when reporting a problem.
        VersionText = Label(canvas, "VersionText", new Vec2(0f, 0f), new Vec2(28f, 24f), new Vec2(520f, 44f), GameVersion.Text, 30f, Color.White.WithAlpha(0.7f), Ink.WithAlpha(0.5f));
        // With the pivot in the top left corner, (28, 24) is the margin from the screen's corner.
        // A centred pivot would put the left edge of the 520-wide box at 28 - 260 = -232, off the
        // screen. Left alignment is needed as well, or a short text would float inside the wide
        // box.
        VersionText.RectTransform.Pivot = new Vec2(0f, 0f);
        VersionText.Alignment = TextAlign.Left;

        // The animation has to be redirected because the button's own object is a clear image:
        // scaling it would show nothing and would change the area that takes the tap.
        PlayButton = tapArea.GameObject.AddComponent(new ButtonHolding { data = buttons, overrideAnimTarget = true, animTarget = tapText.Transform });
        PlayButton.onClickEvent.AddListener(PlayClick);
        canvas.GameObject.AddComponent(new UiFocus()).Add(tapArea.GameObject);
        Menu = canvas.GameObject.AddComponent(new MenuCanvas { useFade = true, fadeSpeed = 0.25f, levelsBank = assets.LevelsBank, levelNumberText = level, strings = strings });
    }

    /// <summary>
    /// Makes the round chapter picture used at both ends of the menu's progress line; x is the
    /// offset from the line's centre. The picture starts without a sprite, and the component finds
    /// one later through iconLookup.
    /// </summary>
    private static ChapterBubbleUI ChapterBubble(RectTransform parent, string name, float x)
    {
        var holder = Node(parent, name, new Vec2(0.5f), new Vec2(x, 0f), new Vec2(170f));
        Img(holder, "Shadow", new Vec2(0.5f), new Vec2(0f, 10f), new Vec2(170f), UiShape.Circle, Ink.WithAlpha(0.35f));
        var picture = Img(holder, "Picture", new Vec2(0.5f), Vec2.Zero, new Vec2(170f), UiShape.Circle, Color.White);
        return holder.GameObject.AddComponent(new ChapterBubbleUI { environmentImage = picture, iconLookup = ChapterPictures.Get });
    }

    /// <summary>
    /// Builds the overlay on the lowest of the canvases made by these builders, then gives
    /// InGameCanvas the hand and the module label. The progress bar has a component of its own and
    /// is not passed to InGameCanvas.
    /// </summary>
    private void BuildInGame(EngineHost host, GameAssets assets, ButtonAnimations buttons)
    {
        var canvas = NewCanvas(host, "InGameCanvas", 0);

        var bar = Node(canvas, "ProgressBar", new Vec2(0.5f, 0f), new Vec2(0f, 230f), new Vec2(620f, 64f));
        FillImg(bar, "Track", UiShape.RoundedRectangle, Ink.WithAlpha(0.45f), 32f);
        var fill = Img(bar, "Fill", new Vec2(0f, 0.5f), new Vec2(8f, 0f), new Vec2(48f, 48f), UiShape.RoundedRectangle, Color.FromBytes(150, 235, 80), 24f);
        // Pins the left edge, so a change of width moves only the right end. With a centred pivot
        // the bar would grow both ways and leave the track on the left.
        fill.RectTransform.Pivot = new Vec2(0f, 0.5f);
        var badge = Img(bar, "Level", new Vec2(0f, 0.5f), new Vec2(-20f, 0f), new Vec2(124f), UiShape.Circle, Color.White);
        Img(badge, "Face", new Vec2(0.5f), Vec2.Zero, new Vec2(104f), UiShape.Circle, Orange);
        var number = Label(badge, "Number", new Vec2(0.5f), new Vec2(0f, -2f), new Vec2(124f), "1", 60f, Color.White, Ink.WithAlpha(0.6f));
        var goal = Img(bar, "Goal", new Vec2(1f, 0.5f), new Vec2(20f, 0f), new Vec2(124f), UiShape.Circle, Color.White);
        Img(goal, "Face", new Vec2(0.5f), Vec2.Zero, new Vec2(104f), UiShape.Circle, Purple);
        Img(goal, "Star", new Vec2(0.5f), Vec2.Zero, new Vec2(66f), UiShape.Star, Gold);
        // The width limits follow from the track: the fill starts 8 units in, and 8 + 604 = 612
        // leaves the same 8 at the right of the 620-wide bar. The minimum of 48 equals the fill's
        // height, so with radius 24 an empty bar is a circle and not a squashed shape. Resize the
        // track and these limits must change too.
        ProgressBar = bar.GameObject.AddComponent(new InLevelProgressionBar
        {
            levelsBank = assets.LevelsBank,
            levelNumberText = number,
            bar = fill.RectTransform,
            barSizeDeltaLimits = new Vec2(48f, 604f),
        });

        // Pauses at the press itself, so the press never reaches the stroke behind it.
        var pause = host.CreateObject("PauseButton", canvas.Transform);
        var pauseHit = pause.AddComponent(new Image { Shape = UiShape.Circle, Color = Ink.WithAlpha(0.45f) });
        pauseHit.RectTransform.SetAnchors(Vec2.Zero, Vec2.Zero);
        pauseHit.RectTransform.SizeDelta = new Vec2(110f);
        pauseHit.RectTransform.AnchoredPosition = new Vec2(90f, 90f);
        Img(pauseHit, "BarL", new Vec2(0.5f), new Vec2(-15f, 0f), new Vec2(18f, 50f), UiShape.RoundedRectangle, Color.White, 9f);
        Img(pauseHit, "BarR", new Vec2(0.5f), new Vec2(15f, 0f), new Vec2(18f, 50f), UiShape.RoundedRectangle, Color.White, 9f);
        PauseButton = pause.AddComponent(new ButtonHolding { data = buttons });
        // Bound to the press, not the click as on the play button, so the sound comes at the
        // moment the pause does.
        PauseButton.onDownEvent.AddListener(PlayClick);

        var moduleText = Label(canvas, "CurrentModule", new Vec2(0.5f, 1f), new Vec2(0f, -60f), new Vec2(1000f, 60f), "", 40f, Color.White, Ink);

        // Anchored to the top left corner, so the holder's position reads as plain canvas
        // coordinates, which suits something placed at a finger.
        var handHolder = Node(canvas, "UIHand", Vec2.Zero, new Vec2(540f, 1400f), new Vec2(130f), new Vec2(0.35f, 0.08f));
        // The open and closed poses are separate objects that fill the same holder. Swapping one
        // for the other therefore causes no jump, and one move of the holder serves both.
        var release = host.CreateObject("Open", handHolder.Transform);
        var releaseRect = release.AddComponent(new RectTransform());
        releaseRect.FillParent();
        FillImg(releaseRect, "Shadow", UiShape.HandOpen, Ink.WithAlpha(0.3f)).RectTransform.AnchoredPosition = new Vec2(6f, 8f);
        FillImg(releaseRect, "Hand", UiShape.HandOpen, Color.White.WithAlpha(0.9f));
        var hold = host.CreateObject("Closed", handHolder.Transform);
        var holdRect = hold.AddComponent(new RectTransform());
        holdRect.FillParent();
        FillImg(holdRect, "Shadow", UiShape.HandClosed, Ink.WithAlpha(0.3f)).RectTransform.AnchoredPosition = new Vec2(6f, 8f);
        FillImg(holdRect, "Hand", UiShape.HandClosed, Color.White.WithAlpha(0.9f));

        InGame = canvas.GameObject.AddComponent(new InGameCanvas
        {
            levelsBank = assets.LevelsBank,
            uiHandHolder = handHolder.Transform,
            uiHandRelease = release,
            uiHandHold = hold,
            currentModuleNameText = moduleText,
        });
    }

    /// <summary>
    /// Builds both results on one canvas over a shared dimmed background. EndingCanvas is added
    /// once all the pieces exist, and the two panels are switched off at the very end.
    /// </summary>
    private void BuildEnding(EngineHost host, GameAssets assets, ButtonAnimations buttons)
    {
        var canvas = NewCanvas(host, "EndingCanvas", 20);
        Dim(canvas, 0.55f);

        var win = Fill(canvas, "WinPanel");
        var glow = Img(win, "Glow", new Vec2(0.5f, 0f), new Vec2(0f, 560f), new Vec2(1200f), UiShape.SoftCircle, Gold.WithAlpha(0.25f));
        // The glow is 1200 units across and reaches behind the title and the card; it is
        // decoration and must not catch touches.
        glow.RaycastTarget = false;

        var banner = Node(win, "LevelSection", new Vec2(0.5f, 0f), new Vec2(0f, 360f), new Vec2(760f, 150f));
        // Lets the banner fade as a whole, with lip, face and text together, through a single
        // alpha.
        var bannerGroup = banner.GameObject.AddComponent(new CanvasGroup());
        // The lip is the same shape set 14 units lower, so only a dark strip shows under the face
        // and the banner looks raised.
        FillImg(banner, "Lip", UiShape.RoundedRectangle, DarkOrange, 60f).RectTransform.AnchoredPosition = new Vec2(0f, 14f);
        FillImg(banner, "Face", UiShape.RoundedRectangle, Orange, 60f);
        // Starts fully transparent. It lies over the face but under the level text, which is
        // created after it, so a flash brightens the banner without covering the words.
        var flash = FillImg(banner, "Flash", UiShape.RoundedRectangle, Color.White.WithAlpha(0f), 60f);
        var levelText = Label(banner, "LevelText", Vec2.Zero, Vec2.Zero, Vec2.Zero, "LEVEL 1", 92f, Color.White, Darker(DarkOrange));
        // Replaces the zero anchor, position and size passed above: the label takes the banner's
        // full rectangle.
        levelText.RectTransform.FillParent();

        var title = Localize(Label(win, "Title", new Vec2(0.5f, 0f), new Vec2(0f, 560f), new Vec2(1000f, 160f), "COMPLETE!", 140f, Gold, Color.FromBytes(130, 52, 12)), strings, "win.title");
        title.ShadowOffset = new Vec2(0f, 12f);

        // Hung by its top edge: from 700, a height of 420 ends at 1120. The extras then take 1150
        // to 1310 and the next button 1345 to 1495, so a taller card means moving both.
        var card = Node(win, "Card", new Vec2(0.5f, 0f), new Vec2(0f, 700f), new Vec2(840f, 420f), new Vec2(0.5f, 0f));
        FillImg(card, "Shadow", UiShape.RoundedRectangle, Ink.WithAlpha(0.3f), 60f).RectTransform.AnchoredPosition = new Vec2(0f, 20f);
        FillImg(card, "Paper", UiShape.RoundedRectangle, Paper, 60f);
        // StatRow returns the value's text and gives the row itself through the out parameter.
        // Both are needed: EndingCanvas writes the value and handles the row as a section, and the
        // row also leads to the caption. Despite the name, this row is captioned KILLS.
        var deaths = StatRow(card, "DeathsSection", 130f, UiShape.Skull, Color.FromBytes(76, 70, 110), "KILLS", "x0", out var deathsRow);
        var coins = StatRow(card, "MoneyRewardSection", 290f, UiShape.Coin, Gold, "MONEY", "+0", out var moneyRow);
        // Finds the caption by its name within the row, so the string has to match the name of
        // StatRow's child.
        LocalizeChild(deathsRow, "Caption", strings, "win.kills");
        LocalizeChild(moneyRow, "Caption", strings, "win.money");

        WinExtras = Node(win, "Extras", new Vec2(0.5f, 0f), new Vec2(0f, 1230f), new Vec2(840f, 160f));
        TripleMoneyButton = Localize(Button(WinExtras, "TripleMoneyButton", new Vec2(0.5f), Vec2.Zero, new Vec2(520f, 130f), "×3 MONEY", Blue, DarkBlue, buttons, UiShape.Coin, 80f, iconColor: Gold), strings, "win.triple_money");
        // The entrance pops the holder in; the button inside keeps its own press and idle scale.
        var nextHolder = Node(win, "NextButtonHolder", new Vec2(0.5f, 0f), new Vec2(0f, 1420f), new Vec2(520f, 150f));
        NextButton = Localize(Button(nextHolder, "NextButton", new Vec2(0.5f), Vec2.Zero, new Vec2(520f, 150f), "NEXT", Green, DarkGreen, buttons, UiShape.Play, 88f), strings, "win.next");

        var confetti = host.CreateObject("Confetti", win.Transform).AddComponent(UiParticles.Confetti());
        // Two equal anchor points make SizeDelta an absolute size: a strip 1000 wide and 60 high,
        // centred level with the top edge of the card.
        confetti.RectTransform.SetAnchors(new Vec2(0.5f, 0f), new Vec2(0.5f, 0f));
        confetti.RectTransform.AnchoredPosition = new Vec2(0f, 700f);
        confetti.RectTransform.SizeDelta = new Vec2(1000f, 60f);

        var fail = Fill(canvas, "FailPanel");
        var failBanner = Node(fail, "Banner", new Vec2(0.5f, 0f), new Vec2(0f, 420f), new Vec2(760f, 150f));
        FillImg(failBanner, "Lip", UiShape.RoundedRectangle, DarkRed, 60f).RectTransform.AnchoredPosition = new Vec2(0f, 14f);
        FillImg(failBanner, "Face", UiShape.RoundedRectangle, Red, 60f);
        Localize(Label(failBanner, "Text", new Vec2(0.5f), Vec2.Zero, new Vec2(740f, 150f), "LEVEL FAILED", 88f, Color.White, Darker(DarkRed)), strings, "fail.title");
        // Placed by its centre, unlike the win card: 460 high at 880, it covers 650 to 1110. The
        // retry button starts at 1360 - 75 = 1285, well below it.
        var failCard = Node(fail, "Card", new Vec2(0.5f, 0f), new Vec2(0f, 880f), new Vec2(700f, 460f));
        FillImg(failCard, "Shadow", UiShape.RoundedRectangle, Ink.WithAlpha(0.3f), 60f).RectTransform.AnchoredPosition = new Vec2(0f, 20f);
        FillImg(failCard, "Paper", UiShape.RoundedRectangle, Paper, 60f);
        Img(failCard, "Skull", new Vec2(0.5f, 0f), new Vec2(0f, 180f), new Vec2(220f), UiShape.Skull, Color.FromBytes(76, 70, 110));
        Label(failCard, "Hint", new Vec2(0.5f, 0f), new Vec2(0f, 370f), new Vec2(640f, 80f), "DON'T GIVE UP. TRY AGAIN!", 50f, Muted);
        RetryButton = Localize(Button(fail, "RetryButton", new Vec2(0.5f, 0f), new Vec2(0f, 1360f), new Vec2(520f, 150f), "RETRY", Orange, DarkOrange, buttons, UiShape.Play, 88f), strings, "fail.retry");
        // NEXT first: a key on the win screen goes on, as a tap on its main button does.
        var focus = canvas.GameObject.AddComponent(new UiFocus());
        Focusable(focus, NextButton);
        Focusable(focus, TripleMoneyButton);
        // Joins the same focus list because both layouts live on this canvas.
        focus.Add(RetryButton.GameObject);

        // Takes the banner, the two rows, the extras and the button holder as separate transforms,
        // so that they can enter one at a time. Pass nextHolder here, not the button: two
        // animations would otherwise compete for one scale.
        Ending = canvas.GameObject.AddComponent(new EndingCanvas
        {
            useFade = true,
            fadeSpeed = 0.25f,
            levelsBank = assets.LevelsBank,
            strings = strings,
            winPanel = win.GameObject,
            confettisFX = confetti,
            levelSectionCanvasGroup = bannerGroup,
            levelSection = banner,
            levelSectionFlashImage = flash,
            levelText = levelText,
            deathsSection = deathsRow.Transform,
            deathsText = deaths,
            moneyRewardSection = moneyRow.Transform,
            coinsText = coins,
            nextButton = nextHolder.Transform,
            extrasSection = WinExtras.Transform,
            failPanel = fail.GameObject,
        });
        // Switched off only after everything is wired, so neither result is on screen until a
        // panel is activated through the references EndingCanvas holds.
        win.GameObject.SetActive(false);
        fail.GameObject.SetActive(false);
    }
}
