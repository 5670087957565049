/*
 * Adds a fill gauge to the alarm bubble: Show empties it, then the base Show calls the overridden
 * Showing, which starts the fill.
 */
using ReturnFire.Engine.Routines;
using ReturnFire.Engine.Tweening;
using ReturnFire.Engine.UI;

namespace ReturnFire.Game.Feedback;

/// <summary>An alarm bubble whose gauge fills up over the timer.</summary>
public class AlarmBubbleFilling : AlarmBubble
{
    public Image? fillImage;

    public override void Show(float duration, Action? onAlarmEnd)
    {
        if (fillImage is not null)
            fillImage.FillAmount = 0f;
        base.Show(duration, onAlarmEnd);
    }

    public override IEnumerator<Wait> Showing(float duration, Action? onAlarmEnd)
    {
        // Without a yield here, the tween starts on the call itself; the returned base iterator
        // does the counting.
        fillImage?.TweenFillAmount(1f, duration);
        return base.Showing(duration, onAlarmEnd);
    }
}
