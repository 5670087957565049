/*
 * Steps routines for behaviours: each started routine gets a record holding a stack of bodies, the
 * innermost on top. Start runs the body at once through Advance, which keeps stepping until a body
 * yields a wait other than a nested routine, and Schedule stores when that wait ends. ResumeFixed
 * and ResumeFrame later scan the running list and advance the records that are ready. Finishing
 * only marks a record inactive; Compact, at the end of either scan, moves it to the pool, so list
 * positions hold still during a scan.
 */
namespace ReturnFire.Engine.Routines;

internal sealed class Routine
{
    /// <summary>
    /// Nested bodies, outermost first; only the last entry is stepped, and the one below it resumes
    /// when it ends.
    /// </summary>
    public readonly List<IEnumerator<Wait>> Stack = new(2);
    public Behaviour? Owner;
    /// <summary>
    /// Raised by each Start that takes the record, so handles from an earlier use no longer match.
    /// </summary>
    public int Version;
    public bool Active;
    /// <summary>
    /// True while Advance is on the call stack for this record; a stop is then postponed and the
    /// resume scans skip it.
    /// </summary>
    public bool Advancing;
    public bool StopRequested;
    public WaitKind Waiting;
    public long ReadyFrame;
    public long ReadyFixedStep;
    public double ResumeAt;
    public Func<bool>? Condition;
}

/// <summary>
/// Runs the multi-frame routines of every behaviour. A routine runs its first part inside
/// <see cref="Start"/>; later parts resume at the points of the frame that their waits name.
/// </summary>
public sealed class RoutineScheduler
{
    // Scaled-time waits compare clocks summed from floats; this slack keeps 30 frames of 1/60 s
    // equal to half a second.
    private const double TimeSlack = 1e-6;

    private readonly EngineHost host;
    private readonly List<Routine> running = new();
    private readonly Stack<Routine> pool = new();
    private bool anyFinished;

    internal RoutineScheduler(EngineHost host) => this.host = host;

    /// <summary>Routines currently running.</summary>
    public int RunningCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < running.Count; i++)
            {
                // Finished records stay in the list until the next Compact, so the list's own
                // count could be too high.
                if (running[i].Active)
                    n++;
            }
            return n;
        }
    }

    /// <summary>
    /// Makes routine records ahead, so that up to <paramref name="count"/> routines can run at once
    /// without the scheduler allocating: for a game whose busiest moment (a blast over a street of
    /// props and people, each starting one) would otherwise make them mid-play.
    /// </summary>
    public void Reserve(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (running.Capacity < count)
            running.Capacity = count;
        // Records still in the running list count too: with 2 pooled and 3 in the list, a count of
        // 8 makes 3 more.
        for (int made = pool.Count + running.Count; made < count; made++)
            pool.Push(new Routine());
    }

    internal RoutineHandle Start(Behaviour owner, IEnumerator<Wait> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            host.LogLine($"Routine not started: {owner} is switched off or destroyed.");
            // The body is disposed although it never ran, and the default handle holds no record,
            // so stopping it does nothing.
            body.Dispose();
            return default;
        }
        var r = pool.Count > 0 ? pool.Pop() : new Routine();
        r.Version++;
        r.Owner = owner;
        r.Active = true;
        r.StopRequested = false;
        r.Condition = null;
        r.Stack.Add(body);
        // Counted before the first step because the body may end inside Advance, where FinishNow
        // lowers the count again.
        owner.routineCount++;
        running.Add(r);
        var handle = new RoutineHandle(r, r.Version);
        Advance(r);
        return handle;
    }

    internal void Stop(RoutineHandle handle)
    {
        var r = handle.Routine;
        if (r is null || r.Version != handle.Version || !r.Active)
            return;
        Finish(r);
    }

    internal void StopAll(Behaviour owner)
    {
        if (owner.routineCount == 0)
            return;
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (r.Active && ReferenceEquals(r.Owner, owner))
                Finish(r);
        }
    }

    /// <summary>Step 2 of the frame: routines waiting for the fixed step that just ran.</summary>
    internal void ResumeFixed(long fixedStep)
    {
        // The count is taken once, so routines that resumed bodies start, which are appended, are
        // not visited in this scan.
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = running[i];
            if (r.Active && !r.Advancing && r.Waiting == WaitKind.FixedStep && fixedStep >= r.ReadyFixedStep)
                Advance(r);
        }
        Compact();
    }

    /// <summary>Step 5 of the frame: routines waiting for this frame or whose waits have run out.</summary>
    internal void ResumeFrame()
    {
        long frame = host.Time.FrameCount;
        double scaled = host.Time.ScaledTime;
        double real = host.Time.UnscaledTime;
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = running[i];
            if (!r.Active || r.Advancing || frame < r.ReadyFrame)
                continue;
            bool ready = r.Waiting switch
            {
                WaitKind.NextFrame => true,
                WaitKind.ScaledSeconds => scaled + TimeSlack >= r.ResumeAt,
                WaitKind.RealSeconds => real + TimeSlack >= r.ResumeAt,
                WaitKind.Until => Check(r),
                _ => false,
            };
            if (ready)
                Advance(r);
        }
        Compact();
    }

    private bool Check(Routine r)
    {
        try
        {
            // A condition that throws is reported and ends its routine, rather than being asked
            // again each frame.
            return r.Condition!();
        }
        catch (Exception e)
        {
            host.ReportException(e, r.Owner);
            Finish(r);
            return false;
        }
    }

    private void Advance(Routine r)
    {
        r.Advancing = true;
        try
        {
            // A condition may stop its own routine and still return true; the record is then
            // already inactive and no step runs.
            while (r.Active)
            {
                var top = r.Stack[^1];
                bool moved;
                try
                {
                    moved = top.MoveNext();
                }
                catch (Exception e)
                {
                    host.ReportException(e, r.Owner);
                    FinishNow(r);
                    return;
                }
                // Tested before the result of MoveNext, so a body that stopped itself has its
                // yielded wait ignored.
                if (r.StopRequested)
                {
                    FinishNow(r);
                    return;
                }
                if (!moved)
                {
                    // A finished inner body is popped and the loop steps its parent at once,
                    // without waiting a frame.
                    top.Dispose();
                    r.Stack.RemoveAt(r.Stack.Count - 1);
                    if (r.Stack.Count == 0)
                    {
                        FinishNow(r);
                        return;
                    }
                    continue;
                }
                var wait = top.Current;
                if (wait.Kind == WaitKind.Routine)
                {
                    // The inner body takes its first step in this same call.
                    r.Stack.Add(wait.Inner!);
                    continue;
                }
                Schedule(r, wait);
                return;
            }
        }
        finally
        {
            r.Advancing = false;
        }
    }

    private void Schedule(Routine r, in Wait wait)
    {
        var time = host.Time;
        r.Waiting = wait.Kind;
        // Even a wait of zero or negative seconds is held until the next frame by this.
        r.ReadyFrame = time.NextFrameIndex;
        r.Condition = null;
        switch (wait.Kind)
        {
            case WaitKind.ScaledSeconds:
                r.ResumeAt = time.ScaledTime + wait.Duration;
                break;
            case WaitKind.RealSeconds:
                r.ResumeAt = time.UnscaledTime + wait.Duration;
                break;
            case WaitKind.FixedStep:
                r.ReadyFrame = 0;
                // With 10 fixed steps counted, the routine resumes when step 11 is reported;
                // ResumeFrame never picks this kind.
                r.ReadyFixedStep = time.FixedStepCount + 1;
                break;
            case WaitKind.Until:
                r.Condition = wait.Condition;
                break;
        }
    }

    private void Finish(Routine r)
    {
        if (!r.Active)
            return;
        if (r.Advancing)
        {
            // Stopped from inside its own body: let the running MoveNext return first.
            r.StopRequested = true;
            return;
        }
        FinishNow(r);
    }

    private void FinishNow(Routine r)
    {
        if (!r.Active)
            return;
        // Cleared before the bodies are disposed, so a stop called from their cleanup code returns
        // early instead of finishing the record twice.
        r.Active = false;
        r.StopRequested = false;
        r.Condition = null;
        // Innermost first, as nested calls would unwind; a body that throws here is reported and
        // the rest are still disposed.
        for (int i = r.Stack.Count - 1; i >= 0; i--)
        {
            try
            {
                r.Stack[i].Dispose();
            }
            catch (Exception e)
            {
                host.ReportException(e, r.Owner);
            }
        }
        r.Stack.Clear();
        if (r.Owner is not null)
            r.Owner.routineCount--;
        r.Owner = null;
        anyFinished = true;
    }

    private void Compact()
    {
        if (!anyFinished)
            return;
        anyFinished = false;
        int w = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            // Live records slide down in their order: A, finished, B becomes A, B, and the
            // leftover tail is cut off below.
            if (r.Active)
                running[w++] = r;
            else
                pool.Push(r);
        }
        running.RemoveRange(w, running.Count - w);
    }
}
