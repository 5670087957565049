using ReturnFire.Engine;
using ReturnFire.Engine.Publisher;
using ReturnFire.Engine.Routines;

namespace ReturnFire.Game.Core;

/// <summary>
/// Bends game time for slaps: slow motions that ease in and out, and freeze frames. One effect at
/// a time: each request stops the running one and starts from the time scale of that moment. All
/// durations are seconds of real time.
/// </summary>
public class MyTimeManager : SceneSingleton<MyTimeManager>
{
    /// <summary>A slow motion is in progress; freeze frames are refused while it is set.</summary>
    public bool slowmo;

    /// <summary>The physics step, in seconds, at time scale 1.</summary>
    public float fixedTimestep = 0.02f;

    protected override void OnCreate() => Time.TimeScale = 1f;

    public void SlowMotionInOut(float timeScaleTarget, float duration, float easeInDuration, float easeOutDuration)
    {
        slowmo = true;
        StopAllRoutines();
        StartRoutine(InOut(timeScaleTarget, duration, easeInDuration, easeOutDuration));
    }

    public void SlowMotionIn(float timeScaleTarget, float easeInDuration)
    {
        slowmo = true;
        StopAllRoutines();
        StartRoutine(EaseIn(timeScaleTarget, easeInDuration));
    }

    public void SlowMotionOut(float easeOutDuration)
    {
        StopAllRoutines();
        StartRoutine(EaseOut(easeOutDuration));
    }

    public void FreezeFrame(float timeScaleTarget, float duration)
    {
        if (slowmo)
            return;
        StopAllRoutines();
        StartRoutine(Freeze(timeScaleTarget, duration));
    }

    /// <summary>
    /// One step of an ease: e grows by the frame's real time; the scale becomes Lerp(a, b, e / D)
    /// (factor clamped to 0..1), then clamped to 0..1, and the physics step follows it.
    /// </summary>
    private void EaseStep(ref float elapsed, float a, float b, float duration)
    {
        elapsed += Time.UnscaledDeltaTime;
        float scale = MathX.Lerp(a, b, elapsed / duration);
        scale = MathX.Clamp01(scale);
        Time.TimeScale = scale;
        Time.FixedDeltaTime = scale * fixedTimestep;
    }

    private IEnumerator<Wait> InOut(float target, float duration, float easeIn, float easeOut)
    {
        float e = 0f;
        while (e < easeIn)
        {
            // Re-reading the current scale each step makes the curve close in on its target by
            // e / D of the remaining gap; the last step lands on it exactly.
            EaseStep(ref e, Time.TimeScale, target, easeIn);
            yield return Wait.NextFrame;
        }

        yield return Wait.RealSeconds(duration);

        slowmo = false;
        e = 0f;
        while (e < easeOut)
        {
            EaseStep(ref e, Time.TimeScale, 1f, easeOut);
            yield return Wait.FixedStep;
        }
        Time.TimeScale = 1f;
    }

    private IEnumerator<Wait> EaseIn(float target, float easeIn)
    {
        float a = Time.TimeScale;
        float e = 0f;
        while (e < easeIn)
        {
            EaseStep(ref e, a, target, easeIn);
            yield return Wait.NextFrame;
        }
    }

    private IEnumerator<Wait> EaseOut(float easeOut)
    {
        float a = Time.TimeScale;
        float e = 0f;
        while (e < easeOut)
        {
            EaseStep(ref e, a, 1f, easeOut);
            yield return Wait.NextFrame;
        }
        slowmo = false;
    }

    private IEnumerator<Wait> Freeze(float target, float duration)
    {
        Time.TimeScale = target;
        yield return Wait.RealSeconds(duration);
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = fixedTimestep;
    }
}
