using ReturnFire.Engine;
using ReturnFire.Engine.Wiring;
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

    // One effect runs at a time, so one reusable routine object serves them all: a slap's slow
    // motion allocates nothing.
    private Effect? effect;

    protected override void OnCreate()
    {
        Time.TimeScale = 1f;
        effect = new Effect(this);
    }

    public void SlowMotionInOut(float timeScaleTarget, float duration, float easeInDuration, float easeOutDuration)
    {
        slowmo = true;
        StopAllRoutines();
        StartRoutine(Begin(EffectKind.InOut, timeScaleTarget, duration, easeInDuration, easeOutDuration));
    }

    public void SlowMotionIn(float timeScaleTarget, float easeInDuration)
    {
        slowmo = true;
        StopAllRoutines();
        StartRoutine(Begin(EffectKind.EaseIn, timeScaleTarget, 0f, easeInDuration, 0f));
    }

    public void SlowMotionOut(float easeOutDuration)
    {
        StopAllRoutines();
        StartRoutine(Begin(EffectKind.EaseOut, 1f, 0f, 0f, easeOutDuration));
    }

    public void FreezeFrame(float timeScaleTarget, float duration)
    {
        if (slowmo)
            return;
        StopAllRoutines();
        StartRoutine(Begin(EffectKind.Freeze, timeScaleTarget, duration, 0f, 0f));
    }

    private Effect Begin(EffectKind kind, float target, float duration, float easeIn, float easeOut) =>
        (effect ??= new Effect(this)).Begin(kind, target, duration, easeIn, easeOut);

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

    private enum EffectKind
    {
        /// <summary>Ease in to the target (re-reading the scale each frame), hold for a real-time
        /// duration, ease back out to 1 by fixed steps.</summary>
        InOut,
        /// <summary>Ease from the scale at the start to the target, frame by frame.</summary>
        EaseIn,
        /// <summary>Ease from the scale at the start back to 1, frame by frame, then end the slow motion.</summary>
        EaseOut,
        /// <summary>Jump to the target for a real-time duration, then back to 1.</summary>
        Freeze,
    }

    /// <summary>The time effects as one resumable routine, restarted by <see cref="Begin"/>.</summary>
    private sealed class Effect : ReusableRoutine
    {
        private const int Done = -1;

        private readonly MyTimeManager owner;
        private EffectKind kind;
        private float target, duration, easeIn, easeOut, from, elapsed;
        private int stage = Done;

        public Effect(MyTimeManager owner) => this.owner = owner;

        public Effect Begin(EffectKind kind, float target, float duration, float easeIn, float easeOut)
        {
            this.kind = kind;
            this.target = target;
            this.duration = duration;
            this.easeIn = easeIn;
            this.easeOut = easeOut;
            stage = 0;
            Current = default;
            return this;
        }

        public override bool MoveNext()
        {
            var time = owner.Time;
            switch (kind)
            {
                case EffectKind.InOut:
                    if (stage == 0)
                    {
                        elapsed = 0f;
                        stage = 1;
                    }
                    if (stage == 1)
                    {
                        if (elapsed < easeIn)
                        {
                            // Re-reading the current scale each step makes the curve close in on its
                            // target by e / D of the remaining gap; the last step lands on it exactly.
                            owner.EaseStep(ref elapsed, time.TimeScale, target, easeIn);
                            return Yield(Wait.NextFrame);
                        }
                        stage = 2;
                        return Yield(Wait.RealSeconds(duration));
                    }
                    if (stage == 2)
                    {
                        owner.slowmo = false;
                        elapsed = 0f;
                        stage = 3;
                    }
                    if (stage == 3)
                    {
                        if (elapsed < easeOut)
                        {
                            owner.EaseStep(ref elapsed, time.TimeScale, 1f, easeOut);
                            return Yield(Wait.FixedStep);
                        }
                        time.TimeScale = 1f;
                    }
                    break;
                case EffectKind.EaseIn:
                case EffectKind.EaseOut:
                    float end = kind == EffectKind.EaseIn ? target : 1f;
                    float length = kind == EffectKind.EaseIn ? easeIn : easeOut;
                    if (stage == 0)
                    {
                        from = time.TimeScale;
                        elapsed = 0f;
                        stage = 1;
                    }
                    if (stage == 1)
                    {
                        if (elapsed < length)
                        {
                            owner.EaseStep(ref elapsed, from, end, length);
                            return Yield(Wait.NextFrame);
                        }
                        if (kind == EffectKind.EaseOut)
                            owner.slowmo = false;
                    }
                    break;
                case EffectKind.Freeze:
                    if (stage == 0)
                    {
                        time.TimeScale = target;
                        stage = 1;
                        return Yield(Wait.RealSeconds(duration));
                    }
                    if (stage == 1)
                    {
                        time.TimeScale = 1f;
                        time.FixedDeltaTime = owner.fixedTimestep;
                    }
                    break;
            }
            stage = Done;
            return false;
        }

        private bool Yield(Wait wait)
        {
            Current = wait;
            return true;
        }

        public override void Reset() => stage = 0;
    }
}
