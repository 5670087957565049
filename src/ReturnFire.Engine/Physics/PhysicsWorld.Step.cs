namespace ReturnFire.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Bytes allocated on the main thread inside the solver's steps since the world was
    /// made, our contact callbacks during the step included: what benchmarks hold apart from
    /// the allocation of our own code.</summary>
    public long SolverAllocatedBytes { get; private set; }

    /// <summary>Real seconds spent in this world's fixed steps since it was made (the solver, the
    /// bodies' synchronisation and the contact callbacks): for benchmarks.</summary>
    public double StepSeconds { get; private set; }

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
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            jworld.Step(dt, false);
        }
        finally
        {
            capturing = false;
            SolverAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        }

        for (int i = 0; i < bodies.Count; i++)
            bodies[i].PostStep();

        FindTriggerPairs();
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
