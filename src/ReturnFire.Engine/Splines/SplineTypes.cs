namespace ReturnFire.Engine.Splines;

/// <summary>How a spline runs between its control points.</summary>
public enum SplineType
{
    /// <summary>A smooth curve through every point (uniform Catmull-Rom).</summary>
    CatmullRom,
    /// <summary>A smoother curve that passes through the first and last points and near the others
    /// (uniform cubic B-spline).</summary>
    BSpline,
    /// <summary>Cubic Bézier segments through every point, shaped by each point's tangent handles.</summary>
    Bezier,
    /// <summary>Straight lines from point to point.</summary>
    Linear,
}

/// <summary>The space in which a spline's control points are given.</summary>
public enum SplineSpace
{
    /// <summary>World positions; moving the spline's object does not move the path.</summary>
    World,
    /// <summary>The spline object's local space: the path moves, turns and scales with the object
    /// (lengths assume a uniform scale).</summary>
    Local,
}

/// <summary>One control point of a <see cref="Spline"/>, in the spline's space.</summary>
public struct SplinePoint : IEquatable<SplinePoint>
{
    public Vec3 Position;

    /// <summary>Up direction of the path here; followers keep their up along it. Zero means world up.</summary>
    public Vec3 Normal;

    /// <summary>A free value carried along the path (a width, a scale), blended between points.</summary>
    public float Size;

    public Color Color;

    /// <summary>Bézier handle toward the previous point, as an offset from <see cref="Position"/>.</summary>
    public Vec3 Tangent;

    /// <summary>Bézier handle toward the next point, as an offset from <see cref="Position"/>.</summary>
    public Vec3 Tangent2;

    /// <summary>A point with normal up, size 1, white, and no handles.</summary>
    public SplinePoint(Vec3 position)
    {
        Position = position;
        Normal = Vec3.UnitY;
        Size = 1f;
        Color = Color.White;
        Tangent = Vec3.Zero;
        Tangent2 = Vec3.Zero;
    }

    public SplinePoint(Vec3 position, Vec3 normal, float size, Color color)
    {
        Position = position;
        Normal = normal;
        Size = size;
        Color = color;
        Tangent = Vec3.Zero;
        Tangent2 = Vec3.Zero;
    }

    public readonly bool Equals(SplinePoint other) =>
        Position == other.Position && Normal == other.Normal && Size == other.Size && Color == other.Color
        && Tangent == other.Tangent && Tangent2 == other.Tangent2;

    public override readonly bool Equals(object? obj) => obj is SplinePoint p && Equals(p);
    public override readonly int GetHashCode() => HashCode.Combine(Position, Normal, Size, Color, Tangent, Tangent2);
    public static bool operator ==(SplinePoint a, SplinePoint b) => a.Equals(b);
    public static bool operator !=(SplinePoint a, SplinePoint b) => !a.Equals(b);
    public override readonly string ToString() => $"SplinePoint({Position})";
}

/// <summary>What a spline holds at one fraction of its path, in world space.</summary>
public readonly struct SplineSample
{
    public SplineSample(double percent, Vec3 position, Vec3 direction, Vec3 normal, float size, Color color)
    {
        Percent = percent;
        Position = position;
        Direction = direction;
        Normal = normal;
        Size = size;
        Color = color;
    }

    /// <summary>Fraction of the path's length from its start, 0..1.</summary>
    public double Percent { get; }

    public Vec3 Position { get; }

    /// <summary>Unit direction of travel toward the end of the path.</summary>
    public Vec3 Direction { get; }

    /// <summary>Unit up of the path, square to <see cref="Direction"/>.</summary>
    public Vec3 Normal { get; }

    public float Size { get; }
    public Color Color { get; }

    /// <summary>The rotation that looks along <see cref="Direction"/> with <see cref="Normal"/> up.</summary>
    public Quat Rotation => MathX.LookRotation(Direction, Normal);

    public override string ToString() => $"SplineSample({Percent:0.####} at {Position})";
}
