/*
 * Paints one menu bubble from its level's state: a change of state shows only when UpdateDisplay
 * is called again, and the endless pulse it starts for the current level runs until a later call
 * kills it.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Tweening;
using ReturnFire.Engine.UI;
using ReturnFire.Game.Core;

namespace ReturnFire.Game.UI;

/// <summary>One level's bubble on the menu: its colour by the level's state; the current one pulses.</summary>
public class LevelBubbleUI : Behaviour
{
    public Image? image;
    public Color notDoneStateColor = new(0.8f, 0.8f, 0.88f);
    public Color currentStateColor = new(1f, 0.5f, 0.15f);
    public Color doneStateColor = new(0.28f, 0.8f, 0.38f);

    /// <summary>Placed by the designer; not switched by the code.</summary>
    public GameObject? optionalSection;
    public GameObject? bossImage;

    public void UpdateDisplay(LevelData levelData)
    {
        // The image must be set before the first call.
        var img = image!;
        var t = img.Transform;
        switch (levelData.CurrentState)
        {
            case LevelData.LevelState.Done:
                // The looping fade never ends by itself and would go on changing the alpha of the
                // new colour.
                Tween.Kill(img);
                img.Color = doneStateColor;
                // The scale pulse targets the transform, not the image, so it needs its own kill;
                // the reset then clears a scale stopped mid-pulse, say 1.1.
                Tween.Kill(t);
                t.LocalScale = Vec3.One;
                break;
            case LevelData.LevelState.Current:
                Tween.Kill(img);
                img.Color = currentStateColor;
                // The 0.5 s delay starts the fade as the scale reaches 1.2, so the bubble is
                // faintest when smallest.
                img.TweenFade(0.5f, 0.5f).Ease(Ease.InOutSine).Loops(Tween.Endless, LoopKind.Yoyo).Delay(0.5f);
                Tween.Kill(t);
                t.TweenLocalScale(1.2f, 0.5f).Ease(Ease.InOutSine).Loops(Tween.Endless, LoopKind.Yoyo);
                break;
            case LevelData.LevelState.NotDone:
                Tween.Kill(img);
                img.Color = notDoneStateColor;
                Tween.Kill(t);
                t.LocalScale = Vec3.One;
                break;
        }
    }
}
