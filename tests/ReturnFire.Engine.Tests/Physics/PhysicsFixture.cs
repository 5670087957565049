/*
 * Supplies the scenes for the physics tests: a host for each fixture, builders that place named
 * objects in it, and behaviours that record contacts or move a body. A test builds its objects,
 * calls Run to advance time, reads positions or a ContactLog, and disposes the fixture, which
 * disposes the host. The builders return the component a test is likely to work with, and the
 * object is reached through it.
 */
using ReturnFire.Engine.Physics;

namespace ReturnFire.Engine.Tests.Physics;

/// <summary>A headless host stepping physics once per frame of 1/60 s, and builders for the few
/// objects a test needs.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public const float Step = 1f / 60f;

    public PhysicsFixture()
    {
        Host = new EngineHost();
        // This must equal the frame length that Run passes on; otherwise the frame counts in the
        // tests would no longer be step counts.
        Host.Time.FixedDeltaTime = Step;
    }

    public EngineHost Host { get; }

    public PhysicsWorld World => Host.Physics;

    public void Run(int frames) => Host.RunFrames(frames, Step);

    public GameObject Object(string name, Vec3 position)
    {
        var go = Host.CreateObject(name);
        go.Transform.Position = position;
        return go;
    }

    /// <summary>A static floor whose top face lies at y = 0.</summary>
    public BoxCollider Ground(float size = 40f)
    {
        var go = Object("ground", new Vec3(0f, -0.5f, 0f));
        return go.AddComponent(new BoxCollider { Size = new Vec3(size, 1f, size) });
    }

    public BoxCollider StaticBox(string name, Vec3 position, Vec3 size, bool trigger = false) =>
        Object(name, position).AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });

    /// <summary>
    /// Returns the body, not the collider; a test that needs the collider gets it from the body's
    /// GameObject.
    /// </summary>
    public Rigidbody DynamicSphere(string name, Vec3 position, float radius = 0.5f, bool gravity = true, float mass = 1f)
    {
        var go = Object(name, position);
        go.AddComponent(new SphereCollider { Radius = radius });
        return go.AddComponent(new Rigidbody { UseGravity = gravity, Mass = mass });
    }

    public Rigidbody DynamicBox(string name, Vec3 position, Vec3 size, bool gravity = true, float mass = 1f)
    {
        var go = Object(name, position);
        go.AddComponent(new BoxCollider { Size = size });
        return go.AddComponent(new Rigidbody { UseGravity = gravity, Mass = mass });
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Writes every contact its object hears as "enter:other", "exit:other" or "hit:other".</summary>
internal sealed class ContactLog : Behaviour, ITriggerListener, ICollisionListener
{
    public readonly List<string> events = new();
    public readonly List<CollisionRecord> collisions = new();

    public void OnTriggerEnter(Collider other) => events.Add($"enter:{other.Name}");

    public void OnTriggerExit(Collider other) => events.Add($"exit:{other.Name}");

    public void OnCollisionEnter(Collision collision)
    {
        events.Add($"hit:{collision.Collider.Name}");
        // The contacts are copied into an array because tests read the record long after the
        // callback has returned.
        collisions.Add(new CollisionRecord(collision.ThisCollider, collision.Collider, collision.Rigidbody,
            collision.RelativeVelocity, collision.Contacts.ToArray()));
    }

    /// <summary>
    /// Counts whole matches only, so the argument needs the prefix and the full name, as in
    /// "hit:ground".
    /// </summary>
    public int Count(string e) => events.Count(x => x == e);
}

/// <summary>
/// One collision as seen from This: the velocity and normals are for that side, and OtherBody is
/// null when the other collider has no body.
/// </summary>
internal sealed record CollisionRecord(Collider This, Collider Other, Rigidbody? OtherBody, Vec3 RelativeVelocity, ContactPoint[] Contacts);

/// <summary>Moves its kinematic body at a constant velocity by <see cref="Rigidbody.MovePosition"/>
/// every fixed step, or by writing its transform every frame.</summary>
internal sealed class Mover : Behaviour
{
    public Vec3 velocity;
    /// <summary>
    /// Chooses which of the two update methods does the moving; the other does nothing, so the
    /// velocity is not applied twice.
    /// </summary>
    public bool throughTransform;

    protected override void OnFixedUpdate()
    {
        if (throughTransform)
            return;
        // The object must carry a Rigidbody unless throughTransform is set.
        var rb = GetComponent<Rigidbody>()!;
        // The target is counted from the current position: at 3 units per second and a step of
        // 1/60 s it lies 0.05 ahead.
        rb.MovePosition(rb.Position + velocity * Time.DeltaTime);
    }

    protected override void OnUpdate()
    {
        if (throughTransform)
            Transform.Position += velocity * Time.DeltaTime;
    }
}
