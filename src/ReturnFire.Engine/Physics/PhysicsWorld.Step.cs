namespace ReturnFire.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>One fixed step of <paramref name="dt"/> seconds; see the class remarks for the order.</summary>
    protected internal override void FixedStep(float dt)
    {
        if (disposed)
            return;
        Flush();
        SyncCollidersFromTransforms();
        for (int i = 0; i < bodies.Count; i++)
            bodies[i].PreStep(dt);

        collisionEvents.Clear();
        capturing = true;
        try
        {
            jworld.Step(dt, false);
        }
        finally
        {
            capturing = false;
        }

        for (int i = 0; i < bodies.Count; i++)
            bodies[i].PostStep();

        FindTriggerPairs();
        DispatchContacts();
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
