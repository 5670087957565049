using System.Diagnostics;

namespace ReturnFire.Engine;

/// <summary>
/// Real time and managed bytes spent in one part of the frame, summed over the host's life. A
/// measurement costs two timestamp reads and two reads of the thread's allocation counter, and
/// allocates nothing, so it stays on in every build.
/// </summary>
public sealed class ProfileSection
{
    private long ticks;

    /// <summary>Real seconds spent inside the section, all frames together.</summary>
    public double Seconds => (double)ticks / Stopwatch.Frequency;

    /// <summary>Managed bytes the calling thread allocated inside the section, all frames together.</summary>
    public long AllocatedBytes { get; private set; }

    /// <summary>Where a measurement starts; handed back to <see cref="End"/>.</summary>
    public readonly struct Mark
    {
        internal readonly long startedAt;
        internal readonly long bytesBefore;

        internal Mark(long startedAt, long bytesBefore)
        {
            this.startedAt = startedAt;
            this.bytesBefore = bytesBefore;
        }
    }

    public static Mark Begin() => new(Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread());

    public void End(in Mark mark)
    {
        ticks += Stopwatch.GetTimestamp() - mark.startedAt;
        AllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - mark.bytesBefore;
    }
}

/// <summary>The host's own parts of the frame, beside each system's <see cref="EngineSystem.Timing"/>.</summary>
public sealed class EngineProfile
{
    /// <summary>Components' fixed-step callbacks.</summary>
    public ProfileSection FixedCallbacks { get; } = new();

    /// <summary>Components' first-frame callbacks.</summary>
    public ProfileSection StartCallbacks { get; } = new();

    /// <summary>Components' per-frame callbacks.</summary>
    public ProfileSection UpdateCallbacks { get; } = new();

    /// <summary>Components' late callbacks (<see cref="PoseCopies"/> run among them).</summary>
    public ProfileSection LateCallbacks { get; } = new();

    /// <summary>The slices of template preparations (levels built ahead of their use).</summary>
    public ProfileSection Preparations { get; } = new();

    /// <summary>Routines resumed, in fixed steps and frames.</summary>
    public ProfileSection Routines { get; } = new();

    /// <summary>Destroyed objects removed at the end of the frame.</summary>
    public ProfileSection Removals { get; } = new();

    /// <summary>Scene loads, placed at the end of the frame that asked for them.</summary>
    public ProfileSection SceneLoads { get; } = new();

    /// <summary>Visible rigs taking their puppets' poses, inside <see cref="LateCallbacks"/>.</summary>
    public ProfileSection PoseCopies { get; } = new();
}
