using ReturnFire.Engine;
using ReturnFire.Engine.Tweening;
using ReturnFire.Engine.UI;

namespace ReturnFire.Game.UI;

/// <summary>
/// Moves a UI element again and again from one anchored position to another while it is enabled:
/// wait <see cref="delay"/>, move from A to B, start over from A.
/// </summary>
public class UI_MoveTween : Behaviour
{
    /// <summary>The element that moves; its own rectangle when left empty.</summary>
    public RectTransform? target;
    public Vec2 pointA_offset;
    public Vec2 pointB_offset;
    public Ease easeType = Ease.Linear;

    /// <summary>Read <see cref="duration"/> as a speed in canvas units per second.</summary>
    public bool speedBased;

    /// <summary>Seconds of scaled time for one pass (or a speed, see <see cref="speedBased"/>).</summary>
    public float duration = 1f;

    /// <summary>Seconds of scaled time before each pass.</summary>
    public float delay = 1f;
    public bool isLooped = true;

    public TweenHandle currentTween;
    public Vec2 targetPos;

    protected override void OnEnable()
    {
        target ??= GetComponent<RectTransform>();
        if (target is null)
            return;
        target.AnchoredPosition = pointA_offset;
        targetPos = pointA_offset;
        currentTween = Tween.To(this, static m => m.targetPos, static (m, v) =>
            {
                m.targetPos = v;
                m.target!.AnchoredPosition = v;
            }, pointB_offset, duration)
            .Ease(easeType)
            .Delay(delay);
        if (speedBased)
            currentTween.SpeedBased();
        if (isLooped)
            currentTween.Loops(Tween.Endless, LoopKind.Restart).DelayEveryPass();
    }

    protected override void OnDisable() => currentTween.Kill();
}
