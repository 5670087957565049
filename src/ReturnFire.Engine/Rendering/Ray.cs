namespace ReturnFire.Engine.Rendering;

/// <summary>A half-line: an origin and a unit direction, in world units.</summary>
public readonly struct Ray : IEquatable<Ray>
{
    public readonly Vec3 Origin;

    /// <summary>Always of length 1 (a zero direction given to the constructor becomes +Z).</summary>
    public readonly Vec3 Direction;

    public Ray(Vec3 origin, Vec3 direction)
    {
        Origin = origin;
        Direction = MathX.SafeNormalize(direction, Vec3.UnitZ);
    }

    /// <summary>The point <paramref name="distance"/> world units along the ray.</summary>
    public Vec3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>Distance along the ray to where it crosses the plane through <paramref name="planePoint"/>
    /// with normal <paramref name="planeNormal"/>; false when it runs parallel or the plane lies behind.</summary>
    public bool IntersectPlane(Vec3 planePoint, Vec3 planeNormal, out float distance)
    {
        float denom = Vec3.Dot(planeNormal, Direction);
        distance = 0f;
        if (MathF.Abs(denom) < 1e-8f)
            return false;
        distance = Vec3.Dot(planePoint - Origin, planeNormal) / denom;
        return distance >= 0f;
    }

    public bool Equals(Ray other) => Origin == other.Origin && Direction == other.Direction;
    public override bool Equals(object? obj) => obj is Ray r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(Origin, Direction);
    public override string ToString() => $"Ray({Origin} → {Direction})";
}
