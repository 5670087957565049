namespace ReturnFire.Engine.Wiring;

/// <summary>One state of a <see cref="GameStateMachine"/>; identity matters, the name is for people and logs.</summary>
public sealed class GameStateAsset : Asset
{
    public GameStateAsset() { }

    public GameStateAsset(string stateName) => name = stateName;
}

/// <summary>The listeners of one state. Each runs its listeners in the order they were added.</summary>
public sealed class StateListeners
{
    public EventChannel OnEnter { get; } = new();
    public EventChannel OnExit { get; } = new();
    public EventChannel OnUpdate { get; } = new();
    public EventChannel OnFixedUpdate { get; } = new();
}

public enum TransitionResult
{
    /// <summary>The transition ran inside the call.</summary>
    Done,
    /// <summary>Asked for during another transition's listeners: it runs right after that one.</summary>
    Queued,
    /// <summary>The machine is already in that state: nothing happens (no exit, no enter).</summary>
    AlreadyCurrent,
    /// <summary>No allowed transition leads there from the current state: nothing happens, one line is logged.</summary>
    NotAllowed,
}

/// <summary>
/// The game-flow state machine: states, a starting state entered at the first frame, allowed
/// transitions (none declared means every transition is allowed), and per-state listeners called on
/// enter, on exit, every frame and every fixed step while the state is current.
/// </summary>
/// <remarks>
/// A transition calls the old state's exit listeners, makes the new state current, then calls its
/// enter listeners. A request made from inside those listeners is queued and runs once the current
/// transition has finished, in the order asked. A request before the first frame enters the target
/// at once and the starting state is then skipped.
/// </remarks>
public class GameStateMachine : Behaviour
{
    public GameStateAsset? startingState;

    private readonly List<GameStateAsset> states = new();
    private readonly Dictionary<GameStateAsset, StateListeners> listeners = new();
    private readonly HashSet<(GameStateAsset? From, GameStateAsset To)> allowed = new();
    private readonly Queue<GameStateAsset> queued = new();
    private bool transitioning;

    public GameStateAsset? CurrentState { get; private set; }
    public GameStateAsset? PreviousState { get; private set; }

    /// <summary>Raised after every transition with the old state (null at first) and the new one.</summary>
    public event Action<GameStateAsset?, GameStateAsset>? onStateChanged;

    public IReadOnlyList<GameStateAsset> States => states;

    public void AddState(GameStateAsset state)
    {
        if (!states.Contains(state))
            states.Add(state);
    }

    /// <summary>Allows <paramref name="from"/> → <paramref name="to"/>. A null <paramref name="from"/> allows it from any state.</summary>
    public void AllowTransition(GameStateAsset? from, GameStateAsset to)
    {
        AddState(to);
        if (from is not null)
            AddState(from);
        allowed.Add((from, to));
    }

    public StateListeners Listeners(GameStateAsset state)
    {
        if (!listeners.TryGetValue(state, out var l))
        {
            AddState(state);
            l = new StateListeners();
            listeners[state] = l;
        }
        return l;
    }

    public bool IsAllowed(GameStateAsset? from, GameStateAsset to)
    {
        if (allowed.Count == 0)
            return true;
        return allowed.Contains((null, to)) || (from is not null && allowed.Contains((from, to))) || from is null;
    }

    /// <summary>Starts a transition to <paramref name="target"/>; see the class remarks for what each result means.</summary>
    public TransitionResult StartTransition(GameStateAsset target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (transitioning)
        {
            queued.Enqueue(target);
            return TransitionResult.Queued;
        }
        var result = Transition(target);
        while (queued.Count > 0)
            Transition(queued.Dequeue());
        return result;
    }

    private TransitionResult Transition(GameStateAsset target)
    {
        if (ReferenceEquals(CurrentState, target))
            return TransitionResult.AlreadyCurrent;
        if (!IsAllowed(CurrentState, target))
        {
            Host.LogLine($"{Name}: no transition from {CurrentState?.Name ?? "none"} to {target.Name}.");
            return TransitionResult.NotAllowed;
        }
        transitioning = true;
        try
        {
            var old = CurrentState;
            if (old is not null && listeners.TryGetValue(old, out var oldListeners))
                oldListeners.OnExit.Raise();
            PreviousState = old;
            CurrentState = target;
            if (listeners.TryGetValue(target, out var newListeners))
                newListeners.OnEnter.Raise();
            onStateChanged?.Invoke(old, target);
        }
        finally
        {
            transitioning = false;
        }
        return TransitionResult.Done;
    }

    protected override void OnStart()
    {
        if (CurrentState is null && startingState is not null)
            StartTransition(startingState);
    }

    protected override void OnUpdate()
    {
        if (CurrentState is not null && listeners.TryGetValue(CurrentState, out var l))
            l.OnUpdate.Raise();
    }

    protected override void OnFixedUpdate()
    {
        if (CurrentState is not null && listeners.TryGetValue(CurrentState, out var l))
            l.OnFixedUpdate.Raise();
    }
}
