/*
 * Shows the UI toolkit in motion, with canvases built once and then animated from the clock. The
 * Build methods create the pictures and texts and hand the moving ones to a shared DemoDirector,
 * whose OnUpdate computes positions, scales, colours and counts from the scaled time. A click on
 * NEXT goes through DemoButton to the director, which raises the level and restarts the win
 * entrance; without a click the entrance replays by itself. The life bar and health tint stand
 * apart, stepped by a VitalsDirector with its own timer.
 */
using Raylib_cs;
using ReturnFire.Engine;
using ReturnFire.Content.Scene;
using ReturnFire.Engine.UI;
using Color = ReturnFire.Engine.Color;
using Image = ReturnFire.Engine.UI.Image;
using Text = ReturnFire.Engine.UI.Text;
using static ReturnFire.Content.Scene.ScreenKit;

namespace ReturnFire.Desktop.Demos;

/// <summary>
/// The UI toolkit on its own: a backdrop, an in-game HUD (level bar, money counter, combo with
/// flames, a radial timer), a win panel with counters, level bubbles, a pulsing button and
/// confetti, and a prompt canvas that fades and switches itself on and off. Click NEXT to
/// replay the confetti and move to the next level.
/// </summary>
public sealed class UiDemo : IDemo
{
    public string Name => "ui";

    public void Build(Scene scene)
    {
        var host = scene.Host;
        // Created first because the HUD, win panel and prompt builders store their parts in it.
        // Those three must have run before its first update, which uses the parts without null
        // checks.
        var director = scene.CreateObject("Director").AddComponent(new DemoDirector());

        BuildBackdrop(scene);
        BuildHud(scene, director);
        BuildWinPanel(scene, director);
        BuildPrompt(scene, director);
        BuildVitals(scene);
    }

    /// <summary>The life bar and the health tint, losing life step by step and healing again.</summary>
    private static void BuildVitals(Scene scene)
    {
        // Order -5 places the tint between the backdrop at -10 and the HUD at 0, so it colours the
        // scene but not the controls.
        var tintCanvas = NewCanvas(scene, "HealthTint", -5);
        var tint = Img(tintCanvas, "Tint", Vec2.Zero, Vec2.Zero, Vec2.Zero, UiShape.Vignette, Color.Clear);
        tint.RectTransform.FillParent();
        tint.RaycastTarget = false;
        // The second number of each key is its place on the gradient. Opacity goes from 0 at the
        // start to 0.15 halfway and 0.7 at the end, so the tint stays faint over the first half
        // and gains most of its strength in the second.
        var overLife = new Gradient(
            new[] { new GradientColorKey(Color.FromBytes(255, 90, 70), 0f), new GradientColorKey(Color.FromBytes(200, 0, 0), 1f) },
            new[] { new GradientAlphaKey(0f, 0f), new GradientAlphaKey(0.15f, 0.5f), new GradientAlphaKey(0.7f, 1f) });
        var health = tintCanvas.GameObject.AddComponent(new Game.Feedback.HealthScreen { fullImage = tint, colorOverLife = overLife });

        var canvas = NewCanvas(scene, "Vitals", 1);
        var bar = Node(canvas, "LifeBar", new Vec2(0.5f, 0f), new Vec2(0f, 1610f), new Vec2(620f, 64f));
        var track = Img(bar, "Track", Vec2.Zero, Vec2.Zero, Vec2.Zero, UiShape.RoundedRectangle, Ink.WithAlpha(0.6f), 32f);
        track.RectTransform.FillParent();
        // Made before the front fill so that it lies behind it and shows only where the front has
        // drawn back further.
        var trail = Img(bar, "Trail", Vec2.Zero, Vec2.Zero, Vec2.Zero, UiShape.RoundedRectangle, Color.FromBytes(255, 240, 200), 24f);
        trail.RectTransform.FillParent();
        // Once the image fills its parent, SizeDelta is relative to the parent's size: 620 by 64
        // becomes 606 by 50, leaving a rim of the track visible.
        trail.RectTransform.SizeDelta = new Vec2(-14f, -14f);
        trail.FillMethod = FillMethod.Horizontal;
        var front = Img(bar, "Fill", Vec2.Zero, Vec2.Zero, Vec2.Zero, UiShape.RoundedRectangle, Green, 24f);
        front.RectTransform.FillParent();
        front.RectTransform.SizeDelta = new Vec2(-14f, -14f);
        front.FillMethod = FillMethod.Horizontal;
        var heart = Img(bar, "Heart", new Vec2(0f, 0.5f), new Vec2(-10f, 0f), new Vec2(96f), UiShape.Heart, Color.FromBytes(255, 70, 90));
        heart.RaycastTarget = false;
        // One image is both the mask and the fill here: the toolkit fills an image without a mask.
        var lifeBar = bar.GameObject.AddComponent(new Game.Feedback.LifeBar
        {
            fillImageMask = front,
            fillImage = front,
            fillImage2Mask = trail,
            impactColor = Color.White,
            fullColor = Green,
            middleColor = Gold,
            lowColor = Color.FromBytes(240, 60, 60),
        });
        // Both references are set before the component is added, since OnCreate already uses
        // health.
        canvas.GameObject.AddComponent(new VitalsDirector { bar = lifeBar, health = health });
    }

    /// <summary>Takes a hit every 1.5 s down to a tenth of life, then heals in one go.</summary>
    private sealed class VitalsDirector : Behaviour
    {
        /// <summary>
        /// Fractions of full life, shown in order. The first change sets 1, and after 0.05 the
        /// index wraps to 1 again, which is the heal. A full round takes 7 * 1.5 = 10.5 s.
        /// </summary>
        private static readonly float[] Lives = { 1f, 0.8f, 0.6f, 0.45f, 0.3f, 0.15f, 0.05f };

        public Game.Feedback.LifeBar bar = null!;
        public Game.Feedback.HealthScreen health = null!;
        private int step;
        private float wait = 0.5f;

        /// <summary>
        /// Prepares the health screen before OnUpdate sends it a first value.
        /// </summary>
        protected override void OnCreate() => health.Init();

        protected override void OnUpdate()
        {
            wait -= Time.DeltaTime;
            if (wait > 0f)
                return;
            // The timer is set anew instead of being added to, so time overrun in a slow frame is
            // dropped and one update never takes two steps.
            wait = 1.5f;
            float life = Lives[step];
            step = (step + 1) % Lives.Length;
            bar.SetPercentage(life);
            health.UpdateScreen(life);
        }
    }

    private static void BuildBackdrop(Scene scene)
    {
        var canvas = NewCanvas(scene, "Backdrop", -10);
        var sky = Img(canvas, "Sky", Vec2.Zero, Vec2.Zero, Vec2.Zero, UiShape.Rectangle, Color.White);
        sky.RectTransform.FillParent();
        // The image's own colour is white so that the gradient's colours come through unchanged.
        sky.Sprite = VerticalGradient("Sky", Color.FromBytes(58, 44, 128), Color.FromBytes(28, 150, 196), height: 256);
        sky.RaycastTarget = false;
        // Each entry packs x, y, the side of the square and the opacity; the first is a glow 700
        // wide at (180, 420) with opacity 0.10.
        ReadOnlySpan<Vec4> glows = [new(180f, 420f, 700f, 0.10f), new(900f, 900f, 900f, 0.08f), new(300f, 1600f, 800f, 0.09f)];
        foreach (var g in glows)
        {
            var glow = Img(canvas, "Glow", Vec2.Zero, new Vec2(g.X, g.Y), new Vec2(g.Z), UiShape.SoftCircle, Color.White.WithAlpha(g.W));
            glow.RaycastTarget = false;
        }
        // Added after the sky and glows so that it darkens their edges too.
        var vignette = Img(canvas, "Vignette", Vec2.Zero, Vec2.Zero, Vec2.Zero, UiShape.Vignette, Color.Black.WithAlpha(0.55f));
        vignette.RectTransform.FillParent();
        vignette.RaycastTarget = false;
    }

    private static void BuildHud(Scene scene, DemoDirector director)
    {
        var canvas = NewCanvas(scene, "Hud", 0);

        var bar = Node(canvas, "LevelBar", new Vec2(0.5f, 0f), new Vec2(0f, 200f), new Vec2(560f, 60f));
        var track = Img(bar, "Track", Vec2.Zero, Vec2.Zero, Vec2.Zero, UiShape.RoundedRectangle, Color.Black.WithAlpha(0.35f), 30f);
        track.RectTransform.FillParent();
        var fill = Img(track, "Fill", Vec2.Zero, Vec2.Zero, Vec2.Zero, UiShape.RoundedRectangle, Color.FromBytes(150, 235, 80), 22f);
        fill.RectTransform.FillParent();
        // The inset of 16 leaves 8 on each side, and the corner radius of 22 is the track's 30
        // less that 8, which keeps the two curves parallel.
        fill.RectTransform.SizeDelta = new Vec2(-16f, -16f);
        fill.FillMethod = FillMethod.Horizontal;
        director.barFill = fill;
        // The texts 12 and 13 here and LEVEL 12 on the ribbon must agree with the director's
        // starting level, because it rewrites them only when NEXT is clicked.
        Badge(bar, "Current", new Vec2(0f, 0.5f), Orange, "12", out director.barLevel);
        Badge(bar, "Next", new Vec2(1f, 0.5f), Color.FromBytes(120, 116, 170), "13", out director.barNextLevel);

        // Anchor and pivot are both the top right corner, so the counter's right edge stays 36 in
        // from the canvas edge whatever the width given here.
        var money = Node(canvas, "Money", new Vec2(1f, 0f), new Vec2(-36f, 40f), new Vec2(310f, 96f), new Vec2(1f, 0f));
        var pill = Img(money, "Pill", Vec2.Zero, Vec2.Zero, Vec2.Zero, UiShape.RoundedRectangle, Color.Black.WithAlpha(0.35f), 48f);
        pill.RectTransform.FillParent();
        var coin = Img(money, "Coin", new Vec2(0f, 0.5f), new Vec2(10f, 0f), new Vec2(116f), UiShape.Coin, Gold);
        director.moneyIcon = coin;
        // The text is only a first value: the director writes the amount on each update.
        var amount = Label(money, "Amount", Vec2.Zero, Vec2.Zero, Vec2.Zero, "1200", 66f, Color.White);
        amount.RectTransform.FillParent();
        amount.RectTransform.SizeDelta = new Vec2(-56f, 0f);
        amount.Alignment = TextAlign.Right;
        director.moneyText = amount;

        var combo = Node(canvas, "Combo", Vec2.Zero, new Vec2(250f, 420f), new Vec2(320f, 190f));
        // The flames come before the number among the combo's children so that they burn behind
        // it.
        var flames = scene.Host.CreateObject("Flames", combo.Transform).AddComponent(UiParticles.Flames());
        flames.RectTransform.FillParent();
        flames.RectTransform.SizeDelta = new Vec2(-60f, -40f);
        flames.playOnEnable = true;
        // The director turns and scales this text but leaves its wording alone, so the count stays
        // at x12.
        var number = Label(combo, "Number", new Vec2(0.5f), Vec2.Zero, new Vec2(280f, 170f), "x12", 150f, Gold);
        number.OutlineColor = Color.FromBytes(150, 30, 20);
        number.OutlineWidth = 9f;
        number.ShadowOffset = new Vec2(0f, 10f);
        director.comboNumber = number;
        // Beside the count, between it and the timer: below it the win panel's banner slides in.
        var praise = Label(canvas, "Praise", Vec2.Zero, new Vec2(610f, 440f), new Vec2(320f, 76f), "AWESOME!", 56f, Color.White);
        praise.ShrinkToFit = true;
        praise.OutlineColor = Color.FromBytes(200, 40, 120);
        praise.OutlineWidth = 6f;
        // Set once, as the director animates only the scale of the praise and so keeps this tilt.
        praise.Transform.LocalEulerAngles = new Vec3(0f, 0f, -6f);
        director.praise = praise;

        var timer = Node(canvas, "Timer", Vec2.Zero, new Vec2(900f, 440f), new Vec2(180f));
        Img(timer, "Back", new Vec2(0.5f), Vec2.Zero, new Vec2(180f), UiShape.Circle, Color.Black.WithAlpha(0.3f));
        // A faint full ring of the same size stays visible where the coloured ring above it has
        // run out.
        var ringBack = Img(timer, "RingBack", new Vec2(0.5f), Vec2.Zero, new Vec2(162f), UiShape.Ring, Color.White.WithAlpha(0.25f));
        ringBack.RaycastTarget = false;
        var ring = Img(timer, "Ring", new Vec2(0.5f), Vec2.Zero, new Vec2(162f), UiShape.Ring, Color.FromBytes(255, 90, 90));
        // Radial filling from the top lets the director drain the ring through FillAmount alone.
        ring.FillMethod = FillMethod.Radial;
        ring.FillOrigin = FillOrigin.Top;
        director.timerRing = ring;
        var seconds = Label(timer, "Seconds", new Vec2(0.5f), Vec2.Zero, new Vec2(160f), "3", 84f, Color.White);
        seconds.OutlineWidth = 5f;
        seconds.OutlineColor = Ink;
        director.timerText = seconds;
    }

    private static void BuildWinPanel(Scene scene, DemoDirector director)
    {
        var canvas = NewCanvas(scene, "Win", 10);
        // With the pivot at the top, 660 is the panel's upper edge and 660 + 880 = 1540 its lower
        // one.
        var panelRoot = Node(canvas, "Panel", new Vec2(0.5f, 0f), new Vec2(0f, 660f), new Vec2(880f, 880f), new Vec2(0.5f, 0f));
        director.panelGroup = panelRoot.GameObject.AddComponent(new CanvasGroup());

        var shadow = Img(panelRoot, "Shadow", Vec2.Zero, Vec2.Zero, Vec2.Zero, UiShape.RoundedRectangle, Ink.WithAlpha(0.3f), 64f);
        shadow.RectTransform.FillParent();
        // Pushed 22 down, so the shadow shows below the paper that is drawn over it.
        shadow.RectTransform.AnchoredPosition = new Vec2(0f, 22f);
        shadow.RaycastTarget = false;
        var panel = Img(panelRoot, "Paper", Vec2.Zero, Vec2.Zero, Vec2.Zero, UiShape.RoundedRectangle, Paper, 64f);
        panel.RectTransform.FillParent();

        // The director overwrites the whole position on each update, with y fixed at 0, so moving
        // the ribbon up or down has to be done there as well. Its children move along with it.
        var ribbon = Node(panelRoot, "Ribbon", new Vec2(0.5f, 0f), new Vec2(0f, 0f), new Vec2(600f, 124f));
        var lip = Img(ribbon, "Lip", Vec2.Zero, Vec2.Zero, Vec2.Zero, UiShape.RoundedRectangle, Color.FromBytes(200, 84, 20), 52f);
        lip.RectTransform.FillParent();
        lip.RectTransform.AnchoredPosition = new Vec2(0f, 12f);
        var face = Img(ribbon, "Face", Vec2.Zero, Vec2.Zero, Vec2.Zero, UiShape.RoundedRectangle, Orange, 52f);
        face.RectTransform.FillParent();
        // Starts with no opacity; the director raises it for the flash. Being made before the
        // level text, it brightens the ribbon and not the lettering.
        var flash = Img(ribbon, "Flash", Vec2.Zero, Vec2.Zero, Vec2.Zero, UiShape.RoundedRectangle, Color.White.WithAlpha(0f), 52f);
        flash.RectTransform.FillParent();
        director.ribbonFlash = flash;
        director.ribbon = ribbon;
        var levelText = Label(ribbon, "Level", Vec2.Zero, Vec2.Zero, Vec2.Zero, "LEVEL 12", 78f, Color.White);
        levelText.RectTransform.FillParent();
        levelText.OutlineColor = Color.FromBytes(150, 56, 10);
        levelText.OutlineWidth = 6f;
        director.ribbonText = levelText;

        var title = Label(panelRoot, "Title", new Vec2(0.5f, 0f), new Vec2(0f, 190f), new Vec2(820f, 150f), "COMPLETE!", 128f, Gold);
        title.OutlineColor = Color.FromBytes(130, 52, 12);
        title.OutlineWidth = 10f;
        title.ShadowOffset = new Vec2(0f, 12f);
        title.ShadowColor = Ink.WithAlpha(0.35f);
        director.title = title;

        // The returned text is what the director counts up, and the row handed out is what it
        // scales for the pop.
        director.killsText = StatRow(panelRoot, "Kills", 320f, UiShape.Skull, Color.FromBytes(76, 70, 110), "KILLS", "x0", out director.killsRow);
        director.coinsText = StatRow(panelRoot, "Coins", 460f, UiShape.Coin, Gold, "COINS", "+0", out director.coinsRow);

        var bubbles = Node(panelRoot, "Bubbles", new Vec2(0.5f, 0f), new Vec2(0f, 610f), new Vec2(560f, 80f));
        // The director reaches for index 2 as the current level and index 4 as the star, so the
        // array's length and this order must match its code.
        director.bubbles = new Image[5];
        for (int i = 0; i < 5; i++)
        {
            bool done = i < 2, current = i == 2;
            // Centres fall at 40, 160, 280, 400 and 520, which leaves 40 free at both ends of the
            // 560 wide row. The last bubble is the larger star.
            var bubble = Img(bubbles, $"Bubble {i + 1}", new Vec2(0f, 0.5f), new Vec2(40f + i * 120f, 0f), new Vec2(i == 4 ? 92f : 76f),
                i == 4 ? UiShape.Star : UiShape.Circle,
                done ? Green : current ? Orange : Color.FromBytes(206, 206, 224));
            director.bubbles[i] = bubble;
            if (done)
                Img(bubble, "Check", new Vec2(0.5f), Vec2.Zero, new Vec2(48f), UiShape.Check, Color.White).RaycastTarget = false;
        }

        var button = Node(panelRoot, "Next", new Vec2(0.5f, 0f), new Vec2(0f, 760f), new Vec2(470f, 136f));
        var buttonLip = Img(button, "Lip", Vec2.Zero, Vec2.Zero, Vec2.Zero, UiShape.RoundedRectangle, DarkGreen, 68f);
        buttonLip.RectTransform.FillParent();
        buttonLip.RectTransform.AnchoredPosition = new Vec2(0f, 12f);
        var buttonFace = Img(button, "Face", Vec2.Zero, Vec2.Zero, Vec2.Zero, UiShape.RoundedRectangle, Green, 68f);
        buttonFace.RectTransform.FillParent();
        var label = Label(button, "Label", Vec2.Zero, new Vec2(-30f, -4f), Vec2.Zero, "NEXT", 84f, Color.White);
        label.RectTransform.FillParent();
        // The offset is given again after FillParent, so that it holds for the stretched label; it
        // moves the word left to make room for the arrow.
        label.RectTransform.AnchoredPosition = new Vec2(-30f, -4f);
        label.OutlineColor = Color.FromBytes(22, 110, 46);
        label.OutlineWidth = 6f;
        Img(button, "Arrow", new Vec2(1f, 0.5f), new Vec2(-78f, -4f), new Vec2(70f), UiShape.Play, Color.White).RaycastTarget = false;
        // Sits on the node that holds lip, face, label and arrow, so the director's scaling of
        // this component's transform moves the button as one piece.
        director.nextButton = button.GameObject.AddComponent(new DemoButton { director = director, face = buttonFace });

        // Added to the canvas after the panel so that the confetti falls in front of it. It waits
        // for the director to call Play.
        var confetti = scene.Host.CreateObject("Confetti", canvas.Transform).AddComponent(UiParticles.Confetti());
        confetti.RectTransform.SetAnchors(new Vec2(0.5f, 0f), new Vec2(0.5f, 0f));
        confetti.RectTransform.AnchoredPosition = new Vec2(0f, 760f);
        confetti.RectTransform.SizeDelta = new Vec2(900f, 60f);
        director.confetti = confetti;
    }

    private static void BuildPrompt(Scene scene, DemoDirector director)
    {
        // The prompt and the hand share this canvas, so the director hides them together when it
        // switches the canvas off. Order 20 puts them above the win panel.
        var canvas = NewCanvas(scene, "Prompt", 20);
        director.promptCanvas = canvas;
        var prompt = Node(canvas, "Prompt", new Vec2(0.5f, 1f), new Vec2(0f, -130f), new Vec2(760f, 170f));
        // The group covers the caption and its pill but not the hand, which therefore keeps its
        // full opacity while the prompt breathes.
        director.promptGroup = prompt.GameObject.AddComponent(new CanvasGroup());
        var pill = Img(prompt, "Pill", Vec2.Zero, Vec2.Zero, Vec2.Zero, UiShape.RoundedRectangle, Ink.WithAlpha(0.6f), 60f);
        pill.RectTransform.FillParent();
        pill.RaycastTarget = false;
        var text = Label(prompt, "Caption", Vec2.Zero, Vec2.Zero, Vec2.Zero, "TAP NEXT TO PLAY THE NEXT LEVEL !", 58f, Color.White);
        text.RectTransform.FillParent();
        // Leaves 600 of the 760 for the text, which wraps within that width.
        text.RectTransform.SizeDelta = new Vec2(-160f, -24f);
        text.Wrap = true;

        var hand = Node(canvas, "Hand", Vec2.Zero, new Vec2(700f, 1500f), new Vec2(150f));
        // This point of the picture lands on the hand's position and stays put when it is scaled:
        // 0.35 * 150 = 52.5 from the left and 12 from the top.
        hand.Pivot = new Vec2(0.35f, 0.08f);
        var handShadow = Img(hand, "Shadow", Vec2.Zero, new Vec2(10f, 12f), Vec2.Zero, UiShape.HandOpen, Ink.WithAlpha(0.35f));
        handShadow.RectTransform.FillParent();
        handShadow.RectTransform.AnchoredPosition = new Vec2(10f, 12f);
        var open = Img(hand, "Open", Vec2.Zero, Vec2.Zero, Vec2.Zero, UiShape.HandOpen, Color.White);
        open.RectTransform.FillParent();
        var closed = Img(hand, "Closed", Vec2.Zero, Vec2.Zero, Vec2.Zero, UiShape.HandClosed, Color.White);
        closed.RectTransform.FillParent();
        // The hand passes over the NEXT button on a higher canvas; if its pictures took the
        // pointer, they could catch clicks meant for the button.
        foreach (var part in new[] { handShadow, open, closed })
            part.RaycastTarget = false;
        director.hand = hand;
        director.handOpen = open;
        director.handClosed = closed;
        director.handShadow = handShadow;
    }

    /// <summary>
    /// Builds one line of the win panel: icon and caption at the left, value at the right. Both
    /// texts fill the row and are then narrowed, the caption to 720 - 300 = 420 and the value to
    /// 660, so their alignment decides where they sit.
    /// </summary>
    private static Text StatRow(RectTransform panel, string name, float y, UiShape icon, Color iconColor, string caption, string value, out RectTransform row)
    {
        row = Node(panel, name, new Vec2(0.5f, 0f), new Vec2(0f, y), new Vec2(720f, 116f));
        var back = Img(row, "Back", Vec2.Zero, Vec2.Zero, Vec2.Zero, UiShape.RoundedRectangle, Row, 40f);
        back.RectTransform.FillParent();
        Img(row, "Icon", new Vec2(0f, 0.5f), new Vec2(80f, 0f), new Vec2(92f), icon, iconColor).RaycastTarget = false;
        var label = Label(row, "Caption", Vec2.Zero, Vec2.Zero, Vec2.Zero, caption, 54f, Color.FromBytes(130, 128, 170));
        label.RectTransform.FillParent();
        label.RectTransform.SizeDelta = new Vec2(-300f, 0f);
        label.RectTransform.AnchoredPosition = new Vec2(10f, 0f);
        label.Alignment = TextAlign.Left;
        var number = Label(row, "Value", Vec2.Zero, Vec2.Zero, Vec2.Zero, value, 78f, Ink);
        number.RectTransform.FillParent();
        number.RectTransform.SizeDelta = new Vec2(-60f, 0f);
        number.Alignment = TextAlign.Right;
        return number;
    }

    private static void Badge(RectTransform parent, string name, Vec2 anchor, Color color, string text, out Text label)
    {
        // The white disc is 112 across and the coloured one on it 96, which leaves a white rim of
        // 8. The number is added last and so lies on top.
        var ring = Img(parent, name, anchor, Vec2.Zero, new Vec2(112f), UiShape.Circle, Color.White);
        Img(ring, "Face", new Vec2(0.5f), Vec2.Zero, new Vec2(96f), UiShape.Circle, color);
        label = Label(ring, "Number", new Vec2(0.5f), new Vec2(0f, -2f), new Vec2(112f), text, 56f, Color.White);
        label.OutlineColor = Ink.WithAlpha(0.6f);
        label.OutlineWidth = 4f;
    }

    /// <summary>
    /// Layers from back to front are -10 backdrop, -5 health tint, 0 HUD, 1 vitals, 10 win panel
    /// and 20 prompt.
    /// </summary>
    private static Canvas NewCanvas(Scene scene, string name, int sortOrder) =>
        scene.CreateObject(name).AddComponent(new Canvas { SortOrder = sortOrder });

    // The demo's pictures take the pointer, as a plain image does.
    private static Image Img(Component parent, string name, Vec2 anchor, Vec2 position, Vec2 size, UiShape shape, Color color, float cornerRadius = 24f) =>
        ScreenKit.Img(parent, name, anchor, position, size, shape, color, cornerRadius, solid: true);

    /// <summary>Drives the demo's motion from the clock: the toolkit has no tweens of its own.</summary>
    private sealed class DemoDirector : Behaviour
    {
        /// <summary>
        /// These fields are filled by the Build methods. A part that OnUpdate uses but no builder
        /// assigned would stop the animation with a null reference.
        /// </summary>
        public Image barFill = null!, moneyIcon = null!, timerRing = null!, ribbonFlash = null!, handOpen = null!, handClosed = null!, handShadow = null!;
        public Image[] bubbles = [];
        public Text barLevel = null!, barNextLevel = null!, moneyText = null!, comboNumber = null!, praise = null!, timerText = null!;
        public Text ribbonText = null!, title = null!, killsText = null!, coinsText = null!;
        public RectTransform ribbon = null!, killsRow = null!, coinsRow = null!, hand = null!;
        public CanvasGroup panelGroup = null!, promptGroup = null!;
        public Canvas promptCanvas = null!;
        public UiParticles confetti = null!;
        public DemoButton nextButton = null!;

        private int level = 12;
        /// <summary>
        /// The start of the current entrance on the scaled clock. The first one begins at 0.15 s,
        /// later ones at the moment of a restart.
        /// </summary>
        private double winStartedAt = 0.15;
        /// <summary>
        /// Limits the confetti to one burst per entrance; it must be cleared whenever winStartedAt
        /// is moved.
        /// </summary>
        private bool confettiFired;

        /// <summary>
        /// Runs on a click on NEXT. From level 12 it writes LEVEL 13 on the ribbon and 13 and 14 in
        /// the badges, then restarts the entrance, even if the previous one is still under way.
        /// </summary>
        public void NextLevel()
        {
            level++;
            ribbonText.SetText("LEVEL ", level);
            barLevel.SetNumber(level);
            barNextLevel.SetNumber(level + 1);
            winStartedAt = Time.ScaledTime;
            confettiFired = false;
        }

        protected override void OnUpdate()
        {
            float t = (float)Time.ScaledTime;
            // The subtraction is done in double and only the small result is cast, so the entrance
            // stays smooth when the clock has grown large.
            float win = (float)(Time.ScaledTime - winStartedAt);

            // Swings between 0.1 and 0.9, so the bar is never quite empty or full. It is not tied
            // to the level.
            barFill.FillAmount = 0.5f + 0.4f * MathF.Sin(t * 0.9f);
            // Grows by 37 a second from 1200, so t = 10 shows 1570.
            moneyText.SetNumber(1200 + (int)(t * 37f));
            moneyIcon.Transform.LocalEulerAngles = new Vec3(0f, 0f, 6f * MathF.Sin(t * 3f));

            comboNumber.Transform.LocalEulerAngles = new Vec3(0f, 0f, 7f * MathF.Sin(t * 9f));
            // Cutting off the negative half of the wave leaves a rest between beats: the scale
            // rises to 1.12, returns to 1 and waits there.
            float punch = 1f + 0.12f * MathF.Max(0f, MathF.Sin(t * 4f));
            comboNumber.Transform.LocalScale = new Vec3(punch, punch, 1f);
            praise.Transform.LocalScale = new Vec3(1f + 0.05f * MathF.Sin(t * 5f));

            float cycle = t % 4f;
            // A four second countdown that repeats. At cycle 2.5 the ring is 0.375 full and the
            // number is 4 - 2 = 2; the number runs from 4 to 1 and never shows 0.
            timerRing.FillAmount = 1f - cycle / 4f;
            timerText.SetNumber(4 - (int)cycle);

            // Win entrance: banner slides in, flashes, the counters pop and count up.
            float slide = Ease(Math.Clamp(win / 0.5f, 0f, 1f));
            // The ribbon starts 1100 to the left and arrives after 0.5 s. At win = 0.25 the slide
            // is 0.75 and x is -275. Before the start the clamp holds it at -1100.
            ribbon.AnchoredPosition = new Vec2(-1100f * (1f - slide), 0f);
            // Full at 0.6 s and gone at 1.1 s. The second factor is needed because the clamp alone
            // gives 1 for the time before 0.6.
            ribbonFlash.Color = Color.White.WithAlpha(Math.Clamp(1f - (win - 0.6f) / 0.5f, 0f, 1f) * (win >= 0.6f ? 1f : 0f));
            // The starts at 0.4, 0.7 and 0.9 s make title, kills and coins appear one after
            // another.
            title.Transform.LocalScale = new Vec3(Pop(win - 0.4f));
            killsRow.Transform.LocalScale = new Vec3(Pop(win - 0.7f));
            coinsRow.Transform.LocalScale = new Vec3(Pop(win - 0.9f));
            // Counts up over one second, beginning 0.1 s after its row starts to pop. At win = 1.3
            // it is half of 23, rounded to 12.
            killsText.SetText("x", (int)MathF.Round(23f * Math.Clamp((win - 0.8f) / 1f, 0f, 1f)));
            coinsText.SetText("+", (int)MathF.Round(340f * Math.Clamp((win - 1f) / 1f, 0f, 1f)));
            // A frame seldom falls on 0.6 exactly, so the test is for having passed it and the
            // flag stops a second burst. The time is that of the ribbon's flash.
            if (!confettiFired && win >= 0.6f)
            {
                confetti.Play();
                confettiFired = true;
            }
            // Replays the entrance when nobody clicks; the level stays as it is.
            if (win > 4f)
                NextLevelLoop();

            var current = bubbles[2];
            // Scale (1 to 1.15) and opacity (0.5 to 1) follow the same wave, so the bubble is
            // brightest when largest.
            current.Transform.LocalScale = new Vec3(1f + 0.15f * (0.5f + 0.5f * MathF.Sin(t * 5f)));
            current.Color = Orange.WithAlpha(0.75f + 0.25f * MathF.Sin(t * 5f));
            bubbles[4].Transform.LocalEulerAngles = new Vec3(0f, 0f, t * 40f);
            // A held button stays at 0.94; otherwise it pulses between 0.96 and 1.04.
            float pulse = nextButton.pressed ? 0.94f : 1f + 0.04f * MathF.Sin(t * 4f);
            nextButton.Transform.LocalScale = new Vec3(pulse, pulse, 1f);

            // The prompt breathes through its group and switches its canvas off for a moment every 6 s.
            promptGroup.Alpha = 0.75f + 0.25f * MathF.Sin(t * 3f);
            // Shown for 4.5 s and hidden for 1.5 s. The director sits on an object of its own,
            // outside this canvas, so it keeps running and can switch it on again.
            promptCanvas.Enabled = t % 6f < 4.5f;

            // The hand taps the button: it glides over, closes, lets go, and drifts off again.
            float phase = t % 3f;
            var rest = new Vec2(800f, 1580f);
            var target = new Vec2(600f, 1500f);
            // One second to glide over, a hold until 1.6, then 1.4 s back. At phase 2.3 the way
            // back is half over in time, Ease gives 0.75, and k = 0.25 puts the hand at (750,
            // 1560).
            float k = phase < 1f ? Ease(phase) : phase < 1.6f ? 1f : 1f - Ease((phase - 1.6f) / 1.4f);
            var at = Vec2.Lerp(rest, target, k);
            hand.AnchoredPosition = at;
            // Lies within the hold, so the hand closes after it arrives and opens before it
            // leaves. This is only a picture: it neither presses the button nor changes the level.
            bool pressing = phase >= 1.05f && phase < 1.45f;
            handOpen.Enabled = !pressing;
            handClosed.Enabled = pressing;
            handShadow.Shape = pressing ? UiShape.HandClosed : UiShape.HandOpen;
            hand.Transform.LocalScale = new Vec3(pressing ? 0.92f : 1f);
        }

        /// <summary>
        /// Restarts the entrance as NextLevel does, but leaves the level and its texts alone.
        /// </summary>
        private void NextLevelLoop()
        {
            winStartedAt = Time.ScaledTime;
            confettiFired = false;
        }

        /// <summary>
        /// Fast at first and slowing to a stop: 0.5 gives 0.75. It expects 0 to 1, since beyond 1
        /// the curve turns back down; its callers keep to that range.
        /// </summary>
        private static float Ease(float x) => 1f - (1f - x) * (1f - x);

        /// <summary>A pop in with a little overshoot, from 0 before its start to 1 after 0.4 s.</summary>
        private static float Pop(float since)
        {
            // Keeps the element at scale 0, and so out of sight, until its turn comes.
            if (since <= 0f)
                return 0f;
            float x = MathF.Min(since / 0.4f, 1f);
            const float s = 1.70158f;
            // Gives 0 at x = 0 and 1 at x = 1, passing about 1.1 near x = 0.58, which is some 0.23
            // s in. The constant s sets the height of that overshoot.
            return 1f + (s + 1f) * MathF.Pow(x - 1f, 3f) + s * MathF.Pow(x - 1f, 2f);
        }
    }

    private sealed class DemoButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public DemoDirector director = null!;
        public Image face = null!;
        /// <summary>
        /// Read by the director on each update to hold the button at its pressed size; the two
        /// pointer handlers are what change it.
        /// </summary>
        public bool pressed;

        public void OnPointerDown(PointerEventData eventData)
        {
            pressed = true;
            face.Color = Color.FromBytes(96, 222, 120);
        }

        public void OnPointerUp(PointerEventData eventData)
        {
            pressed = false;
            // Has to be the colour BuildWinPanel gives the face, or the button would look
            // different after its first press.
            face.Color = Green;
        }

        public void OnPointerClick(PointerEventData eventData) => director.NextLevel();
    }
}
