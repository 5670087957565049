using ReturnFire.Content.Kit;
using ReturnFire.Content.Looks;
using ReturnFire.Engine;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Rendering;
using ReturnFire.Engine.UI;
using ReturnFire.Engine.Wiring;
using ReturnFire.Game.Core;
using ReturnFire.Game.Feedback;
using Text = ReturnFire.Engine.UI.Text;
using static ReturnFire.Content.Scene.ScreenKit;

namespace ReturnFire.Content.Scene;

/// <summary>
/// The reward loop's part of the game scene: the money manager, haptics, the coin pool, the combo,
/// the feedback bubble, the vignette, the health tint and the water's drift, and the overlay canvas
/// that shows them (the combo on the left), and the money counter top right on a canvas of its own.
/// </summary>
public static class FeedbackScene
{
    /// <summary>Under the in-game overlay (0): the hand at the finger, the level bar and the pause
    /// button stay on top of the popping texts and the tints.</summary>
    public const int CanvasSortOrder = -1;

    /// <summary>The money counter's canvas: above the menu's top shade and the end-of-level dim, which
    /// would grey it out on the screens that show the money, and under the tutorial, pause and curtain.</summary>
    public const int MoneyCanvasSortOrder = 25;

    /// <summary>The word under the combo's count.</summary>
    public const string ComboCaptionKey = "feedback.combo";


    /// <summary>
    /// The coins' gold. Lit like everything else, a yellow in the shade (ambient light only, tinted
    /// blue) came out olive brown; most of its brightness is its own instead, so a coin keeps its
    /// gold in the shade, while the sun still lights it up to full gold.
    /// </summary>
    public static readonly Material CoinMaterial = CoinGold();

    /// <summary>Builds the feedback managers on <paramref name="managers"/> and the overlay canvas; needs the main camera to exist.</summary>
    public static void Build(EngineHost host, GameObject managers, GameAssets assets)
    {
        managers.AddComponent(new MoneyManager { levelsBank = assets.LevelsBank, moneyData = assets.Money });
        if (!HapticHandler.HasInstance)
            managers.AddComponent(new HapticHandler());

        var canvas = host.CreateObject("FeedbackCanvas").AddComponent(new Canvas { SortOrder = CanvasSortOrder });
        BuildTint(host, canvas, managers);
        BuildMoneyCounter(host, host.CreateObject("MoneyCanvas").AddComponent(new Canvas { SortOrder = MoneyCanvasSortOrder }), assets.Money);
        var combo = BuildCombo(host, canvas, managers, assets.Strings);
        var bubble = BuildBubble(host, canvas, managers);
        assets.Feedback.Apply(combo, bubble);
        combo.strings = assets.Strings;
        bubble.strings = assets.Strings;
        managers.AddComponent(new EventChannelListener { channel = assets.OnSlapped, response = combo.OnSlapOccured });

        // The canals' water drifts slowly along.
        managers.AddComponent(new MatPanningController { speed = 0.04f, mats = new[] { KitLook.Water } });

        // Enough coins for the biggest bursts of the shipped levels (a whole group killed at once
        // tops 100 coins in the air), so the pool never grows in the middle of a fight.
        var coins = host.CreateObject("Coins");
        coins.AddComponent(new CoinsPool { coinPrefab = CoinTemplate(assets.Money), coinsHolder = coins.Transform, poolCount = 128, viewPoint = assets.PlayerRef.KobPlayer?.camPoint });
    }

    /// <summary>A gold coin: a flat cylinder with a small round collider, on the coins' layer.</summary>
    public static Template CoinTemplate(MoneyData money) => new("Coin", host =>
    {
        var go = host.CreateObject("Coin");
        go.Layer = GameLayers.Coins;
        go.AddComponent(new Rigidbody { Mass = 1f, IsKinematic = true, Drag = 0.4f, AngularDrag = 0.6f, Bounciness = 0.35f });
        go.AddComponent(new SphereCollider { Radius = 0.12f });
        Art.Shape(host, "Face", go.Transform, Primitives.Get(PrimitiveType.Cylinder), CoinMaterial, Vec3.Zero, new Vec3(0.3f, 0.03f, 0.3f), shadows: false);
        go.AddComponent(new Coin3D { moneyData = money });
        return go;
    });

    private static Material CoinGold()
    {
        var gold = Material.Lit(new Color(0.45f, 0.33f, 0.053f), "Coin");
        gold.SetFloat(ShaderProperty.Emission, 1f);
        return gold;
    }

    private static void BuildTint(EngineHost host, Canvas canvas, GameObject managers)
    {
        // The zero anchor, position and size are placeholders, since FillParent stretches the
        // image over the canvas straight after.
        var tint = Img(canvas, "HealthTint", Vec2.Zero, Vec2.Zero, Vec2.Zero, UiShape.Vignette, Color.Clear);
        tint.RectTransform.FillParent();
        // Colour and alpha have separate keys: alpha climbs slowly to 0.1 at the midpoint, then
        // steeply to 0.55 at the end. At 0.75, for instance, linear blending gives (0.1 + 0.55) /
        // 2 = 0.325.
        var overLife = new Gradient(
            new[] { new GradientColorKey(new Color(1f, 0.3f, 0.25f), 0f), new GradientColorKey(new Color(0.8f, 0f, 0f), 1f) },
            new[] { new GradientAlphaKey(0f, 0f), new GradientAlphaKey(0.1f, 0.5f), new GradientAlphaKey(0.55f, 1f) });
        // Init is called by hand here, after the initialiser has supplied the image and gradient.
        managers.AddComponent(new HealthScreen { fullImage = tint, colorOverLife = overLife }).Init();

        // Alpha 0 keeps the vignette invisible at rest; the colour only sets the hue, and the
        // controller is given 0.7 as its alpha target.
        var vignette = Img(canvas, "Vignette", Vec2.Zero, Vec2.Zero, Vec2.Zero, UiShape.Vignette, new Color(0.45f, 0.04f, 0.02f, 0f));
        vignette.RectTransform.FillParent();
        managers.AddComponent(new VignetteImpulsionController { vignetteImage = vignette, vignetteAlphaTarget = 0.7f, vignetteDuration = 0.15f, easeInDuration = 0.12f, easeOutDuration = 0.5f });
    }

    private static void BuildMoneyCounter(EngineHost host, Canvas canvas, MoneyData money)
    {
        // Y grows downwards on this canvas, so anchor and pivot (1, 0) mean the top right corner.
        // The offset leaves 36 units to the right edge and 40 above; the counter then reaches 366
        // units in from the right and 140 down.
        var counter = Node(canvas, "MoneyCounter", new Vec2(1f, 0f), new Vec2(-36f, 40f), new Vec2(330f, 100f), new Vec2(1f, 0f));
        // A radius of 50 is half the counter's height of 100, which makes the ends full half
        // circles.
        var pill = Img(counter, "Pill", Vec2.Zero, Vec2.Zero, Vec2.Zero, UiShape.RoundedRectangle, Color.Black.WithAlpha(0.35f), 50f);
        pill.RectTransform.FillParent();
        // At 116 units the coin is deliberately larger than the 100-unit pill and stands out
        // beyond it.
        var icon = Img(counter, "Coin", new Vec2(0f, 0.5f), new Vec2(10f, 0f), new Vec2(116f), UiShape.Coin, Gold);
        icon.GameObject.AddComponent(new UiToWorldTest());
        var amount = Label(counter, "Amount", Vec2.Zero, Vec2.Zero, Vec2.Zero, "0", 66f, Color.White);
        amount.RectTransform.FillParent();
        // With stretched anchors SizeDelta is added to the parent's size, so the text is 330 - 60
        // = 270 units wide and keeps clear of the pill's ends.
        amount.RectTransform.SizeDelta = new Vec2(-60f, 0f);
        amount.Alignment = Engine.UI.TextAlign.Right;
        amount.OutlineColor = Ink;
        amount.OutlineWidth = 5f;
        counter.GameObject.AddComponent(new ItemUISetter { itemData = money, iconRect = icon.RectTransform, valueText = amount });
    }

    private static ComboSystem BuildCombo(EngineHost host, Canvas canvas, GameObject managers, GameStrings strings)
    {
        var hits = Node(canvas, "Combo", Vec2.Zero, new Vec2(230f, 520f), new Vec2(320f, 220f));
        var flames = host.CreateObject("Flames", hits.Transform).AddComponent(UiParticles.Flames());
        flames.RectTransform.FillParent();
        flames.RectTransform.SizeDelta = new Vec2(-80f, -60f);
        flames.RaycastTarget = false;
        var numberParent = Node(hits, "NumberParent", new Vec2(0.5f), Vec2.Zero, new Vec2(320f, 190f));
        var number = Label(numberParent, "Number", new Vec2(0.5f), Vec2.Zero, new Vec2(320f, 190f), "0", 160f, Gold);
        number.OutlineColor = Color.FromBytes(150, 30, 20);
        number.OutlineWidth = 10f;
        number.ShadowOffset = new Vec2(0f, 10f);
        var caption = Label(hits, "Caption", new Vec2(0.5f, 1f), new Vec2(0f, 10f), new Vec2(320f, 70f), "COMBO", 56f, Color.White);
        caption.OutlineColor = Ink;
        caption.OutlineWidth = 5f;
        ScreenKit.Localize(caption, strings, ComboCaptionKey);

        var places = Node(canvas, "ComboTextPlaces", Vec2.Zero, Vec2.Zero, Vec2.Zero);
        // Right of the count, low enough that a name's pop, shake and rise stay clear of the level
        // bar above and of the count and its label beside it.
        Node(places, "BesideHigh", Vec2.Zero, new Vec2(735f, 560f), new Vec2(10f)).Transform.LocalEulerAngles = new Vec3(0f, 0f, -6f);
        Node(places, "BesideLow", Vec2.Zero, new Vec2(745f, 665f), new Vec2(10f)).Transform.LocalEulerAngles = new Vec3(0f, 0f, 5f);
        // Long names shrink to the box rather than spill out of it: the box is what the layout keeps clear.
        var name = Label(canvas, "ComboName", new Vec2(0.5f), Vec2.Zero, new Vec2(400f, 84f), "", 64f, Color.White);
        name.ShrinkToFit = true;
        name.MinFontSize = 36f;
        name.OutlineColor = Color.FromBytes(200, 40, 120);
        name.OutlineWidth = 7f;

        return managers.AddComponent(new ComboSystem
        {
            hitsParent = hits.Transform,
            numberParent = numberParent.Transform,
            numberText = number,
            comboNameText = name,
            positionsParent = places.Transform,
            flamesFXs = new[] { flames },
        });
    }

    private static BubbleTextFB BuildBubble(EngineHost host, Canvas canvas, GameObject managers)
    {
        var places = Node(canvas, "BubblePlaces", Vec2.Zero, Vec2.Zero, Vec2.Zero);
        // Below the combo's names, which show at the same time, over the enemies.
        Node(places, "Left", Vec2.Zero, new Vec2(330f, 1220f), new Vec2(10f)).Transform.LocalEulerAngles = new Vec3(0f, 0f, -6f);
        Node(places, "Middle", Vec2.Zero, new Vec2(560f, 1160f), new Vec2(10f));
        Node(places, "Right", Vec2.Zero, new Vec2(790f, 1230f), new Vec2(10f)).Transform.LocalEulerAngles = new Vec3(0f, 0f, 6f);
        var group = Node(canvas, "Bubble", Vec2.Zero, new Vec2(560f, 1160f), new Vec2(300f, 120f));
        var back = Img(group, "Back", Vec2.Zero, Vec2.Zero, Vec2.Zero, UiShape.RoundedRectangle, Color.White, 60f);
        back.RectTransform.FillParent();
        var text = Label(group, "Text", Vec2.Zero, Vec2.Zero, Vec2.Zero, "", 68f, Color.White);
        text.RectTransform.FillParent();
        text.RectTransform.SizeDelta = new Vec2(-40f, -20f);
        text.ShrinkToFit = true;
        text.OutlineColor = Ink;
        text.OutlineWidth = 4f;
        return managers.AddComponent(new BubbleTextFB
        {
            text = text,
            positionsParent = places.Transform,
            group = group.Transform,
            goodMoveColor = Color.FromBytes(72, 206, 96),
            badMoveColor = Color.FromBytes(255, 84, 84),
            duration = 0.6f,
            continuousTranslation = true,
            continuousTranslationHeight = 0.04f,
        });
    }
}
