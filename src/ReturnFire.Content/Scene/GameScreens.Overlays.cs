/*
 * Builds the overlays that lie over play: the tutorial hand and message box, the pause card, the
 * settings card and the curtain. Each Build method makes its own canvas, lays out named nodes on
 * it, adds the animator or clip player that moves them, and leaves the finished components in
 * properties that GameScene.Build and Wire read afterwards. The canvas numbers set the stacking:
 * tutorial 30, pause 40, settings 41, curtain 50. Clips and child lookups find nodes by name or
 * path, so a node and the strings that address it must be renamed together.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Animation;
using ReturnFire.Engine.UI;
using ReturnFire.Game.Core;
using ReturnFire.Game.UI;
using static ReturnFire.Content.Scene.ScreenKit;
using Image = ReturnFire.Engine.UI.Image;
using Text = ReturnFire.Engine.UI.Text;

namespace ReturnFire.Content.Scene;

public sealed partial class GameScreens
{
    /// <summary>Seconds the curtain takes to close, and to open again.</summary>
    public const float CurtainInSeconds = 0.45f;
    public const float CurtainOutSeconds = 0.4f;

    /// <summary>Dots of the stroke guide.</summary>
    private const int GuideDots = 11;

    /// <summary>The across gesture: its trigger and state, its loop, and the part of it spent tracing the line.</summary>
    private const string AcrossTrigger = "OmniDirectional";
    /// <summary>
    /// The 0.5 s left after the sweep is the lifted hand's way back to the start of the line.
    /// </summary>
    private const float AcrossLoopSeconds = 1.8f;
    /// <summary>
    /// Must stay below 1.6: the hand's lift ends 0.2 s after the sweep, and that key has to fall
    /// before the loop's end at 1.8.
    /// </summary>
    private const float AcrossSweepSeconds = 1.3f;

    /// <summary>
    /// Two separate lessons share this canvas: the gesture hand with its caption, and the message
    /// box. Each has its own animator, so one can run without touching the other; TutorialUIManager
    /// gets both, while StrokeGuide gets the hand's half.
    /// </summary>
    private void BuildTutorial(EngineHost host)
    {
        var canvas = NewCanvas(host, "TutorialCanvas", 30);

        // The caption hangs under the bar at the top: the line lies over the enemies and the caught
        // bullets gather at the bottom, and the words must hide neither.
        var gesture = Node(canvas, "Gesture", new Vec2(0.5f, 0f), new Vec2(0f, 160f), new Vec2(800f, 420f));
        // The gesture lies over the playfield, so the group lets touches through; otherwise the
        // lesson would swallow the very stroke it teaches.
        var group = gesture.GameObject.AddComponent(new CanvasGroup { BlocksRaycasts = false });
        // The dots are laid over the enemies each frame by the guide; here they only exist.
        var dotsRoot = Node(gesture, "Guide", new Vec2(0.5f), Vec2.Zero, Vec2.Zero);
        var dots = new List<Transform>();
        for (int i = 0; i < GuideDots; i++)
        {
            // A dark rim keeps the dot readable over light clothes and walls.
            var rim = Img(dotsRoot, "Dot", new Vec2(0.5f), Vec2.Zero, new Vec2(34f), UiShape.Circle, Ink.WithAlpha(0.55f));
            rim.RaycastTarget = false;
            var dot = Img(rim.RectTransform, "Light", new Vec2(0.5f), Vec2.Zero, new Vec2(22f), UiShape.Circle, Color.White);
            dot.RaycastTarget = false;
            // The rim goes in the list, not the light: the light is its child, so moving or
            // scaling the rim carries both.
            dots.Add(rim.Transform);
        }
        // The mime clips address this node as "GestureHand" relative to the animator on Gesture.
        // Shadow and hand are its children, so one curve moves or scales both.
        var hand = Node(gesture, "GestureHand", new Vec2(0.5f), new Vec2(-280f, 0f), new Vec2(170f), new Vec2(0.35f, 0.08f));
        FillImg(hand, "Shadow", UiShape.HandOpen, Ink.WithAlpha(0.35f)).RectTransform.AnchoredPosition = new Vec2(8f, 10f);
        FillImg(hand, "Hand", UiShape.HandOpen, Color.White);
        var pill = Node(gesture, "Caption", new Vec2(0.5f, 1f), new Vec2(0f, 30f), new Vec2(860f, 120f));
        FillImg(pill, "Pill", UiShape.RoundedRectangle, Ink.WithAlpha(0.7f), 60f);
        var caption = Label(pill, "Text", Vec2.Zero, Vec2.Zero, Vec2.Zero, TutorialUIManager.DefaultCaption, 56f, Color.White);
        caption.RectTransform.FillParent();
        // Insets the text by 60 across and 20 down in all, which leaves 800 by 100 inside the 860
        // by 120 pill.
        caption.RectTransform.SizeDelta = new Vec2(-60f, -20f);
        caption.ShrinkToFit = true;
        var gestures = gesture.GameObject.AddComponent(new Animator { Controller = GestureController() });
        // The sweep share is 1.3 / 1.8, about 0.72 of the loop, so both constants must describe
        // the same clip the controller plays. The state can be named by its trigger because Mime
        // gives both the same name.
        StrokeGuide = gesture.GameObject.AddComponent(new StrokeGuide
        {
            gestures = gestures,
            sweepState = AcrossTrigger,
            sweepShare = AcrossSweepSeconds / AcrossLoopSeconds,
            group = group,
            dotsRoot = dotsRoot.GameObject,
            dots = dots,
            hand = hand.Transform,
        });

        // Right under the top bar, above the enemies' heads: the fight it explains stays in sight
        // (it shows over the caption, should both lessons come at once).
        var message = Node(canvas, "Message", new Vec2(0.5f, 0f), new Vec2(0f, 520f), new Vec2(900f, 260f));
        // A child of the node that holds the animator, because the clips switch this one's Active
        // off. Were the animator on the switched node itself, hiding the box would take its
        // animator down with it.
        var bg = Node(message, "MessageBG", new Vec2(0.5f), Vec2.Zero, new Vec2(900f, 260f));
        FillImg(bg, "Shadow", UiShape.RoundedRectangle, Ink.WithAlpha(0.35f), 56f).RectTransform.AnchoredPosition = new Vec2(0f, 16f);
        FillImg(bg, "Paper", UiShape.RoundedRectangle, Paper, 56f);
        Img(bg, "Badge", new Vec2(0.5f, 0f), Vec2.Zero, new Vec2(130f), UiShape.Circle, Orange);
        Img(bg, "Star", new Vec2(0.5f, 0f), Vec2.Zero, new Vec2(80f), UiShape.Star, Color.White);
        var text = Label(bg, "Text", Vec2.Zero, Vec2.Zero, Vec2.Zero, "", 58f, Ink);
        text.RectTransform.FillParent();
        text.RectTransform.SizeDelta = new Vec2(-90f, -100f);
        // Shifted down to clear the badge on the top edge: the text box is 160 high and so runs
        // from 80 to 240, while the badge reaches down to 65.
        text.RectTransform.AnchoredPosition = new Vec2(0f, 30f);
        text.Wrap = true;
        text.ShrinkToFit = true;
        // The box slows the game to a crawl while it shows, so it animates in real time.
        var messages = message.GameObject.AddComponent(new Animator { Controller = MessageController(), UpdateMode = AnimationUpdateMode.Unscaled });

        // The gesture animator and the canvas group are the same objects StrokeGuide holds, so a
        // change made to either through one component is seen by the other.
        Tutorial = canvas.GameObject.AddComponent(new TutorialUIManager
        {
            gesturesAnimator = gestures,
            customMessageAnimator = messages,
            gesturesText = caption,
            messageText = text,
            gesturesCanvasGroup = group,
            customMessageParentBG = bg.GameObject,
        });
    }

    /// <summary>The gesture hand's controller: one looping mime per trigger, entered from any state.</summary>
    private static AnimatorController GestureController()
    {
        var c = new AnimatorController("Gestures");
        // Idle has no clip and no transition leads back to it: once a mime has started it loops
        // until another trigger replaces it.
        var idle = c.AddState(null, "Idle");
        c.DefaultState = idle;
        Mime(c, "swipeUp", Move(1.2f, new Vec2(0f, 160f), new Vec2(0f, -160f)));
        Mime(c, "swipeRight", Move(1.2f, new Vec2(-260f, 0f), new Vec2(260f, 0f)));
        Mime(c, "tapTap", Taps(2));
        Mime(c, "hold", Taps(1));
        Mime(c, "holdOrTap", Taps(1));

        // Across the enemies: pressed down while tracing the guide, lifted while going back to its
        // start. The guide moves the hand along the line; the clip only presses and lifts it.
        var across = new AnimationClip(AcrossTrigger, AcrossLoopSeconds, loop: true);
        // Pressed down to 0.92 by 0.15 s, held there until the sweep ends at 1.3 s, lifted to 1.1
        // by 1.5 s and kept there. The last key equals the first, so the loop joins without a
        // jump. No position is keyed here, as that would fight the guide.
        Scale(across, "GestureHand", new Keyframe(0f, 1.1f), new Keyframe(0.15f, 0.92f), new Keyframe(AcrossSweepSeconds, 0.92f),
            new Keyframe(AcrossSweepSeconds + 0.2f, 1.1f), new Keyframe(AcrossLoopSeconds, 1.1f));
        Mime(c, AcrossTrigger, across);
        return c;
    }

    /// <summary>
    /// Adds a trigger and a state of the same name, joined by a transition of zero length from any
    /// state, so a new gesture cuts in at once whatever is playing.
    /// </summary>
    private static void Mime(AnimatorController c, string trigger, AnimationClip clip)
    {
        c.AddTrigger(trigger);
        var state = c.AddState(clip, trigger);
        c.AddAnyStateTransition(state, 0f).When(trigger);
    }

    /// <summary>
    /// The hand arrives at 70% of the length and rests for the remainder, then jumps back as the
    /// loop restarts: with 1.2 s it travels for 0.84 s and waits 0.36 s.
    /// </summary>
    private static AnimationClip Move(float length, Vec2 from, Vec2 to)
    {
        var clip = new AnimationClip("Move", length, loop: true);
        clip.SetCurve("GestureHand", ClipProperty.PositionX, new Curve(new Keyframe(0f, from.X), new Keyframe(length * 0.7f, to.X), new Keyframe(length, to.X)));
        clip.SetCurve("GestureHand", ClipProperty.PositionY, new Curve(new Keyframe(0f, from.Y), new Keyframe(length * 0.7f, to.Y), new Keyframe(length, to.Y)));
        return clip;
    }

    /// <summary>
    /// Each press takes 0.3 s: down to 0.85 at its middle, back to 1 at its end. Two presses give
    /// keys at 0, 0.15, 0.3, 0.45, 0.6 and 1.2 s. The clip has a fixed length, so up to three
    /// presses fit; a fourth would end on the same time as the closing key.
    /// </summary>
    private static AnimationClip Taps(int count)
    {
        var clip = new AnimationClip("Taps", 1.2f, loop: true);
        var keys = new List<Keyframe> { new(0f, 1f) };
        for (int i = 0; i < count; i++)
        {
            keys.Add(new Keyframe(0.15f + i * 0.3f, 0.85f));
            keys.Add(new Keyframe(0.3f + i * 0.3f, 1f));
        }
        // Holds the hand at rest to the end, which makes the pause between rounds of taps.
        keys.Add(new Keyframe(1.2f, 1f));
        Scale(clip, "GestureHand", keys.ToArray());
        return clip;
    }

    /// <summary>The message box: hidden, popping in on "showMessage", shrinking away on "hideMessage".</summary>
    private static AnimatorController MessageController()
    {
        var c = new AnimatorController("Message");
        c.AddTrigger("showMessage");
        c.AddTrigger("hideMessage");
        var hiddenClip = new AnimationClip("Hidden", 0.1f);
        // As the default state's clip, this keeps the box switched off from the start until the
        // first "showMessage".
        hiddenClip.SetCurve("MessageBG", ClipProperty.Active, Curve.Constant(0f, 0.1f, 0f));
        var showClip = new AnimationClip("Show", 0.3f);
        showClip.SetCurve("MessageBG", ClipProperty.Active, Curve.Constant(0f, 0.3f, 1f));
        // Grows past full size to 1.08 at 0.2 s and settles at 1, which gives the pop.
        Scale(showClip, "MessageBG", new Keyframe(0f, 0.2f), new Keyframe(0.2f, 1.08f), new Keyframe(0.3f, 1f));
        var hideClip = new AnimationClip("Hide", 0.2f);
        // The same 0.19 s ends the shrink below, so the box goes out when it is at its smallest,
        // just before the 0.2 s clip ends.
        Active(hideClip, "MessageBG", 0f, 0.19f);
        Scale(hideClip, "MessageBG", new Keyframe(0f, 1f), new Keyframe(0.19f, 0.2f));
        var hidden = c.AddState(hiddenClip, "Hidden");
        var show = c.AddState(showClip, "Show");
        var hide = c.AddState(hideClip, "Hide");
        c.DefaultState = hidden;
        // Both transitions start from any state, so a message may be shown while the last one is
        // still shrinking. Hide has no way back to Hidden; the box simply stays as the hide clip
        // leaves it.
        c.AddAnyStateTransition(show, 0f).When("showMessage");
        c.AddAnyStateTransition(hide, 0f).When("hideMessage");
        return c;
    }

    /// <summary>
    /// The buttons and the panel's animator run on unscaled time, since they must keep moving while
    /// the game's clock is stopped. The PauseMenu made here is not complete until GameScene.Wire
    /// gives it the settings panel, the conditions and the button listeners.
    /// </summary>
    private void BuildPause(EngineHost host, ButtonAnimations buttons)
    {
        var canvas = NewCanvas(host, "PauseCanvas", 40);
        var content = Fill(canvas, "Content");
        Dim(content, 0.6f);
        var card = Node(content, "Card", new Vec2(0.5f), Vec2.Zero, new Vec2(820f, 1180f));
        FillImg(card, "Shadow", UiShape.RoundedRectangle, Ink.WithAlpha(0.3f), 64f).RectTransform.AnchoredPosition = new Vec2(0f, 22f);
        FillImg(card, "Paper", UiShape.RoundedRectangle, Paper, 64f);
        var ribbon = Node(card, "Ribbon", new Vec2(0.5f, 0f), Vec2.Zero, new Vec2(600f, 140f));
        FillImg(ribbon, "Lip", UiShape.RoundedRectangle, DarkBlue, 56f).RectTransform.AnchoredPosition = new Vec2(0f, 12f);
        FillImg(ribbon, "Face", UiShape.RoundedRectangle, Blue, 56f);
        Localize(Label(ribbon, "Text", new Vec2(0.5f), Vec2.Zero, new Vec2(580f, 140f), "PAUSED", 96f, Color.White, Darker(DarkBlue)), strings, "pause.title");

        ResumeButton = Localize(Button(card, "ResumeButton", new Vec2(0.5f, 0f), new Vec2(0f, 240f), new Vec2(600f, 150f), "RESUME", Green, DarkGreen, buttons, UiShape.Play, 80f, unscaled: true), strings, "pause.resume");
        // Restart and quit stay local, unlike resume and settings: the flow listens to their hold
        // rings and not to their clicks, so a stray tap does not throw a run away.
        var restart = Localize(Button(card, "RestartButton", new Vec2(0.5f, 0f), new Vec2(0f, 450f), new Vec2(600f, 150f), "RESTART LEVEL", Orange, DarkOrange, buttons, null, 64f, unscaled: true), strings, "pause.restart_level");
        SettingsButton = Localize(Button(card, "SettingsButton", new Vec2(0.5f, 0f), new Vec2(0f, 660f), new Vec2(600f, 150f), "SETTINGS", Blue, DarkBlue, buttons, null, 72f, unscaled: true), strings, "pause.settings");
        var quit = Localize(Button(card, "QuitButton", new Vec2(0.5f, 0f), new Vec2(0f, 870f), new Vec2(600f, 150f), "QUIT GAME", Red, DarkRed, buttons, null, 72f, unscaled: true), strings, "pause.quit_game");
        RestartHold = HoldRing(restart, DarkOrange);
        QuitHold = HoldRing(quit, DarkRed);
        Localize(Label(card, "Hint", new Vec2(0.5f, 0f), new Vec2(0f, 1060f), new Vec2(760f, 60f), "HOLD TO RESTART OR QUIT", 40f, Muted), strings, "pause.hold_hint");
        var focus = canvas.GameObject.AddComponent(new UiFocus());
        Focusable(focus, ResumeButton);
        Focusable(focus, restart);
        Focusable(focus, SettingsButton);
        Focusable(focus, quit);

        // The controller is given "Content" and "Card" as the names of the nodes it animates,
        // which ties it to the two nodes made above.
        var anim = canvas.GameObject.AddComponent(new Animator { Controller = PopPanelController("PausePanel", "Content", "Card"), UpdateMode = AnimationUpdateMode.Unscaled });
        PausePanel = canvas.GameObject.AddComponent(new UIBehaviourBase { useAnim = true, anim = anim });
        Pause = canvas.GameObject.AddComponent(new PauseMenu { pausePanel = PausePanel, restartButton = restart.GameObject });
    }

    /// <summary>A ring at the button's left that fills while it is held; the button acts once it is full.</summary>
    private static HoldToConfirm HoldRing(ButtonHolding button, Color color)
    {
        var back = Img(button, "RingBack", new Vec2(0f, 0.5f), new Vec2(75f, -4f), new Vec2(84f), UiShape.Ring, Darker(color).WithAlpha(0.6f));
        // Lies exactly over the dim back ring and starts empty, so the white part shows how much
        // of the hold is done, clockwise or not as the radial fill runs from the top.
        var ring = Img(button, "Ring", new Vec2(0f, 0.5f), new Vec2(75f, -4f), new Vec2(84f), UiShape.Ring, Color.White);
        ring.FillMethod = FillMethod.Radial;
        ring.FillOrigin = FillOrigin.Top;
        ring.FillAmount = 0f;
        back.RaycastTarget = false;
        // The ring takes the label's left; the label moves over to keep clear of it.
        var label = button.Transform.Find("Label")!.GameObject.GetComponent<RectTransform>()!;
        // Moving the centre by 45 and narrowing by 90 shifts the left edge 90 to the right and
        // leaves the right edge where it was.
        label.AnchoredPosition += new Vec2(45f, 0f);
        label.SizeDelta -= new Vec2(90f, 0f);
        return button.GameObject.AddComponent(new HoldToConfirm { button = button, fill = ring, holdSeconds = 0.8f });
    }

    /// <summary>
    /// Its canvas stands one above the pause canvas, from whose button it is opened. The row
    /// helpers build the widgets and write them into the panel, which reads and changes the
    /// settings through them.
    /// </summary>
    private void BuildSettings(EngineHost host, ButtonAnimations buttons, PlayerSettings settings)
    {
        var canvas = NewCanvas(host, "SettingsCanvas", 41);
        var content = Fill(canvas, "Content");
        Dim(content, 0.35f);
        var card = Node(content, "Card", new Vec2(0.5f), Vec2.Zero, new Vec2(880f, 1760f));
        FillImg(card, "Shadow", UiShape.RoundedRectangle, Ink.WithAlpha(0.3f), 64f).RectTransform.AnchoredPosition = new Vec2(0f, 22f);
        FillImg(card, "Paper", UiShape.RoundedRectangle, Paper, 64f);
        var ribbon = Node(card, "Ribbon", new Vec2(0.5f, 0f), Vec2.Zero, new Vec2(640f, 140f));
        FillImg(ribbon, "Lip", UiShape.RoundedRectangle, DarkBlue, 56f).RectTransform.AnchoredPosition = new Vec2(0f, 12f);
        FillImg(ribbon, "Face", UiShape.RoundedRectangle, Blue, 56f);
        Localize(Label(ribbon, "Text", new Vec2(0.5f), Vec2.Zero, new Vec2(620f, 140f), "SETTINGS", 92f, Color.White, Darker(DarkBlue)), strings, "settings.title");

        // Made before the rows, because they write into its fields and bind their buttons to its
        // methods. Its animator follows at the end, and must be set before the panel is first
        // opened as useAnim is already on.
        var panel = canvas.GameObject.AddComponent(new SettingsPanel { settings = settings, strings = strings, useAnim = true });
        var focus = canvas.GameObject.AddComponent(new UiFocus());
        // Rows close up so that the language and comfort rows fit the card above the banner.
        VolumeRow(card, panel, focus, buttons, "MASTER", 200f, PlayerSettings.Volume.Master, out panel.masterFill, out panel.masterText);
        // The out arguments write straight into the panel's fields; C# does not allow properties
        // there, so they have to remain fields.
        VolumeRow(card, panel, focus, buttons, "MUSIC", 380f, PlayerSettings.Volume.Music, out panel.musicFill, out panel.musicText);
        VolumeRow(card, panel, focus, buttons, "EFFECTS", 560f, PlayerSettings.Volume.Effects, out panel.effectsFill, out panel.effectsText);
        // From here the rows are 120 high and 130 apart, leaving gaps of 10. The last one, at
        // 1400, ends at 1460, and the back button begins at 1500; a further row needs the others
        // moved or the card made taller.
        var haptics = SwitchRow(card, buttons, "HAPTICS", 750f, out panel.hapticsSwitch, out panel.hapticsText);
        haptics.onClickEvent.AddListener(panel.ToggleHaptics);
        var fullscreen = SwitchRow(card, buttons, "FULLSCREEN", 880f, out panel.fullscreenSwitch, out panel.fullscreenText);
        fullscreen.onClickEvent.AddListener(panel.ToggleFullscreen);
        // Each row's node is named by the caption passed to its helper, so these paths must follow
        // any change of that text.
        LocalizeChild(card, "MASTER/Caption", strings, "settings.master");
        LocalizeChild(card, "MUSIC/Caption", strings, "settings.music");
        LocalizeChild(card, "EFFECTS/Caption", strings, "settings.effects");
        LocalizeChild(card, "HAPTICS/Caption", strings, "settings.haptics");
        LocalizeChild(card, "FULLSCREEN/Caption", strings, "settings.fullscreen");
        // The language row shows the language's own name, from its own file, and steps to the next.
        var language = LanguageRow(card, buttons, 1010f);
        language.onClickEvent.AddListener(panel.NextLanguage);
        // Comfort: rows that calm the picture and enlarge the type.
        var shake = SwitchRow(card, buttons, "SCREEN SHAKE", 1140f, out panel.shakeSwitch, out panel.shakeText);
        shake.onClickEvent.AddListener(panel.ToggleScreenShake);
        var flashes = SwitchRow(card, buttons, "FLASHES", 1270f, out panel.flashesSwitch, out panel.flashesText);
        flashes.onClickEvent.AddListener(panel.CycleFlashes);
        var textSize = SwitchRow(card, buttons, "TEXT SIZE %", 1400f, out panel.textSizeSwitch, out panel.textSizeText);
        textSize.onClickEvent.AddListener(panel.CycleTextSize);
        LocalizeChild(card, "SCREEN SHAKE/Caption", strings, "settings.screen_shake");
        LocalizeChild(card, "FLASHES/Caption", strings, "settings.flashes");
        LocalizeChild(card, "TEXT SIZE %/Caption", strings, "settings.text_size");
        SettingsBackButton = Localize(Button(card, "BackButton", new Vec2(0.5f, 0f), new Vec2(0f, 1570f), new Vec2(480f, 140f), "BACK", Green, DarkGreen, buttons, null, 76f, unscaled: true), strings, "settings.back");
        // The volume rows have already registered their own buttons, so the focus list runs down
        // the card from top to bottom; keep a new row's call in its place.
        Focusable(focus, haptics);
        Focusable(focus, fullscreen);
        Focusable(focus, language);
        Focusable(focus, shake);
        Focusable(focus, flashes);
        Focusable(focus, textSize);
        Focusable(focus, SettingsBackButton);

        panel.anim = canvas.GameObject.AddComponent(new Animator { Controller = PopPanelController("SettingsPanel", "Content", "Card"), UpdateMode = AnimationUpdateMode.Unscaled });
        Settings = panel;
    }

    /// <summary>
    /// Builds a caption and value above, and a minus button, a bar and a plus button below. In the
    /// 760 wide row the buttons take 110 at each end and the bar 480, leaving 30 on either side of
    /// it. Unlike SwitchRow it binds and registers its own buttons.
    /// </summary>
    private static void VolumeRow(RectTransform card, SettingsPanel panel, UiFocus focus, ButtonAnimations buttons, string caption, float y, PlayerSettings.Volume which, out Image? fill, out Text? value)
    {
        var row = Node(card, caption, new Vec2(0.5f, 0f), new Vec2(0f, y), new Vec2(760f, 170f));
        var label = Label(row, "Caption", new Vec2(0f, 0f), new Vec2(0f, 30f), new Vec2(400f, 60f), caption, 50f, Muted);
        // The label is anchored to the row's left edge, so with a centred pivot half of its width
        // would hang outside the row.
        label.RectTransform.Pivot = new Vec2(0f, 0.5f);
        label.Alignment = TextAlign.Left;
        value = Label(row, "Value", new Vec2(1f, 0f), new Vec2(0f, 30f), new Vec2(200f, 60f), "100", 50f, Ink);
        value.RectTransform.Pivot = new Vec2(1f, 0.5f);
        value.Alignment = TextAlign.Right;
        var down = Button(row, "Down", new Vec2(0f, 1f), new Vec2(55f, -50f), new Vec2(110f, 100f), "-", Blue, DarkBlue, buttons, null, 80f, unscaled: true);
        var up = Button(row, "Up", new Vec2(1f, 1f), new Vec2(-55f, -50f), new Vec2(110f, 100f), "+", Blue, DarkBlue, buttons, null, 80f, unscaled: true);
        var track = Img(row, "Track", new Vec2(0.5f, 1f), new Vec2(0f, -54f), new Vec2(480f, 44f), UiShape.RoundedRectangle, Row, 22f);
        // As large as the track; the horizontal fill amount, not the width, shows the level.
        fill = Img(track, "Fill", new Vec2(0.5f), Vec2.Zero, new Vec2(480f, 44f), UiShape.RoundedRectangle, Green, 22f);
        fill.FillMethod = FillMethod.Horizontal;
        // The lambdas capture this call's channel, so each row changes its own volume. They go
        // through the panel because C# does not let a lambda capture an out parameter.
        down.onClickEvent.AddListener(() => panel.VolumeDown(which));
        Focusable(focus, down);
        Focusable(focus, up);
        up.onClickEvent.AddListener(() => panel.VolumeUp(which));
    }

    /// <summary>
    /// Hands back the button without a listener: the caller decides whether a press toggles or
    /// cycles, so the same row serves settings with two values or more.
    /// </summary>
    private static ButtonHolding SwitchRow(RectTransform card, ButtonAnimations buttons, string caption, float y, out Image? knob, out Text? state)
    {
        var row = Node(card, caption, new Vec2(0.5f, 0f), new Vec2(0f, y), new Vec2(760f, 120f));
        FillImg(row, "Back", UiShape.RoundedRectangle, Row, 44f);
        var label = Label(row, "Caption", new Vec2(0f, 0.5f), new Vec2(40f, 0f), new Vec2(420f, 70f), caption, 52f, Muted);
        label.RectTransform.Pivot = new Vec2(0f, 0.5f);
        label.Alignment = TextAlign.Left;
        var toggle = Button(row, "Switch", new Vec2(1f, 0.5f), new Vec2(-120f, -4f), new Vec2(200f, 96f), "ON", Green, Color.FromBytes(90, 88, 120), buttons, null, 56f, unscaled: true);
        // Looks up the parts by the names Button gives its children. A missing child would throw
        // here, while a missing component gives null, hence the nullable outs.
        knob = toggle.Transform.Find("Face")!.GameObject.GetComponent<Image>();
        state = toggle.Transform.Find("Label")!.GameObject.GetComponent<Text>();
        return toggle;
    }

    private ButtonHolding LanguageRow(RectTransform card, ButtonAnimations buttons, float y)
    {
        var row = Node(card, "LANGUAGE", new Vec2(0.5f, 0f), new Vec2(0f, y), new Vec2(760f, 120f));
        FillImg(row, "Back", UiShape.RoundedRectangle, Row, 44f);
        var label = Localize(Label(row, "Caption", new Vec2(0f, 0.5f), new Vec2(40f, 0f), new Vec2(340f, 70f), "LANGUAGE", 52f, Muted), strings, "settings.language");
        label.RectTransform.Pivot = new Vec2(0f, 0.5f);
        label.Alignment = TextAlign.Left;
        // Its text is itself a localised entry, so it needs no reference in the panel. At 320 wide
        // and -180 from the edge it ends 20 short of the row's right side, in line with the
        // switches.
        return Localize(Button(row, "Switch", new Vec2(1f, 0.5f), new Vec2(-180f, -4f), new Vec2(320f, 96f), "ENGLISH", Blue, DarkBlue, buttons, null, 52f, unscaled: true), strings, "settings.language_name");
    }

    /// <summary>
    /// Stands above the other overlays but below the advert screen at 800. The clips are played
    /// from the Curtain node, so Left, Right and Badge must stay its direct children.
    /// </summary>
    private void BuildCurtain(EngineHost host)
    {
        var canvas = NewCanvas(host, "CurtainCanvas", 50);
        var curtain = Fill(canvas, "Curtain");
        // The curtain catches the pointer while it is up: nothing behind it is pressed mid-change.
        FillImg(curtain, "Blocker", UiShape.Rectangle, Color.Clear, solid: true);
        // Parked open, with the inner edge 810 from the centre. Closed, at -280, the half spans
        // -570 to 10 and its partner -10 to 570, so they overlap by 20 and no gap shows at the
        // seam.
        var left = Node(curtain, "Left", new Vec2(0.5f), new Vec2(-1100f, 0f), new Vec2(580f, 2000f));
        var right = Node(curtain, "Right", new Vec2(0.5f), new Vec2(1100f, 0f), new Vec2(580f, 2000f));
        CurtainHalf(left, Purple, 1f);
        CurtainHalf(right, Purple, -1f);
        var badge = Node(curtain, "Badge", new Vec2(0.5f), Vec2.Zero, new Vec2(300f));
        Img(badge, "Ring", new Vec2(0.5f), Vec2.Zero, new Vec2(300f), UiShape.Circle, Gold);
        Img(badge, "Face", new Vec2(0.5f), Vec2.Zero, new Vec2(256f), UiShape.Circle, Orange);
        Img(badge, "Hand", new Vec2(0.5f), new Vec2(0f, 6f), new Vec2(170f), UiShape.HandOpen, Color.White);

        // Nothing plays by itself: the transition components choose when to cover and uncover.
        var player = curtain.GameObject.AddComponent(new ClipPlayer { PlayAutomatically = false });
        var cover = new AnimationClip("CurtainIn", CurtainInSeconds);
        cover.SetCurve("Left", ClipProperty.PositionX, Curve.EaseInOut(0f, -1100f, CurtainInSeconds * 0.85f, -280f));
        cover.SetCurve("Right", ClipProperty.PositionX, Curve.EaseInOut(0f, 1100f, CurtainInSeconds * 0.85f, 280f));
        // The halves meet at about 0.38 s; the badge starts growing at 0.27 s, peaks at about 0.41
        // s and settles as the clip ends.
        Scale(cover, "Badge", new Keyframe(0f, 0f), new Keyframe(CurtainInSeconds * 0.6f, 0f), new Keyframe(CurtainInSeconds * 0.9f, 1.12f), new Keyframe(CurtainInSeconds, 1f));
        var uncover = new AnimationClip("CurtainOut", CurtainOutSeconds);
        uncover.SetCurve("Left", ClipProperty.PositionX, Curve.EaseInOut(CurtainOutSeconds * 0.2f, -280f, CurtainOutSeconds, -1100f));
        uncover.SetCurve("Right", ClipProperty.PositionX, Curve.EaseInOut(CurtainOutSeconds * 0.2f, 280f, CurtainOutSeconds, 1100f));
        // The reverse order: the badge is gone by 0.12 s, and the halves, which start at 0.08 s,
        // have barely moved by then.
        Scale(uncover, "Badge", new Keyframe(0f, 1f), new Keyframe(CurtainOutSeconds * 0.3f, 0f), new Keyframe(CurtainOutSeconds, 0f));
        player.AddClip(cover);
        player.AddClip(uncover);
        // Refers to the clips by name, so both must have been added to the player on this same
        // node.
        curtain.GameObject.AddComponent(new TransitionScreen { inAnimClip = cover.Name, outAnimClip = uncover.Name });
        // The run begins behind this curtain. GameScene then sets what to load while it covers and
        // which state follows, and Wire sets the check that holds it closed until the level is
        // ready.
        Curtain = canvas.GameObject.AddComponent(new TransitionScreenManager { outOnAwake = true });
    }

    /// <summary>One half of the curtain: a deep cloth with lighter pleats and a gold hem on its inner edge.</summary>
    private static void CurtainHalf(RectTransform half, Color color, float inner)
    {
        FillImg(half, "Cloth", UiShape.Rectangle, color);
        // Five pleats 115 apart, from -230 to 230; at 46 wide the outer ones reach 253, inside the
        // cloth's half width of 290.
        for (int i = 0; i < 5; i++)
            Img(half, "Pleat", new Vec2(0.5f), new Vec2(-230f + i * 115f, 0f), new Vec2(46f, 2000f), UiShape.Rectangle, Color.White.WithAlpha(0.07f));
        // Turns the side into an anchor: 1 gives x = 1, the right edge, for the left half, and -1
        // gives x = 0, the left edge, for the right half.
        Img(half, "Hem", new Vec2(0.5f + 0.5f * inner, 0.5f), Vec2.Zero, new Vec2(24f, 2000f), UiShape.Rectangle, Gold);
    }
}
