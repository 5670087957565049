/*
 * Checks how a level strings its modules together and follows the player through them. Course
 * builds modules from plain lists of z values, so a test can state the path it expects as numbers.
 * One group of tests covers ConstructSpline, ArrangeModules and UpdateAccessibilities, which
 * prepare a level. The other feeds path fractions to GetPlayerModulePosition and reads the order
 * of the reports from a Recorder. Tracking relies on the module start points, so the path has to
 * be constructed first.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Splines;
using ReturnFire.Game.Levels;

namespace ReturnFire.Content.Tests.Levels;

/// <summary>The editor-time path building and the run-time module tracking of a level, on small hand-made courses.</summary>
public class LevelPathTests
{
    /// <summary>A level whose modules are just way points (in world space, every module at the origin).</summary>
    private sealed class Course : IDisposable
    {
        /// <summary>
        /// The host owns the objects the course creates, so disposing the course ends them all.
        /// </summary>
        public readonly EngineHost Host = new();
        public readonly Kob_Level Level;
        private readonly GameObject root;

        public Course()
        {
            root = Host.CreateObject("Level");
            // With a linear spline the path runs straight between its points, which keeps
            // fractions proportional to distance.
            var spline = root.AddComponent(new Spline { Type = SplineType.Linear });
            Level = root.AddComponent(new Kob_Level { spline = spline });
        }

        public Kob_LevelModule Add(float[] zs, bool end = false, bool decorated = false)
        {
            // The child count is read before the new object is attached, so modules are named
            // "Module 0", "Module 1" and so on in the order they are added. The tracking tests
            // rely on these names.
            var go = Host.CreateObject($"Module {root.Transform.ChildCount}", root.Transform);
            var module = end ? go.AddComponent(new Kob_EndLevelModule()) : go.AddComponent(new Kob_LevelModule());
            var way = Host.CreateObject("Way", go.Transform);
            // The z values are world positions. They equal local ones as long as the module still
            // stands at the origin, so a module must be moved after this call.
            foreach (float z in zs)
                Host.CreateObject("Point", way.Transform).Transform.Position = new Vec3(0f, 0f, z);
            module.wayParent = way.Transform;
            if (decorated)
            {
                // Entry and exit stay null unless asked for, since the path tests do not need
                // them.
                module.entry = Host.CreateObject("Entry", go.Transform);
                module.exit = Host.CreateObject("Exit", go.Transform);
            }
            return module;
        }

        public float[] PointZs() => Level.splinePoints.Select(p => p.Position.Z).ToArray();

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Columns are a label, the z values per module, the resulting path and the path index at which
    /// each module starts. A point at most 0.5 from the one kept before it is dropped: 4.5 after 4
    /// goes, 4.5001 stays. The earlier point wins, so 10 and 10.5 at a joint leave 10. In the first
    /// case the joint at 10 is stored once, at index 2, and module 1 starts there. Across a gap
    /// from 10 to 12 both points are kept, but module 1 still starts at index 2, the point at 10.
    /// </summary>
    public static TheoryData<string, float[][], float[], int[]> SplineCases => new()
    {
        { "touching modules share their joint", [[0, 5, 10], [10, 15, 20]], [0, 5, 10, 15, 20], [0, 2] },
        { "a gap adds the next module's first point", [[0, 5, 10], [12, 15, 20]], [0, 5, 10, 12, 15, 20], [0, 2] },
        { "a close last pair hands over at the second point", [[0, 5, 5.3f], [5.3f, 10]], [0, 5, 10], [0, 2] },
        { "exactly 0.5 apart inside a module merges", [[0, 4, 4.5f, 8, 12], [12, 16]], [0, 4, 8, 12, 16], [0, 3] },
        { "just over 0.5 inside a module stays", [[0, 4, 4.5001f, 8, 12], [12, 16]], [0, 4, 4.5001f, 8, 12, 16], [0, 4] },
        { "exactly 0.5 before the last point does not hand over", [[0, 5, 5.5f], [5.5f, 10]], [0, 5, 10], [0, 2] },
        { "just over 0.5 before the last point hands over", [[0, 5, 5.51f], [5.51f, 10]], [0, 5, 5.51f, 10], [0, 2] },
        { "exactly 0.5 to the next module merges", [[0, 5, 10], [10.5f, 15]], [0, 5, 10, 15], [0, 2] },
        { "three modules", [[0, 6, 12], [12, 18, 24], [24, 30]], [0, 6, 12, 18, 24, 30], [0, 2, 4] },
    };

    [Theory]
    [MemberData(nameof(SplineCases))]
    public void The_path_runs_through_the_way_points_merging_close_ones(string _, float[][] modules, float[] points, int[] starts)
    {
        using var c = new Course();
        // The last module is made an end module, as in a real course.
        for (int i = 0; i < modules.Length; i++)
            c.Add(modules[i], end: i == modules.Length - 1);
        c.Level.ConstructSpline();
        Assert.Equal(points, c.PointZs());
        Assert.Equal(starts, c.Level.modulesStartPointID);
        // The built spline must carry the same points as the level's own list, in number and in
        // the position of the last one.
        Assert.Equal(points.Length, c.Level.spline!.PointCount);
        Assert.Equal(points[^1], c.Level.spline.GetPointPosition(points.Length - 1).Z);
    }

    [Fact]
    public void Building_again_replaces_the_path_instead_of_appending()
    {
        using var c = new Course();
        c.Add([0, 5, 10]);
        c.Add([10, 15, 20], end: true);
        c.Level.ConstructSpline();
        // The second call must clear what the first one stored; appending would double the points
        // and the start indexes.
        c.Level.ConstructSpline();
        Assert.Equal(new float[] { 0, 5, 10, 15, 20 }, c.PointZs());
        Assert.Equal(new[] { 0, 2 }, c.Level.modulesStartPointID);
        Assert.Equal(5, c.Level.spline!.PointCount);
    }

    [Fact]
    public void Arranging_puts_each_module_on_the_end_point_of_the_one_before_then_builds_the_path()
    {
        using var c = new Course();
        for (int i = 0; i < 3; i++)
        {
            // Made at the origin, so the way points lie at local z 0 and 5 and move with the module.
            var m = c.Add([0, 5], end: i == 2);
            // Scattered positions prove that arranging sets each module's place instead of keeping
            // it.
            m.Transform.Position = new Vec3(40f * i, 3f, -7f);
            var end = c.Host.CreateObject("End Point", m.Transform).Transform;
            // The end point lies 5 ahead and is turned 90 degrees, so every following module heads
            // off to the right of the one before.
            end.SetLocalPositionAndRotation(new Vec3(0f, 0f, 5f), MathX.Euler(0f, 90f, 0f));
            m.endPoint = end;
        }
        // ConstructSpline is not called here, so the path read below must have been built by
        // ArrangeModules itself.
        c.Level.ArrangeModules();
        var modules = c.Level.modules;
        Assert.Equal(Vec3.Zero, modules[0].Transform.Position);
        for (int i = 1; i < modules.Length; i++)
        {
            // Small tolerances allow for the rounding that chained rotations bring.
            Assert.True(Vec3.Distance(modules[i - 1].endPoint!.Position, modules[i].Transform.Position) < 1e-4f);
            Assert.True(MathX.Angle(modules[i - 1].endPoint!.Rotation, modules[i].Transform.Rotation) < 0.01f);
        }
        // Straight 5, turn right, 5, turn right, 5: the path ends 5 right and 5 back of the second joint.
        var last = c.Level.splinePoints[^1].Position;
        Assert.Equal(new Vec3(5f, 0f, 0f), new Vec3(MathF.Round(last.X, 3), MathF.Round(last.Y, 3), MathF.Round(last.Z, 3)));
        // Three modules with two way points each give six, and the two shared joints are stored
        // once, which leaves four.
        Assert.Equal(4, c.Level.splinePoints.Count);
    }

    public static TheoryData<int, Kob_LevelModule.AccessibilityOptions[]> AccessibilityCases
    {
        get
        {
            // Short names keep the rows readable as patterns.
            const Kob_LevelModule.AccessibilityOptions E = Kob_LevelModule.AccessibilityOptions.Entry;
            const Kob_LevelModule.AccessibilityOptions B = Kob_LevelModule.AccessibilityOptions.Both;
            const Kob_LevelModule.AccessibilityOptions N = Kob_LevelModule.AccessibilityOptions.None;
            // The first module shows its entry and the inner ones alternate between both gateways
            // and none. With 4 modules, module 1 shows the gateways on both its sides and module 2
            // none. With 5, module 3 would be Both by that pattern, but the end module shows its
            // own entry, so module 3 is cut back to Entry to avoid two gateways at one joint.
            return new()
            {
                { 2, [E, E] },
                { 3, [E, E, E] },
                { 4, [E, B, N, E] },
                { 5, [E, B, N, E, E] },
                { 6, [E, B, N, B, N, E] },
                { 7, [E, B, N, B, N, E, E] },
            };
        }
    }

    [Theory]
    [MemberData(nameof(AccessibilityCases))]
    public void Gateways_alternate_inside_and_the_module_before_the_end_never_shows_its_exit(int count, Kob_LevelModule.AccessibilityOptions[] expected)
    {
        using var c = new Course();
        var modules = Enumerable.Range(0, count).Select(i => c.Add([i * 10f, i * 10f + 10f], end: i == count - 1, decorated: true)).ToArray();
        // Exit appears in no expected row, so a module that the update skips is noticed.
        foreach (var m in modules)
            m.accessibility = Kob_LevelModule.AccessibilityOptions.Exit;
        c.Level.UpdateAccessibilities();
        Assert.Equal(expected, modules.Select(m => m.accessibility));
        foreach (var m in modules)
        {
            var option = m.accessibility;
            // The stored option and the visible objects are checked apart, since one could change
            // without the other.
            Assert.Equal(option is Kob_LevelModule.AccessibilityOptions.Both or Kob_LevelModule.AccessibilityOptions.Entry, m.entry!.ActiveSelf);
            Assert.Equal(option is Kob_LevelModule.AccessibilityOptions.Both or Kob_LevelModule.AccessibilityOptions.Exit, m.exit!.ActiveSelf);
        }
        // Every joint between two modules shows exactly one gateway, and so does the start.
        Assert.True(modules[0].entry!.ActiveSelf);
        // The sum must be 1: 0 would leave a joint bare and 2 would put two gateways in the same
        // place.
        for (int i = 1; i < count; i++)
            Assert.Equal(1, (modules[i - 1].exit!.ActiveSelf ? 1 : 0) + (modules[i].entry!.ActiveSelf ? 1 : 0));
    }

    [Fact]
    public void An_unknown_option_is_kept_and_changes_no_decoration()
    {
        using var c = new Course();
        var m = c.Add([0, 10], decorated: true);
        // Hiding both decorations first gives a known state, so any change made by the unknown
        // value 7 would show.
        m.UpdateAccessibility(Kob_LevelModule.AccessibilityOptions.None);
        m.UpdateAccessibility((Kob_LevelModule.AccessibilityOptions)7);
        Assert.Equal(7, (int)m.accessibility);
        Assert.False(m.entry!.ActiveSelf);
        Assert.False(m.exit!.ActiveSelf);
    }

    /// <summary>Records the level's duration reports and its module-started callback in one list, in order.</summary>
    private sealed class Recorder : ILevelModuleTracker
    {
        /// <summary>
        /// Both sources write to this one list, because separate lists would lose the order between
        /// them.
        /// </summary>
        public readonly List<string> Calls = new();

        public void TrackLevelModuleDuration(string moduleName, ModuleStatus status) => Calls.Add($"{status} {moduleName}");
    }

    /// <summary>Three 10 m modules on a straight 30 m path: they start at fractions 0, 1/3 and 2/3.</summary>
    private static (Course Course, Recorder Log) Tracked()
    {
        // The caller takes over the course and must dispose it, which the tests do with a using
        // block.
        var c = new Course();
        c.Add([0, 5, 10]);
        c.Add([10, 15, 20]);
        c.Add([20, 25, 30], end: true);
        c.Level.ConstructSpline();
        var log = new Recorder();
        c.Level.moduleTracker = log;
        // The callback writes a lower-case "started" and the tracker a "Start", so the two can be
        // told apart in the list.
        c.Level.onModuleStarted += m => log.Calls.Add($"started {m.Name}");
        return (c, log);
    }

    [Fact]
    public void The_first_report_starts_module_0_and_staying_in_it_reports_nothing_more()
    {
        var (c, log) = Tracked();
        using (c)
        {
            // All three fractions lie below 1/3, where module 1 begins. The first call reports
            // even at 0.0, because no module was current before it.
            c.Level.GetPlayerModulePosition(0.0);
            c.Level.GetPlayerModulePosition(0.1);
            c.Level.GetPlayerModulePosition(0.2);
            Assert.Equal(new[] { "started Module 0", "Start Module 0" }, log.Calls);
            Assert.Same(c.Level.modules[0], c.Level.currentModule);
        }
    }

    [Fact]
    public void Entering_the_next_module_ends_the_old_one_before_announcing_and_starting_the_new()
    {
        var (c, log) = Tracked();
        using (c)
        {
            // The fraction is asked from the spline and not typed as 1/3, since the test needs the
            // exact double that the level compares with.
            double second = c.Level.spline!.GetPointPercent(c.Level.modulesStartPointID[1]);
            c.Level.GetPlayerModulePosition(0.0);
            // BitDecrement gives the largest double below the start, so this is the last possible
            // position in module 0. Clearing the log afterwards leaves only what the crossing
            // itself reports.
            c.Level.GetPlayerModulePosition(Math.BitDecrement(second));
            log.Calls.Clear();
            // Exactly at a module's start fraction, that module is current.
            c.Level.GetPlayerModulePosition(second);
            Assert.Equal(new[] { "End Module 0", "started Module 1", "Start Module 1" }, log.Calls);
            Assert.Same(c.Level.modules[1], c.Level.lastCurrentModule);

            log.Calls.Clear();
            // The end of the path lies in the last module, which starts at 2/3.
            c.Level.GetPlayerModulePosition(1.0);
            // Finishing ends the current module and starts no other, so the last module also gets
            // its closing report.
            c.Level.LevelFinished();
            Assert.Equal(new[] { "End Module 1", "started Module 2", "Start Module 2", "End Module 2" }, log.Calls);
        }
    }

    [Fact]
    public void A_level_that_never_saw_its_player_reports_nothing_when_it_finishes()
    {
        var (c, log) = Tracked();
        using (c)
        {
            // No position was ever reported, so there is no current module whose end could be
            // announced.
            c.Level.LevelFinished();
            Assert.Empty(log.Calls);
        }
    }
}
