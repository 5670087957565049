/*
 * Tests the Spline component itself: how fractions map to distance along the path, what a sample
 * contains, and how the path responds to edits, to its object's transform and to degenerate input.
 * Course and Make are shared with the follower and projection tests, so changing them shifts the
 * numbers those rely on. Make adds points without rebuilding, because lengths and evaluations
 * bring the path up to date when asked for.
 */
using ReturnFire.Engine.Splines;

namespace ReturnFire.Engine.Tests.Splines;

public class SplineTests
{
    /// <summary>An S-shaped course with unevenly spaced points, so that fractions by point count and by
    /// length differ widely.</summary>
    internal static readonly Vec3[] Course =
    {
        new(0f, 0f, 0f), new(1f, 0f, 2f), new(4f, 1f, 3f), new(6f, 1f, 8f), new(5f, 0f, 12f), new(9f, 0f, 14f),
    };

    /// <summary>
    /// Passing null for the points selects Course. The spline gets an object of its own, left at
    /// its initial pose.
    /// </summary>
    internal static Spline Make(EngineHost host, SplineType type, Vec3[]? at = null, int samplesPerSegment = 24)
    {
        var spline = host.CreateObject("path").AddComponent(new Spline { Type = type, SamplesPerSegment = samplesPerSegment });
        at ??= Course;
        for (int i = 0; i < at.Length; i++)
        {
            // Size equals the index, so a sample's size tells which point it stands on. The colour
            // fades from blue at point 0 to red at point 5; the divisor fits the six points of
            // Course.
            var p = new SplinePoint(at[i]) { Size = i, Color = new Color(i / 5f, 0f, 1f - i / 5f) };
            if (type == SplineType.Bezier)
            {
                // Handles along the neighbours' chord, a third of the way, as a designer would pull them.
                var before = at[Math.Max(0, i - 1)];
                // The neighbour indices are clamped, so an end point serves as its own missing
                // neighbour and gets a handle from its single segment.
                var after = at[Math.Min(at.Length - 1, i + 1)];
                // For point 1 of Course the neighbours are (0, 0, 0) and (4, 1, 3), giving a
                // handle of about (0.67, 0.17, 0.5). The other handle is its exact opposite, so
                // the path passes through the point without a kink.
                p.Tangent2 = (after - before) / 6f;
                p.Tangent = -p.Tangent2;
            }
            spline.AddPoint(p);
        }
        return spline;
    }

    [Theory]
    [InlineData(SplineType.CatmullRom)]
    [InlineData(SplineType.Bezier)]
    [InlineData(SplineType.Linear)]
    public void The_fraction_at_each_control_point_lands_on_that_point(SplineType type)
    {
        using var host = new EngineHost();
        var spline = Make(host, type);

        // Starts below zero so that the first point's fraction of 0 also passes the strict growth
        // check.
        double previous = -1.0;
        for (int i = 0; i < Course.Length; i++)
        {
            double percent = spline.GetPointPercent(i);
            Assert.True(percent > previous, $"fractions must grow along the points ({previous} then {percent})");
            previous = percent;
            var at = spline.Evaluate(percent);
            Assert.True(Vec3.Distance(Course[i], at.Position) < 1e-4f, $"point {i}: {at.Position} instead of {Course[i]}");
            Assert.Equal(i, at.Size, 3);
        }
        Assert.Equal(0.0, spline.GetPointPercent(0));
        // The last fraction is allowed a rounding error at the twelfth decimal, while the first
        // must be exactly 0.
        Assert.Equal(1.0, spline.GetPointPercent(Course.Length - 1), 12);
    }

    [Fact]
    public void A_b_spline_passes_its_end_points_and_the_blend_of_its_inner_ones()
    {
        using var host = new EngineHost();
        var spline = Make(host, SplineType.BSpline);

        for (int i = 0; i < Course.Length; i++)
        {
            // A cubic B-spline weighs a point and its two neighbours 1 : 4 : 1. For point 1 that
            // is ((0, 0, 0) + 4 * (1, 0, 2) + (4, 1, 3)) / 6, about (1.33, 0.17, 1.83), so the
            // path misses the point itself; only the two ends are met exactly.
            var expected = i == 0 || i == Course.Length - 1 ? Course[i] : (Course[i - 1] + 4f * Course[i] + Course[i + 1]) / 6f;
            var at = spline.Evaluate(spline.GetPointPercent(i)).Position;
            Assert.True(Vec3.Distance(expected, at) < 1e-4f, $"point {i}: {at} instead of {expected}");
        }
    }

    [Theory]
    [InlineData(SplineType.CatmullRom)]
    [InlineData(SplineType.BSpline)]
    [InlineData(SplineType.Bezier)]
    [InlineData(SplineType.Linear)]
    public void Equal_steps_of_fraction_are_equal_distances(SplineType type)
    {
        using var host = new EngineHost();
        var spline = Make(host, type);
        const int steps = 2000;
        // The course is about 20 units long, so a step is near 0.01 and the tolerance of a
        // thousandth of it near 0.00001. Fractions spread by point count would fail at once on
        // these uneven gaps.
        float step = spline.Length / steps;

        var last = spline.EvaluatePosition(0.0);
        // Index of the next inner point the walk has not yet passed; it is used for the linear
        // type, which has real corners.
        int corner = 1;
        for (int k = 1; k <= steps; k++)
        {
            var here = spline.EvaluatePosition((double)k / steps);
            float d = Vec3.Distance(last, here);
            // Updated before the corner check, so a skipped step does not lengthen the next one
            // measured.
            last = here;
            // A straight path's step across a corner cuts it: its chord is shorter than the path.
            bool acrossCorner = type == SplineType.Linear && corner < Course.Length - 1 && spline.GetPointPercent(corner) < (double)k / steps;
            if (acrossCorner)
            {
                // Moves on to the following corner, so exactly one step is excused for each.
                corner++;
                continue;
            }
            Assert.True(MathF.Abs(d - step) < 0.001f * step, $"step {k} covers {d} where {step} was due");
        }
    }

    [Fact]
    public void A_straight_spline_measures_its_true_length_and_its_fractions_by_distance()
    {
        using var host = new EngineHost();
        // An L with sides of 3 and 1: the length is 4, the corner lies at 3 / 4 and half way is 2
        // units along the first side. Counting by points would put the corner at 0.5.
        var spline = Make(host, SplineType.Linear, new[] { Vec3.Zero, new Vec3(3f, 0f, 0f), new Vec3(3f, 0f, 1f) });

        Assert.Equal(4f, spline.Length, 5);
        Assert.Equal(0.75, spline.GetPointPercent(1), 6);
        var middle = spline.Evaluate(0.5);
        Assert.True(Vec3.Distance(new Vec3(2f, 0f, 0f), middle.Position) < 1e-5f);
        Assert.True(Vec3.Distance(Vec3.UnitX, middle.Direction) < 1e-5f);
    }

    [Fact]
    public void Samples_blend_size_colour_and_normal_and_keep_the_normal_square_to_the_path()
    {
        using var host = new EngineHost();
        var spline = host.CreateObject("ramp").AddComponent(new Spline { Type = SplineType.Linear });
        spline.AddPoint(new SplinePoint(Vec3.Zero, Vec3.UnitY, 1f, Color.Black));
        // The ramp climbs at 45 degrees, so neither the upright normal nor the blend of the two is
        // square to it, and the sample has to correct the blend.
        spline.AddPoint(new SplinePoint(new Vec3(0f, 4f, 4f), Vec3.UnitX, 3f, Color.White));

        var middle = spline.Evaluate(0.5);

        Assert.Equal(2f, middle.Size, 5);
        Assert.Equal(0.5f, middle.Color.R, 5);
        Assert.Equal(0f, Vec3.Dot(middle.Normal, middle.Direction), 5);
        Assert.Equal(1f, middle.Normal.Length(), 5);
        // Half way between up and right, less the part along the slope.
        var blended = new Vec3(0.5f, 0.5f, 0f);
        // The direction is (0, 0.71, 0.71); removing its share from (0.5, 0.5, 0) leaves (0.5,
        // 0.25, -0.25), which is about (0.82, 0.41, -0.41) at unit length.
        var expected = Vec3.Normalize(blended - middle.Direction * Vec3.Dot(blended, middle.Direction));
        Assert.True(Vec3.Distance(expected, middle.Normal) < 1e-4f);
        // The sample's rotation must carry +Z onto the path's direction, the axis this test treats
        // as forward.
        var forward = Vec3.Transform(Vec3.UnitZ, middle.Rotation);
        Assert.True(Vec3.Distance(middle.Direction, forward) < 1e-4f);
    }

    [Fact]
    public void A_local_spline_moves_turns_and_scales_with_its_object()
    {
        using var host = new EngineHost();
        var spline = Make(host, SplineType.CatmullRom);
        // Length and sample are taken before the switch to local space, as the reference that the
        // object's transform is then applied to.
        float worldLength = spline.Length;
        var before = spline.Evaluate(0.4);

        spline.Space = SplineSpace.Local;
        var t = spline.Transform;
        t.Position = new Vec3(10f, 0f, 0f);
        t.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitY, MathF.PI / 2f);
        // The scale is uniform, so the proportions along the path are kept: fraction 0.4 still
        // means the same place, and the length just doubles.
        t.LocalScale = new Vec3(2f);
        var after = spline.Evaluate(0.4);

        Assert.True(Vec3.Distance(t.TransformPoint(before.Position), after.Position) < 1e-4f);
        Assert.True(Vec3.Distance(t.TransformDirection(before.Direction), after.Direction) < 1e-4f);
        Assert.Equal(2f * worldLength, spline.Length, 3);
        Assert.True(Vec3.Distance(t.TransformPoint(Course[2]), spline.GetPointPosition(2)) < 1e-4f);
    }

    [Fact]
    public void Changing_a_point_reshapes_the_path_before_the_next_evaluation()
    {
        using var host = new EngineHost();
        var spline = Make(host, SplineType.Linear, new[] { Vec3.Zero, new Vec3(2f, 0f, 0f) });
        // Reading the length first makes the spline work out its path, so the check after SetPoint
        // would catch a stale result.
        Assert.Equal(2f, spline.Length, 5);

        spline.SetPoint(1, new SplinePoint(new Vec3(5f, 0f, 0f)));

        Assert.Equal(5f, spline.Length, 5);
        Assert.Equal(new Vec3(2.5f, 0f, 0f), spline.EvaluatePosition(0.5));
    }

    [Fact]
    public void Degenerate_splines_and_bad_input()
    {
        using var host = new EngineHost();
        var empty = host.CreateObject("empty").AddComponent(new Spline());
        // A path without points has nowhere to evaluate to and throws, yet its length can still be
        // read and is 0.
        var e = Assert.Throws<InvalidOperationException>(() => empty.Evaluate(0.5));
        Assert.Contains("no points", e.Message);
        Assert.Equal(0f, empty.Length);

        // With one point the whole path is that point, whatever fraction is asked for or position
        // projected.
        var single = Make(host, SplineType.CatmullRom, new[] { new Vec3(1f, 2f, 3f) });
        Assert.Equal(0f, single.Length);
        Assert.Equal(new Vec3(1f, 2f, 3f), single.Evaluate(0.7).Position);
        Assert.Equal(new Vec3(1f, 2f, 3f), single.Project(Vec3.Zero).Position);

        var pair = Make(host, SplineType.CatmullRom, new[] { Vec3.Zero, new Vec3(0f, 0f, 2f) });
        Assert.Equal(new Vec3(0f, 0f, 2f), pair.Evaluate(7.0).Position);   // clamped to the end
        // Fractions out of range are clamped, as 7.0 was, but NaN has no nearest end and is
        // refused. The lines below likewise refuse an index one past the last point, a sample
        // count of 0 and a point with a NaN coordinate.
        Assert.Throws<ArgumentOutOfRangeException>(() => pair.Evaluate(double.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => pair.GetPointPercent(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => pair.SamplesPerSegment = 0);
        Assert.Throws<ArgumentException>(() => pair.AddPoint(new SplinePoint(new Vec3(float.NaN, 0f, 0f))));

        // The first segment has no length, so both of its points share fraction 0. The direction
        // there must come from the next segment, as a zero-length one has none to give.
        var repeated = Make(host, SplineType.Linear, new[] { Vec3.Zero, Vec3.Zero, new Vec3(0f, 0f, 2f) });
        Assert.Equal(2f, repeated.Length, 5);
        Assert.Equal(0.0, repeated.GetPointPercent(1));
        Assert.True(Vec3.Distance(Vec3.UnitZ, repeated.Evaluate(0.0).Direction) < 1e-5f);
        Assert.True(Vec3.Distance(new Vec3(0f, 0f, 1f), repeated.Evaluate(0.5).Position) < 1e-5f);
    }
}
