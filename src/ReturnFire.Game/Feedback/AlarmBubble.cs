using ReturnFire.Engine;
using ReturnFire.Engine.Routines;
using ReturnFire.Engine.Tweening;

namespace ReturnFire.Game.Feedback;

/// <summary>
/// A bubble that pops up for a while and then calls back. A second <see cref="Show"/> while shown
/// pops it again and runs a second timer beside the first; each ends the display when it runs out.
/// </summary>
public class AlarmBubble : Behaviour
{
    public Transform? bubble;
    protected bool active;

    /// <summary>True from <see cref="Show"/> until a timer ends or <see cref="Hide"/>.</summary>
    public bool Active => active;

    protected override void OnCreate()
    {
        if (bubble is not null)
            bubble.LocalScale = Vec3.Zero;
    }

    /// <summary>Pops the bubble and starts its timer.</summary>
    /// <param name="duration">Seconds of scaled time; 0 ends in this very call.</param>
    /// <param name="onAlarmEnd">Called when the timer runs out (not on <see cref="Hide"/>); may be null.</param>
    public virtual void Show(float duration, Action? onAlarmEnd)
    {
        active = true;
        if (bubble is not null)
        {
            Tween.Kill(bubble);
            bubble.LocalScale = Vec3.Zero;
            bubble.TweenLocalScale(1f, 0.5f).Ease(Ease.OutElastic, 1f);
        }
        StartRoutine(Showing(duration, onAlarmEnd));
    }

    /// <summary>The timer: counts <paramref name="duration"/> seconds of scaled time, then hides the bubble and calls back.</summary>
    public virtual IEnumerator<Wait> Showing(float duration, Action? onAlarmEnd)
    {
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        active = false;
        Shrink();
        onAlarmEnd?.Invoke();
    }

    /// <summary>Stops every timer and shrinks the bubble without calling back.</summary>
    public void Hide()
    {
        StopAllRoutines();
        active = false;
        Shrink();
    }

    private void Shrink()
    {
        if (bubble is null)
            return;
        Tween.Kill(bubble);
        bubble.TweenLocalScale(0f, 0.25f);
    }
}
