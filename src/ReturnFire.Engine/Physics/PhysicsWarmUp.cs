namespace ReturnFire.Engine.Physics;

/// <summary>
/// Runs a throwaway scene of a few bodies for a second of game time, so that the physics code a
/// game reaches on its first contacts (the solver's contact and joint paths, the framework's lists
/// and sorts over its structs, trigger and collision callbacks) is compiled before the game's first
/// frame instead of in it. Every kind of collider meets every other and the ground, through each
/// kind of joint, a trigger and the queries.
/// </summary>
/// <remarks>
/// The solver numbers its bodies and shapes from one counter for the whole process, and the order
/// of its contact pairs follows those numbers: a process that replays another's recording must make
/// the same warm-up (or none) before its game, so call it at the same point in every run, windowed
/// or not. Nothing of the scene outlives the call.
/// </remarks>
public static class PhysicsWarmUp
{
    private const float Step = 1f / 60f;
    private const int Frames = 60;

    /// <summary>Builds the scene in a host of its own, steps it and disposes of it; returns the
    /// number of contacts heard, which is above zero unless physics is broken.</summary>
    public static int Run()
    {
        var previous = EngineHost.CurrentOrNull;
        var host = new EngineHost(new EngineOptions { Log = static _ => { } });
        try
        {
            host.Time.FixedDeltaTime = Step;
            var ear = new ContactCounter();
            Build(host, ear);
            host.RunFrames(Frames, Step);
            Query(host.Physics);
            return ear.Heard;
        }
        finally
        {
            host.Dispose();
            previous?.MakeCurrent();
        }
    }

    private static void Build(EngineHost host, ContactCounter ear)
    {
        Static(host, new Vec3(0f, -0.5f, 0f), new BoxCollider { Size = new Vec3(20f, 1f, 20f) });
        Static(host, new Vec3(3f, 1f, 0f), new BoxCollider { Size = new Vec3(2f, 2f, 2f), IsTrigger = true });

        // One of each collider falling on the ground, then on each other.
        var box = Dynamic(host, new Vec3(0f, 1f, 0f), new BoxCollider { Size = new Vec3(0.6f, 0.6f, 0.6f) });
        var sphere = Dynamic(host, new Vec3(0.1f, 2f, 0f), new SphereCollider { Radius = 0.3f });
        var capsule = Dynamic(host, new Vec3(-0.1f, 3f, 0.1f), new CapsuleCollider { Radius = 0.2f, Height = 0.9f });
        Dynamic(host, new Vec3(3f, 3f, 0f), new SphereCollider { Radius = 0.25f });

        // A body of two colliders (the second on a child), as a torso with its head.
        var compound = Dynamic(host, new Vec3(-1.5f, 1.5f, 0f), new BoxCollider { Size = new Vec3(0.4f, 0.6f, 0.3f) });
        var head = host.CreateObject("warm-up head");
        head.Transform.SetParent(compound.Transform, KeepPose.Local);
        head.Transform.LocalPosition = new Vec3(0f, 0.5f, 0f);
        head.AddComponent(new SphereCollider { Radius = 0.2f });

        // A limb on each kind of joint.
        var upper = Dynamic(host, new Vec3(-1.5f, 0.9f, 0f), new CapsuleCollider { Radius = 0.1f, Height = 0.5f });
        var lower = Dynamic(host, new Vec3(-1.5f, 0.4f, 0f), new CapsuleCollider { Radius = 0.1f, Height = 0.5f });
        var hand = Dynamic(host, new Vec3(-1.5f, 0.1f, 0f), new BoxCollider { Size = new Vec3(0.1f, 0.1f, 0.1f) });
        var physics = host.Physics;
        physics.CreateBallSocketJoint(compound, upper, new Vec3(-1.5f, 1.2f, 0f), -Vec3.UnitY, 30f, -20f, 20f);
        physics.CreateHingeJoint(upper, lower, new Vec3(-1.5f, 0.65f, 0f), Vec3.UnitX, 0f, 120f);
        physics.CreateFixedJoint(lower, hand);

        foreach (var body in new[] { box, sphere, capsule, compound })
            body.GameObject.AddComponent(new ContactRelay { Ear = ear });
        box.AddForce(new Vec3(0.5f, 0f, 0f), ForceMode.VelocityChange);
        capsule.AddTorque(new Vec3(0f, 0f, 2f), ForceMode.VelocityChange);
    }

    private static void Static(EngineHost host, Vec3 position, Collider collider)
    {
        var go = host.CreateObject("warm-up static");
        go.Transform.Position = position;
        go.AddComponent(collider);
    }

    private static Rigidbody Dynamic(EngineHost host, Vec3 position, Collider collider)
    {
        var go = host.CreateObject("warm-up body");
        go.Transform.Position = position;
        go.AddComponent(collider);
        return go.AddComponent(new Rigidbody { Mass = 1f });
    }

    private static void Query(PhysicsWorld physics)
    {
        physics.SyncTransforms();
        physics.Raycast(new Vec3(0f, 5f, 0f), -Vec3.UnitY, 10f, out _);
        physics.RaycastAll(new Vec3(0f, 5f, 0f), -Vec3.UnitY, 10f, LayerMask.Everything, QueryTriggers.Include, new RaycastHit[8]);
    }

    private sealed class ContactCounter
    {
        public int Heard;
    }

    /// <summary>Passes its object's contacts to the counter.</summary>
    private sealed class ContactRelay : Behaviour, ICollisionListener, ITriggerListener
    {
        public ContactCounter? Ear;

        public void OnCollisionEnter(Collision collision)
        {
            if (Ear is not null)
                Ear.Heard += collision.Contacts.Length > 0 ? 1 : 0;
        }

        public void OnTriggerEnter(Collider other)
        {
            if (Ear is not null)
                Ear.Heard++;
        }

        public void OnTriggerExit(Collider other)
        {
        }
    }
}
