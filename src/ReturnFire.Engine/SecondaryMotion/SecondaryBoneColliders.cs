namespace ReturnFire.Engine.SecondaryMotion;

/// <summary>A local axis of a secondary-motion collider: a capsule's length, a plane's normal.</summary>
public enum SecondaryBoneDirection
{
    X,
    Y,
    Z,
}

/// <summary>Which side of a collider's surface bone particles are kept on.</summary>
public enum SecondaryBoneBound
{
    /// <summary>Outside the volume (for a plane: on the side its normal points to).</summary>
    Outside = 0,
    /// <summary>Inside the volume (for a plane: behind it).</summary>
    Inside = 1,
}

/// <summary>
/// Base of the shapes that keep the particles of a <see cref="SecondaryBoneChain"/> out of (or inside)
/// themselves. The base collides with nothing: shapes override <see cref="Collide"/>. The sphere and the
/// capsule raise <see cref="onCollision"/> each time they move a particle; the plane does not.
/// </summary>
/// <remarks>Sizes are in the collider object's local units, scaled by the largest axis of its world scale.</remarks>
public class SecondaryBoneColliderBase : Behaviour
{
    /// <summary>The local axis a capsule lies along, or a plane's normal; Y unless set.</summary>
    public SecondaryBoneDirection direction = SecondaryBoneDirection.Y;
    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vec3 center;
    public SecondaryBoneBound bound = SecondaryBoneBound.Outside;

    /// <summary>Raised after the collider moved a particle (by the sphere and capsule colliders).</summary>
    public event Action? onCollision;

    /// <summary>Moves <paramref name="particlePosition"/> (world space) to the allowed side of the shape, a
    /// particle of <paramref name="particleRadius"/> world units; the base does nothing.</summary>
    public virtual void Collide(ref Vec3 particlePosition, float particleRadius) { }

    /// <summary>Raises <see cref="onCollision"/>.</summary>
    public void OnCollision() => onCollision?.Invoke();

    /// <summary>Reads the object's pose once per chain step, before the particles are collided.</summary>
    protected internal virtual void Prepare() { }

    private protected Vec3 WorldAxis() => Transform.TransformDirection(direction switch
    {
        SecondaryBoneDirection.X => Vec3.UnitX,
        SecondaryBoneDirection.Z => Vec3.UnitZ,
        _ => Vec3.UnitY,
    });

    private protected float WorldScale()
    {
        var s = Vec3.Abs(Transform.LossyScale);
        return MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }

    /// <summary>Keeps a particle outside (or inside) a ball around <paramref name="c"/>; true when it moved.</summary>
    private protected bool PushFromPoint(ref Vec3 p, Vec3 c, float radius, float particleRadius)
    {
        var d = p - c;
        float distance = d.Length();
        if (bound == SecondaryBoneBound.Outside)
        {
            float reach = radius + particleRadius;
            if (distance >= reach)
                return false;
            // A particle exactly at the centre has no way out of its own; send it up.
            var away = distance > 1e-6f ? d / distance : Vec3.UnitY;
            p = c + away * reach;
            return true;
        }
        float room = MathF.Max(0f, radius - particleRadius);
        if (distance <= room)
            return false;
        p = c + d * (room / distance);
        return true;
    }
}

/// <summary>A ball that bone particles stay out of (or inside).</summary>
public sealed class SecondaryBoneSphereCollider : SecondaryBoneColliderBase
{
    /// <summary>Radius in local units, ≥ 0.</summary>
    public float radius = 0.5f;

    private Vec3 worldCenter;
    private float worldRadius;

    protected internal override void Prepare()
    {
        worldCenter = Transform.TransformPoint(center);
        worldRadius = MathF.Max(0f, radius) * WorldScale();
    }

    public override void Collide(ref Vec3 particlePosition, float particleRadius)
    {
        if (PushFromPoint(ref particlePosition, worldCenter, worldRadius, particleRadius))
            OnCollision();
    }
}

/// <summary>A capsule that bone particles stay out of (or inside): <see cref="height"/> from tip to tip
/// along <see cref="SecondaryBoneColliderBase.direction"/>, round ends of <see cref="radius"/>.</summary>
public sealed class SecondaryBoneCapsuleCollider : SecondaryBoneColliderBase
{
    public float radius = 0.5f;
    public float height = 2f;

    private Vec3 a, b;
    private float worldRadius;

    protected internal override void Prepare()
    {
        float scale = WorldScale();
        worldRadius = MathF.Max(0f, radius) * scale;
        float half = MathF.Max(0f, height * 0.5f * scale - worldRadius);
        var c = Transform.TransformPoint(center);
        var axis = WorldAxis();
        a = c - axis * half;
        b = c + axis * half;
    }

    public override void Collide(ref Vec3 particlePosition, float particleRadius)
    {
        var ab = b - a;
        float length2 = ab.LengthSquared();
        float t = length2 > 1e-12f ? MathX.Clamp01(Vec3.Dot(particlePosition - a, ab) / length2) : 0f;
        if (PushFromPoint(ref particlePosition, a + ab * t, worldRadius, particleRadius))
            OnCollision();
    }
}

/// <summary>A flat floor or wall through <see cref="SecondaryBoneColliderBase.center"/> whose normal is
/// <see cref="SecondaryBoneColliderBase.direction"/>: particles stay on the normal's side (outside) or
/// behind it (inside). It raises no collision event.</summary>
public sealed class SecondaryBonePlaneCollider : SecondaryBoneColliderBase
{
    private Vec3 point, normal;

    protected internal override void Prepare()
    {
        point = Transform.TransformPoint(center);
        normal = Vec3.Normalize(WorldAxis());
    }

    public override void Collide(ref Vec3 particlePosition, float particleRadius)
    {
        float d = Vec3.Dot(particlePosition - point, normal);
        if (bound == SecondaryBoneBound.Outside)
        {
            if (d < particleRadius)
                particlePosition += normal * (particleRadius - d);
        }
        else if (d > -particleRadius)
        {
            particlePosition -= normal * (d + particleRadius);
        }
    }
}
