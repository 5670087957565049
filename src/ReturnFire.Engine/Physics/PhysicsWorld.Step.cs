namespace ReturnFire.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Bytes the solver itself allocated on the main thread since the world was made, inside
    /// its steps and in the shape changes we ask of it: what benchmarks hold apart from the
    /// allocation of our own code. Our code that the solver calls during the step (the contact capture, the
    /// growth of the list of trigger pairs the tree reports) is measured on its own and left out, so it
    /// counts as ours; the tree's pair test allocates nothing and is not measured.</summary>
    public long SolverAllocatedBytes { get; private set; }

    /// <summary>Bytes allocated by our callbacks that ran inside the solver's steps since the world
    /// was made (included in neither <see cref="SolverAllocatedBytes"/> nor hidden by it).</summary>
    public long StepCallbackAllocatedBytes { get; private set; }

    // Our callbacks' allocation in the step under way.
    private long callbackBytesInStep;

    /// <summary>Real seconds spent in this world's fixed steps since it was made (the solver, the
    /// bodies' synchronisation and the contact callbacks): for benchmarks.</summary>
    public double StepSeconds { get; private set; }

    /// <summary>Real seconds of <see cref="StepSeconds"/> spent inside the physics library's whole
    /// step, our pair filter and contact capture that it calls back into included: for benchmarks.</summary>
    public double WorldStepSeconds { get; private set; }

    /// <summary>Real seconds of <see cref="WorldStepSeconds"/> that the library reports for its
    /// constraint solve alone (its own timing of that stage): for benchmarks.</summary>
    public double ConstraintSolveSeconds { get; private set; }

    /// <summary>Real seconds of <see cref="WorldStepSeconds"/> that the library reports for its
    /// collision detection: the walk over its whole pair set, our pair filter on each pair it holds,
    /// and the contact tests of the pairs whose boxes meet (its own timing of that stage): for benchmarks.</summary>
    public double NarrowPhaseSeconds { get; private set; }

    /// <summary>Real seconds of <see cref="WorldStepSeconds"/> that the library reports for bringing its
    /// tree of boxes up to date with the moved shapes, new pairs made there included: for benchmarks.</summary>
    public double BroadPhaseSeconds { get; private set; }

    /// <summary>Bodies awake in the library's step, as it counts them (a few of its own included),
    /// summed over the fixed steps since the world was made: divided by <see cref="Steps"/>, how many
    /// bodies a step simulates on average; for benchmarks.</summary>
    public long AwakeBodySteps { get; private set; }

    /// <summary>Fixed steps this world has taken since it was made.</summary>
    public long Steps { get; private set; }

    /// <summary>Real seconds of <see cref="StepSeconds"/> spent finding which trigger pairs overlap
    /// after the library's step: for benchmarks.</summary>
    public double TriggerPassSeconds { get; private set; }

    /// <summary>One fixed step of <paramref name="dt"/> seconds; see the class remarks for the order.</summary>
    protected internal override void FixedStep(float dt)
    {
        if (disposed)
            return;
        long startedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        Flush();
        RemakeChangedPairs();
        SyncCollidersFromTransforms();
        for (int i = 0; i < bodies.Count; i++)
            bodies[i].PreStep(dt);

        collisionEvents.Clear();
        capturing = true;
        callbackBytesInStep = 0;
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        long solverStartedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            jworld.Step(dt, false);
        }
        finally
        {
            WorldStepSeconds += System.Diagnostics.Stopwatch.GetElapsedTime(solverStartedAt).TotalSeconds;
            var timings = jworld.DebugTimings;
            ConstraintSolveSeconds += timings[(int)Jitter2.World.Timings.Solve] / 1000.0;
            NarrowPhaseSeconds += timings[(int)Jitter2.World.Timings.NarrowPhase] / 1000.0;
            BroadPhaseSeconds += timings[(int)Jitter2.World.Timings.BroadPhase] / 1000.0;
            AwakeBodySteps += jworld.RawData.ActiveRigidBodies.Length;
            Steps++;
            capturing = false;
            long inStep = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            SolverAllocatedBytes += inStep - callbackBytesInStep;
            StepCallbackAllocatedBytes += callbackBytesInStep;
        }

        for (int i = 0; i < bodies.Count; i++)
            bodies[i].PostStep();

        long triggersFrom = System.Diagnostics.Stopwatch.GetTimestamp();
        FindTriggerPairs();
        TriggerPassSeconds += System.Diagnostics.Stopwatch.GetElapsedTime(triggersFrom).TotalSeconds;
        DispatchContacts();
        StepSeconds += System.Diagnostics.Stopwatch.GetElapsedTime(startedAt).TotalSeconds;
    }

    /// <summary>Draws interpolated bodies between their last two steps.</summary>
    protected internal override void FrameUpdate(float scaledDt, float realDt)
    {
        if (interpolatedCount == 0 || disposed)
            return;
        float fraction = Host.Time.FixedStepFraction;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.Interpolates)
                rb.Interpolate(fraction);
        }
    }
}
