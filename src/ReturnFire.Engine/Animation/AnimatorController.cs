namespace ReturnFire.Engine.Animation;

public enum ParameterType
{
    /// <summary>Set by <see cref="Animator.SetTrigger(string)"/>; cleared by the transition it fires or by a reset.</summary>
    Trigger,
    Bool,
    Float,
    Int,
}

public enum ConditionMode
{
    /// <summary>A bool is true, or a trigger is set.</summary>
    If,
    /// <summary>A bool is false (not allowed for triggers).</summary>
    IfNot,
    /// <summary>A float or int is above the threshold.</summary>
    Greater,
    /// <summary>A float or int is below the threshold.</summary>
    Less,
    /// <summary>An int equals the threshold.</summary>
    Equals,
    /// <summary>An int differs from the threshold.</summary>
    NotEqual,
}

/// <summary>A named parameter of a controller and the value it starts with (and returns to on rebind).</summary>
public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, ParameterType type, float defaultFloat, int defaultInt, bool defaultBool, int index)
    {
        Name = name;
        Hash = Animator.StringToHash(name);
        Type = type;
        DefaultFloat = defaultFloat;
        DefaultInt = defaultInt;
        DefaultBool = defaultBool;
        Index = index;
    }

    public string Name { get; }
    public int Hash { get; }
    public ParameterType Type { get; }
    public float DefaultFloat { get; }
    public int DefaultInt { get; }
    public bool DefaultBool { get; }
    internal int Index { get; }
}

/// <summary>One test of a transition: a parameter against a mode and a threshold.</summary>
public readonly struct AnimatorCondition
{
    internal AnimatorCondition(AnimatorParameter parameter, ConditionMode mode, float threshold)
    {
        Parameter = parameter;
        Mode = mode;
        Threshold = threshold;
    }

    public AnimatorParameter Parameter { get; }
    public ConditionMode Mode { get; }
    public float Threshold { get; }
}

/// <summary>
/// A state of a controller: a clip played at a speed (times an optional float parameter), looping or
/// not, and the transitions that leave it, tested in the order they were added.
/// </summary>
public sealed class AnimatorState
{
    private readonly AnimatorController controller;
    internal readonly List<AnimatorTransition> transitions = new();
    private float speed = 1f;
    private bool loop;

    internal AnimatorState(AnimatorController controller, string name, AnimationClip? clip, int index)
    {
        this.controller = controller;
        Name = name;
        Hash = Animator.StringToHash(name);
        Clip = clip;
        loop = clip?.Loop ?? false;
        Index = index;
    }

    public string Name { get; }
    public int Hash { get; }
    internal int Index { get; }

    /// <summary>The clip this state plays; null for an empty state that animates nothing and lasts one second.</summary>
    public AnimationClip? Clip { get; }

    /// <summary>Playback rate (1 = the clip's own time; negative plays backwards); finite.</summary>
    public float Speed
    {
        get => speed;
        set
        {
            if (!float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(Speed), value, $"The speed of state '{Name}' must be finite.");
            speed = value;
        }
    }

    /// <summary>Repeats the clip; without it the state holds the clip's last pose. Defaults to the clip's own setting.</summary>
    public bool Loop
    {
        get => loop;
        set => loop = value;
    }

    /// <summary>A float parameter that multiplies <see cref="Speed"/>, or null.</summary>
    public AnimatorParameter? SpeedParameter { get; private set; }

    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    /// <summary>Length in seconds of one pass at speed 1.</summary>
    public float Length => Clip?.Length ?? 1f;

    /// <summary>Makes the float parameter <paramref name="parameter"/> multiply the speed.</summary>
    public AnimatorState SpeedFrom(string parameter)
    {
        SpeedParameter = controller.Require(parameter, ParameterType.Float);
        controller.Changed();
        return this;
    }

    /// <summary>A transition from this state to <paramref name="destination"/> over a cross-fade of
    /// <paramref name="duration"/> seconds; give it conditions and/or an exit time.</summary>
    public AnimatorTransition AddTransition(AnimatorState destination, float duration = 0.25f)
    {
        var t = new AnimatorTransition(controller, this, destination, duration);
        transitions.Add(t);
        controller.Changed();
        return t;
    }

    public override string ToString() => Name;
}

/// <summary>
/// A way from one state (or from any state) to another. It fires when every condition holds and, with
/// an exit time, once the source's normalized time has reached it; firing consumes the triggers among
/// its conditions. A transition without conditions and without exit time never fires.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly AnimatorController controller;
    internal readonly List<AnimatorCondition> conditions = new();
    private float duration;

    internal AnimatorTransition(AnimatorController controller, AnimatorState? source, AnimatorState destination, float duration)
    {
        ArgumentNullException.ThrowIfNull(destination);
        this.controller = controller;
        if (!controller.Owns(destination))
            throw new ArgumentException($"State '{destination.Name}' belongs to another controller.", nameof(destination));
        Source = source;
        Destination = destination;
        Duration = duration;
    }

    /// <summary>The state it leaves, or null for a transition from any state.</summary>
    public AnimatorState? Source { get; }
    public AnimatorState Destination { get; }

    /// <summary>Cross-fade length in seconds of the animator's time, ≥ 0.</summary>
    public float Duration
    {
        get => duration;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(Duration), value, "A cross-fade lasts a finite number of seconds of at least 0.");
            duration = value;
        }
    }

    /// <summary>Normalized time of the source (1 = the end of its first pass) from which the transition
    /// may fire, or null for none. Below 1 on a looping state it may fire in every pass from that point on.</summary>
    public float? ExitTime { get; private set; }

    /// <summary>Normalized time at which the destination starts.</summary>
    public float Offset { get; set; }

    /// <summary>For a transition from any state: whether it may start the state that is already playing
    /// (false unless set, so a held condition does not restart it every frame).</summary>
    public bool CanTransitionToSelf { get; set; }

    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    /// <summary>Fires only from <paramref name="normalizedTime"/> of the source on (≥ 0).</summary>
    public AnimatorTransition AfterExitTime(float normalizedTime)
    {
        if (!(normalizedTime >= 0f) || !float.IsFinite(normalizedTime))
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "An exit time is a finite normalized time of at least 0.");
        ExitTime = normalizedTime;
        return this;
    }

    /// <summary>Adds a condition that a bool is true or a trigger is set.</summary>
    public AnimatorTransition When(string parameter) => When(parameter, ConditionMode.If, 0f);

    /// <summary>Adds a condition that a bool is false.</summary>
    public AnimatorTransition WhenNot(string parameter) => When(parameter, ConditionMode.IfNot, 0f);

    /// <summary>Adds a condition on a parameter. Ints compare against the threshold rounded to the nearest integer.</summary>
    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold)
    {
        var p = controller.Find(parameter) ?? throw new ArgumentException($"Controller '{controller.Name}' has no parameter '{parameter}'.", nameof(parameter));
        bool ok = p.Type switch
        {
            ParameterType.Trigger => mode == ConditionMode.If,
            ParameterType.Bool => mode is ConditionMode.If or ConditionMode.IfNot,
            ParameterType.Float => mode is ConditionMode.Greater or ConditionMode.Less,
            _ => mode is ConditionMode.Greater or ConditionMode.Less or ConditionMode.Equals or ConditionMode.NotEqual,
        };
        if (!ok)
            throw new ArgumentException($"A {p.Type} parameter ('{p.Name}') cannot be tested with {mode}.", nameof(mode));
        if (!float.IsFinite(threshold))
            throw new ArgumentOutOfRangeException(nameof(threshold), threshold, "A condition's threshold must be finite.");
        conditions.Add(new AnimatorCondition(p, mode, threshold));
        controller.Changed();
        return this;
    }

    public override string ToString() => $"{Source?.Name ?? "Any"} -> {Destination.Name}";
}

/// <summary>
/// Shared description of a state machine: parameters, states (the first added is the default unless
/// changed) and transitions. Many <see cref="Animator"/>s can use one controller; each holds its own
/// parameter values and current state. Made in code at set-up; changes reach animators at their next update.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> parameters = new();
    private readonly List<AnimatorState> states = new();
    internal readonly List<AnimatorTransition> anyStateTransitions = new();
    private readonly Dictionary<int, AnimatorParameter> parameterByHash = new();
    private readonly Dictionary<int, AnimatorState> stateByHash = new();
    private AnimatorState? defaultState;

    public AnimatorController(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorParameter> Parameters => parameters;
    public IReadOnlyList<AnimatorState> States => states;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => anyStateTransitions;

    /// <summary>The state an animator starts in and returns to on rebind; the first state added unless set.</summary>
    public AnimatorState? DefaultState
    {
        get => defaultState;
        set
        {
            if (value is not null && !Owns(value))
                throw new ArgumentException($"State '{value.Name}' belongs to another controller.", nameof(value));
            defaultState = value;
            Changed();
        }
    }

    /// <summary>Bumped by every structural change, so animators know to bind again.</summary>
    internal int Version { get; private set; }

    internal void Changed() => Version++;

    internal bool Owns(AnimatorState state) => state.Index < states.Count && ReferenceEquals(states[state.Index], state);

    public AnimatorParameter AddTrigger(string name) => AddParameter(name, ParameterType.Trigger, 0f, 0, false);
    public AnimatorParameter AddBool(string name, bool defaultValue = false) => AddParameter(name, ParameterType.Bool, 0f, 0, defaultValue);
    public AnimatorParameter AddFloat(string name, float defaultValue = 0f) => AddParameter(name, ParameterType.Float, defaultValue, 0, false);
    public AnimatorParameter AddInt(string name, int defaultValue = 0) => AddParameter(name, ParameterType.Int, 0f, defaultValue, false);

    private AnimatorParameter AddParameter(string name, ParameterType type, float f, int i, bool b)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!float.IsFinite(f))
            throw new ArgumentOutOfRangeException(nameof(name), f, $"The default of parameter '{name}' must be finite.");
        var p = new AnimatorParameter(name, type, f, i, b, parameters.Count);
        if (parameterByHash.TryGetValue(p.Hash, out var existing))
            throw new ArgumentException(existing.Name == name
                ? $"Controller '{Name}' already has a parameter '{name}'."
                : $"Parameters '{existing.Name}' and '{name}' share a hash; rename one.", nameof(name));
        parameters.Add(p);
        parameterByHash.Add(p.Hash, p);
        Changed();
        return p;
    }

    /// <summary>A state playing <paramref name="clip"/> (null: an empty state), named after the clip unless named.</summary>
    public AnimatorState AddState(AnimationClip? clip, string? name = null)
    {
        name ??= clip?.Name ?? throw new ArgumentException("An empty state needs a name.", nameof(name));
        ArgumentException.ThrowIfNullOrEmpty(name);
        var state = new AnimatorState(this, name, clip, states.Count);
        if (stateByHash.TryGetValue(state.Hash, out var existing))
            throw new ArgumentException(existing.Name == name
                ? $"Controller '{Name}' already has a state '{name}'."
                : $"States '{existing.Name}' and '{name}' share a hash; rename one.", nameof(name));
        states.Add(state);
        stateByHash.Add(state.Hash, state);
        defaultState ??= state;
        Changed();
        return state;
    }

    /// <summary>A transition to <paramref name="destination"/> that may fire whatever the current state;
    /// transitions from any state are tested before the current state's own.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState destination, float duration = 0.25f)
    {
        var t = new AnimatorTransition(this, null, destination, duration);
        anyStateTransitions.Add(t);
        Changed();
        return t;
    }

    public AnimatorParameter? Find(string name) => parameterByHash.TryGetValue(Animator.StringToHash(name), out var p) && p.Name == name ? p : null;

    public AnimatorParameter? Find(int hash) => parameterByHash.GetValueOrDefault(hash);

    public AnimatorState? FindState(string name) => stateByHash.TryGetValue(Animator.StringToHash(name), out var s) && s.Name == name ? s : null;

    public AnimatorState? FindState(int hash) => stateByHash.GetValueOrDefault(hash);

    internal AnimatorParameter Require(string name, ParameterType type)
    {
        var p = Find(name) ?? throw new ArgumentException($"Controller '{Name}' has no parameter '{name}'.", nameof(name));
        if (p.Type != type)
            throw new ArgumentException($"Parameter '{name}' of controller '{Name}' is a {p.Type}, not a {type}.", nameof(name));
        return p;
    }

    public override string ToString() => Name;
}
