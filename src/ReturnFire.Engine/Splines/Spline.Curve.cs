namespace ReturnFire.Engine.Splines;

public sealed partial class Spline
{
    // Three-point Gauss-Legendre rule for the length of each piece.
    private static readonly double gaussNode = Math.Sqrt(0.6);
    private const double GaussOuterWeight = 5.0 / 9.0;
    private const double GaussInnerWeight = 8.0 / 9.0;
    private const int ProjectionIterations = 60;
    private const int NewtonSteps = 4;
    private const double NewtonTolerance = 1e-7;

    private int SegmentCount => points.Count - 1;

    private void BuildTables()
    {
        int n = points.Count;
        if (n < 2)
        {
            samples = n == 1 ? new[] { points[0].Position } : Array.Empty<Vec3>();
            cumulative = n == 1 ? new[] { 0.0 } : Array.Empty<double>();
            length = 0.0;
            chordMargin = 0f;
            return;
        }
        int per = samplesPerSegment;
        int count = SegmentCount * per + 1;
        if (samples.Length != count)
        {
            samples = new Vec3[count];
            cumulative = new double[count];
        }
        for (int j = 0; j < count; j++)
            samples[j] = PositionAt((double)j / per);

        cumulative[0] = 0.0;
        float margin = 0f;
        for (int j = 0; j + 1 < count; j++)
        {
            double a = (double)j / per, b = (double)(j + 1) / per;
            cumulative[j + 1] = cumulative[j] + LengthBetween(a, b);
            margin = MathF.Max(margin, DistanceToChord(PositionAt(0.5 * (a + b)), samples[j], samples[j + 1]));
        }
        length = cumulative[count - 1];
        // The midpoint's distance from the chord bounds the curve's stray closely for short pieces;
        // doubling it, plus a floor, covers the rest.
        chordMargin = 2f * margin + 1e-5f;
    }

    private double Speed(double t)
    {
        Curve(t, out _, out var derivative);
        return derivative.Length();
    }

    private Vec3 PositionAt(double t)
    {
        Curve(t, out var position, out _);
        return position;
    }

    /// <summary>Control point positions with mirrored phantoms past both ends, so every kind of curve
    /// starts and ends exactly on the end points.</summary>
    private Vec3 P(int i)
    {
        int n = points.Count;
        if (i < 0)
            return 2f * points[0].Position - points[1].Position;
        if (i >= n)
            return 2f * points[n - 1].Position - points[n - 2].Position;
        return points[i].Position;
    }

    private void Split(double t, out int segment, out float u)
    {
        int last = SegmentCount - 1;
        segment = t <= 0.0 ? 0 : t >= last + 1 ? last : Math.Min((int)t, last);
        u = (float)Math.Clamp(t - segment, 0.0, 1.0);
    }

    /// <summary>The curve and its derivative by the parameter at parameter <paramref name="t"/>
    /// (0 at the first point, 1 at the second, ...), in the points' space.</summary>
    private void Curve(double t, out Vec3 position, out Vec3 derivative)
    {
        Split(t, out int s, out float u);
        switch (type)
        {
            case SplineType.Linear:
            {
                var a = P(s);
                var b = P(s + 1);
                position = Vec3.Lerp(a, b, u);
                derivative = b - a;
                return;
            }
            case SplineType.Bezier:
            {
                var a = points[s].Position;
                var d = points[s + 1].Position;
                var b = a + points[s].Tangent2;
                var c = d + points[s + 1].Tangent;
                float v = 1f - u;
                position = v * v * v * a + 3f * v * v * u * b + 3f * v * u * u * c + u * u * u * d;
                derivative = 3f * v * v * (b - a) + 6f * v * u * (c - b) + 3f * u * u * (d - c);
                return;
            }
            case SplineType.BSpline:
            {
                var p0 = P(s - 1);
                var p1 = P(s);
                var p2 = P(s + 1);
                var p3 = P(s + 2);
                float v = 1f - u, u2 = u * u, u3 = u2 * u;
                position = (v * v * v * p0 + (3f * u3 - 6f * u2 + 4f) * p1 + (-3f * u3 + 3f * u2 + 3f * u + 1f) * p2 + u3 * p3) / 6f;
                derivative = (-3f * v * v * p0 + (9f * u2 - 12f * u) * p1 + (-9f * u2 + 6f * u + 3f) * p2 + 3f * u2 * p3) / 6f;
                return;
            }
            default:
            {
                var p0 = P(s - 1);
                var p1 = P(s);
                var p2 = P(s + 1);
                var p3 = P(s + 2);
                var c1 = p2 - p0;
                var c2 = 2f * p0 - 5f * p1 + 4f * p2 - p3;
                var c3 = -p0 + 3f * p1 - 3f * p2 + p3;
                position = 0.5f * (2f * p1 + c1 * u + c2 * (u * u) + c3 * (u * u * u));
                derivative = 0.5f * (c1 + 2f * u * c2 + 3f * u * u * c3);
                return;
            }
        }
    }

    /// <summary>The curve's parameter at fraction <paramref name="percent"/> of the length: the piece from
    /// the table, then Newton steps on the piece's own length so that speed is steady inside it too.</summary>
    private double ParameterAt(double percent)
    {
        int count = cumulative.Length;
        if (count < 2 || length <= 0.0)
            return 0.0;
        double s = percent * length;
        int found = Array.BinarySearch(cumulative, 0, count, s);
        int j = found >= 0 ? found : ~found - 1;
        j = Math.Clamp(j, 0, count - 2);
        double a = (double)j / samplesPerSegment, b = (double)(j + 1) / samplesPerSegment;
        double piece = cumulative[j + 1] - cumulative[j];
        if (piece <= 0.0)
            return a;
        double target = Math.Clamp(s - cumulative[j], 0.0, piece);
        double t = a + (b - a) * (target / piece);
        for (int i = 0; i < NewtonSteps; i++)
        {
            double error = LengthBetween(a, t) - target;
            if (Math.Abs(error) <= NewtonTolerance * piece)
                break;
            double speed = Speed(t);
            if (speed <= 1e-12)
                break;
            t = Math.Clamp(t - error / speed, a, b);
        }
        return t;
    }

    /// <summary>The fraction of the length at the curve's parameter <paramref name="t"/>.</summary>
    private double PercentAt(double t)
    {
        int count = cumulative.Length;
        if (count < 2 || length <= 0.0)
            return 0.0;
        double x = Math.Clamp(t * samplesPerSegment, 0.0, count - 1);
        int j = Math.Min((int)x, count - 2);
        double a = (double)j / samplesPerSegment;
        double s = cumulative[j] + LengthBetween(a, Math.Max(a, t));
        return Math.Clamp(s / length, 0.0, 1.0);
    }

    /// <summary>Length of the curve between two parameters of one piece (three-point Gauss-Legendre).</summary>
    private double LengthBetween(double a, double b)
    {
        if (b <= a)
            return 0.0;
        double mid = 0.5 * (a + b), half = 0.5 * (b - a);
        return half * (GaussOuterWeight * Speed(mid - half * gaussNode)
            + GaussInnerWeight * Speed(mid)
            + GaussOuterWeight * Speed(mid + half * gaussNode));
    }

    private SplineSample SampleAtParameter(double t, double percent)
    {
        if (points.Count == 1)
        {
            var only = points[0];
            return ToWorld(percent, only.Position, Vec3.UnitZ, UpOf(only.Normal), only.Size, only.Color);
        }
        Curve(t, out var position, out var derivative);
        Split(t, out int s, out float u);
        var from = points[s];
        var to = points[s + 1];
        var direction = derivative;
        if (direction.LengthSquared() < 1e-12f)
            direction = to.Position - from.Position; // a Bézier end without handles, or coincident points
        direction = direction.LengthSquared() < 1e-12f ? Vec3.UnitZ : Vec3.Normalize(direction);
        var normal = Vec3.Lerp(UpOf(from.Normal), UpOf(to.Normal), u);
        float size = from.Size + (to.Size - from.Size) * u;
        var color = Color.LerpUnclamped(from.Color, to.Color, u);
        return ToWorld(percent, position, direction, normal, size, color);
    }

    private static Vec3 UpOf(Vec3 normal) => normal.LengthSquared() < 1e-12f ? Vec3.UnitY : normal;

    private SplineSample ToWorld(double percent, Vec3 position, Vec3 direction, Vec3 normal, float size, Color color)
    {
        if (space == SplineSpace.Local)
        {
            var t = Transform;
            position = t.TransformPoint(position);
            direction = MathX.SafeNormalize(t.TransformVector(direction), Vec3.UnitZ);
            normal = t.TransformDirection(normal);
        }
        // The up is made square to the direction of travel; a normal along it falls back to a stable up.
        var square = normal - direction * Vec3.Dot(normal, direction);
        normal = square.LengthSquared() > 1e-10f
            ? Vec3.Normalize(square)
            : Vec3.Transform(Vec3.UnitY, MathX.LookRotation(direction, Vec3.UnitY));
        return new SplineSample(percent, position, direction, normal, size, color);
    }

    /// <summary>
    /// The point of the path nearest to <paramref name="worldPoint"/>, found on the sampled chords and then
    /// refined on the curve itself by a local search over every piece that could hold it, so the result is
    /// exact to well under a millimetre whatever the sampling density.
    /// </summary>
    public SplineSample Project(Vec3 worldPoint)
    {
        EnsureBuilt();
        RequireCurve();
        var p = space == SplineSpace.Local ? Transform.InverseTransformPoint(worldPoint) : worldPoint;
        if (points.Count == 1)
            return SampleAtParameter(0.0, 0.0);

        int count = samples.Length;
        float bestChord = float.MaxValue;
        for (int j = 0; j + 1 < count; j++)
            bestChord = MathF.Min(bestChord, DistanceToChord(p, samples[j], samples[j + 1]));

        float reach = bestChord + chordMargin;
        double bestT = 0.0;
        double bestDistance = double.MaxValue;
        int per = samplesPerSegment;
        for (int j = 0; j + 1 < count; j++)
        {
            if (DistanceToChord(p, samples[j], samples[j + 1]) > reach)
                continue;
            double t = NearestOnPiece(p, (double)j / per, (double)(j + 1) / per, out double d2);
            if (d2 < bestDistance)
            {
                bestDistance = d2;
                bestT = t;
            }
        }
        // The search never lands exactly on a piece's ends: a point before the start or past the
        // end of the path must give exactly 0 or 1, not a fraction a hair inside.
        double lastT = (double)(count - 1) / per;
        if (DistanceSquared(p, 0.0) <= bestDistance)
            return SampleAtParameter(0.0, 0.0);
        if (DistanceSquared(p, lastT) <= bestDistance)
            return SampleAtParameter(lastT, 1.0);
        return SampleAtParameter(bestT, PercentAt(bestT));
    }

    /// <summary>Golden-section search for the parameter in [a, b] nearest to <paramref name="p"/>.</summary>
    private double NearestOnPiece(Vec3 p, double a, double b, out double bestSquared)
    {
        const double inverseGolden = 0.6180339887498949;
        double x1 = b - inverseGolden * (b - a);
        double x2 = a + inverseGolden * (b - a);
        double f1 = DistanceSquared(p, x1);
        double f2 = DistanceSquared(p, x2);
        for (int i = 0; i < ProjectionIterations; i++)
        {
            if (f1 < f2)
            {
                b = x2;
                x2 = x1;
                f2 = f1;
                x1 = b - inverseGolden * (b - a);
                f1 = DistanceSquared(p, x1);
            }
            else
            {
                a = x1;
                x1 = x2;
                f1 = f2;
                x2 = a + inverseGolden * (b - a);
                f2 = DistanceSquared(p, x2);
            }
        }
        double t = f1 < f2 ? x1 : x2;
        bestSquared = Math.Min(f1, f2);
        return t;
    }

    private double DistanceSquared(Vec3 p, double t)
    {
        var d = PositionAt(t) - p;
        return (double)d.X * d.X + (double)d.Y * d.Y + (double)d.Z * d.Z;
    }

    private static float DistanceToChord(Vec3 p, Vec3 a, Vec3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0f ? Math.Clamp(Vec3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vec3.Distance(p, a + ab * t);
    }
}
