namespace ReturnFire.Engine.Tweening;

/// <summary>
/// One pooled tween: its timing, loops, easing, target and callbacks. Subclasses say what a point
/// of the timeline means (a value through a getter and setter, a punch or shake path, a call).
/// </summary>
/// <remarks>
/// Timeline: the tween waits its delay, reads its start value, raises on-start, then plays its
/// passes. A pass lasts <see cref="duration"/> seconds; normalised time t = elapsed / duration.
/// Passes are numbered from 0; a yoyo plays odd passes with t mirrored (1 − t). With
/// <see cref="delayEveryPass"/> the delay is waited again before every later pass, while the value
/// holds at the start of that pass. The instance goes back to its pool once its system has
/// compacted its list; <see cref="version"/> changes the moment it ends, which is what makes
/// older handles stale.
/// </remarks>
internal abstract class TweenInstance
{
    // Clocks are summed from float frame times; this slack keeps 30 frames of 1/60 s equal to half
    // a second, so a 0.5 s tween ends on the 30th frame and not the 31st.
    private const double TimeSlack = 1e-6;

    internal TweenSystem system = null!;
    internal int version;
    internal bool alive;
    internal int poolSlot;

    /// <summary>Real clock when the tween was made; it gets no time from the frame it was made in.</summary>
    internal double bornAt;

    internal float duration;
    internal float speed;
    internal float delay;
    internal int loops;
    internal LoopKind loopKind;
    internal bool delayEveryPass;
    internal bool relative;
    internal bool speedBased;
    internal bool nearestAngles;
    internal bool paused;
    internal TimeMode timeMode;

    internal Ease ease;
    internal float easeAmplitude;
    internal float easePeriod;
    internal Curve? curve;

    internal object? key;
    private object? written;
    private Component? keyComponent, writtenComponent;
    private GameObject? keyObject, writtenObject;
    internal bool watchesLifetime;

    internal Action? onStart, onUpdate, onLoopEnd, onComplete, onKill;

    private bool waiting;
    private double delayElapsed;
    private double elapsed;
    internal int pass;
    internal bool startRead;
    private bool startFired;

    /// <summary>Whether the tween drives a value (and so takes from-values, relative ends and speeds).</summary>
    internal virtual bool HasValue => false;

    /// <summary>Puts a freshly rented instance into its initial state.</summary>
    internal void Begin(TweenSystem owner, float seconds, object? writtenTarget, Ease defaultEase)
    {
        system = owner;
        alive = true;
        bornAt = owner.Now;
        duration = seconds;
        speed = 0f;
        delay = 0f;
        loops = 1;
        loopKind = LoopKind.Restart;
        delayEveryPass = relative = speedBased = nearestAngles = paused = false;
        timeMode = TimeMode.Scaled;
        SetEase(defaultEase, Easing.DefaultAmplitudeOf(defaultEase), Easing.DefaultPeriod);
        written = writtenTarget;
        writtenComponent = writtenTarget as Component;
        writtenObject = writtenTarget as GameObject;
        SetKey(writtenTarget);
        waiting = true;
        delayElapsed = elapsed = 0.0;
        pass = 0;
        startRead = startFired = false;
    }

    /// <summary>Drops every reference before the instance waits in its pool.</summary>
    internal void Release()
    {
        key = written = null;
        keyComponent = writtenComponent = null;
        keyObject = writtenObject = null;
        watchesLifetime = false;
        curve = null;
        onStart = onUpdate = onLoopEnd = onComplete = onKill = null;
        ReleaseValues();
    }

    internal void SetKey(object? target)
    {
        key = target;
        keyComponent = target as Component;
        keyObject = target as GameObject;
        watchesLifetime = keyComponent is not null || keyObject is not null || writtenComponent is not null || writtenObject is not null;
    }

    internal void SetEase(Ease shape, float amplitude, float period)
    {
        ease = shape;
        easeAmplitude = amplitude;
        easePeriod = period;
        curve = null;
    }

    /// <summary>True once the object the tween writes to, or its target, has been destroyed.</summary>
    internal bool TargetGone =>
        (writtenComponent is not null && writtenComponent.IsDestroyed) || (writtenObject is not null && writtenObject.IsDestroyed) ||
        (keyComponent is not null && keyComponent.IsDestroyed) || (keyObject is not null && keyObject.IsDestroyed);

    /// <summary>Reads the start value (and, from it, a relative end and a speed-based duration).</summary>
    protected abstract void ReadStart();

    /// <summary>Writes the value at normalised time <paramref name="t"/> (0..1) of pass <paramref name="passIndex"/>.</summary>
    internal abstract void WriteAt(int passIndex, float t);

    protected virtual void ReleaseValues() { }

    internal virtual void SetFrom(float value) => throw NoFrom(ValueName(typeof(float)));
    internal virtual void SetFrom(Vec2 value) => throw NoFrom(ValueName(typeof(Vec2)));
    internal virtual void SetFrom(Vec3 value) => throw NoFrom(ValueName(typeof(Vec3)));
    internal virtual void SetFrom(Vec4 value) => throw NoFrom(ValueName(typeof(Vec4)));
    internal virtual void SetFrom(Quat value) => throw NoFrom(ValueName(typeof(Quat)));
    internal virtual void SetFrom(Color value) => throw NoFrom(ValueName(typeof(Color)));

    private protected InvalidOperationException NoFrom(string given) =>
        new(HasValue ? $"{this} cannot start from {given}: its value is of another type." : $"{this} has no value to start from.");

    private protected static string ValueName(Type type) =>
        type == typeof(float) ? "a float" : type == typeof(Vec2) ? "a Vec2" : type == typeof(Vec3) ? "a Vec3" :
        type == typeof(Vec4) ? "a Vec4" : type == typeof(Quat) ? "a Quat" : type == typeof(Color) ? "a Color" : type.Name;

    /// <summary>Throws unless an option that shapes the value can still be set.</summary>
    internal void RequireValueOption(string option)
    {
        if (!HasValue)
            throw new InvalidOperationException($"{option} applies to value tweens; {this} has no value of its own.");
        if (startRead)
            throw new InvalidOperationException($"{option} must be set before {this} starts playing.");
    }

    /// <summary>The eased mix factor at time <paramref name="t"/> of a pass, mirrored on the backward passes of a yoyo.</summary>
    internal float Factor(int passIndex, float t) => Shape(loopKind == LoopKind.Yoyo && (passIndex & 1) != 0 ? 1f - t : t);

    /// <summary>The ease (or curve, sampled unclamped) at normalised time <paramref name="u"/>.</summary>
    internal float Shape(float u) => curve is null ? Easing.Evaluate(ease, u, easeAmplitude, easePeriod) : curve.Evaluate(u);

    /// <summary>Moves the tween on by <paramref name="dt"/> seconds of its own clock.</summary>
    internal void Advance(float dt)
    {
        int v = version;
        double carry = dt;
        if (waiting)
        {
            delayElapsed += carry;
            if (delayElapsed + TimeSlack < delay)
                return;
            carry = Math.Max(0.0, delayElapsed - delay);
            waiting = false;
        }
        if (!startRead)
        {
            startRead = true;
            ReadStart();
        }
        if (!startFired)
        {
            startFired = true;
            Invoke(onStart);
            if (version != v)
                return;
        }

        elapsed += carry;
        while (elapsed + TimeSlack >= duration)
        {
            if (loops >= 0 && pass + 1 >= loops)
            {
                Finish();
                return;
            }
            elapsed = Math.Max(0.0, elapsed - duration);
            WriteAt(pass, 1f);
            pass++;
            Invoke(onLoopEnd);
            if (version != v)
                return;
            if (delayEveryPass && delay > 0f)
            {
                // Between passes the value holds where the next pass begins: a restart rewinds
                // before its wait, a yoyo or incremental pass waits where the last one ended.
                WriteAt(pass, 0f);
                delayElapsed = elapsed;
                elapsed = 0.0;
                if (delayElapsed + TimeSlack < delay)
                {
                    waiting = true;
                    Invoke(onUpdate);
                    return;
                }
                elapsed = Math.Max(0.0, delayElapsed - delay);
            }
            // Zero-length passes would otherwise spin forever in an endless loop: one per update.
            if (duration <= 0f)
                break;
        }
        WriteAt(pass, duration > 0f ? (float)(elapsed / duration) : 0f);
        Invoke(onUpdate);
    }

    /// <summary>The natural end after the last pass: on-update, on-loop-end, on-complete, on-kill.</summary>
    private void Finish()
    {
        MarkEnded();
        pass = loops - 1;
        WriteAt(pass, 1f);
        Invoke(onUpdate);
        Invoke(onLoopEnd);
        Invoke(onComplete);
        Invoke(onKill);
    }

    /// <summary>Stops where it is; raises on-kill only.</summary>
    internal void Kill()
    {
        if (!alive)
            return;
        MarkEnded();
        Invoke(onKill);
    }

    /// <summary>
    /// Jumps to the end of the last pass and raises on-update, on-complete and on-kill. A tween still
    /// in its first delay reads its start value first (without raising on-start); an endless tween
    /// has no end and is only killed.
    /// </summary>
    internal void Complete()
    {
        if (!alive)
            return;
        if (loops < 0)
        {
            Kill();
            return;
        }
        if (watchesLifetime && TargetGone)
        {
            MarkEnded();
            return;
        }
        if (!startRead)
        {
            startRead = true;
            ReadStart();
        }
        MarkEnded();
        pass = loops - 1;
        WriteAt(pass, 1f);
        Invoke(onUpdate);
        Invoke(onComplete);
        Invoke(onKill);
    }

    /// <summary>Ends without a callback (the target is gone, or the tween's own code threw).</summary>
    internal void KillSilently()
    {
        if (alive)
            MarkEnded();
    }

    private void MarkEnded()
    {
        alive = false;
        version++;
        system.NoteEnded();
    }

    /// <summary>Runs a callback; an exception goes to the host's report and the tween carries on.</summary>
    protected void Invoke(Action? callback)
    {
        if (callback is null)
            return;
        system.busy++;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            system.Report(e, this);
        }
        finally
        {
            system.busy--;
        }
    }

    public override string ToString()
    {
        object? target = key ?? written;
        return target is null ? $"{GetType().Name.Split('`')[0]}" : $"{GetType().Name.Split('`')[0]} of {target}";
    }
}
