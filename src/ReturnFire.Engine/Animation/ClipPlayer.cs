namespace ReturnFire.Engine.Animation;

/// <summary>What a clip player's state does at the end of its clip.</summary>
public enum ClipWrap
{
    /// <summary>Loop when the clip loops, otherwise <see cref="Once"/>.</summary>
    Default,
    /// <summary>Plays to the end, leaves its last pose and stops.</summary>
    Once,
    Loop,
    /// <summary>Plays to the end and holds the last pose while still counted as playing.</summary>
    ClampForever,
}

/// <summary>One named clip of a <see cref="ClipPlayer"/>, with its own time, speed, weight and wrap.</summary>
public sealed class ClipState
{
    private float speed = 1f;
    internal double time;
    internal double lastFrom;
    internal bool fresh;
    internal bool advanced;
    internal float weight;
    internal float targetWeight;
    internal float fadeRate;
    internal ClipBinding? binding;

    internal ClipState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }

    /// <summary>Seconds of one pass of the clip at speed 1.</summary>
    public float Length => Clip.Length;

    /// <summary>Playback rate: 1 plays the clip in its own time, 2 twice as fast, negative backwards; finite.</summary>
    public float Speed
    {
        get => speed;
        set
        {
            if (!float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(Speed), value, $"The speed of clip state '{Name}' must be finite.");
            speed = value;
        }
    }

    /// <summary>Passes per second: <see cref="Speed"/> divided by <see cref="Length"/>. 1 plays the whole
    /// clip in one second whatever its length; 0 holds it where it is.</summary>
    public float NormalizedSpeed
    {
        get => speed / Clip.Length;
        set => Speed = value * Clip.Length;
    }

    /// <summary>Seconds of clip time since the state started (growing past the length as it loops).</summary>
    public float Time
    {
        get => (float)time;
        set
        {
            if (!float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(Time), value, "A clip time must be finite.");
            time = value;
            fresh = true;
        }
    }

    /// <summary><see cref="Time"/> over the length: 1 at the end of the first pass.</summary>
    public float NormalizedTime
    {
        get => (float)(time / Clip.Length);
        set => Time = value * Clip.Length;
    }

    public ClipWrap Wrap { get; set; }

    /// <summary>Weight in the blend, 0..1; a cross-fade moves it.</summary>
    public float Weight
    {
        get => weight;
        set
        {
            weight = MathX.Clamp01(value);
            targetWeight = weight;
            fadeRate = 0f;
        }
    }

    /// <summary>Whether the state plays (advances and poses the objects).</summary>
    public bool Enabled { get; set; }

    internal bool Loops => Wrap == ClipWrap.Loop || (Wrap == ClipWrap.Default && Clip.Loop);

    internal bool StopsAtEnd => Wrap == ClipWrap.Once || (Wrap == ClipWrap.Default && !Clip.Loop);

    public override string ToString() => Name;
}

/// <summary>
/// Plays named clips on its object's tree, one or several at a time with weights: play by name,
/// cross-fade, stop, and each state's time, speed and normalized speed. Updated once per frame while
/// enabled; clips with events call methods by name on the components of this object.
/// </summary>
public sealed class ClipPlayer : AnimationComponent
{
    private readonly List<ClipState> states = new();
    private PoseBinding? pose;
    private bool autoPlayPending = true;

    /// <summary>Name of the clip <see cref="Play()"/> plays, and that plays by itself at the first frame
    /// when <see cref="PlayAutomatically"/> is set.</summary>
    public string? DefaultClip { get; set; }

    public bool PlayAutomatically { get; set; } = true;

    public int ClipCount => states.Count;

    public IReadOnlyList<ClipState> States => states;

    /// <summary>The state of the clip named <paramref name="name"/>.</summary>
    /// <exception cref="ArgumentException">The player holds no clip of that name.</exception>
    public ClipState this[string name] => Find(name) ?? throw Unknown(name);

    public ClipState? Find(string name)
    {
        for (int i = 0; i < states.Count; i++)
        {
            if (states[i].Name == name)
                return states[i];
        }
        return null;
    }

    /// <summary>Adds a clip under <paramref name="name"/> (the clip's own name unless given); the first
    /// clip added becomes the default unless one is set.</summary>
    public ClipState AddClip(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        name ??= clip.Name;
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (Find(name) is not null)
            throw new ArgumentException($"The clip player on '{Name}' already holds a clip named '{name}'.", nameof(name));
        var state = new ClipState(name, clip);
        states.Add(state);
        DefaultClip ??= name;
        pose = null;
        return state;
    }

    public bool RemoveClip(string name)
    {
        var state = Find(name);
        if (state is null)
            return false;
        states.Remove(state);
        pose?.RestoreDefaults();
        pose = null;
        return true;
    }

    /// <summary>Length in seconds of the clip named <paramref name="name"/>.</summary>
    public float GetClipLength(string name) => this[name].Length;

    /// <summary>True while any state plays.</summary>
    public bool IsPlaying
    {
        get
        {
            for (int i = 0; i < states.Count; i++)
            {
                if (states[i].Enabled)
                    return true;
            }
            return false;
        }
    }

    public bool IsPlayingClip(string name) => this[name].Enabled;

    /// <summary>Plays the default clip from its start.</summary>
    public void Play()
    {
        if (DefaultClip is null)
            throw new InvalidOperationException($"The clip player on '{Name}' has no default clip.");
        Play(DefaultClip);
    }

    /// <summary>Plays the clip named <paramref name="name"/> from its start at full weight, stopping the others.</summary>
    public void Play(string name)
    {
        var target = this[name];
        generation++;
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (!ReferenceEquals(s, target))
            {
                s.Enabled = false;
                s.Weight = 0f;
            }
        }
        Start(target);
        target.Weight = 1f;
    }

    /// <summary>Fades the clip named <paramref name="name"/> in from its start over
    /// <paramref name="fadeSeconds"/> while every other playing clip fades out.</summary>
    public void CrossFade(string name, float fadeSeconds = 0.3f)
    {
        if (!(fadeSeconds >= 0f) || !float.IsFinite(fadeSeconds))
            throw new ArgumentOutOfRangeException(nameof(fadeSeconds), fadeSeconds, "A fade lasts a finite number of seconds of at least 0.");
        if (fadeSeconds == 0f)
        {
            Play(name);
            return;
        }
        var target = this[name];
        float rate = 1f / fadeSeconds;
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (ReferenceEquals(s, target) || !s.Enabled)
                continue;
            s.targetWeight = 0f;
            s.fadeRate = rate;
        }
        if (!target.Enabled)
        {
            Start(target);
            target.weight = 0f;
        }
        target.targetWeight = 1f;
        target.fadeRate = rate;
    }

    public void Stop()
    {
        generation++;
        for (int i = 0; i < states.Count; i++)
            StopState(states[i]);
    }

    public void Stop(string name)
    {
        generation++;
        StopState(this[name]);
    }

    private protected override void RefreshEventReceivers()
    {
        for (int i = 0; i < states.Count; i++)
            states[i].binding?.Receivers.Refresh();
    }

    /// <summary>Puts every animated object back to its values at the last bind, binds again and stops
    /// every clip; a default clip set to play automatically starts again at the next update.</summary>

    public override void Rebind()
    {
        generation++;
        pose?.RestoreDefaults();
        pose = null;
        for (int i = 0; i < states.Count; i++)
            StopState(states[i]);
        Bound();
        autoPlayPending = PlayAutomatically;
    }

    public override void Update(float deltaSeconds)
    {
        CheckStep(deltaSeconds);
        Advance(deltaSeconds, writePose: true);
    }

    private protected override void WriteCurrentPose() => Mix(Bound(), previous: false);

    private protected override void WritePreviousPose() => Mix(Bound(), previous: true);

    private void Mix(PoseBinding binding, bool previous)
    {
        binding.BeginMix();
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (s.Enabled && s.weight > 0f && s.binding is not null)
                binding.Add(s.binding, SampleTime(previous ? s.lastFrom : s.time, s.Length, s.Loops), s.weight);
        }
        binding.ApplyMix(fillWithDefaults: false);
    }

    private protected override void Advance(float deltaSeconds, bool writePose)
    {
        if (autoPlayPending)
        {
            autoPlayPending = false;
            if (PlayAutomatically && DefaultClip is not null && !IsPlaying)
                Play(DefaultClip);
        }
        var binding = Bound();
        bool any = false;
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (!s.Enabled)
                continue;
            any = true;
            if (s.binding is null || !s.binding.IsCurrent)
            {
                binding.RestoreDefaults();
                pose = null;
                binding = Bound();
            }
            s.lastFrom = s.time;
            s.time += (double)deltaSeconds * s.Speed;
            s.advanced = true;
            if (s.fadeRate > 0f)
            {
                s.weight = MathX.MoveTowards(s.weight, s.targetWeight, s.fadeRate * deltaSeconds);
                if (s.weight == s.targetWeight)
                    s.fadeRate = 0f;
            }
        }
        if (!any)
            return;

        if (writePose)
            Mix(binding, previous: false);

        int gen = generation;
        for (int i = 0; i < states.Count && gen == generation; i++)
        {
            var s = states[i];
            if (!s.Enabled || !s.advanced)
                continue;
            s.advanced = false;
            bool fresh = s.fresh;
            s.fresh = false;
            FireEvents(s.binding!, s.lastFrom, s.time, s.Loops, fresh);
        }
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (!s.Enabled)
                continue;
            bool atEnd = s.Speed >= 0f ? s.time >= s.Length : s.time <= 0.0;
            if ((atEnd && s.StopsAtEnd) || (s.targetWeight == 0f && s.weight == 0f))
                StopState(s);
        }
    }

    protected override void OnStart() => autoPlayPending = PlayAutomatically;


    private PoseBinding Bound()
    {
        if (pose is not null)
            return pose;
        pose = NewBinding();
        for (int i = 0; i < states.Count; i++)
        {
            var clip = states[i].Clip;
            ClipBinding? shared = null;
            for (int j = 0; j < i; j++)
            {
                if (ReferenceEquals(states[j].Clip, clip))
                {
                    shared = states[j].binding;
                    break;
                }
            }
            states[i].binding = shared ?? BindClip(pose, clip);
        }
        return pose;
    }

    private static void Start(ClipState s)
    {
        s.Enabled = true;
        s.time = s.Speed >= 0f ? 0.0 : s.Length;
        s.lastFrom = s.time;
        s.fresh = true;
        s.advanced = false;
        s.fadeRate = 0f;
    }

    private static void StopState(ClipState s)
    {
        s.Enabled = false;
        s.weight = 0f;
        s.targetWeight = 0f;
        s.fadeRate = 0f;
        s.time = 0.0;
        s.fresh = false;
        s.advanced = false;
    }

    private ArgumentException Unknown(string name)
    {
        var names = new List<string>(states.Count);
        for (int i = 0; i < states.Count; i++)
            names.Add(states[i].Name);
        return new ArgumentException($"The clip player on '{Name}' holds no clip named '{name}' (it holds: {string.Join(", ", names)}).", nameof(name));
    }
}
