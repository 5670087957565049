using ReturnFire.Engine;
using ReturnFire.Engine.Wiring;
using ReturnFire.Engine.Tweening;
using ReturnFire.Engine.UI;
using ReturnFire.Game.Core;

namespace ReturnFire.Game.Feedback;

/// <summary>
/// Pops a short random feedback text at one of its places on screen, shaking, for about
/// <see cref="duration"/> seconds. A second pop while one shows moves the bubble and changes its
/// text at once; the running animations play on beside the new ones.
/// </summary>
public class BubbleTextFB : SceneSingleton<BubbleTextFB>, IFeedbackBubble
{
    public Text? text;
    public Transform? positionsParent;
    public Transform? group;
    public bool continuousTranslation;
    /// <summary>Keys of <see cref="strings"/> when those are given, else the words themselves.</summary>
    public string[] goodMoveTexts = Array.Empty<string>();
    public string[] badMoveTexts = Array.Empty<string>();
    public Color goodMoveColor = Color.White;
    public Color badMoveColor = Color.White;
    public bool goodMove;

    /// <summary>Looked up at each pop, so the next bubble after a change of language speaks the new one.</summary>
    public GameStrings? strings;

    /// <summary>Seconds of scaled time the bubble stays up (at least 0.4).</summary>
    public float duration = 1f;

    /// <summary>How far the bubble rises over its display, as a share of the screen's height.</summary>
    public float continuousTranslationHeight = 1f;

    protected override void OnCreate()
    {
        if (group is not null)
            group.LocalScale = Vec3.Zero;
    }

    /// <summary>Pops the bubble with a good or a bad move's text and colour.</summary>
    /// <param name="duration">Seconds of scaled time before it shrinks away (0.4 at least).</param>
    public void Toggle(bool goodMove, float duration)
    {
        if (group is null)
            return;
        if (positionsParent is not null && positionsParent.ChildCount > 0)
        {
            var place = positionsParent.GetChild(Rng.Range(0, positionsParent.ChildCount));
            group.Position = place.Position;
            group.Rotation = place.Rotation;
        }
        if (text is not null)
        {
            text.Color = goodMove ? goodMoveColor : badMoveColor;
            var texts = goodMove ? goodMoveTexts : badMoveTexts;
            if (texts.Length > 0)
            {
                string picked = texts[Rng.Range(0, texts.Length)];
                text.Value = strings is null ? picked : strings.Get(picked);
            }
        }
        group.TweenShakeRotation(15f, 0.5f, vibrato: goodMove ? 3 : 10, randomness: 90f, ShakeFade.Out);
        group.TweenLocalScale(1f, 0.4f).Ease(Ease.OutElastic, 1f);
        group.TweenLocalScale(0f, 0.25f).Delay(MathF.Max(duration, 0.4f));
        // UI world space is the view in pixels, y down: rising is a negative move.
        if (continuousTranslation)
            group.TweenMoveY(-continuousTranslationHeight * Host.Screen.Height, duration).Relative().Ease(Ease.OutQuad);
    }

    /// <summary>Pops the bubble with the component's own <see cref="goodMove"/> and <see cref="duration"/>.</summary>
    public void Toggle() => Toggle(goodMove, duration);
}
