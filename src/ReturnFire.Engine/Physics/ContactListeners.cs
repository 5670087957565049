namespace ReturnFire.Engine.Physics;

/// <summary>
/// Implemented by components that want to hear trigger contacts. The world calls it on the live
/// components of a trigger pair's two objects and of the objects of their bodies, after the fixed
/// step in which the pair began or ended to overlap.
/// </summary>
/// <remarks>
/// Every enter is matched by exactly one exit: when the colliders part, or when one of them is
/// switched off, destroyed, loses its collisions, is made solid on both sides, or the pair is
/// ignored. <paramref name="other"/> may then already be destroyed.
/// </remarks>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other);
    void OnTriggerExit(Collider other);
}

/// <summary>
/// Implemented by components that want to hear solid contacts: called once when two solid colliders
/// begin to touch, on the live components of both objects and of the objects of their bodies.
/// </summary>
public interface ICollisionListener
{
    /// <summary><paramref name="collision"/> is reused: it is valid only during this call.</summary>
    void OnCollisionEnter(Collision collision);
}

/// <summary>One point of a solid contact, seen from one side.</summary>
public readonly struct ContactPoint
{
    internal ContactPoint(Vec3 point, Vec3 normal, float separation)
    {
        Point = point;
        Normal = normal;
        Separation = separation;
    }

    /// <summary>World position between the two surfaces.</summary>
    public Vec3 Point { get; }

    /// <summary>Unit direction in which this side is pushed away from the other.</summary>
    public Vec3 Normal { get; }

    /// <summary>Gap between the surfaces along the normal, in world units; negative while they overlap.</summary>
    public float Separation { get; }
}

/// <summary>
/// What an <see cref="ICollisionListener"/> learns about a contact that began, seen from the side that
/// hears it. The world reuses one instance for every call.
/// </summary>
public sealed class Collision
{
    internal ContactPoint[] contacts = new ContactPoint[4];
    internal int contactCount;

    internal Collision() { }

    /// <summary>The listener's own collider in this contact.</summary>
    public Collider ThisCollider { get; internal set; } = null!;

    /// <summary>The collider touched.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>The body of the collider touched, or null when it is static.</summary>
    public Rigidbody? Rigidbody { get; internal set; }

    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;

    /// <summary>Velocity of the other body minus the velocity of this one when the contact began,
    /// before the contact was resolved, in world units per second (static colliders count as still).</summary>
    public Vec3 RelativeVelocity { get; internal set; }

    public int ContactCount => contactCount;

    /// <summary>The contact points (one to four) found when the contact began.</summary>
    public ReadOnlySpan<ContactPoint> Contacts => new(contacts, 0, contactCount);

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)contactCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"This collision has {contactCount} contact points.");
        return contacts[index];
    }
}
