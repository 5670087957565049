using ReturnFire.Engine;
using ReturnFire.Engine.Tweening;
using ReturnFire.Engine.UI;
using ReturnFire.Game.Core;
using ReturnFire.Game.Levels;

namespace ReturnFire.Game.UI;

/// <summary>
/// The level's progress during play: the level number and a bar that grows with each victim's
/// death, full once every victim of the level is dead.
/// </summary>
public class InLevelProgressionBar : Behaviour
{
    /// <summary>Seconds of scaled time the fill takes to reach a new value.</summary>
    private const float FillSeconds = 0.5f;

    public LevelsBank? levelsBank;

    /// <summary>Where the level being played is found (the loader).</summary>
    public ICurrentLevel? levelSource;
    public Text? levelNumberText;

    /// <summary>The filling bar; its width is its size delta's x.</summary>
    public RectTransform? bar;

    /// <summary>Size-delta width of the bar at 0 % (x) and at 100 % (y), in canvas units.</summary>
    public Vec2 barSizeDeltaLimits;

    /// <summary>Displayed completion, 0..1.</summary>
    public float currentPercentage;
    public TweenHandle tween;

    private Action? onVictimDead;

    protected override void OnCreate() => onVictimDead = InLevelProgressionBar_onVictimDead;

    /// <summary>Resets the bar for the level being played and listens to its deaths (each call subscribes once more).</summary>
    public void LevelStart()
    {
        var bank = levelsBank!;
        levelNumberText?.SetNumber(bank.CurrentLevelID + 1);
        currentPercentage = 0f;
        if (bar is not null)
            bar.SizeDelta = new Vec2(barSizeDeltaLimits.X, bar.SizeDelta.Y);
        if (levelSource?.CurrentLevel is { } level)
            level.onVictimDead += onVictimDead ??= InLevelProgressionBar_onVictimDead;
    }

    public void InLevelProgressionBar_onVictimDead()
    {
        tween.Kill();
        float target = levelSource?.CurrentLevel is { } level ? level.GetLevelCompletionPercentage() : 1f;
        tween = Tween.To(this, static b => b.currentPercentage, static (b, v) =>
            {
                b.currentPercentage = v;
                if (b.bar is not null)
                {
                    var limits = b.barSizeDeltaLimits;
                    b.bar.SizeDelta = new Vec2(MathX.Lerp(limits.X, limits.Y, MathX.Clamp01(v)), b.bar.SizeDelta.Y);
                }
            }, target, FillSeconds)
            .Ease(Ease.OutExpo);
    }
}
