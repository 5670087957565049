/*
 * Checks that Spline.Project finds the nearest point of a path, and that SplineProjector keeps
 * that answer current for its object. Walk and BruteForceDistance provide an independent reference
 * by sampling the path densely and trying each sample. The remaining tests use points and straight
 * paths whose fractions are known beforehand, including points beyond the ends.
 */
using ReturnFire.Engine.Splines;

namespace ReturnFire.Engine.Tests.Splines;

public class SplineProjectionTests
{
    /// <summary>A very fine walk along the path, for brute-force nearest distances.</summary>
    private static Vec3[] Walk(Spline spline)
    {
        // On a course of roughly 20 units the samples lie about 0.0001 apart, well below the
        // millimetre being tested. The extra array slot holds the end point, so both ends are
        // included.
        const int steps = 200_000;
        var walk = new Vec3[steps + 1];
        for (int k = 0; k <= steps; k++)
            walk[k] = spline.EvaluatePosition((double)k / steps);
        return walk;
    }

    /// <summary>
    /// Compares squared distances and takes a single root at the end, which gives the same minimum
    /// for less work over 200,001 samples.
    /// </summary>
    private static float BruteForceDistance(Vec3[] walk, Vec3 p)
    {
        float best = float.MaxValue;
        for (int k = 0; k < walk.Length; k++)
            best = MathF.Min(best, Vec3.DistanceSquared(p, walk[k]));
        return MathF.Sqrt(best);
    }

    [Theory]
    [InlineData(SplineType.CatmullRom, 24)]
    [InlineData(SplineType.CatmullRom, 2)]   // coarse sampling: only the refinement on the curve is exact
    [InlineData(SplineType.Bezier, 3)]
    [InlineData(SplineType.BSpline, 4)]
    public void Projection_finds_the_nearest_point_of_the_curve_to_within_a_millimetre(SplineType type, int samplesPerSegment)
    {
        using var host = new EngineHost();
        var spline = SplineTests.Make(host, type, samplesPerSegment: samplesPerSegment);
        // The fixed seed gives the same queries on each run. Their ranges reach two to three units
        // past the course on each side, so some lie well away from the path.
        var rng = new Rng(7);
        var walk = Walk(spline);

        for (int i = 0; i < 12; i++)
        {
            var query = new Vec3(rng.Range(-3f, 12f), rng.Range(-2f, 3f), rng.Range(-3f, 17f));
            var found = spline.Project(query);

            float distance = Vec3.Distance(query, found.Position);
            float best = BruteForceDistance(walk, query);
            // Distances are compared, not fractions, since two places on a curve can be equally
            // near. The check is one-sided because the projection may beat the sampled walk.
            Assert.True(distance - best < 1e-3f, $"query {query}: {distance} found, {best} possible");
            // The fraction found evaluates to the point found.
            Assert.True(Vec3.Distance(found.Position, spline.EvaluatePosition(found.Percent)) < 1e-3f);
        }
    }

    [Fact]
    public void Points_on_the_path_and_past_its_ends_project_where_expected()
    {
        using var host = new EngineHost();
        var spline = SplineTests.Make(host, SplineType.CatmullRom);

        for (int i = 0; i <= 10; i++)
        {
            double percent = i / 10.0;
            var onPath = spline.EvaluatePosition(percent);
            // Projecting a point taken from the path must give back the fraction it came from.
            Assert.Equal(percent, spline.Project(onPath).Percent, 4);
        }
        Assert.Equal(0.0, spline.Project(new Vec3(-1f, 0f, -5f)).Percent, 6);
        Assert.Equal(1.0, spline.Project(new Vec3(9f, 0f, 30f)).Percent, 6);
    }

    [Fact]
    public void A_projector_follows_its_object_and_is_current_as_soon_as_it_is_read()
    {
        using var host = new EngineHost();
        // A straight path of 10 units along X makes the expected fraction simply x / 10, so the
        // object at x = 3 gives 0.3.
        var spline = SplineTests.Make(host, SplineType.Linear, new[] { Vec3.Zero, new Vec3(10f, 0f, 0f) });
        var go = host.CreateObject("blocker");
        go.Transform.Position = new Vec3(3f, 2f, 1f);
        var projector = go.AddComponent(new SplineProjector { Spline = spline });

        Assert.Equal(0.3, projector.Percent, 6);   // before any frame
        Assert.Equal(new Vec3(3f, 0f, 0f), projector.Result.Position);

        go.Transform.Position = new Vec3(8f, -1f, 0f);
        host.Step(1f / 60f);
        Assert.Equal(0.8, projector.Percent, 6);

        // The object still stands at x = 8 and the path is now 16 long, so 0.5 is due, without a
        // frame in between.
        spline.SetPoint(1, new SplinePoint(new Vec3(16f, 0f, 0f)));
        Assert.Equal(0.5, projector.Percent, 6);   // the path changed under it
    }

    [Theory]
    [InlineData(3f, 0f, -2f, 0.0)]     // beside and before the start
    [InlineData(3f, 0f, 0f, 0.0)]      // level with the start
    [InlineData(-1f, 0f, 32f, 1.0)]    // past the end
    [InlineData(0f, 0f, 30f, 1.0)]     // on the end
    public void Points_level_with_or_beyond_an_end_project_onto_exactly_that_end(float x, float y, float z, double expected)
    {
        using var host = new EngineHost();
        var spline = host.CreateObject("path").AddComponent(new Spline());
        spline.SetPoints(new[] { new SplinePoint(new Vec3(0, 0, 0)), new SplinePoint(new Vec3(0, 0, 10)), new SplinePoint(new Vec3(0, 0, 30)) });
        spline.Rebuild();
        // Compared without tolerance: for (3, 0, 0) the nearest point is the start itself, and the
        // result must be 0.0 and not a tiny remainder.
        Assert.Equal(expected, spline.Project(new Vec3(x, y, z)).Percent);
    }
}
