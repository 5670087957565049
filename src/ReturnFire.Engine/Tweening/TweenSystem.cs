namespace ReturnFire.Engine.Tweening;

/// <summary>
/// Runs every tween and delayed call of one host, in step 6 of the frame: scaled ones by the
/// frame's scaled time, real ones by its real time, in the order they were made. Reach it through
/// <c>host.GetSystem&lt;TweenSystem&gt;()</c>, or through <see cref="Tween"/> and the shortcuts.
/// </summary>
/// <remarks>
/// A tween made during a frame gets its first time in the next frame's tween step; one made between
/// frames (tests, start-up) gets it in the coming frame. Tween objects are pooled: making, running
/// and ending tweens allocates nothing once the pools have grown to the number alive at once.
/// Single-threaded, like the host.
/// </remarks>
public sealed class TweenSystem : EngineSystem
{
    private TweenInstance[] running = new TweenInstance[64];
    private int count;
    private Stack<TweenInstance>?[] pools = new Stack<TweenInstance>?[16];
    private bool anyEnded;
    private Exception? reported;
    /// <summary>Above 0 while the tween pass or a tween's callback runs: the running list must not be
    /// compacted under them.</summary>
    internal int busy;

    /// <summary>Tweens and delayed calls that have not ended (paused ones included).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < count; i++)
            {
                if (running[i].alive)
                    n++;
            }
            return n;
        }
    }

    internal double Now => Host.Time.UnscaledTime;

    protected internal override void FrameUpdate(float scaledDt, float realDt)
    {
        double now = Host.Time.UnscaledTime;
        // Tweens made during this pass sit beyond n; they were born this frame and wait anyway.
        int n = count;
        int i = 0;
        busy++;
        try
        {
            while (i < n)
            {
                try
                {
                    for (; i < n; i++)
                    {
                        var t = running[i];
                        if (!t.alive || t.paused || t.bornAt >= now)
                            continue;
                        if (t.watchesLifetime && t.TargetGone)
                        {
                            t.KillSilently();
                            continue;
                        }
                        t.Advance(t.timeMode == TimeMode.Real ? realDt : scaledDt);
                    }
                }
                catch (Exception e) when (!ReferenceEquals(e, reported))
                {
                    // A getter or setter threw: the tween cannot go on, the others can.
                    var failed = running[i];
                    i++;
                    failed.KillSilently();
                    Report(e, failed);
                }
            }
        }
        finally
        {
            busy--;
            reported = null;
            Compact();
        }
    }

    /// <summary>Reports through the host. Under the throwing policy the exception then leaves the tween loop
    /// untouched instead of being caught and reported again there.</summary>
    internal void Report(Exception e, object context)
    {
        reported = e;
        Host.ReportException(e, context);
        reported = null;
    }

    internal void NoteEnded() => anyEnded = true;

    private void Compact()
    {
        if (!anyEnded)
            return;
        anyEnded = false;
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            var t = running[i];
            if (t.alive)
            {
                running[kept++] = t;
                continue;
            }
            t.Release();
            pools[t.poolSlot]!.Push(t);
        }
        Array.Clear(running, kept, count - kept);
        count = kept;
    }

    private T Rent<T>() where T : TweenInstance, new()
    {
        int slot = PoolSlot<T>.Index;
        if (slot >= pools.Length)
            Array.Resize(ref pools, Math.Max(slot + 1, pools.Length * 2));
        var pool = pools[slot] ??= new Stack<TweenInstance>();
        // Tweens killed since the last pass are taken back first: a bar refilled by five deaths in one
        // step kills and remakes one tween five times, and needs one instance, not five.
        if (pool.Count == 0 && anyEnded && busy == 0)
            Compact();
        var t = pool.Count > 0 ? (T)pool.Pop() : new T { poolSlot = slot };
        if (count == running.Length)
            Array.Resize(ref running, running.Length * 2);
        running[count++] = t;
        return t;
    }

    private static class PoolSlotCounter
    {
        public static int Next = -1;
    }

    private static class PoolSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref PoolSlotCounter.Next);
    }


    /// <summary>Tweens a float of <paramref name="target"/> through a getter and a setter that take the target.</summary>
    /// <param name="target">What is tweened; also the tween's target for <see cref="Kill(object)"/> and <see cref="Complete(object)"/>,
    /// and if it is a component or object, the tween ends silently once it is destroyed.</param>
    /// <param name="get">Reads the start value when the tween starts playing; pass a <c>static</c> lambda.</param>
    /// <param name="set">Writes the value on every update; pass a <c>static</c> lambda.</param>
    /// <param name="end">The end value (with <see cref="TweenHandle.Relative"/>: the change).</param>
    /// <param name="duration">Seconds of one pass, ≥ 0 (with <see cref="TweenHandle.SpeedBased"/>: units per second).</param>
    public TweenHandle To<TTarget>(TTarget target, Func<TTarget, float> get, Action<TTarget, float> set, float end, float duration) where TTarget : class =>
        Make<TTarget, float, FloatMath>(target, get, set, end, duration);

    /// <inheritdoc cref="To{TTarget}(TTarget, Func{TTarget, float}, Action{TTarget, float}, float, float)"/>
    public TweenHandle To<TTarget>(TTarget target, Func<TTarget, Vec2> get, Action<TTarget, Vec2> set, Vec2 end, float duration) where TTarget : class =>
        Make<TTarget, Vec2, Vec2Math>(target, get, set, end, duration);

    /// <inheritdoc cref="To{TTarget}(TTarget, Func{TTarget, float}, Action{TTarget, float}, float, float)"/>
    public TweenHandle To<TTarget>(TTarget target, Func<TTarget, Vec3> get, Action<TTarget, Vec3> set, Vec3 end, float duration) where TTarget : class =>
        Make<TTarget, Vec3, Vec3Math>(target, get, set, end, duration);

    /// <inheritdoc cref="To{TTarget}(TTarget, Func{TTarget, float}, Action{TTarget, float}, float, float)"/>
    public TweenHandle To<TTarget>(TTarget target, Func<TTarget, Vec4> get, Action<TTarget, Vec4> set, Vec4 end, float duration) where TTarget : class =>
        Make<TTarget, Vec4, Vec4Math>(target, get, set, end, duration);

    /// <summary>Tweens a rotation of <paramref name="target"/> the shortest way (spherical interpolation);
    /// a relative end turns about the rotated object's own axes. Speed-based durations read degrees per second.</summary>
    public TweenHandle To<TTarget>(TTarget target, Func<TTarget, Quat> get, Action<TTarget, Quat> set, Quat end, float duration) where TTarget : class =>
        Make<TTarget, Quat, QuatMath>(target, get, set, end, duration);

    /// <summary>Tweens a colour of <paramref name="target"/>, every channel (for a fade, tween the alpha as a float).</summary>
    public TweenHandle To<TTarget>(TTarget target, Func<TTarget, Color> get, Action<TTarget, Color> set, Color end, float duration) where TTarget : class =>
        Make<TTarget, Color, ColorMath>(target, get, set, end, duration);

    /// <summary>Tweens a plain value through the caller's own getter and setter. The tween has no target
    /// unless <see cref="TweenHandle.Target"/> gives one.</summary>
    public TweenHandle To(Func<float> get, Action<float> set, float end, float duration) => Make<float, FloatMath>(get, set, end, duration);

    /// <inheritdoc cref="To(Func{float}, Action{float}, float, float)"/>
    public TweenHandle To(Func<Vec2> get, Action<Vec2> set, Vec2 end, float duration) => Make<Vec2, Vec2Math>(get, set, end, duration);

    /// <inheritdoc cref="To(Func{float}, Action{float}, float, float)"/>
    public TweenHandle To(Func<Vec3> get, Action<Vec3> set, Vec3 end, float duration) => Make<Vec3, Vec3Math>(get, set, end, duration);

    /// <inheritdoc cref="To(Func{float}, Action{float}, float, float)"/>
    public TweenHandle To(Func<Vec4> get, Action<Vec4> set, Vec4 end, float duration) => Make<Vec4, Vec4Math>(get, set, end, duration);

    /// <inheritdoc cref="To(Func{float}, Action{float}, float, float)"/>
    public TweenHandle To(Func<Quat> get, Action<Quat> set, Quat end, float duration) => Make<Quat, QuatMath>(get, set, end, duration);

    /// <inheritdoc cref="To(Func{float}, Action{float}, float, float)"/>
    public TweenHandle To(Func<Color> get, Action<Color> set, Color end, float duration) => Make<Color, ColorMath>(get, set, end, duration);

    /// <summary>
    /// Calls <paramref name="action"/> once <paramref name="seconds"/> (≥ 0) of the chosen clock have
    /// passed, counted from the next tween step. Kill the handle to cancel it; completing it calls the
    /// action at once. With loops it calls the action at the end of every pass.
    /// </summary>
    public TweenHandle DelayedCall(float seconds, Action action, TimeMode mode = TimeMode.Scaled)
    {
        CheckSeconds(seconds, nameof(seconds));
        ArgumentNullException.ThrowIfNull(action);
        var t = Rent<CallTween>();
        t.Setup(action);
        t.Begin(this, seconds, null, Ease.Linear);
        t.timeMode = mode;
        return new TweenHandle(t);
    }

    /// <summary>Kills every live tween whose target is <paramref name="target"/>, each raising on-kill only.</summary>
    /// <returns>How many were killed.</returns>
    public int Kill(object target) => EndAll(target, complete: false);

    /// <summary>
    /// Completes every live tween whose target is <paramref name="target"/>: each jumps to its end and
    /// raises on-update, on-complete and on-kill; endless ones are killed instead.
    /// </summary>
    /// <returns>How many ended.</returns>
    public int Complete(object target) => EndAll(target, complete: true);

    /// <summary>Whether any live tween has <paramref name="target"/> as its target.</summary>
    public bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        for (int i = 0; i < count; i++)
        {
            var t = running[i];
            if (t.alive && ReferenceEquals(t.key, target))
                return true;
        }
        return false;
    }

    /// <summary>Kills every tween and delayed call, each raising on-kill only.</summary>
    public void KillAll()
    {
        int n = count;
        for (int i = 0; i < n; i++)
            running[i].Kill();
    }

    private int EndAll(object target, bool complete)
    {
        ArgumentNullException.ThrowIfNull(target);
        // Tweens that the callbacks start meanwhile come after n and are left alone.
        int n = count, ended = 0;
        for (int i = 0; i < n; i++)
        {
            var t = running[i];
            if (!t.alive || !ReferenceEquals(t.key, target))
                continue;
            ended++;
            if (complete)
                t.Complete();
            else
                t.Kill();
        }
        return ended;
    }

    internal TweenHandle Make<TTarget, T, TMath>(TTarget target, Func<TTarget, T> get, Action<TTarget, T> set, in T end, float duration)
        where TTarget : class
        where T : struct
        where TMath : struct, IValueMath<T>
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        CheckSeconds(duration, nameof(duration));
        var t = Rent<TargetTween<TTarget, T, TMath>>();
        t.Setup(target, get, set);
        t.BeginValue(this, duration, target, end);
        return new TweenHandle(t);
    }

    private TweenHandle Make<T, TMath>(Func<T> get, Action<T> set, in T end, float duration)
        where T : struct
        where TMath : struct, IValueMath<T>
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        CheckSeconds(duration, nameof(duration));
        var t = Rent<DelegateTween<T, TMath>>();
        t.Setup(get, set);
        t.BeginValue(this, duration, null, end);
        return new TweenHandle(t);
    }

    internal TweenHandle Punch(Transform transform, PathChannel channel, Vec3 punch, float duration, int vibrato, float elasticity)
    {
        ArgumentNullException.ThrowIfNull(transform);
        CheckSeconds(duration, nameof(duration));
        CheckFinite(punch, nameof(punch));
        ArgumentOutOfRangeException.ThrowIfNegative(vibrato);
        if (!(elasticity >= 0f && elasticity <= 1f))
            throw new ArgumentOutOfRangeException(nameof(elasticity), elasticity, "Elasticity goes from 0 (no swing back) to 1 (full swings).");
        var t = Rent<PathTween>();
        t.SetupPunch(transform, channel, punch, vibrato, elasticity);
        t.Begin(this, duration, transform, Ease.OutQuad);
        return new TweenHandle(t);
    }

    internal TweenHandle Shake(Transform transform, PathChannel channel, Vec3 strength, bool uniform, float duration, int vibrato, float randomness, ShakeFade fade)
    {
        ArgumentNullException.ThrowIfNull(transform);
        CheckSeconds(duration, nameof(duration));
        CheckFinite(strength, nameof(strength));
        ArgumentOutOfRangeException.ThrowIfNegative(vibrato);
        if (!(randomness >= 0f && randomness <= 180f))
            throw new ArgumentOutOfRangeException(nameof(randomness), randomness, "Randomness is an angle from 0 to 180 degrees.");
        var t = Rent<PathTween>();
        t.SetupShake(transform, channel, strength, uniform, vibrato, randomness, fade);
        t.Begin(this, duration, transform, Ease.Linear);
        return new TweenHandle(t);
    }

    internal static void CheckSeconds(float seconds, string name)
    {
        if (!(seconds >= 0f) || float.IsPositiveInfinity(seconds))
            throw new ArgumentOutOfRangeException(name, seconds, "Expected a finite number of seconds, 0 or more.");
    }

    private static void CheckFinite(Vec3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentOutOfRangeException(name, v, "Expected finite components.");
    }

    public override void Dispose()
    {
        Array.Clear(running, 0, count);
        count = 0;
    }
}
