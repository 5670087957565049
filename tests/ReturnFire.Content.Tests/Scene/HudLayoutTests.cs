using ReturnFire.Content.Scene;
using ReturnFire.Engine;
using ReturnFire.Engine.UI;
using ReturnFire.Game.Core;
using ReturnFire.Game.Feedback;
using Text = ReturnFire.Engine.UI.Text;

namespace ReturnFire.Content.Tests.Scene;

/// <summary>
/// Where the in-game texts that pop up (the combo's names and the hit bubbles) can land, played by
/// the shipped scene's own components, against the fixed parts of the in-game HUD.
/// </summary>
public class HudLayoutTests
{
    private const float Frame = 1f / 60f;

    /// <summary>Names and bubbles popped this many times each, so that every place and a spread of the shakes' random turns are seen.</summary>
    private const int Pops = 120;

    /// <summary>Window sizes, each with a text size in percent; the larger text sizes on the narrowest windows, where room is least.</summary>
    public static TheoryData<int, int, int> Windows() => new()
    {
        { 540, 960, 100 },
        { 1080, 1920, 100 },
        { 360, 640, 100 },
        { 1280, 720, 100 },
        { 360, 640, 125 },
        { 360, 640, 150 },
        { 540, 960, 150 },
    };

    /// <summary>A rectangle as drawn: four corners in view pixels, in order round it.</summary>
    private readonly record struct Quad(string Name, Vec2 A, Vec2 B, Vec2 C, Vec2 D)
    {
        public Vec2 this[int i] => i switch { 0 => A, 1 => B, 2 => C, _ => D };

        public override string ToString() => $"{Name} ({A.X:0},{A.Y:0}) ({B.X:0},{B.Y:0}) ({C.X:0},{C.Y:0}) ({D.X:0},{D.Y:0})";
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Combo_names_and_hit_bubbles_land_clear_of_every_other_hud_element_and_of_each_other(int width, int height, int textSize)
    {
        using var host = new EngineHost(new EngineOptions { Seed = 5, ScreenWidth = width, ScreenHeight = height, Log = static _ => { } });
        var game = InGame(host);
        var screens = game.Screens!;
        PlayerSettings.Instance.TextSize = textSize;
        // The larger text is drawn larger: enlarged texts give size back only inside their own boxes.
        Assert.Equal(ComboSystem.Instance.numberText!.FontSize * textSize / 100f, ComboSystem.Instance.numberText.DisplayFontSize, 3);

        var combo = ComboSystem.Instance;
        var bubble = BubbleTextFB.Instance;
        Assert.Contains(combo.textFeedbacks, static f => f.consecutiveHits == 3);

        // The fixed HUD, with the combo's count shown at its full size as during a combo.
        combo.hitsParent!.LocalScale = Vec3.One;
        host.GetSystem<UISystem>().Layout();
        var hud = new List<Quad>();
        AddGraphics(hud, "level bar", screens.ProgressBar.Transform);
        AddGraphics(hud, "pause button", screens.PauseButton.Transform);
        AddGraphics(hud, "money counter", game.Assets.Money.ItemUISetter!.Transform);
        hud.Add(Corners("combo number", combo.numberText!, 0f));
        hud.Add(Corners("COMBO label", (Text)combo.hitsParent.Find("Caption")!.GameObject.GetComponent<Text>()!, 0f));
        combo.hitsParent.LocalScale = Vec3.Zero;

        var names = new List<Quad>();
        var bubbles = new List<Quad>();
        var namePlaces = new HashSet<Transform>();
        var bubblePlaces = new HashSet<Vec3>();
        var nameLabel = combo.comboNameText!;
        var bubbleGroup = bubble.group!.GetComponent<RectTransform>()!;
        for (int pop = 0; pop < Pops; pop++)
        {
            // The third hit in a row names the combo; each hit pops a bubble, as a victim's does.
            for (int hit = 0; hit < 3; hit++)
            {
                combo.OnSlapOccured();
                bubble.Toggle(goodMove: false, duration: 1f);
            }
            namePlaces.Add(nameLabel.Transform.Parent!);
            bubblePlaces.Add(bubble.group.Position);
            // Both have shrunk away and the combo has ended well within two seconds.
            for (int f = 0; f < 120; f++)
            {
                host.Step(Frame);
                if (nameLabel.Transform.LocalScale.X > 0.02f)
                    names.Add(Corners(nameLabel.Value, nameLabel, nameLabel.OutlineWidth * textSize / 100f));   // the outline grows with the text
                if (bubble.group.LocalScale.X > 0.02f)
                    bubbles.Add(Corners("bubble", bubbleGroup, 0f));
            }
            Assert.Equal(0, combo.consecutiveHits);
        }
        Assert.Equal(combo.positionsParent!.ChildCount, namePlaces.Count);
        Assert.Equal(bubble.positionsParent!.ChildCount, bubblePlaces.Count);

        var overlaps = new List<string>();
        foreach (var text in names.Concat(bubbles))
        {
            foreach (var element in hud)
            {
                if (Overlap(text, element))
                {
                    overlaps.Add($"{text} on {element}");
                    break;
                }
            }
        }
        // A name and a bubble show together through a combo, each at any moment of the other's life.
        var bubbleBox = Bounds("bubbles", bubbles);
        foreach (var name in names)
        {
            if (Overlap(name, bubbleBox))
                overlaps.Add($"{name} on {bubbleBox}");
        }
        Assert.True(overlaps.Count == 0, $"{overlaps.Count} overlaps at {width}x{height}, text {textSize} %, e.g.:\n" + string.Join("\n", overlaps.Take(5)));
    }

    [Fact]
    public void The_hand_at_the_finger_draws_over_the_combo_names_and_the_hit_bubbles()
    {
        using var host = new EngineHost(new EngineOptions { Log = static _ => { } });
        var game = InGame(host);
        var ui = host.GetSystem<UISystem>();
        ui.Layout();
        var hand = game.Screens!.InGame.uiHandHolder!.GetComponent<RectTransform>()!.Canvas!;
        int handOrder = ui.DrawOrder.IndexOf(hand);
        Assert.True(handOrder >= 0, "the in-game canvas is not drawn");
        Assert.True(handOrder > ui.DrawOrder.IndexOf(ComboSystem.Instance.comboNameText!.RectTransform.Canvas!), "a combo name covers the hand");
        Assert.True(handOrder > ui.DrawOrder.IndexOf(BubbleTextFB.Instance.text!.RectTransform.Canvas!), "a bubble covers the hand");
    }

    /// <summary>The shipped scene with its in-game overlay open.</summary>
    private static GameScene InGame(EngineHost host)
    {
        var game = GameScene.FromContent(ContentLibrary.Load());
        game.Register(host);
        host.Scenes.LoadNow(0);
        host.RunFrames(3);
        game.Screens!.InGame.Open();
        return game;
    }

    private static void AddGraphics(List<Quad> into, string name, Transform root)
    {
        var graphics = new List<Graphic>();
        root.GameObject.GetComponentsInChildren(graphics);
        foreach (var g in graphics)
        {
            if (g is not UiParticles && g.IsActiveAndEnabled)
                into.Add(Corners($"{name}/{g.GameObject.Name}", g.RectTransform, 0f));
        }
        Assert.NotEmpty(graphics);
    }

    private static Quad Corners(string name, Graphic graphic, float margin) => Corners(name, graphic.RectTransform, margin);

    /// <summary>The rectangle's corners in view pixels, grown by <paramref name="margin"/> canvas units on every side (an outline).</summary>
    private static Quad Corners(string name, RectTransform rect, float margin)
    {
        var r = rect.Rect;
        var m = rect.Transform.LocalToWorldMatrix;
        Vec2 At(float x, float y)
        {
            var p = Vec3.Transform(new Vec3(x, y, 0f), m);
            return new Vec2(p.X, p.Y);
        }
        return new Quad(name,
            At(r.X - margin, r.Y - margin), At(r.X + r.Width + margin, r.Y - margin),
            At(r.X + r.Width + margin, r.Y + r.Height + margin), At(r.X - margin, r.Y + r.Height + margin));
    }

    private static Quad Bounds(string name, List<Quad> quads)
    {
        var min = new Vec2(float.MaxValue);
        var max = new Vec2(float.MinValue);
        foreach (var q in quads)
        {
            for (int i = 0; i < 4; i++)
            {
                min = Vec2.Min(min, q[i]);
                max = Vec2.Max(max, q[i]);
            }
        }
        return new Quad(name, min, new Vec2(max.X, min.Y), max, new Vec2(min.X, max.Y));
    }

    private static bool Overlap(Quad p, Quad q) => MathX.ConvexOverlap([p.A, p.B, p.C, p.D], [q.A, q.B, q.C, q.D]);
}
