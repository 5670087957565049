using ReturnFire.Engine;
using ReturnFire.Engine.Animation;
using ReturnFire.Engine.UI;
using ReturnFire.Game.Core;
using ReturnFire.Game.Feedback;
using ReturnFire.Game.UI;
using Image = ReturnFire.Engine.UI.Image;
using Text = ReturnFire.Engine.UI.Text;

namespace ReturnFire.Content.Scene;

/// <summary>
/// The screens' building blocks and look: the palette, rectangles, images and outlined labels, the
/// game's chunky buttons (a see-through hit area carrying the button, a darker lip under a face, a
/// label and an icon), stat rows, and the gradients drawn from code.
/// </summary>
public static class ScreenKit
{
    public static readonly Color Ink = Color.FromBytes(38, 30, 72);
    public static readonly Color Gold = Color.FromBytes(255, 198, 48);
    public static readonly Color Orange = Color.FromBytes(255, 128, 38);
    public static readonly Color DarkOrange = Color.FromBytes(200, 84, 20);
    public static readonly Color Green = Color.FromBytes(72, 206, 96);
    public static readonly Color DarkGreen = Color.FromBytes(30, 140, 62);
    public static readonly Color Blue = Color.FromBytes(70, 150, 240);
    public static readonly Color DarkBlue = Color.FromBytes(36, 92, 180);
    public static readonly Color Red = Color.FromBytes(236, 70, 80);
    public static readonly Color DarkRed = Color.FromBytes(160, 34, 48);
    public static readonly Color Paper = Color.FromBytes(250, 248, 255);
    public static readonly Color Row = Color.FromBytes(234, 236, 250);
    public static readonly Color Muted = Color.FromBytes(130, 128, 170);
    public static readonly Color Purple = Color.FromBytes(58, 44, 128);

    public static Canvas NewCanvas(EngineHost host, string name, int sortOrder)
    {
        var go = host.CreateObject(name);
        go.AddComponent(new CanvasGroup());
        return go.AddComponent(new Canvas { SortOrder = sortOrder });
    }

    /// <summary>A rectangle anchored at one point of its parent, centred there unless a pivot is given.</summary>
    public static RectTransform Node(Component parent, string name, Vec2 anchor, Vec2 position, Vec2 size, Vec2? pivot = null)
    {
        var go = parent.Host.CreateObject(name, parent.Transform);
        return go.AddComponent(new RectTransform
        {
            AnchorMin = anchor,
            AnchorMax = anchor,
            Pivot = pivot ?? new Vec2(0.5f),
            AnchoredPosition = position,
            SizeDelta = size,
        });
    }

    /// <summary>A rectangle that fills its parent.</summary>
    public static RectTransform Fill(Component parent, string name)
    {
        var rect = Node(parent, name, Vec2.Zero, Vec2.Zero, Vec2.Zero);
        rect.FillParent();
        return rect;
    }

    /// <summary>An image that does not catch the pointer (decoration), unless <paramref name="solid"/>.</summary>
    public static Image Img(Component parent, string name, Vec2 anchor, Vec2 position, Vec2 size, UiShape shape, Color color, float cornerRadius = 24f, bool solid = false)
    {
        var go = parent.Host.CreateObject(name, parent.Transform);
        var image = go.AddComponent(new Image { Shape = shape, Color = color, CornerRadius = cornerRadius, RaycastTarget = solid });
        var rt = image.RectTransform;
        rt.SetAnchors(anchor, anchor);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return image;
    }

    public static Image FillImg(Component parent, string name, UiShape shape, Color color, float cornerRadius = 24f, bool solid = false)
    {
        var image = Img(parent, name, Vec2.Zero, Vec2.Zero, Vec2.Zero, shape, color, cornerRadius, solid);
        image.RectTransform.FillParent();
        return image;
    }

    public static Text Label(Component parent, string name, Vec2 anchor, Vec2 position, Vec2 size, string value, float fontSize, Color color, Color? outline = null)
    {
        var go = parent.Host.CreateObject(name, parent.Transform);
        var text = go.AddComponent(new Text { Value = value, FontSize = fontSize, Color = color });
        if (outline is Color o)
        {
            text.OutlineColor = o;
            text.OutlineWidth = MathF.Max(3f, fontSize * 0.08f);
        }
        var rt = text.RectTransform;
        rt.SetAnchors(anchor, anchor);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return text;
    }

    /// <summary>Keeps <paramref name="text"/> showing the string of <paramref name="key"/> in the shown language.</summary>
    public static Text Localize(Text text, GameStrings strings, string key)
    {
        text.GameObject.AddComponent(new LocalizedText { strings = strings, text = text, key = key });
        return text;
    }

    /// <summary>Keeps the caption of a <see cref="Button"/> showing the string of <paramref name="key"/>.</summary>
    public static ButtonHolding Localize(ButtonHolding button, GameStrings strings, string key)
    {
        LocalizeChild(button, "Label", strings, key);
        return button;
    }

    /// <summary>Keeps the text at <paramref name="path"/> under <paramref name="root"/> showing the string of <paramref name="key"/>.</summary>
    public static void LocalizeChild(Component root, string path, GameStrings strings, string key) =>
        Localize(root.Transform.Find(path)!.GameObject.GetComponent<Text>()!, strings, key);

    /// <summary>A dimming full-screen backdrop that takes the pointer, so nothing behind it is pressed.</summary>
    public static Image Dim(Component parent, float alpha) => FillImg(parent, "Dim", UiShape.Rectangle, Ink.WithAlpha(alpha), solid: true);

    /// <summary>
    /// A chunky button: the returned button sits on a see-through hit image the size of the button;
    /// under it are a lip, a face, and a label (with an optional icon at its right, white unless
    /// <paramref name="iconColor"/> gives its own colour). The whole button scales when pressed.
    /// </summary>
    public static ButtonHolding Button(Component parent, string name, Vec2 anchor, Vec2 position, Vec2 size, string caption, Color face, Color lip,
        ButtonAnimations? data, UiShape? icon = null, float fontSize = 72f, bool unscaled = false, Color? iconColor = null)
    {
        var go = parent.Host.CreateObject(name, parent.Transform);
        var hit = go.AddComponent(new Image { Color = Color.Clear, Shape = UiShape.RoundedRectangle, CornerRadius = size.Y * 0.5f });
        var rt = hit.RectTransform;
        rt.SetAnchors(anchor, anchor);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        var lipImage = FillImg(hit, "Lip", UiShape.RoundedRectangle, lip, size.Y * 0.5f);
        lipImage.RectTransform.AnchoredPosition = new Vec2(0f, 12f);
        FillImg(hit, "Face", UiShape.RoundedRectangle, face, size.Y * 0.5f);
        var shine = Img(hit, "Shine", new Vec2(0.5f, 0f), new Vec2(0f, size.Y * 0.22f), new Vec2(size.X - size.Y * 0.6f, size.Y * 0.16f), UiShape.RoundedRectangle, Color.White.WithAlpha(0.22f), size.Y * 0.08f);
        shine.RaycastTarget = false;
        // With an icon the label keeps left of it: a long caption shrinks rather than run under it.
        float shift = icon is null ? 0f : -size.Y * 0.3f;
        float width = icon is null ? size.X - 40f : size.X - size.Y - 16f;
        var label = Label(hit, "Label", new Vec2(0.5f), new Vec2(shift, -4f), new Vec2(width, size.Y), caption, fontSize, Color.White, Darker(lip));
        label.ShrinkToFit = true;
        if (icon is UiShape shape)
            Img(hit, "Icon", new Vec2(1f, 0.5f), new Vec2(-size.Y * 0.55f, -4f), new Vec2(size.Y * 0.5f), shape, iconColor ?? Color.White);
        // Every tap counts (a volume tapped down three steps in half a second): a button that must
        // act once guards its own action rather than go deaf after each release.
        var button = go.AddComponent(new ButtonHolding { data = data, unscaledTime = unscaled });
        button.onClickEvent.AddListener(PlayClick);
        return button;
    }

    /// <summary>
    /// Puts <paramref name="button"/> in a screen's keyboard focus, with a gold outline round it that
    /// shows while it has the focus: drawn behind the lip and the face, it shows as a rim, and it
    /// scales with the button's own press and pulse.
    /// </summary>
    public static void Focusable(UiFocus focus, ButtonHolding button)
    {
        var size = button.GameObject.GetComponent<RectTransform>()!.SizeDelta;
        const float rim = 16f;
        var ring = Img(button, "Focus", new Vec2(0.5f), new Vec2(0f, 6f), size + new Vec2(rim * 2f, rim * 2f + 12f), UiShape.RoundedRectangle, Gold, size.Y * 0.5f + rim);
        ring.Transform.SetAsFirstSibling();
        focus.Add(button.GameObject, ring.GameObject);
    }

    /// <summary>The buttons' click; a scene without a sound board stays silent.</summary>
    public static readonly Action PlayClick = static () => SoundBoard.Play(GameSound.UiClick);

    public static Color Darker(Color c) => new(c.R * 0.6f, c.G * 0.6f, c.B * 0.6f, c.A);

    /// <summary>A row of a panel: an icon, a caption on the left and a value on the right.</summary>
    public static Text StatRow(Component panel, string name, float y, UiShape icon, Color iconColor, string caption, string value, out RectTransform row)
    {
        row = Node(panel, name, new Vec2(0.5f, 0f), new Vec2(0f, y), new Vec2(720f, 130f));
        FillImg(row, "Back", UiShape.RoundedRectangle, Row, 44f);
        Img(row, "Icon", new Vec2(0f, 0.5f), new Vec2(84f, 0f), new Vec2(96f), icon, iconColor);
        var label = Label(row, "Caption", Vec2.Zero, new Vec2(20f, 0f), Vec2.Zero, caption, 54f, Muted);
        label.RectTransform.FillParent();
        label.RectTransform.SizeDelta = new Vec2(-320f, 0f);
        label.RectTransform.AnchoredPosition = new Vec2(20f, 0f);
        label.Alignment = TextAlign.Left;
        var number = Label(row, "Value", Vec2.Zero, Vec2.Zero, Vec2.Zero, value, 84f, Ink);
        number.RectTransform.FillParent();
        number.RectTransform.SizeDelta = new Vec2(-64f, 0f);
        number.Alignment = TextAlign.Right;
        return number;
    }

    /// <summary>The default press and idle animation of the game's buttons: a 6 % press and a
    /// gentle pulse up to 1.06 and back every two seconds.</summary>
    public static ButtonAnimations ButtonAnimations()
    {
        var data = new ButtonAnimations { name = "ButtonAnimations", animStrength = 1.06f, duration = 2f, interval = 0f };
        // The pulse mixes from initial ÷ strength to initial × strength, and waits its interval at
        // the raw start: so it waits none, and the curve keeps its own rest at the mix where the
        // scale is the initial one.
        float rest = (1f - 1f / data.animStrength) / (data.animStrength - 1f / data.animStrength);
        data.loopCurve = new Curve(new Keyframe(0f, rest), new Keyframe(1.2f / 2f, rest), new Keyframe(1.5f / 2f, 1f), new Keyframe(1f, rest));
        return data;
    }

    /// <summary>A vertical colour ramp, one pixel wide and <paramref name="height"/> pixels high.</summary>
    public static Sprite VerticalGradient(string name, Color top, Color bottom, int height = 128)
    {
        var rgba = new byte[height * 4];
        for (int y = 0; y < height; y++)
            Put(rgba, y, Color.Lerp(top, bottom, y / (height - 1f)));
        return Sprite.FromPixels(name, 1, height, rgba);
    }

    private static void Put(byte[] rgba, int i, Color c)
    {
        rgba[i * 4] = (byte)(c.R * 255f + 0.5f);
        rgba[i * 4 + 1] = (byte)(c.G * 255f + 0.5f);
        rgba[i * 4 + 2] = (byte)(c.B * 255f + 0.5f);
        rgba[i * 4 + 3] = (byte)(c.A * 255f + 0.5f);
    }

    /// <summary>A clip of one object's scale (x and y together) through the given keys.</summary>
    public static void Scale(AnimationClip clip, string path, params Keyframe[] keys)
    {
        clip.SetCurve(path, ClipProperty.ScaleX, new Curve(keys));
        clip.SetCurve(path, ClipProperty.ScaleY, new Curve(keys));
    }

    /// <summary>Switches an object on or off over a clip: on from <paramref name="onFrom"/> to <paramref name="onUntil"/>.</summary>
    public static void Active(AnimationClip clip, string path, float onFrom, float onUntil)
    {
        var c = new Curve();
        if (onFrom > 0f)
            c.AddKey(new Keyframe(0f, 0f));
        c.AddKey(new Keyframe(onFrom, 1f));
        c.AddKey(new Keyframe(onUntil, 1f));
        if (onUntil < clip.Length)
            c.AddKey(new Keyframe(MathF.Min(onUntil + 0.001f, clip.Length), 0f));
        clip.SetCurve(path, ClipProperty.Active, c);
    }

    /// <summary>
    /// A panel controller with the states "Hidden" (default), "Shown" and "Hiding", moved on by the
    /// triggers "Open" and "Close": the shown clip pops the card in, the hiding one shrinks it away and
    /// switches the content off at its end. Panels over a paused game run it in real time.
    /// </summary>
    public static AnimatorController PopPanelController(string name, string content, string card, string openTrigger = "Open", string closeTrigger = "Close")
    {
        var c = new AnimatorController(name);
        c.AddTrigger(openTrigger);
        c.AddTrigger(closeTrigger);
        var hiddenClip = new AnimationClip("Hidden", 0.1f);
        hiddenClip.SetCurve(content, ClipProperty.Active, Curve.Constant(0f, 0.1f, 0f));
        var shownClip = new AnimationClip("Shown", 0.28f);
        shownClip.SetCurve(content, ClipProperty.Active, Curve.Constant(0f, 0.28f, 1f));
        Scale(shownClip, card, new Keyframe(0f, 0.6f), new Keyframe(0.18f, 1.06f), new Keyframe(0.28f, 1f));
        var hidingClip = new AnimationClip("Hiding", 0.16f);
        Active(hidingClip, content, 0f, 0.15f);
        Scale(hidingClip, card, new Keyframe(0f, 1f), new Keyframe(0.15f, 0.7f));
        var hidden = c.AddState(hiddenClip, "Hidden");
        var shown = c.AddState(shownClip, "Shown");
        var hiding = c.AddState(hidingClip, "Hiding");
        c.DefaultState = hidden;
        hidden.AddTransition(shown, 0f).When(openTrigger);
        hiding.AddTransition(shown, 0f).When(openTrigger);
        shown.AddTransition(hiding, 0f).When(closeTrigger);
        return c;
    }
}
