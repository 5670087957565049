using ReturnFire.Engine;
using ReturnFire.Engine.Wiring;
using ReturnFire.Engine.Tweening;
using ReturnFire.Engine.UI;
using ReturnFire.Game.Core;

namespace ReturnFire.Game.Feedback;

/// <summary>
/// Counts hits that follow each other within <see cref="comboDuration"/> seconds of scaled time and
/// shows the count with bounces, shakes and flames, named texts at chosen counts, and freeze frames
/// at high counts. Hears the slap channel through <see cref="OnSlapOccured"/>.
/// </summary>
public class ComboSystem : SceneSingleton<ComboSystem>
{
    /// <summary>How a count from <see cref="consecutiveHits"/> on is shown.</summary>
    /// <param name="shakeStrength">Degrees about the screen's forward axis.</param>
    /// <param name="freezeFrameDuration">Seconds of real time the world stops.</param>
    public record struct ComboStep(
        int consecutiveHits,
        bool triggerFlames,
        float bounceStrength,
        float shakeStrength,
        bool constantShake,
        bool freezeFrame,
        float freezeFrameDuration);

    /// <summary>A text shown when the count is exactly <see cref="consecutiveHits"/>; <see cref="text"/>
    /// is a key of <see cref="strings"/> when those are given.</summary>
    public record struct ComboTextFeedback(int consecutiveHits, string text);

    public Transform? hitsParent;
    public Transform? numberParent;
    public Text? numberText;
    public Text? comboNameText;
    public Transform? positionsParent;
    public UiParticles[] flamesFXs = Array.Empty<UiParticles>();

    /// <summary>Turns the named texts' keys into the shown language's words, looked up at each show so a
    /// language chosen mid-fight names the next combo in it; without them a text is shown as written.</summary>
    public GameStrings? strings;

    /// <summary>In ascending order of <see cref="ComboStep.consecutiveHits"/>.</summary>
    public ComboStep[] steps = Array.Empty<ComboStep>();
    public ComboTextFeedback[] textFeedbacks = Array.Empty<ComboTextFeedback>();

    /// <summary>Seconds of scaled time after the last hit before the combo ends.</summary>
    public float comboDuration = 1f;
    public TweenHandle comboDurationTween;
    public int consecutiveHits;
    public TweenHandle constantShakeTween;

    private Action? cancelCombo;
    private Action? hideComboName;

    protected override void OnCreate()
    {
        cancelCombo = CancelCombo;
        hideComboName = HideComboName;
        if (hitsParent is not null)
            hitsParent.LocalScale = Vec3.Zero;
        if (comboNameText is not null)
            comboNameText.Transform.LocalScale = Vec3.Zero;
    }

    protected override void OnStart()
    {
        // The combo's name moves under a place picked at random: each place makes room for it now,
        // not in the fight in which it is first picked.
        if (positionsParent is null)
            return;
        for (int i = 0; i < positionsParent.ChildCount; i++)
            positionsParent.GetChild(i).EnsureChildCapacity(1);
    }

    /// <summary>One accepted hit: the count rises and the combo's end moves to <see cref="comboDuration"/> from now.</summary>
    public void OnSlapOccured()
    {
        IncrementCombo();
        comboDurationTween.Kill();
        comboDurationTween = Tween.DelayedCall(comboDuration, cancelCombo!, TimeMode.Scaled);
    }

    private void IncrementCombo()
    {
        consecutiveHits++;
        var counters = Host.GetSystem<PlayCounters>();
        if (consecutiveHits > counters.comboBest)
            counters.comboBest = consecutiveHits;

        if (hitsParent is not null)
        {
            Tween.Kill(hitsParent);
            hitsParent.TweenLocalScale(1f, 0.5f).Ease(Ease.OutElastic, 1f);
        }
        numberText?.SetNumber(consecutiveHits);

        for (int i = 0; i < textFeedbacks.Length; i++)
        {
            if (textFeedbacks[i].consecutiveHits == consecutiveHits)
            {
                string text = textFeedbacks[i].text;
                SpawnFeedbackText(strings is null ? text : strings.Get(text));
                break;
            }
        }

        int found = -1;
        for (int i = steps.Length - 1; i >= 0; i--)
        {
            if (steps[i].consecutiveHits <= consecutiveHits)
            {
                found = i;
                break;
            }
        }
        if (found < 0)
            return;
        var step = steps[found];
        SoundBoard.Play(GameSound.ComboStep);

        if (step.freezeFrame && PlayerSettings.CurrentFreezeFrames && MyTimeManager.TryGetInstance(out var time))
            time.FreezeFrame(timeScaleTarget: 0f, step.freezeFrameDuration);

        // The bounce stays for players who turned shakes off: it says "one more" without rattling.
        bool shake = PlayerSettings.CurrentScreenShake;
        if (numberText is not null)
        {
            var number = numberText.Transform;
            Tween.Kill(number);
            number.LocalScale = Vec3.One;
            number.TweenPunchScale(new Vec3(step.bounceStrength), 0.3f, vibrato: 1, elasticity: 1f).Ease(Ease.OutQuad);
            number.LocalRotation = Quat.Identity;
            if (shake)
                number.TweenShakeRotation(new Vec3(0f, 0f, step.shakeStrength), 0.5f, vibrato: 10, randomness: 90f, ShakeFade.Out).Ease(Ease.OutQuad);
        }

        // The rocking, once started, goes on for the rest of the scene: later combos keep it.
        if (shake && step.constantShake && !constantShakeTween.IsActive && numberParent is not null)
        {
            numberParent.LocalEulerAngles = new Vec3(0f, 0f, -step.shakeStrength / 2f);
            constantShakeTween = numberParent.TweenLocalEulerAngles(new Vec3(0f, 0f, step.shakeStrength / 2f), 0.5f)
                .Ease(Ease.InOutSine)
                .Loops(Tween.Endless, LoopKind.Yoyo);
        }

        if (step.triggerFlames)
        {
            for (int i = 0; i < flamesFXs.Length; i++)
                flamesFXs[i].Play();
        }
    }

    private void SpawnFeedbackText(string text)
    {
        if (comboNameText is null || positionsParent is null || positionsParent.ChildCount == 0)
            return;
        var label = comboNameText.Transform;
        var place = positionsParent.GetChild(Rng.Range(0, positionsParent.ChildCount));
        label.SetParent(place, KeepPose.Local);
        label.LocalPosition = Vec3.Zero;
        label.LocalRotation = Quat.Identity;

        Tween.Kill(label);
        comboNameText.Value = text;

        label.TweenLocalScale(1f, 0.4f).Ease(Ease.OutElastic, 1f);
        label.TweenLocalScale(0f, 0.25f).Delay(1f);
        // UI y grows downward: up the screen is a negative local move, in canvas units.
        label.TweenLocalMoveY(-0.07f * CanvasHeight(comboNameText), 1f).Relative().Ease(Ease.OutQuad);
        label.TweenShakeRotation(35f, 1f, vibrato: 5, randomness: 90f, ShakeFade.Out);
    }

    private void CancelCombo()
    {
        consecutiveHits = 0;
        if (hitsParent is not null)
        {
            Tween.Kill(hitsParent);
            hitsParent.TweenLocalScale(0f, 0.25f).WhenCompleted(hideComboName);
        }
        for (int i = 0; i < flamesFXs.Length; i++)
            flamesFXs[i].Stop();
    }

    private void HideComboName()
    {
        if (comboNameText is null)
            return;
        Tween.Kill(comboNameText.Transform);
        comboNameText.Transform.LocalScale = Vec3.Zero;
    }

    /// <summary>The height of the text's root canvas in canvas units (about 1920), or the view's height without one.</summary>
    internal static float CanvasHeight(Graphic graphic)
    {
        var canvas = graphic.RectTransform.Canvas;
        return canvas is not null ? canvas.RootCanvas.Size.Y : graphic.Host.Screen.Height;
    }
}
