namespace ReturnFire.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> and its relatives read their vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over one fixed step (its effect scales with the mass and the step).</summary>
    Force,
    /// <summary>An acceleration in world units per second squared over one fixed step, whatever the mass.</summary>
    Acceleration,
    /// <summary>An impulse in newton-seconds, applied at once (its effect scales with the mass).</summary>
    Impulse,
    /// <summary>A change of velocity in world units per second, applied at once, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>Axes along or about which a body may not move, in world space.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 0,
    FreezePositionY = 1 << 1,
    FreezePositionZ = 1 << 2,
    FreezeRotationX = 1 << 3,
    FreezeRotationY = 1 << 4,
    FreezeRotationZ = 1 << 5,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Whether the drawn pose of a body is smoothed between fixed steps.</summary>
public enum RigidbodyInterpolation
{
    /// <summary>The object's transform jumps to the body's pose at every fixed step.</summary>
    None,
    /// <summary>Every frame the transform shows the pose between the last two fixed steps, by how far the
    /// clock has run toward the next one (so what is drawn trails the simulation by up to one step).</summary>
    Interpolate,
}

/// <summary>How a body looks for contacts along its path within one step.</summary>
public enum CollisionDetectionMode
{
    /// <summary>Only where the body stands at each step: fast bodies may pass through thin ones.</summary>
    Discrete,
    /// <summary>Also along the path swept during the step; costs more, for fast small bodies.</summary>
    Continuous,
}

/// <summary>Local axis along which a capsule's length lies.</summary>
public enum CapsuleAxis
{
    X,
    Y,
    Z,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggers
{
    /// <summary>As <see cref="PhysicsWorld.QueriesHitTriggers"/> says (true unless changed).</summary>
    UseWorldSetting,
    /// <summary>Trigger colliders are skipped.</summary>
    Ignore,
    /// <summary>Trigger colliders are reported like solid ones.</summary>
    Include,
}

/// <summary>One hit of a ray cast.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, Vec3 point, Vec3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    /// <summary>The collider hit (null only for a default value).</summary>
    public Collider Collider { get; }

    /// <summary>Where the ray met the collider's surface, in world space.</summary>
    public Vec3 Point { get; }

    /// <summary>Unit normal of the surface at <see cref="Point"/>, pointing out of the collider.</summary>
    public Vec3 Normal { get; }

    /// <summary>World units from the ray's origin to <see cref="Point"/>.</summary>
    public float Distance { get; }

    /// <summary>The body the collider belongs to, or null for a static collider.</summary>
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    public Transform Transform => Collider.Transform;

    public override string ToString() => $"{Collider} at {Distance:0.###}";
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly struct Bounds : IEquatable<Bounds>
{
    public Bounds(Vec3 center, Vec3 size)
    {
        Center = center;
        Extents = Vec3.Abs(size) * 0.5f;
    }

    public static Bounds FromMinMax(Vec3 min, Vec3 max) => new((min + max) * 0.5f, max - min);

    public Vec3 Center { get; }

    /// <summary>Half the size along each axis.</summary>
    public Vec3 Extents { get; }

    public Vec3 Size => Extents * 2f;
    public Vec3 Min => Center - Extents;
    public Vec3 Max => Center + Extents;

    /// <summary>True when <paramref name="point"/> lies inside or on the box.</summary>
    public bool Contains(Vec3 point)
    {
        var d = Vec3.Abs(point - Center);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    /// <summary>True when the boxes overlap or touch.</summary>
    public bool Intersects(Bounds other)
    {
        var d = Vec3.Abs(other.Center - Center);
        var e = Extents + other.Extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    public bool Equals(Bounds other) => Center == other.Center && Extents == other.Extents;
    public override bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override string ToString() => $"Bounds(center {Center}, size {Size})";
}
