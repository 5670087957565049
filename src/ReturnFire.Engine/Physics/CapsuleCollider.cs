using Jitter2.Collision.Shapes;

namespace ReturnFire.Engine.Physics;

/// <summary>A capsule around <see cref="Collider.Center"/>: <see cref="Height"/> from tip to tip along
/// <see cref="Direction"/>, round ends of <see cref="Radius"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    // Turns that carry the capsule's own Y axis onto the object's X or Z axis.
    private static readonly Quat yToX = Quat.CreateFromAxisAngle(Vec3.UnitZ, -MathF.PI / 2f);
    private static readonly Quat yToZ = Quat.CreateFromAxisAngle(Vec3.UnitX, MathF.PI / 2f);

    private float radius = 0.5f;
    private float height = 2f;
    private CapsuleAxis direction = CapsuleAxis.Y;
    private float scaledRadius = 0.5f;
    private float halfLength = 0.5f;

    /// <summary>Radius of the round ends before scale (the larger of the two scale axes across the
    /// length applies); ≥ 0.</summary>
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

    /// <summary>Length from tip to tip before scale; below twice the radius the capsule is a sphere.</summary>
    public float Height
    {
        get => height;
        set
        {
            RequireNonNegative(value, nameof(Height));
            height = value;
            Changed();
        }
    }

    /// <summary>The object's local axis along which the capsule's length lies.</summary>
    public CapsuleAxis Direction
    {
        get => direction;
        set
        {
            if ((uint)value > (uint)CapsuleAxis.Z)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule lies along X, Y or Z.");
            direction = value;
            Changed();
        }
    }

    internal override void Rescale(Vec3 scale)
    {
        var s = Vec3.Abs(scale);
        float along, across;
        switch (direction)
        {
            case CapsuleAxis.X:
                along = s.X;
                across = MathF.Max(s.Y, s.Z);
                break;
            case CapsuleAxis.Z:
                along = s.Z;
                across = MathF.Max(s.X, s.Y);
                break;
            default:
                along = s.Y;
                across = MathF.Max(s.X, s.Z);
                break;
        }
        scaledRadius = AtLeastMinimum(radius * across);
        halfLength = MathF.Max(0f, height * along * 0.5f - scaledRadius);
    }

    internal override Quat AxisRotation => direction switch
    {
        CapsuleAxis.X => yToX,
        CapsuleAxis.Z => yToZ,
        _ => Quat.Identity,
    };

    internal override RigidBodyShape CreateOwnedShape() => new ColliderCapsuleShape(this, scaledRadius, 2f * halfLength);

    internal override bool Refit(RigidBodyShape shape)
    {
        if (shape is not CapsuleShape capsule)
            return false;
        capsule.Radius = scaledRadius;
        capsule.Length = 2f * halfLength;
        return true;
    }

    internal override RigidBodyShape CreateInnerShape() => new CapsuleShape(scaledRadius, 2f * halfLength);

    internal override Vec3 ClosestPointLocal(Vec3 point)
    {
        var onAxis = new Vec3(0f, Math.Clamp(point.Y, -halfLength, halfLength), 0f);
        var d = point - onAxis;
        float d2 = d.LengthSquared();
        return d2 <= scaledRadius * scaledRadius ? point : onAxis + d * (scaledRadius / MathF.Sqrt(d2));
    }

    internal override bool OverlapsSphereLocal(Vec3 point, float radius)
    {
        var onAxis = new Vec3(0f, Math.Clamp(point.Y, -halfLength, halfLength), 0f);
        float reach = radius + scaledRadius;
        return (point - onAxis).LengthSquared() <= reach * reach;
    }

    internal override Vec3 AabbHalfExtents(Quat rotation) => AbsAxis(rotation, Vec3.UnitY) * halfLength + new Vec3(scaledRadius);
}
