/*
 * Derives a scaled radius from the one callers set; Rescale stores it, and the shapes and local
 * queries read only that copy.
 */
using Jitter2.Collision.Shapes;

namespace ReturnFire.Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;
    private float scaledRadius = 0.5f;

    /// <summary>Radius before the object's scale (the largest axis of the scale applies); ≥ 0.</summary>
    public float Radius
    {
        get => radius;
        set
        {
            RequireNonNegative(value, nameof(Radius));
            radius = value;
            Changed();
        }
    }

    internal override void Rescale(Vec3 scale)
    {
        // Abs lets a mirrored axis count by its size: radius 0.5 at scale (1, -3, 2) gives 1.5
        // before the minimum applies.
        var s = Vec3.Abs(scale);
        scaledRadius = AtLeastMinimum(radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }

    internal override Quat AxisRotation => Quat.Identity;

    internal override RigidBodyShape CreateOwnedShape() => new ColliderSphereShape(this, scaledRadius);

    internal override bool Refit(RigidBodyShape shape)
    {
        if (shape is not SphereShape sphere)
            return false;
        sphere.Radius = scaledRadius;
        return true;
    }

    internal override RigidBodyShape CreateInnerShape() => new SphereShape(scaledRadius);

    internal override Vec3 ClosestPointLocal(Vec3 point)
    {
        float d2 = point.LengthSquared();
        // Inside points return unchanged, so the centre never causes a division by zero; with
        // scaledRadius 0.5, (2, 0, 0) is scaled by 0.5 / 2 to (0.5, 0, 0).
        return d2 <= scaledRadius * scaledRadius ? point : point * (scaledRadius / MathF.Sqrt(d2));
    }

    internal override bool OverlapsSphereLocal(Vec3 point, float radius)
    {
        // The parameter hides the field of that name; spheres that just touch count as
        // overlapping.
        float reach = radius + scaledRadius;
        return point.LengthSquared() <= reach * reach;
    }

    internal override Vec3 AabbHalfExtents(Quat rotation) => new(scaledRadius);
}
