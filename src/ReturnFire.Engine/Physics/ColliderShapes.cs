using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace ReturnFire.Engine.Physics;

/// <summary>The shapes that the world puts in its tree know the collider they stand for, so filters
/// and queries reach the collider without a look-up.</summary>
internal static class ColliderShapes
{
    /// <summary>The collider behind a proxy of the tree, or null for a proxy that is not ours. Exact
    /// checks against the sealed shape types: the pair filter runs this for every candidate pair.</summary>
    public static Collider? OwnerOf(object? proxy) => proxy switch
    {
        ColliderBoxShape box => box.Owner,
        ColliderCapsuleShape capsule => capsule.Owner,
        ColliderSphereShape sphere => sphere.Owner,
        ColliderOffsetShape offset => offset.Owner,
        _ => null,
    };
}

internal sealed class ColliderBoxShape : BoxShape
{
    public ColliderBoxShape(Collider owner, JVector size) : base(size) => Owner = owner;
    public Collider Owner { get; }
}

internal sealed class ColliderSphereShape : SphereShape
{
    public ColliderSphereShape(Collider owner, float radius) : base(radius) => Owner = owner;
    public Collider Owner { get; }
}

internal sealed class ColliderCapsuleShape : CapsuleShape
{
    public ColliderCapsuleShape(Collider owner, float radius, float length) : base(radius, length) => Owner = owner;
    public Collider Owner { get; }
}

/// <summary>A collider placed away from its body's centre of mass, or turned against it.</summary>
internal sealed class ColliderOffsetShape : TransformedShape
{
    public ColliderOffsetShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
        : base(inner, translation, rotation) => Owner = owner;
    public Collider Owner { get; }
}

internal static class JitterConvert
{
    public static JVector ToJ(this Vec3 v) => new(v.X, v.Y, v.Z);
    public static Vec3 ToNumerics(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(this Quat q) => new(q.X, q.Y, q.Z, q.W);
    public static Quat ToNumerics(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
