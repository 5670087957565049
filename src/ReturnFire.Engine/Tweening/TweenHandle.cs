namespace ReturnFire.Engine.Tweening;

/// <summary>
/// A small value that names one tween or delayed call: configure it fluently right after making
/// it, and keep it to control the tween later. A handle whose tween has ended (completed or killed)
/// is stale: it reports <see cref="IsActive"/> false and every call on it does nothing, even after
/// the pooled tween object has been reused. The default handle is stale too.
/// </summary>
/// <remarks>
/// Options that shape the value (<see cref="Relative"/>, <see cref="SpeedBased"/>, <c>From</c>) must
/// come before the tween starts playing, that is in the frame it was made; timing, easing, loops,
/// target and callbacks may change at any time and apply from the next update. Each callback
/// option replaces that callback (null clears it). Arguments are checked even on a stale handle.
/// </remarks>
public readonly struct TweenHandle
{
    private readonly TweenInstance? tween;
    private readonly int version;

    internal TweenHandle(TweenInstance t)
    {
        tween = t;
        version = t.version;
    }

    private TweenInstance? Live => tween is not null && tween.version == version ? tween : null;

    /// <summary>The tween has not ended yet (it may be waiting its delay, or paused).</summary>
    public bool IsActive => Live is not null;

    /// <summary>Active and not paused.</summary>
    public bool IsPlaying => Live is { paused: false };

    /// <summary>One of the standard eases with its default overshoot (back), amplitude and period (elastic).
    /// Without this, value tweens use <see cref="Tween.DefaultEase"/>, punches out-quad and shakes linear
    /// (for punches and shakes the ease shapes every swing).</summary>
    public TweenHandle Ease(Ease ease) => Ease(ease, Easing.DefaultAmplitudeOf(ease), Easing.DefaultPeriod);

    /// <summary>
    /// One of the standard eases. <paramref name="amplitude"/> is the overshoot of back eases
    /// (<see cref="Easing.DefaultOvershoot"/> unless given) and the swing amplitude of elastic eases
    /// (below 1 counts as 1); <paramref name="period"/> is the elastic period as a fraction of a pass, > 0.
    /// </summary>
    public TweenHandle Ease(Ease ease, float amplitude, float period = Easing.DefaultPeriod)
    {
        if ((uint)ease > (uint)Tweening.Ease.InOutBounce)
            throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown ease.");
        if (!float.IsFinite(amplitude))
            throw new ArgumentOutOfRangeException(nameof(amplitude), amplitude, "Expected a finite amplitude.");
        if (!(period > 0f) || !float.IsFinite(period))
            throw new ArgumentOutOfRangeException(nameof(period), period, "Expected a finite period above 0.");
        Live?.SetEase(ease, amplitude, period);
        return this;
    }

    /// <summary>Shapes each pass by <paramref name="curve"/>: sampled at normalised time (0..1) and used
    /// unclamped as the mix factor, so a curve that rises and falls gives a pulse that returns to the start.</summary>
    public TweenHandle Ease(Curve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        var t = Live;
        if (t is not null)
            t.curve = curve;
        return this;
    }

    /// <summary>Seconds (≥ 0, on the tween's own clock) to wait before the first pass; see <see cref="DelayEveryPass"/>.</summary>
    public TweenHandle Delay(float seconds)
    {
        TweenSystem.CheckSeconds(seconds, nameof(seconds));
        var t = Live;
        if (t is not null)
            t.delay = seconds;
        return this;
    }

    /// <summary>Waits the delay before every pass, not only the first. Between passes the value holds
    /// where the next pass begins (a restart rewinds to the start before its wait).</summary>
    public TweenHandle DelayEveryPass()
    {
        var t = Live;
        if (t is not null)
            t.delayEveryPass = true;
        return this;
    }

    /// <summary>Plays <paramref name="count"/> passes (≥ 1), or endlessly with <see cref="Tween.Endless"/>.
    /// An endless tween never completes: it only ends by being killed.</summary>
    public TweenHandle Loops(int count, LoopKind kind = LoopKind.Restart)
    {
        if (count < 1 && count != Tween.Endless)
            throw new ArgumentOutOfRangeException(nameof(count), count, "Expected a pass count of 1 or more, or Tween.Endless.");
        if ((uint)kind > (uint)LoopKind.Incremental)
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown loop kind.");
        var t = Live;
        if (t is not null)
        {
            t.loops = count;
            t.loopKind = kind;
        }
        return this;
    }

    /// <summary>The end value is a change, measured from the start value read when the tween starts playing.</summary>
    public TweenHandle Relative()
    {
        var t = Live;
        if (t is not null)
        {
            t.RequireValueOption(nameof(Relative));
            t.relative = true;
        }
        return this;
    }

    /// <summary>The duration given at creation is a speed instead: units per second (degrees per second
    /// for rotations). The pass lasts the distance from start to end divided by it.</summary>
    public TweenHandle SpeedBased()
    {
        var t = Live;
        if (t is not null)
        {
            t.RequireValueOption(nameof(SpeedBased));
            if (!t.speedBased)
            {
                if (!(t.duration > 0f))
                    throw new InvalidOperationException($"{t} is speed-based but its speed is {t.duration}; it must be above 0.");
                t.speed = t.duration;
                t.speedBased = true;
            }
        }
        return this;
    }

    /// <summary>Starts from <paramref name="value"/> instead of reading the current value, and writes it at once.</summary>
    public TweenHandle From(float value) => WithFrom(static (t, v) => t.SetFrom(v), value);

    /// <inheritdoc cref="From(float)"/>
    public TweenHandle From(Vec2 value) => WithFrom(static (t, v) => t.SetFrom(v), value);

    /// <summary>Starts from <paramref name="value"/> instead of reading the current value, and writes it at once.
    /// A rotation tween takes it as Euler angles in degrees.</summary>
    public TweenHandle From(Vec3 value) => WithFrom(static (t, v) => t.SetFrom(v), value);

    /// <inheritdoc cref="From(float)"/>
    public TweenHandle From(Vec4 value) => WithFrom(static (t, v) => t.SetFrom(v), value);

    /// <inheritdoc cref="From(float)"/>
    public TweenHandle From(Quat value) => WithFrom(static (t, v) => t.SetFrom(v), value);

    /// <inheritdoc cref="From(float)"/>
    public TweenHandle From(Color value) => WithFrom(static (t, v) => t.SetFrom(v), value);

    private TweenHandle WithFrom<T>(Action<TweenInstance, T> apply, T value)
    {
        var t = Live;
        if (t is not null)
        {
            t.RequireValueOption(nameof(From));
            apply(t, value);
        }
        return this;
    }

    /// <summary>Which clock drives the tween: <see cref="TimeMode.Scaled"/> (the default) or <see cref="TimeMode.Real"/>.</summary>
    public TweenHandle Time(TimeMode mode)
    {
        if ((uint)mode > (uint)TimeMode.Real)
            throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown time mode.");
        var t = Live;
        if (t is not null)
            t.timeMode = mode;
        return this;
    }

    /// <summary>
    /// The key that <see cref="Tween.Kill(object)"/> and <see cref="Tween.Complete(object)"/> find the
    /// tween by, in place of the object it was made on (null: none). A destroyed component or object
    /// given here ends the tween silently, as the tweened object's destruction does.
    /// </summary>
    public TweenHandle Target(object? target)
    {
        Live?.SetKey(target);
        return this;
    }

    /// <summary>Once, on the first update after the first delay, after the start value was read.</summary>
    public TweenHandle WhenStarted(Action? callback) => With(callback, Callback.Start);

    /// <summary>After every update that wrote a value, including the last.</summary>
    public TweenHandle WhenUpdated(Action? callback) => With(callback, Callback.Update);

    /// <summary>At the end of every pass, the last included (not when completed early).</summary>
    public TweenHandle WhenLoopEnded(Action? callback) => With(callback, Callback.LoopEnd);

    /// <summary>When the last pass ends, or on <see cref="Complete"/>; never for endless tweens.</summary>
    public TweenHandle WhenCompleted(Action? callback) => With(callback, Callback.Complete);

    /// <summary>When the tween ends for any reason, last of all: after completing, or when killed. Not when it
    /// ends silently because its target was destroyed.</summary>
    public TweenHandle WhenKilled(Action? callback) => With(callback, Callback.Kill);

    private enum Callback
    {
        Start,
        Update,
        LoopEnd,
        Complete,
        Kill,
    }

    private TweenHandle With(Action? callback, Callback which)
    {
        var t = Live;
        if (t is null)
            return this;
        switch (which)
        {
            case Callback.Start:
                t.onStart = callback;
                break;
            case Callback.Update:
                t.onUpdate = callback;
                break;
            case Callback.LoopEnd:
                t.onLoopEnd = callback;
                break;
            case Callback.Complete:
                t.onComplete = callback;
                break;
            default:
                t.onKill = callback;
                break;
        }
        return this;
    }

    /// <summary>Stops where it is; raises on-kill only.</summary>
    public void Kill() => Live?.Kill();

    /// <summary>Jumps to the end of the last pass and raises on-update, on-complete, then on-kill. A tween
    /// still waiting reads its start first (on-start is not raised). An endless tween is killed instead.</summary>
    public void Complete() => Live?.Complete();

    /// <summary>Holds the tween where it is; its clock stops.</summary>
    public void Pause()
    {
        var t = Live;
        if (t is not null)
            t.paused = true;
    }

    /// <summary>Makes an Euler-angle tween take each angle the short way round (see <see cref="TransformTweens.TweenLocalEulerAngles"/>).</summary>
    internal void UseNearestAngles()
    {
        var t = Live;
        if (t is not null)
            t.nearestAngles = true;
    }

    /// <summary>Lets a paused tween go on.</summary>
    public void Play()
    {
        var t = Live;
        if (t is not null)
            t.paused = false;
    }
}
