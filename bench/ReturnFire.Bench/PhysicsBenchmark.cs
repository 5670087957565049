using System.Diagnostics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using ReturnFire.Engine;
using ReturnFire.Engine.Physics;

namespace ReturnFire.Bench;

/// <summary>
/// 300 dynamic capsules and boxes dropped in a pile on a ground, 600 fixed steps, through our world (a
/// host frame of exactly one fixed step: pre-step sync, step, pose sync, contact callbacks to a listener
/// on every body) and through raw Jitter2 with the same bodies and settings; then 1,000 ray casts a
/// frame into the pile.
/// </summary>
public sealed class PhysicsBenchmark : IBenchmark
{
    private const int BodyCount = 300;
    private const int Steps = 600;
    private const float Dt = 1f / 60f;
    private const int Repeats = 5;
    private const int RaysPerFrame = 1000;
    private const int RayFrames = 30;
    private const float Friction = 0.5f;
    private const float AngularDrag = 0.05f;

    public string Name => "physics";

    public void Run(Figures figures)
    {
        var engineMs = new double[Repeats];
        var rawMs = new double[Repeats];
        double engineAlloc = 0, rawAlloc = 0, rayUs = 0, rawRayUs = 0;
        for (int r = 0; r < Repeats; r++)
        {
            (rawMs[r], rawAlloc, rawRayUs) = RunRaw();
            (engineMs[r], engineAlloc, rayUs) = RunEngine();
        }
        // Best of the interleaved runs: both sides simulate the same pile, so the least disturbed run
        // of each is the fairest estimate on a shared machine.
        double engine = engineMs.Min(), raw = rawMs.Min();

        figures.Print("engine_ms", engine);
        figures.Print("raw_ms", raw);
        figures.Print("ratio", engine / raw);
        figures.Print("alloc_bytes_per_step", engineAlloc);
        figures.Print("raw_alloc_bytes_per_step", rawAlloc);
        figures.Print("raycast_us", rayUs);
        figures.Print("raw_raycast_us", rawRayUs);
    }

    /// <summary>Where body i starts and whether it is a capsule: a staggered 10 × 10 grid, three layers.</summary>
    private static (Vec3 position, bool capsule) Layout(int i)
    {
        int layer = i / 100, row = i % 100 / 10, column = i % 10;
        float stagger = layer % 2 == 0 ? 0f : 0.4f;
        return (new Vec3((column - 4.5f) * 1.3f + stagger, 1.5f + layer * 1.6f, (row - 4.5f) * 1.3f + stagger), i % 2 == 0);
    }

    private static (double msPerStep, double allocPerStep, double rayUs) RunEngine()
    {
        using var host = new EngineHost();
        host.Time.FixedDeltaTime = Dt;
        var world = host.Physics;
        var ground = host.CreateObject("ground");
        ground.Transform.Position = new Vec3(0f, -0.5f, 0f);
        ground.AddComponent(new BoxCollider { Size = new Vec3(60f, 1f, 60f) });
        for (int i = 0; i < BodyCount; i++)
        {
            var (position, capsule) = Layout(i);
            var go = host.CreateObject(capsule ? "capsule" : "box");
            go.Transform.Position = position;
            if (capsule)
                go.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.2f });
            else
                go.AddComponent(new BoxCollider { Size = new Vec3(0.8f) });
            go.AddComponent(new Rigidbody { Mass = 1f, Friction = Friction, AngularDrag = AngularDrag });
            go.AddComponent<HitCounter>();
        }
        host.Step(0f);
        world.SyncTransforms(); // takes the bodies in before the clock starts, as the raw side does
        if (world.BodyCount != BodyCount)
            throw new InvalidOperationException($"{world.BodyCount} bodies in the world, {BodyCount} expected.");

        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int s = 0; s < Steps; s++)
            host.Step(Dt);
        double ms = sw.Elapsed.TotalMilliseconds / Steps;
        double alloc = (double)(GC.GetAllocatedBytesForCurrentThread() - allocBefore) / Steps;

        int hits = 0;
        double rayUs = TimeRays((origin, direction) =>
        {
            if (world.Raycast(origin, direction, 50f, LayerMask.Everything, QueryTriggers.Ignore, out _))
                hits++;
        });
        if (hits == 0)
            throw new InvalidOperationException("The rays missed the pile.");
        return (ms, alloc, rayUs);
    }

    private static (double msPerStep, double allocPerStep, double rayUs) RunRaw()
    {
        using var world = new World { SolveMode = SolveMode.Deterministic, Gravity = new JVector(0f, -9.81f, 0f) };
        // Made in the order our world makes them (bodies, then the ground's static body, then the shapes),
        // so that both sides simulate exactly the same pile.
        var bodies = new RigidBody[BodyCount];
        float angularDamping = AngularDrag * Dt / (1f + AngularDrag * Dt);
        for (int i = 0; i < BodyCount; i++)
        {
            var body = bodies[i] = world.CreateRigidBody();
            body.Friction = Friction;
            body.Position = J(Layout(i).position);
        }
        var ground = world.CreateRigidBody();
        ground.MotionType = MotionType.Static;
        ground.Position = new JVector(0f, -0.5f, 0f);
        ground.AddShape(new BoxShape(60f, 1f, 60f), MassInertiaUpdateMode.Preserve);
        for (int i = 0; i < BodyCount; i++)
        {
            var body = bodies[i];
            body.AddShape(Layout(i).capsule ? new CapsuleShape(0.3f, 0.6f) : new BoxShape(0.8f), MassInertiaUpdateMode.Preserve);
            body.SetMassInertia(1f);
            body.Damping = (0f, angularDamping);
        }

        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int s = 0; s < Steps; s++)
            world.Step(Dt, false);
        double ms = sw.Elapsed.TotalMilliseconds / Steps;
        double alloc = (double)(GC.GetAllocatedBytesForCurrentThread() - allocBefore) / Steps;

        var tree = world.DynamicTree;
        int hits = 0;
        double rayUs = TimeRays((origin, direction) =>
        {
            if (tree.RayCast(J(origin), J(direction), 50f, null, null, out _, out _, out _))
                hits++;
        });
        if (hits == 0)
            throw new InvalidOperationException("The rays missed the pile.");
        return (ms, alloc, rayUs);
    }

    /// <summary>Mean microseconds per ray over <see cref="RayFrames"/> frames of <see cref="RaysPerFrame"/>
    /// rays, cast from above the pile downward and slightly aslant, the same rays for both sides.</summary>
    private static double TimeRays(Action<Vec3, Vec3> cast)
    {
        uint state = 12345;
        float Next()
        {
            state = state * 1664525u + 1013904223u;
            return (state >> 8) / 16777216f;
        }
        var origins = new Vec3[RaysPerFrame];
        var directions = new Vec3[RaysPerFrame];
        for (int i = 0; i < RaysPerFrame; i++)
        {
            origins[i] = new Vec3((Next() - 0.5f) * 14f, 12f, (Next() - 0.5f) * 14f);
            directions[i] = Vec3.Normalize(new Vec3((Next() - 0.5f) * 0.6f, -1f, (Next() - 0.5f) * 0.6f));
        }
        for (int i = 0; i < RaysPerFrame; i++)
            cast(origins[i], directions[i]);
        var sw = Stopwatch.StartNew();
        for (int frame = 0; frame < RayFrames; frame++)
        {
            for (int i = 0; i < RaysPerFrame; i++)
                cast(origins[i], directions[i]);
        }
        return sw.Elapsed.TotalMilliseconds * 1000.0 / (RayFrames * RaysPerFrame);
    }

    private static JVector J(Vec3 v) => new(v.X, v.Y, v.Z);

    private sealed class HitCounter : Behaviour, ICollisionListener
    {
        public int hits;

        public void OnCollisionEnter(Collision collision) => hits += collision.ContactCount;
    }
}
