using System.Numerics;

namespace ReturnFire.Engine.Rendering;

/// <summary>An axis-aligned box: a centre and half sizes, in world units (or a mesh's local units).</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vec3 Center;
    public Vec3 Extents;

    public Bounds(Vec3 center, Vec3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    public readonly Vec3 Size => Extents * 2f;
    public readonly Vec3 Min => Center - Extents;
    public readonly Vec3 Max => Center + Extents;

    public static Bounds FromMinMax(Vec3 min, Vec3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>The smallest box holding both this box and <paramref name="point"/>.</summary>
    public void Encapsulate(Vec3 point)
    {
        var min = Vec3.Min(Min, point);
        var max = Vec3.Max(Max, point);
        Center = (min + max) * 0.5f;
        Extents = (max - min) * 0.5f;
    }

    public void Encapsulate(Bounds other)
    {
        var min = Vec3.Min(Min, other.Min);
        var max = Vec3.Max(Max, other.Max);
        Center = (min + max) * 0.5f;
        Extents = (max - min) * 0.5f;
    }

    public readonly bool Contains(Vec3 point)
    {
        var d = Vec3.Abs(point - Center);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    /// <summary>The axis-aligned box around this box carried through <paramref name="m"/> (row-vector convention).</summary>
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        var c = Vec3.Transform(Center, m);
        var e = Extents;
        var ext = new Vec3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds { Center = c, Extents = ext };
    }

    public readonly bool Equals(Bounds other) => Center == other.Center && Extents == other.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public override readonly string ToString() => $"Bounds(centre {Center}, size {Size})";
}

/// <summary>The six planes of a view volume, normals pointing inwards, for culling.</summary>
public struct Frustum
{
    private Plane p0, p1, p2, p3, p4, p5;

    /// <summary>From a world-to-clip matrix (row-vector convention, clip depth −1..1).</summary>
    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        var col1 = new Vec4(m.M11, m.M21, m.M31, m.M41);
        var col2 = new Vec4(m.M12, m.M22, m.M32, m.M42);
        var col3 = new Vec4(m.M13, m.M23, m.M33, m.M43);
        var col4 = new Vec4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            p0 = Make(col4 + col1),
            p1 = Make(col4 - col1),
            p2 = Make(col4 + col2),
            p3 = Make(col4 - col2),
            p4 = Make(col4 + col3),
            p5 = Make(col4 - col3),
        };
    }

    private static Plane Make(Vec4 v)
    {
        var n = new Vec3(v.X, v.Y, v.Z);
        float len = n.Length();
        return len < 1e-12f ? new Plane(Vec3.Zero, 1f) : new Plane(n / len, v.W / len);
    }

    /// <summary>False only when the box lies wholly outside one of the planes (a cheap, conservative test).</summary>
    public readonly bool Intersects(in Bounds b) =>
        Inside(p0, b) && Inside(p1, b) && Inside(p2, b) && Inside(p3, b) && Inside(p4, b) && Inside(p5, b);

    /// <summary>
    /// False only when the box and the box carried along <paramref name="sweep"/> lie both wholly
    /// outside one of the planes by more than <paramref name="margin"/>: nothing the box passes on
    /// its way can then lie inside (a cheap, conservative test of what a shadow may reach).
    /// </summary>
    public readonly bool IntersectsSwept(in Bounds b, Vec3 sweep, float margin) =>
        InsideSwept(p0, b, sweep, margin) && InsideSwept(p1, b, sweep, margin) && InsideSwept(p2, b, sweep, margin)
        && InsideSwept(p3, b, sweep, margin) && InsideSwept(p4, b, sweep, margin) && InsideSwept(p5, b, sweep, margin);

    private static bool InsideSwept(in Plane p, in Bounds b, Vec3 sweep, float margin)
    {
        var e = b.Extents;
        float r = MathF.Abs(p.Normal.X) * e.X + MathF.Abs(p.Normal.Y) * e.Y + MathF.Abs(p.Normal.Z) * e.Z;
        float start = Vec3.Dot(p.Normal, b.Center) + p.D;
        float end = start + Vec3.Dot(p.Normal, sweep);
        return MathF.Max(start, end) >= -r - margin;
    }

    private static bool Inside(in Plane p, in Bounds b)
    {
        var e = b.Extents;
        float r = MathF.Abs(p.Normal.X) * e.X + MathF.Abs(p.Normal.Y) * e.Y + MathF.Abs(p.Normal.Z) * e.Z;
        return Vec3.Dot(p.Normal, b.Center) + p.D >= -r;
    }
}
