namespace ReturnFire.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object's tree: holds the parameter values, the
/// current state and its time, runs the transitions and cross-fades, writes the blended pose and fires
/// the clip events. Updated once per frame while enabled (a disabled animator evaluates nothing).
/// </summary>
/// <remarks>
/// Each update, in order: the transitions are tested (from any state first, then the current state's,
/// each list in order; while a cross-fade runs only transitions from any state may cut in); the times
/// advance; the pose is written; the events that the advance passed are fired, those of the state being
/// faded out included. Parameters are set by name or by the hash of the name
/// (<see cref="StringToHash"/>); an unknown name or the wrong type throws. The animator binds to the
/// objects and event receivers under its object at its first update and at <see cref="Rebind"/>, and
/// again by itself after its controller or one of its clips was edited.
/// </remarks>
public sealed class Animator : AnimationComponent
{
    private AnimatorController? controller;
    private int boundVersion = -1;
    private PoseBinding? pose;
    private ClipBinding?[] stateClips = Array.Empty<ClipBinding?>();
    private float[] floats = Array.Empty<float>();
    private int[] ints = Array.Empty<int>();
    private bool[] bools = Array.Empty<bool>();

    private Playback current;
    private Playback next;
    /// <summary>The source of a cross-fade that ended in this update, whose events still fire.</summary>
    private Playback finishedSource;
    private bool hasFinishedSource;
    private bool inTransition;
    private bool fadingFromFrozen;
    private float fadeElapsed;
    private float fadeDuration;

    /// <summary>Stable 32-bit hash of a name (FNV-1a over its UTF-16 units), the same in every run and
    /// on every machine; compute it once and keep it.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        unchecked
        {
            uint h = 2166136261u;
            for (int i = 0; i < name.Length; i++)
            {
                h ^= name[i];
                h *= 16777619u;
            }
            return (int)h;
        }
    }

    /// <summary>The state machine played; setting another one binds again and starts from its default state.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (ReferenceEquals(controller, value))
                return;
            controller = value;
            boundVersion = -1;
            pose = null;
        }
    }

    /// <summary>The state playing, or fading out while a cross-fade runs (the one fading in when a
    /// cross-fade cut another short); null without a controller or states.</summary>
    public AnimatorState? CurrentState
    {
        get
        {
            EnsureBound();
            return current.State;
        }
    }

    /// <summary>Name of <see cref="CurrentState"/>, or null. The state's own string: reading it allocates nothing.</summary>
    public string? CurrentStateName => CurrentState?.Name;

    public int CurrentStateHash => CurrentState?.Hash ?? 0;

    /// <summary>The state fading in while a cross-fade runs, else null.</summary>
    public AnimatorState? NextState
    {
        get
        {
            EnsureBound();
            return inTransition ? next.State : null;
        }
    }

    public string? NextStateName => NextState?.Name;

    /// <summary>The state that decides what happens next: the one fading in during a cross-fade,
    /// otherwise the current one. A camera or other follower that picks a view by state reads this.</summary>
    public AnimatorState? ActiveState
    {
        get
        {
            EnsureBound();
            return inTransition ? next.State : current.State;
        }
    }

    public string? ActiveStateName => ActiveState?.Name;

    public bool IsInTransition
    {
        get
        {
            EnsureBound();
            return inTransition;
        }
    }

    /// <summary>0..1 through the running cross-fade; 0 without one.</summary>
    public float TransitionProgress => inTransition && fadeDuration > 0f ? MathX.Clamp01(fadeElapsed / fadeDuration) : 0f;

    /// <summary>Normalized time of <see cref="CurrentState"/>: 1 at the end of its first pass, growing past
    /// 1 as it loops (or holds its last pose); the fraction is the place within the pass.</summary>
    public float NormalizedTime
    {
        get
        {
            EnsureBound();
            return current.State is null ? 0f : (float)(current.Time / current.State.Length);
        }
    }

    /// <summary>Normalized time of <see cref="NextState"/> during a cross-fade, else 0.</summary>
    public float NextNormalizedTime => inTransition && next.State is not null ? (float)(next.Time / next.State.Length) : 0f;

    /// <summary>True when <see cref="ActiveState"/> is named <paramref name="stateName"/>.</summary>
    public bool IsInState(string stateName) => ActiveState?.Name == stateName;


    public void SetTrigger(string name) => SetFlag(Param(name, ParameterType.Trigger), true);
    public void SetTrigger(int hash) => SetFlag(Param(hash, ParameterType.Trigger), true);
    /// <summary>Clears a trigger that no transition has consumed yet.</summary>
    public void ResetTrigger(string name) => SetFlag(Param(name, ParameterType.Trigger), false);
    public void ResetTrigger(int hash) => SetFlag(Param(hash, ParameterType.Trigger), false);
    /// <summary>Whether the trigger is set and not yet consumed.</summary>
    public bool GetTrigger(string name) => GetFlag(Param(name, ParameterType.Trigger));

    public void SetBool(string name, bool value) => SetFlag(Param(name, ParameterType.Bool), value);
    public void SetBool(int hash, bool value) => SetFlag(Param(hash, ParameterType.Bool), value);
    public bool GetBool(string name) => GetFlag(Param(name, ParameterType.Bool));
    public bool GetBool(int hash) => GetFlag(Param(hash, ParameterType.Bool));

    /// <summary>Sets a float parameter; the value must be finite.</summary>
    public void SetFloat(string name, float value)
    {
        int index = Param(name, ParameterType.Float);
        if (!float.IsFinite(value))
            throw new ArgumentOutOfRangeException(nameof(value), value, $"Float parameter '{name}' must be finite.");
        floats[index] = value;
    }

    public void SetFloat(int hash, float value)
    {
        int index = Param(hash, ParameterType.Float);
        if (!float.IsFinite(value))
            throw new ArgumentOutOfRangeException(nameof(value), value, $"Float parameter '{controller!.Parameters[index].Name}' must be finite.");
        floats[index] = value;
    }

    public float GetFloat(string name)
    {
        int index = Param(name, ParameterType.Float);
        return floats[index];
    }

    public float GetFloat(int hash)
    {
        int index = Param(hash, ParameterType.Float);
        return floats[index];
    }

    public void SetInteger(string name, int value)
    {
        int index = Param(name, ParameterType.Int);
        ints[index] = value;
    }

    public void SetInteger(int hash, int value)
    {
        int index = Param(hash, ParameterType.Int);
        ints[index] = value;
    }

    public int GetInteger(string name)
    {
        int index = Param(name, ParameterType.Int);
        return ints[index];
    }

    public int GetInteger(int hash)
    {
        int index = Param(hash, ParameterType.Int);
        return ints[index];
    }

    // The index is found first: finding it may bind, which replaces the value arrays.
    private void SetFlag(int index, bool value) => bools[index] = value;

    private bool GetFlag(int index) => bools[index];

    /// <summary>Whether the controller has a parameter of this name (of any type).</summary>
    public bool HasParameter(string name) => controller?.Find(name) is not null;


    /// <summary>Jumps to the state named <paramref name="stateName"/> at <paramref name="normalizedTime"/>,
    /// dropping any cross-fade; its events from that time on fire at the next update.</summary>
    public void Play(string stateName, float normalizedTime = 0f) => CrossFade(stateName, 0f, normalizedTime);

    /// <summary>Fades from what plays now into the state named <paramref name="stateName"/> over
    /// <paramref name="duration"/> seconds, starting it at <paramref name="normalizedTime"/>.</summary>
    public void CrossFade(string stateName, float duration, float normalizedTime = 0f)
    {
        EnsureBound();
        var state = controller!.FindState(stateName)
            ?? throw new ArgumentException($"Controller '{controller.Name}' has no state '{stateName}'.", nameof(stateName));
        if (!(duration >= 0f) || !float.IsFinite(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A cross-fade lasts a finite number of seconds of at least 0.");
        generation++;
        Begin(state, duration, normalizedTime);
    }

    /// <summary>
    /// Puts every animated object back to its values at the last bind, binds again (targets, event
    /// receivers, the controller's current shape), returns every parameter to its default and starts the
    /// default state from its beginning.
    /// </summary>
    public override void Rebind()
    {
        generation++;
        pose?.RestoreDefaults();
        pose = null;
        boundVersion = -1;
        EnsureBound();
    }

    public override void Update(float deltaSeconds)
    {
        CheckStep(deltaSeconds);
        Advance(deltaSeconds, writePose: true);
    }

    private protected override void Advance(float deltaSeconds, bool writePose)
    {
        if (!EnsureBound() || current.State is null)
            return;
        CheckClipsCurrent();
        TryTransitions();
        Advance(deltaSeconds);
        if (writePose)
            WritePose();
        FireAdvancedEvents();
    }

    private protected override void WriteCurrentPose()
    {
        if (!EnsureBound() || current.State is null)
            return;
        CheckClipsCurrent();
        WritePose();
    }

    private protected override void WritePreviousPose()
    {
        if (!EnsureBound() || current.State is null)
            return;
        CheckClipsCurrent();
        WritePose(previous: true);
    }



    private protected override void RefreshEventReceivers()
    {
        for (int i = 0; i < stateClips.Length; i++)
            stateClips[i]?.Receivers.Refresh();
    }

    private bool EnsureBound()
    {
        if (controller is null)
            return false;
        if (pose is not null && boundVersion == controller.Version)
            return true;
        bool fresh = pose is null;
        Bind(fresh);
        return true;
    }

    /// <summary>Binds the controller's clips; a fresh bind also resets parameters and the state.</summary>
    private void Bind(bool fresh)
    {
        var c = controller!;
        var oldStates = stateClips;
        // Bind-time values are what unkeyed properties return to, so take them from the unanimated pose.
        if (!fresh)
            pose?.RestoreDefaults();
        pose = NewBinding();
        var states = c.States;
        stateClips = new ClipBinding?[states.Count];
        for (int i = 0; i < states.Count; i++)
        {
            var clip = states[i].Clip;
            if (clip is null)
                continue;
            // States that share a clip share its binding.
            for (int j = 0; j < i; j++)
            {
                if (ReferenceEquals(states[j].Clip, clip))
                {
                    stateClips[i] = stateClips[j];
                    break;
                }
            }
            stateClips[i] ??= BindClip(pose, clip);
        }
        boundVersion = c.Version;

        var ps = c.Parameters;
        if (fresh || floats.Length != ps.Count)
        {
            floats = new float[ps.Count];
            ints = new int[ps.Count];
            bools = new bool[ps.Count];
            for (int i = 0; i < ps.Count; i++)
            {
                floats[i] = ps[i].DefaultFloat;
                ints[i] = ps[i].DefaultInt;
                bools[i] = ps[i].DefaultBool;
            }
        }

        if (fresh || current.State is null || !c.Owns(current.State) || oldStates.Length == 0)
        {
            inTransition = false;
            fadingFromFrozen = false;
            current = c.DefaultState is { } d ? Enter(d, 0f) : default;
            return;
        }
        current.Clip = stateClips[current.State.Index];
        if (inTransition)
        {
            if (next.State is null || !c.Owns(next.State))
                inTransition = false;
            else
                next.Clip = stateClips[next.State.Index];
        }
    }

    /// <summary>After a clip was edited, bind again keeping the state and the parameters.</summary>
    private void CheckClipsCurrent()
    {
        if ((current.Clip is { } a && !a.IsCurrent) || (inTransition && next.Clip is { } b && !b.IsCurrent))
            Bind(fresh: false);
    }

    private Playback Enter(AnimatorState state, float normalizedTime) => new()
    {
        State = state,
        Clip = stateClips[state.Index],
        Time = normalizedTime * (double)state.Length,
        Fresh = true,
    };

    private void Begin(AnimatorState destination, float duration, float offset)
    {
        if (duration <= 0f)
        {
            inTransition = false;
            fadingFromFrozen = false;
            current = Enter(destination, offset);
            return;
        }
        if (inTransition)
        {
            // Cut short: fade out of the pose as it stands, into the new destination.
            pose!.Freeze();
            fadingFromFrozen = true;
            current = next;
        }
        next = Enter(destination, offset);
        inTransition = true;
        fadeElapsed = 0f;
        fadeDuration = duration;
    }

    private void TryTransitions()
    {
        var c = controller!;
        var any = c.anyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (!t.CanTransitionToSelf && ReferenceEquals(t.Destination, inTransition ? next.State : current.State))
                continue;
            if (Passes(t, in current))
            {
                Fire(t);
                return;
            }
        }
        if (inTransition)
            return;
        var own = current.State!.transitions;
        for (int i = 0; i < own.Count; i++)
        {
            if (Passes(own[i], in current))
            {
                Fire(own[i]);
                return;
            }
        }
    }

    private bool Passes(AnimatorTransition t, in Playback source)
    {
        var conditions = t.conditions;
        if (conditions.Count == 0 && t.ExitTime is null)
            return false;
        if (t.ExitTime is float exit && !ExitReached(exit, in source))
            return false;
        for (int i = 0; i < conditions.Count; i++)
        {
            var cond = conditions[i];
            int p = cond.Parameter.Index;
            bool ok = cond.Parameter.Type switch
            {
                ParameterType.Trigger => bools[p],
                ParameterType.Bool => cond.Mode == ConditionMode.If ? bools[p] : !bools[p],
                ParameterType.Float => cond.Mode == ConditionMode.Greater ? floats[p] > cond.Threshold : floats[p] < cond.Threshold,
                _ => CompareInt(ints[p], cond.Mode, MathX.RoundToInt(cond.Threshold)),
            };
            if (!ok)
                return false;
        }
        return true;
    }

    private static bool CompareInt(int value, ConditionMode mode, int threshold) => mode switch
    {
        ConditionMode.Greater => value > threshold,
        ConditionMode.Less => value < threshold,
        ConditionMode.Equals => value == threshold,
        _ => value != threshold,
    };

    /// <summary>Whether the source has reached an exit time: once past it for a clip that plays once (or
    /// an exit time of 1 or more); for a looping clip, in every pass once the fraction is past it, or when
    /// the last update stepped over it.</summary>
    private static bool ExitReached(float exit, in Playback source)
    {
        var state = source.State!;
        double length = state.Length;
        double nt = source.Time / length;
        if (!state.Loop || exit >= 1f)
            return nt >= exit;
        double fraction = nt - Math.Floor(nt);
        if (fraction >= exit)
            return true;
        double before = source.LastFrom / length;
        return Math.Floor(before - exit) < Math.Floor(nt - exit);
    }

    private void Fire(AnimatorTransition t)
    {
        var conditions = t.conditions;
        for (int i = 0; i < conditions.Count; i++)
        {
            if (conditions[i].Parameter.Type == ParameterType.Trigger)
                bools[conditions[i].Parameter.Index] = false;
        }
        Begin(t.Destination, t.Duration, t.Offset);
    }

    private void Advance(float dt)
    {
        if (!(inTransition && fadingFromFrozen))
            Step(ref current, dt);
        if (!inTransition)
            return;
        Step(ref next, dt);
        fadeElapsed += dt;
        if (fadeElapsed >= fadeDuration)
        {
            inTransition = false;
            fadingFromFrozen = false;
            // The finished source's advance still fires its events below.
            finishedSource = current;
            hasFinishedSource = true;
            current = next;
        }
    }

    private void Step(ref Playback p, float dt)
    {
        var state = p.State!;
        float speed = state.Speed;
        if (state.SpeedParameter is { } sp)
            speed *= floats[sp.Index];
        p.LastFrom = p.Time;
        p.Time += (double)dt * speed;
        p.Advanced = true;
    }

    private void WritePose(bool previous = false)
    {
        var binding = pose!;
        binding.BeginMix();
        if (inTransition)
        {
            float w = fadeDuration > 0f ? MathX.Clamp01(fadeElapsed / fadeDuration) : 1f;
            if (fadingFromFrozen)
                binding.AddFrozen(1f - w);
            else
                AddState(binding, in current, 1f - w, previous);
            AddState(binding, in next, w, previous);
        }
        else
        {
            AddState(binding, in current, 1f, previous);
        }
        binding.ApplyMix(fillWithDefaults: true);
    }

    private static void AddState(PoseBinding binding, in Playback p, float weight, bool previous)
    {
        if (p.Clip is null)
            return;
        var state = p.State!;
        binding.Add(p.Clip, SampleTime(previous ? p.LastFrom : p.Time, p.Clip.Clip.Length, state.Loop), weight);
    }

    private void FireAdvancedEvents()
    {
        if (hasFinishedSource)
        {
            hasFinishedSource = false;
            var done = finishedSource;
            FireFor(ref done);
        }
        if (inTransition && fadingFromFrozen)
        {
            FireFor(ref next);
            return;
        }
        int gen = generation;
        FireFor(ref current);
        if (inTransition && gen == generation)
            FireFor(ref next);
    }

    private void FireFor(ref Playback p)
    {
        if (!p.Advanced)
            return;
        p.Advanced = false;
        bool fresh = p.Fresh;
        p.Fresh = false;
        if (p.Clip is null)
            return;
        FireEvents(p.Clip, p.LastFrom, p.Time, p.State!.Loop, fresh);
    }

    private int Param(string name, ParameterType type)
    {
        var c = controller ?? throw new InvalidOperationException($"The animator on '{Name}' has no controller.");
        EnsureBound();
        var p = c.Find(name) ?? throw new ArgumentException($"Controller '{c.Name}' has no parameter '{name}'.", nameof(name));
        if (p.Type != type)
            throw new ArgumentException($"Parameter '{name}' of controller '{c.Name}' is a {p.Type}, not a {type}.", nameof(name));
        return p.Index;
    }

    private int Param(int hash, ParameterType type)
    {
        var c = controller ?? throw new InvalidOperationException($"The animator on '{Name}' has no controller.");
        EnsureBound();
        var p = c.Find(hash) ?? throw new ArgumentException($"Controller '{c.Name}' has no parameter with hash {hash}.", nameof(hash));
        if (p.Type != type)
            throw new ArgumentException($"Parameter '{p.Name}' of controller '{c.Name}' is a {p.Type}, not a {type}.", nameof(hash));
        return p.Index;
    }

    /// <summary>One state as it plays: its time in seconds of clip time since it started.</summary>
    private struct Playback
    {
        public AnimatorState? State;
        public ClipBinding? Clip;
        public double Time;
        /// <summary>Time before the last advance.</summary>
        public double LastFrom;
        /// <summary>Entered and not yet advanced: events at its start time fire with its first advance.</summary>
        public bool Fresh;
        public bool Advanced;
    }
}
