/*
 * Runs the tween shortcuts of images, canvas groups and rect transforms side by side on one panel
 * under a canvas, and checks the end values after enough frames for all of them to finish.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Tweening;
using ReturnFire.Engine.UI;

namespace ReturnFire.Engine.Tests.Tweening;

public class UiTweenTests
{
    [Fact]
    public void Ui_shortcuts_reach_their_ends_and_fades_touch_alpha_only()
    {
        using var host = new EngineHost();
        var canvasObject = host.CreateObject("canvas");
        canvasObject.AddComponent(new Canvas());
        var go = host.CreateObject("panel", canvasObject.Transform);
        var rect = go.AddComponent(new RectTransform());
        var image = go.AddComponent(new Image { Color = new Color(0.2f, 0.4f, 0.6f, 1f) });
        var group = go.AddComponent(new CanvasGroup());

        // Starts from alpha 1; red, green and blue are compared exactly afterwards, so the fade
        // must hand them back unchanged.
        image.TweenFade(0.25f, 0.5f);
        image.TweenFillAmount(0.3f, 0.5f);
        group.TweenFade(0f, 0.5f);
        rect.TweenAnchorPos(new Vec2(100, -50), 0.5f);
        rect.TweenSizeDelta(new Vec2(300, 200), 0.5f);
        host.RunFrames(40);

        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.25f), image.Color);
        Assert.Equal(0.3f, image.FillAmount, 5);
        Assert.Equal(0f, group.Alpha, 5);
        Assert.Equal(new Vec2(100, -50), rect.AnchoredPosition);
        Assert.Equal(new Vec2(300, 200), rect.SizeDelta);

        // Started only once the fade has ended, so two tweens never write the image's colour
        // together.
        image.TweenColor(Color.Red, 0.5f);
        host.RunFrames(40);
        Assert.Equal(Color.Red, image.Color);
    }
}
