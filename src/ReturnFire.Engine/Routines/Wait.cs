namespace ReturnFire.Engine.Routines;

public enum WaitKind : byte
{
    NextFrame,
    ScaledSeconds,
    RealSeconds,
    FixedStep,
    Routine,
    Until,
}

/// <summary>
/// What a routine waits for when it yields. A struct, so yielding allocates nothing:
/// <c>yield return Wait.Seconds(0.5f);</c>
/// </summary>
public readonly struct Wait
{
    public readonly WaitKind Kind;
    public readonly float Duration;
    internal readonly IEnumerator<Wait>? Inner;
    internal readonly Func<bool>? Condition;

    private Wait(WaitKind kind, float duration, IEnumerator<Wait>? inner, Func<bool>? condition)
    {
        Kind = kind;
        Duration = duration;
        Inner = inner;
        Condition = condition;
    }

    /// <summary>Resume in the next frame, after that frame's per-frame calls.</summary>
    public static Wait NextFrame => default;

    /// <summary>Resume once this many seconds of scaled game time have passed (never while the time scale is 0).
    /// Zero or less waits one frame.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.ScaledSeconds, seconds, null, null);

    /// <summary>Resume once this many seconds of real time have passed, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds, null, null);

    /// <summary>Resume right after the next fixed step's physics and contact calls.</summary>
    public static Wait FixedStep => new(WaitKind.FixedStep, 0f, null, null);

    /// <summary>Run <paramref name="inner"/> to its end (it starts at once), then resume.</summary>
    public static Wait Routine(IEnumerator<Wait> inner) => new(WaitKind.Routine, 0f, inner ?? throw new ArgumentNullException(nameof(inner)), null);

    /// <summary>Resume in the first frame (from the next on) in which <paramref name="condition"/> is true.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0f, null, condition ?? throw new ArgumentNullException(nameof(condition)));
}

/// <summary>Identifies one started routine; stays safe to use after it ended (then it does nothing).</summary>
public readonly struct RoutineHandle : IEquatable<RoutineHandle>
{
    internal readonly Routine? Routine;
    internal readonly int Version;

    internal RoutineHandle(Routine routine, int version)
    {
        Routine = routine;
        Version = version;
    }

    /// <summary>True while the routine it names is still running.</summary>
    public bool IsRunning => Routine is not null && Routine.Version == Version && Routine.Active;

    public bool Equals(RoutineHandle other) => ReferenceEquals(Routine, other.Routine) && Version == other.Version;
    public override bool Equals(object? obj) => obj is RoutineHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(Routine, Version);
    public static bool operator ==(RoutineHandle a, RoutineHandle b) => a.Equals(b);
    public static bool operator !=(RoutineHandle a, RoutineHandle b) => !a.Equals(b);
}
