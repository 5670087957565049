namespace ReturnFire.Engine.Splines;

/// <summary>
/// A path through control points. Positions along it are given as fractions of its length
/// (<c>double</c>, 0 at the first point, 1 at the end), so equal steps of fraction are equal distances:
/// a follower moving by fraction moves at a steady speed, and <see cref="GetPointPercent"/> gives the
/// fraction at which evaluation lands on a control point.
/// </summary>
/// <remarks>
/// Changes to the points or settings rebuild the path's tables before the next evaluation (or at
/// <see cref="Rebuild"/>). Lengths come from a quadrature of the curve over
/// <see cref="SamplesPerSegment"/> pieces per segment; within a piece the fraction maps linearly onto
/// the curve's parameter. Results are in world space whatever <see cref="Space"/> says.
/// </remarks>
public sealed partial class Spline : Component
{
    private const int MaxSamplesPerSegment = 1024;

    private readonly List<SplinePoint> points = new();
    private SplineType type;
    private SplineSpace space;
    private int samplesPerSegment = 24;
    private bool dirty = true;

    /// <summary>Bumped at every rebuild, so projectors can tell that their result is stale.</summary>
    internal int version;

    /// <summary>The curve at every sample, in the points' space.</summary>
    private Vec3[] samples = Array.Empty<Vec3>();
    /// <summary>Length from the start to each sample, in the points' space.</summary>
    private double[] cumulative = Array.Empty<double>();
    private double length;
    /// <summary>How far the curve may stray from the chord between two samples, for projection.</summary>
    private float chordMargin;

    public SplineType Type
    {
        get => type;
        set
        {
            if ((uint)value > (uint)SplineType.Linear)
                throw new ArgumentOutOfRangeException(nameof(value), value, "Unknown spline type.");
            type = value;
            dirty = true;
        }
    }

    public SplineSpace Space
    {
        get => space;
        set
        {
            space = value;
            dirty = true;
        }
    }

    /// <summary>Sampling density: pieces per segment used for lengths and projection, 1..1024 (24 unless set).</summary>
    public int SamplesPerSegment
    {
        get => samplesPerSegment;
        set
        {
            if (value < 1 || value > MaxSamplesPerSegment)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Samples per segment are 1..{MaxSamplesPerSegment}.");
            samplesPerSegment = value;
            dirty = true;
        }
    }

    public int PointCount => points.Count;

    /// <summary>Control point <paramref name="index"/>, in the spline's <see cref="Space"/>.</summary>
    public SplinePoint GetPoint(int index)
    {
        CheckIndex(index);
        return points[index];
    }

    /// <summary>World position of control point <paramref name="index"/>.</summary>
    public Vec3 GetPointPosition(int index)
    {
        CheckIndex(index);
        var p = points[index].Position;
        return space == SplineSpace.Local ? Transform.TransformPoint(p) : p;
    }

    public void SetPoint(int index, SplinePoint point)
    {
        CheckIndex(index);
        CheckPoint(point);
        points[index] = point;
        dirty = true;
    }

    public void AddPoint(SplinePoint point)
    {
        CheckPoint(point);
        points.Add(point);
        dirty = true;
    }

    /// <summary>Replaces every control point.</summary>
    public void SetPoints(ReadOnlySpan<SplinePoint> newPoints)
    {
        for (int i = 0; i < newPoints.Length; i++)
            CheckPoint(newPoints[i]);
        points.Clear();
        for (int i = 0; i < newPoints.Length; i++)
            points.Add(newPoints[i]);
        dirty = true;
    }

    public void ClearPoints()
    {
        points.Clear();
        dirty = true;
    }

    /// <summary>Appends the control points, in order, to <paramref name="into"/>.</summary>
    public void GetPoints(List<SplinePoint> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.AddRange(points);
    }

    /// <summary>Builds the path's tables now (evaluation does it by itself after a change).</summary>
    public void Rebuild() => Rebuild(onlyIfChanged: false);

    internal void Rebuild(bool onlyIfChanged)
    {
        if (onlyIfChanged && !dirty)
            return;
        dirty = false;
        version++;
        BuildTables();
    }

    /// <summary>Length of the path in world units (in local space, times the object's mean scale).</summary>
    public float Length
    {
        get
        {
            EnsureBuilt();
            return (float)(length * SpaceScale());
        }
    }

    /// <summary>The path at <paramref name="percent"/> of its length (clamped to 0..1).</summary>
    public SplineSample Evaluate(double percent)
    {
        EnsureBuilt();
        RequireCurve();
        percent = ClampPercent(percent);
        return SampleAtParameter(ParameterAt(percent), percent);
    }

    public Vec3 EvaluatePosition(double percent) => Evaluate(percent).Position;

    /// <summary>The fraction of the path's length at which it reaches control point
    /// <paramref name="index"/> (for a B-spline, the point of the curve that belongs to it).</summary>
    public double GetPointPercent(int index)
    {
        CheckIndex(index);
        EnsureBuilt();
        if (length <= 0.0)
            return 0.0;
        return cumulative[index * samplesPerSegment] / length;
    }

    /// <summary>The fraction reached from <paramref name="percent"/> after <paramref name="distance"/>
    /// world units along the path (negative goes back), clamped to 0..1.</summary>
    public double Travel(double percent, float distance)
    {
        float total = Length;
        if (total <= 0f)
            return ClampPercent(percent);
        return ClampPercent(percent + distance / total);
    }

    private static double ClampPercent(double percent)
    {
        if (double.IsNaN(percent))
            throw new ArgumentOutOfRangeException(nameof(percent), percent, "A path fraction must be a number.");
        return percent < 0.0 ? 0.0 : percent > 1.0 ? 1.0 : percent;
    }

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)points.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The spline has {points.Count} points.");
    }

    private static void CheckPoint(SplinePoint p)
    {
        if (!IsFinite(p.Position) || !IsFinite(p.Normal) || !IsFinite(p.Tangent) || !IsFinite(p.Tangent2) || !float.IsFinite(p.Size))
            throw new ArgumentException("A spline point's position, normal, tangents and size must be finite.", nameof(p));
    }

    private static bool IsFinite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private void RequireCurve()
    {
        if (points.Count == 0)
            throw new InvalidOperationException($"The spline on {(OwnerOrNull is null ? "no object" : Name)} has no points.");
    }

    private void EnsureBuilt()
    {
        if (dirty)
            Rebuild();
    }

    private double SpaceScale()
    {
        if (space != SplineSpace.Local)
            return 1.0;
        var s = Vec3.Abs(Transform.LossyScale);
        return (s.X + s.Y + s.Z) / 3.0;
    }
}
