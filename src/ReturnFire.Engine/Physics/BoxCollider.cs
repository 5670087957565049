/*
 * Holds a box's unscaled size and the scaled half extents from which its shapes, queries and
 * bounds are computed. A new size reaches the half extents only at the next Rescale, which must
 * therefore come before building or refitting a shape.
 */
using Jitter2.Collision.Shapes;

namespace ReturnFire.Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>, on the object's axes.</summary>
public sealed class BoxCollider : Collider
{
    private Vec3 size = Vec3.One;
    private Vec3 half = new(0.5f);

    /// <summary>Full extents along the object's local axes, before the object's scale; each ≥ 0.</summary>
    public Vec3 Size
    {
        get => size;
        set
        {
            // All three checks precede the assignment, so a rejected size leaves the old one.
            RequireNonNegative(value.X, nameof(Size));
            RequireNonNegative(value.Y, nameof(Size));
            RequireNonNegative(value.Z, nameof(Size));
            size = value;
            Changed();
        }
    }

    internal override void Rescale(Vec3 scale)
    {
        // Abs keeps a mirrored scale valid: size 2 at scale -3 gives half extent 3.
        var s = Vec3.Abs(size * scale) * 0.5f;
        half = new Vec3(AtLeastMinimum(s.X), AtLeastMinimum(s.Y), AtLeastMinimum(s.Z));
    }

    internal override Quat AxisRotation => Quat.Identity;

    internal override RigidBodyShape CreateOwnedShape() => new ColliderBoxShape(this, (half * 2f).ToJ());

    internal override bool Refit(RigidBodyShape shape)
    {
        if (shape is not BoxShape box)
            return false;
        box.Size = (half * 2f).ToJ();
        return true;
    }

    internal override RigidBodyShape CreateInnerShape() => new BoxShape((half * 2f).ToJ());

    internal override Vec3 ClosestPointLocal(Vec3 point) => Vec3.Clamp(point, -half, half);

    /// <summary>
    /// A centre inside the box clamps to itself, giving distance zero.
    /// </summary>
    internal override bool OverlapsSphereLocal(Vec3 point, float radius) =>
        (point - Vec3.Clamp(point, -half, half)).LengthSquared() <= radius * radius;

    /// <summary>
    /// Half extents (2, 1, 1) turned 90 degrees about Z give (1, 2, 1).
    /// </summary>
    internal override Vec3 AabbHalfExtents(Quat rotation) =>
        AbsAxis(rotation, Vec3.UnitX) * half.X + AbsAxis(rotation, Vec3.UnitY) * half.Y + AbsAxis(rotation, Vec3.UnitZ) * half.Z;
}
