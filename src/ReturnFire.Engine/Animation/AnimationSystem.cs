namespace ReturnFire.Engine.Animation;

/// <summary>Which clock drives an animator or clip player.</summary>
public enum AnimationUpdateMode
{
    /// <summary>Scaled frame time: slow motion slows it, a time scale of 0 stops it.</summary>
    Scaled,
    /// <summary>Real frame time, for menus and prompts that play while the game is paused.</summary>
    Unscaled,
}

/// <summary>
/// Base of the components that play clips on their object's tree (<see cref="Animator"/>,
/// <see cref="ClipPlayer"/>). While enabled and active they are updated once per frame by the
/// <see cref="AnimationSystem"/>, after the per-frame callbacks, so parameters set in those callbacks
/// take effect in the same frame.
/// </summary>
public abstract class AnimationComponent : Behaviour
{
    internal int systemIndex = -1;
    /// <summary>Bumped whenever what is playing changes under an event dispatch (rebind, disable, a
    /// forced state), so the remaining events of the old state are not fired.</summary>
    private protected int generation;
    private AnimationSystem? system;
    private readonly List<string> bindProblems = new();

    private protected AnimationComponent() { }

    public AnimationUpdateMode UpdateMode { get; set; }

    private int updateInterval = 1;
    private int framesWaited;
    private bool posePending;
    private long advancedInFrame = -1;

    /// <summary>
    /// Frames between the poses the system writes for this player: 1 (the default) every frame; n &gt; 1
    /// once every n frames; 0 none until the interval is raised again or <see cref="CatchUp"/> is called.
    /// The clock, the transitions and the events run every frame all the same (they cost little), so
    /// what plays, and when, is exactly as at the full rate; only the objects keep an older pose.
    /// </summary>
    public int UpdateInterval
    {
        get => updateInterval;
        set
        {
            if (value < 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, "An update interval is a number of frames of at least 0.");
            updateInterval = value;
        }
    }

    /// <summary>True while the objects show an older pose than the player's clock (a lower rate).</summary>
    public bool IsPosePending => posePending;

    /// <summary>True when the system has already advanced this player in the host's current frame.</summary>
    public bool AdvancedThisFrame => advancedInFrame == Host.Time.FrameCount;

    /// <summary>Writes the pose of the player's clock now, so the objects stand as those of a player
    /// updated every frame; nothing when no pose is pending. True when it wrote one.</summary>
    public bool CatchUp()
    {
        framesWaited = 0;
        if (!posePending)
            return false;
        posePending = false;
        WriteCurrentPose();
        return true;
    }

    /// <summary>Writes the pose the player showed before its clock's last advance (the last frame's,
    /// at the full rate) and marks the pose pending; <see cref="CatchUp"/> writes the present one again.
    /// Within a cross-fade the fade's present weights are used.</summary>
    public void ShowPreviousPose()
    {
        WritePreviousPose();
        posePending = true;
    }

    /// <summary>Advances by <paramref name="deltaSeconds"/> (checked ≥ 0) and, when
    /// <paramref name="writePose"/>, writes the pose; fires the events passed.</summary>
    private protected abstract void Advance(float deltaSeconds, bool writePose);

    /// <summary>Writes the pose of the current time onto the objects.</summary>
    private protected abstract void WriteCurrentPose();

    /// <summary>Writes the pose of the time before the last advance onto the objects.</summary>
    private protected abstract void WritePreviousPose();

    /// <summary>Binds again to the objects and methods under this object and returns to the starting
    /// state (see the concrete player).</summary>
    public abstract void Rebind();

    /// <summary>Advances by <paramref name="deltaSeconds"/> (≥ 0) and writes the pose now. The system does
    /// this every frame for live players; calling it by hand also works on a disabled player.</summary>
    public abstract void Update(float deltaSeconds);

    protected sealed override void OnEnable()
    {
        system ??= Host.GetSystem<AnimationSystem>();
        system.Register(this);
        RefreshEventReceivers();
    }

    /// <summary>Catches up the bound clips' event receivers with components added after binding (a
    /// template that binds while it builds, then adds the receiving component), so the first event in
    /// play finds them ready instead of looking them up then.</summary>
    private protected abstract void RefreshEventReceivers();

    protected sealed override void OnDisable()
    {
        generation++;
        system?.Unregister(this);
    }

    internal override void EngineDestroy() => system?.Unregister(this);

    private protected PoseBinding NewBinding() => new(Transform);

    /// <summary>Binds a clip and logs the targets it could not find.</summary>
    private protected ClipBinding BindClip(PoseBinding pose, AnimationClip clip)
    {
        bindProblems.Clear();
        var binding = pose.Bind(clip, bindProblems);
        for (int i = 0; i < bindProblems.Count; i++)
            Host.LogLine($"Animation on '{Name}': {bindProblems[i]}.");
        bindProblems.Clear();
        return binding;
    }

    /// <summary>
    /// Fires the events of <paramref name="binding"/> that lie between two times of the playing state, in
    /// seconds of clip time counted from the state's start (so a looping state's times grow past the
    /// length): those after <paramref name="from"/> up to and including <paramref name="to"/>, and those
    /// at <paramref name="from"/> too when <paramref name="includeFrom"/> (a state's first update).
    /// Each pass of a looping clip fires its events once, also when one update spans several passes
    /// (at most <see cref="MaxPassesPerUpdate"/> of them). Backwards play fires them in reverse order.
    /// </summary>
    private protected void FireEvents(ClipBinding binding, double from, double to, bool loop, bool includeFrom)
    {
        var events = binding.Clip.Events;
        if (events.Count == 0 || (from == to && !includeFrom))
            return;
        double length = binding.Clip.Length;
        int gen = generation;
        if (!loop)
        {
            double a = Math.Clamp(from, 0.0, length), b = Math.Clamp(to, 0.0, length);
            if (a == b && !includeFrom)
                return;
            FirePass(binding, a, b, includeFrom, gen);
            return;
        }
        bool forward = to >= from;
        long firstPass = (long)Math.Floor(from / length);
        long lastPass = (long)Math.Floor(to / length);
        if (forward)
        {
            if (lastPass - firstPass >= MaxPassesPerUpdate)
                firstPass = lastPass - MaxPassesPerUpdate + 1;
            for (long k = firstPass; k <= lastPass; k++)
            {
                double start = k * length;
                if (!FirePass(binding, from - start, to - start, includeFrom && from >= start, gen))
                    return;
            }
        }
        else
        {
            if (firstPass - lastPass >= MaxPassesPerUpdate)
                lastPass = firstPass - MaxPassesPerUpdate + 1;
            for (long k = firstPass; k >= lastPass; k--)
            {
                double start = k * length;
                if (!FirePass(binding, from - start, to - start, includeFrom && from < start + length, gen))
                    return;
            }
        }
    }

    /// <summary>Most passes of one looping clip whose events fire in one update.</summary>
    public const int MaxPassesPerUpdate = 16;

    /// <summary>Events of one pass within (a, b] (forward) or [b, a) (backward), times relative to the
    /// pass start. False when a receiver changed what plays, so the dispatch must stop.</summary>
    private bool FirePass(ClipBinding binding, double a, double b, bool includeA, int gen)
    {
        var events = binding.Clip.Events;
        var host = Host;
        if (b >= a)
        {
            for (int i = 0; i < events.Count; i++)
            {
                double t = events[i].Time;
                if ((t > a || (includeA && t == a)) && t <= b)
                {
                    binding.Receivers.Fire(i, events[i], host);
                    if (gen != generation)
                        return false;
                }
            }
        }
        else
        {
            for (int i = events.Count - 1; i >= 0; i--)
            {
                double t = events[i].Time;
                if ((t < a || (includeA && t == a)) && t >= b)
                {
                    binding.Receivers.Fire(i, events[i], host);
                    if (gen != generation)
                        return false;
                }
            }
        }
        return true;
    }

    /// <summary>Where in the clip a state's time falls: wrapped for loops, held at the ends otherwise.</summary>
    private protected static float SampleTime(double time, float length, bool loop)
    {
        if (loop)
        {
            double r = time - Math.Floor(time / length) * length;
            return (float)(r >= length ? 0.0 : r);
        }
        return (float)Math.Clamp(time, 0.0, length);
    }

    internal void SystemUpdate(float scaledDt, float realDt)
    {
        float dt = UpdateMode == AnimationUpdateMode.Unscaled ? realDt : scaledDt;
        advancedInFrame = Host.Time.FrameCount;
        if (updateInterval == 1 && !posePending)
        {
            Update(dt);
            return;
        }
        framesWaited++;
        bool write = updateInterval != 0 && framesWaited >= updateInterval;
        if (write)
            framesWaited = 0;
        CheckStep(dt);
        Advance(dt, write);
        posePending = !write;
    }

    private protected static void CheckStep(float deltaSeconds)
    {
        if (!(deltaSeconds >= 0f) || !float.IsFinite(deltaSeconds))
            throw new ArgumentOutOfRangeException(nameof(deltaSeconds), deltaSeconds, "An animation step is a finite number of seconds of at least 0.");
    }
}

/// <summary>
/// Updates the live animators and clip players once per frame, after the per-frame callbacks and the
/// frame's routines and before tweens, each by its own clock.
/// </summary>
public sealed class AnimationSystem : EngineSystem
{
    private readonly List<AnimationComponent?> players = new(64);
    private int holes;

    public override int Order => -100;

    /// <summary>Players updated each frame.</summary>
    public int Count => players.Count - holes;

    internal void Register(AnimationComponent player)
    {
        if (player.systemIndex >= 0)
            return;
        player.systemIndex = players.Count;
        players.Add(player);
    }

    internal void Unregister(AnimationComponent player)
    {
        int index = player.systemIndex;
        if (index < 0)
            return;
        // Leave a hole: a player may switch another off while the list is being walked.
        players[index] = null;
        player.systemIndex = -1;
        holes++;
    }

    protected internal override void FrameUpdate(float scaledDt, float realDt)
    {
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (p is null || !p.IsActiveAndEnabled)
                continue;
            p.SystemUpdate(scaledDt, realDt);
        }
        if (holes > 0)
            Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < players.Count; r++)
        {
            var p = players[r];
            if (p is null)
                continue;
            p.systemIndex = w;
            players[w++] = p;
        }
        players.RemoveRange(w, players.Count - w);
        holes = 0;
    }
}
