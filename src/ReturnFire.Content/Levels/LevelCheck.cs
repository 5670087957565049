using ReturnFire.Game.Core;
using System.Globalization;
using ReturnFire.Content.Kit;
using ReturnFire.Engine;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Splines;
using ReturnFire.Game.Levels;

namespace ReturnFire.Content.Levels;

/// <summary>
/// Checks a level file beyond its shape (which <see cref="LevelFileReader"/> checks): the course
/// ends with exactly one end module, every gap has a jump, the saved path was built from the
/// current modules, jumps land where the walk resumes, doors stand on the path, and every enemy
/// stands on the ground and out of the walls, props and barrels too, without overlapping. The first problem stops it with a
/// <see cref="ContentError"/> that names the file and the field.
/// </summary>
public static class LevelCheck
{
    /// <summary>How far a saved path point may be from where the modules put it, metres.</summary>
    public const float PathTolerance = 0.001f;

    /// <summary>How far the walk may resume from a jump's landing point, metres.</summary>
    public const float LandingTolerance = 1f;

    /// <summary>How far an enemy's feet may be from the ground under it, metres.</summary>
    public const float GroundTolerance = 0.25f;

    /// <summary>
    /// Stretches of the path further apart than <see cref="CrossingReach"/> along it must stay at least
    /// this far apart across: one street's width plus the houses of the other, metres.
    /// </summary>
    public const float CrossingClearance = 12f;

    /// <summary>Along-the-path distance beyond which two stretches of the path count as different streets, metres.</summary>
    public const float CrossingReach = 30f;

    /// <summary>Closest two enemies may stand, centre to centre, metres.</summary>
    public const float EnemySpacing = 0.8f;

    /// <summary>Closest an enemy may stand to where the walker stops for its group, across the ground, metres.</summary>
    public const float StopClearance = 1.5f;

    /// <summary>How far off the path a door may stand and still be walked through, metres.</summary>
    public const float DoorTolerance = 0.6f;

    /// <summary>Longest walk a player sits through, seconds: the path's length over the walking
    /// speed, stops for the groups not counted. A longer one is allowed but reported.</summary>
    public const float LongestWalkSeconds = 300f;

    /// <summary>How far a prop's or barrel's floor may be from the ground under it, metres.</summary>
    public const float PropGroundTolerance = 0.15f;

    /// <summary>Checks the level; returns the warnings (things that work but are probably not meant),
    /// each as <c>file: field: what</c>, and throws at the first problem.</summary>
    public static IReadOnlyList<string> Check(LevelFile level)
    {
        ArgumentNullException.ThrowIfNull(level);
        CheckModules(level);
        CheckFields(level);
        var path = level.Path ?? throw new ContentError(level.Source, "path", $"missing: run `{BuildCommand(level)}` to lay out the modules and save the path");

        using var built = new HeadlessLevel(level);
        var kob = built.Level;
        // Rebuild what the tools would save now and compare: a stale path walks through walls.
        kob.ArrangeModules();
        var fresh = kob.splinePoints;
        if (fresh.Count != path.Points.Count)
            throw Stale(level, $"it has {path.Points.Count} points where the modules now give {fresh.Count}");
        for (int i = 0; i < fresh.Count; i++)
        {
            float d = Vec3.Distance(fresh[i].Position, path.Points[i]);
            if (d > PathTolerance)
                throw Stale(level, $"point {i} is {Metres(d)} from where the modules now put it");
        }
        if (!kob.modulesStartPointID.SequenceEqual(path.ModulesStartPointID))
            throw Stale(level, $"modulesStartPointID is [{string.Join(", ", path.ModulesStartPointID)}] where the modules now give [{string.Join(", ", kob.modulesStartPointID)}]");

        CheckCrossings(level, kob);
        CheckJumps(level, kob);
        CheckDoors(level, kob);
        CheckEnemies(level, kob, built.Host);
        var warnings = new List<string>();
        CheckProps(level, kob, built.Host, warnings);
        CheckWalk(level, kob.spline!.Length, warnings);
        return warnings;
    }

    private static void CheckWalk(LevelFile level, float length, List<string> warnings)
    {
        float seconds = length / level.PlayerSpeed;
        if (seconds > LongestWalkSeconds)
        {
            warnings.Add(string.Create(CultureInfo.InvariantCulture,
                $"{level.Source}: playerSpeed: walking the {length:0} m path at {level.PlayerSpeed:0.##} m/s alone takes {seconds:0} s, longer than a player waits ({LongestWalkSeconds:0} s): walk faster or shorten the course"));
        }
    }

    private static ContentError Stale(LevelFile level, string detail) =>
        new(level.Source, "path", $"does not match the modules any more ({detail}): run `{BuildCommand(level)}` to rebuild it");

    /// <summary>The build of this level as the user can paste it; a level parsed from text is named by its source.</summary>
    public static string BuildCommand(LevelFile level) =>
        level.FullPath.Length > 0 ? ToolCommand.LevelsBuild(level.FullPath) : ToolCommand.Line("levels", "build", level.Source);

    private static void CheckModules(LevelFile level)
    {
        var modules = level.Modules;
        if (modules.Count == 0)
            throw new ContentError(level.Source, "modules", "must not be empty");
        for (int i = 0; i < modules.Count - 1; i++)
        {
            if (modules[i].Kind == ModuleKind.End)
                throw new ContentError(level.Source, $"modules[{i}].kind", "only the last module may be an End module");
        }
        int last = modules.Count - 1;
        if (modules[last].Kind != ModuleKind.End)
            throw new ContentError(level.Source, $"modules[{last}].kind", $"the last module must be an End module, not {modules[last].Kind}");
        for (int i = 0; i < modules.Count; i++)
        {
            if (modules[i].Kind == ModuleKind.Gap && !level.JumpFields.Any(j => j.Module == i))
                throw new ContentError(level.Source, $"modules[{i}]", $"a Gap module needs a jump field (a jumpFields entry with \"module\": {i}), or the walk crosses the gap in mid-air");
        }
    }

    private static void CheckFields(LevelFile level)
    {
        if (level.Groups.Count == 0)
            throw new ContentError(level.Source, "groups", "a level needs at least one group of enemies: it is won by clearing them");
        for (int i = 0; i < level.Groups.Count; i++)
        {
            if (level.Groups[i].Enemies.Count == 0)
                throw new ContentError(level.Source, $"groups[{i}].enemies", "must not be empty: a group without enemies holds the player for ever");
        }
        for (int i = 0; i < level.JumpFields.Count; i++)
        {
            float p = level.JumpFields[i].JumpEndPointPercent;
            if (!(p >= 0f && p <= 1f))
                throw new ContentError(level.Source, $"jumpFields[{i}].jumpEndPointPercent", $"{p.ToString(CultureInfo.InvariantCulture)} is out of range (0 to 1)");
        }
        for (int i = 0; i < level.Props.Count; i++)
        {
            if (LevelTemplateBuilder.KindOf(level.Props[i]) is null)
                throw new ContentError(level.Source, $"props[{i}].kind", $"unknown kind \"{level.Props[i].Kind}\" (known: {string.Join(", ", LevelTemplateBuilder.PropKinds)})");
        }
    }

    /// <summary>A course that comes back on itself puts one street's houses on another: sample the
    /// path every metre and compare every pair of samples that are far apart along it.</summary>
    private static void CheckCrossings(LevelFile level, Kob_Level kob)
    {
        var spline = kob.spline!;
        float length = spline.Length;
        int count = Math.Max(2, (int)MathF.Ceiling(length) + 1);
        var samples = new Vec3[count];
        for (int i = 0; i < count; i++)
            samples[i] = spline.EvaluatePosition((double)i / (count - 1));
        float step = length / (count - 1);
        int reach = (int)MathF.Ceiling(CrossingReach / MathF.Max(step, 1e-3f));
        for (int i = 0; i < count; i++)
        {
            for (int j = i + reach; j < count; j++)
            {
                float across = Flat(samples[j] - samples[i]);
                // Streets on different levels pass over each other only when the houses allow it: never here.
                if (across < CrossingClearance)
                {
                    throw new ContentError(level.Source, "modules",
                        $"the course runs into itself: module {ModuleAt(kob, (double)j / (count - 1)).Name} passes {Metres(across)} from module {ModuleAt(kob, (double)i / (count - 1)).Name} (streets need {Metres(CrossingClearance)} between them)");
                }
            }
        }
    }

    private static Kob_LevelModule ModuleAt(Kob_Level kob, double percent)
    {
        for (int i = kob.modules.Length - 1; i > 0; i--)
        {
            if (percent >= kob.spline!.GetPointPercent(kob.modulesStartPointID[i]))
                return kob.modules[i];
        }
        return kob.modules[0];
    }

    private static void CheckJumps(LevelFile level, Kob_Level kob)
    {
        var spline = kob.spline!;
        for (int i = 0; i < level.JumpFields.Count; i++)
        {
            var field = kob.Transform.FindDeep($"Jump {i}")!.GameObject.GetComponent<Kob_JumpField>()!;
            var landing = field.endPoint!.Position;
            var resume = spline.EvaluatePosition(level.JumpFields[i].JumpEndPointPercent);
            float d = Flat(landing - resume);
            if (d > LandingTolerance)
            {
                double onPath = spline.Project(landing).Percent;
                throw new ContentError(level.Source, $"jumpFields[{i}].jumpEndPointPercent",
                    $"the walk resumes {Metres(d)} from the landing point; the path passes the landing point at {onPath.ToString("0.####", CultureInfo.InvariantCulture)}");
            }
            var start = field.trigger!.Position;
            float off = Flat(start - spline.Project(start).Position);
            if (off > ModuleShapes.HalfWidth)
                throw new ContentError(level.Source, $"jumpFields[{i}].position", $"the start trigger is {Metres(off)} off the path: the walker never reaches it");
        }
    }

    private static void CheckDoors(LevelFile level, Kob_Level kob)
    {
        var spline = kob.spline!;
        for (int i = 0; i < level.Doors.Count; i++)
        {
            var door = kob.Transform.FindDeep($"Door {i}")!;
            var at = door.Position;
            var nearest = spline.Project(at);
            float off = Flat(at - nearest.Position);
            if (off > DoorTolerance)
                throw new ContentError(level.Source, $"doors[{i}].position", $"the doorway is {Metres(off)} off the path: the walker would pass through the wall");
            float angle = MathX.Angle(Flatten(door.Forward), Flatten(nearest.Direction));
            if (angle > 30f)
                throw new ContentError(level.Source, $"doors[{i}].yaw", $"the door is turned {angle.ToString("0", CultureInfo.InvariantCulture)}° from the path: it must face along it");
        }
    }

    private static void CheckEnemies(LevelFile level, Kob_Level kob, EngineHost host)
    {
        var physics = host.Physics;
        Span<Collider> inWall = new Collider[1];
        var placed = new List<(Vec3 Feet, string Field)>();
        for (int g = 0; g < level.Groups.Count; g++)
        {
            var group = level.Groups[g];
            var module = kob.modules[group.Module].Transform;
            var stop = kob.spline!.Project(module.TransformPoint(group.Position)).Position;
            for (int e = 0; e < group.Enemies.Count; e++)
            {
                var feet = module.TransformPoint(group.Position + group.Enemies[e].Offset);
                string field = $"groups[{g}].enemies[{e}].offset";
                float fromStop = Flat(feet - stop);
                if (fromStop < StopClearance)
                    throw new ContentError(level.Source, field, $"the enemy at {Where(feet)} stands {Metres(fromStop)} from where the walker stops for its group (keep at least {Metres(StopClearance)})");
                if (!physics.Raycast(feet + Vec3.UnitY * 2f, -Vec3.UnitY, 4f, GameLayers.GroundMask, QueryTriggers.Ignore, out var hit))
                    throw new ContentError(level.Source, field, $"there is no ground under the enemy at {Where(feet)}");
                float gap = feet.Y - hit.Point.Y;
                if (MathF.Abs(gap) > GroundTolerance)
                    throw new ContentError(level.Source, field, $"the enemy at {Where(feet)} stands {Metres(MathF.Abs(gap))} {(gap > 0f ? "above" : "below")} the ground (ground at y {hit.Point.Y.ToString("0.##", CultureInfo.InvariantCulture)})");
                if (physics.OverlapSphere(feet + Vec3.UnitY * 1f, 0.35f, inWall, GameLayers.WallsMask, QueryTriggers.Ignore) > 0)
                    throw new ContentError(level.Source, field, $"the enemy at {Where(feet)} stands inside a wall");
                for (int k = 0; k < placed.Count; k++)
                {
                    if (Vec3.Distance(placed[k].Feet, feet) < EnemySpacing)
                        throw new ContentError(level.Source, field, $"the enemy at {Where(feet)} stands inside another one ({placed[k].Field})");
                }
                placed.Add((feet, field));
            }
        }
    }

    /// <summary>
    /// Props and barrels stand on the ground, out of the walls and apart from each other (their
    /// footprints, turned by their yaw, may not overlap); a barrel whose blast reaches no enemy and
    /// no prop is allowed but reported, as it can only ever blow up for show.
    /// </summary>
    private static void CheckProps(LevelFile level, Kob_Level kob, EngineHost host, List<string> warnings)
    {
        var physics = host.Physics;
        Span<Collider> inWall = new Collider[1];
        var placed = new List<(Vec3 At, Vec2 Half, float Yaw, string Field)>();
        for (int i = 0; i < level.Props.Count + level.Barrels.Count; i++)
        {
            bool isProp = i < level.Props.Count;
            PlacedEntry entry = isProp ? level.Props[i] : level.Barrels[i - level.Props.Count];
            string field = isProp ? $"props[{i}]" : $"barrels[{i - level.Props.Count}]";
            var module = kob.modules[entry.Module].Transform;
            var at = module.TransformPoint(entry.Position);
            float yaw = (isProp ? level.Props[i].Yaw : level.Barrels[i - level.Props.Count].Yaw) + module.EulerAngles.Y;
            var size = isProp ? PropKit.SizeOf(LevelTemplateBuilder.KindOf(level.Props[i])!.Value) : new Vec3(PropKit.BarrelDiameter, PropKit.BarrelHeight, PropKit.BarrelDiameter);
            float reach = MathF.Min(size.X, size.Z) * 0.4f;
            if (physics.OverlapSphere(at + Vec3.UnitY * MathF.Max(reach, 0.3f), reach, inWall, GameLayers.WallsMask, QueryTriggers.Ignore) > 0)
                throw new ContentError(level.Source, $"{field}.position", $"it stands inside a wall at {Where(at)}");
            if (!physics.Raycast(at + Vec3.UnitY * 2f, -Vec3.UnitY, 4f, LayerMask.Of(GameLayers.Ground), QueryTriggers.Ignore, out var hit))
                throw new ContentError(level.Source, $"{field}.position", $"there is no ground under it at {Where(at)}");
            float gap = at.Y - hit.Point.Y;
            if (MathF.Abs(gap) > PropGroundTolerance)
                throw new ContentError(level.Source, $"{field}.position", $"it stands {Metres(MathF.Abs(gap))} {(gap > 0f ? "above" : "below")} the ground (ground at y {hit.Point.Y.ToString("0.##", CultureInfo.InvariantCulture)})");
            var half = new Vec2(size.X * 0.5f, size.Z * 0.5f);
            for (int k = 0; k < placed.Count; k++)
            {
                if (FootprintsOverlap(at, half, yaw, placed[k].At, placed[k].Half, placed[k].Yaw))
                    throw new ContentError(level.Source, $"{field}.position", $"it overlaps {placed[k].Field} (at {Where(placed[k].At)})");
            }
            placed.Add((at, half, yaw, field));
        }

        var barrels = kob.GetComponentsInChildren<ExplosiveBarrel>();
        var props = kob.GetComponentsInChildren<Kob_DestructibleModule>();
        for (int b = 0; b < barrels.Length; b++)
        {
            var at = barrels[b].Transform.Position;
            float r2 = barrels[b].explosionRadius * barrels[b].explosionRadius;
            bool reaches = false;
            for (int g = 0; g < level.Groups.Count && !reaches; g++)
            {
                var module = kob.modules[level.Groups[g].Module].Transform;
                for (int e = 0; e < level.Groups[g].Enemies.Count && !reaches; e++)
                    reaches = Vec3.DistanceSquared(module.TransformPoint(level.Groups[g].Position + level.Groups[g].Enemies[e].Offset), at) < r2;
            }
            for (int p = 0; p < props.Length && !reaches; p++)
                reaches = Vec3.DistanceSquared(props[p].Transform.Position, at) < r2;
            if (!reaches)
                warnings.Add($"{level.Source}: barrels[{b}]: its {Metres(barrels[b].explosionRadius)} blast reaches no enemy and no prop");
        }
    }

    /// <summary>Whether two footprints (centre, half size across and along, yaw in degrees) overlap:
    /// the separating-axis test on their four edge directions.</summary>
    private static bool FootprintsOverlap(Vec3 a, Vec2 halfA, float yawA, Vec3 b, Vec2 halfB, float yawB)
    {
        Span<Vec2> axes = stackalloc Vec2[4];
        Axes(yawA, axes[..2]);
        Axes(yawB, axes[2..]);
        var d = new Vec2(b.X - a.X, b.Z - a.Z);
        for (int i = 0; i < 4; i++)
        {
            var n = axes[i];
            float ra = halfA.X * MathF.Abs(Vec2.Dot(axes[0], n)) + halfA.Y * MathF.Abs(Vec2.Dot(axes[1], n));
            float rb = halfB.X * MathF.Abs(Vec2.Dot(axes[2], n)) + halfB.Y * MathF.Abs(Vec2.Dot(axes[3], n));
            if (MathF.Abs(Vec2.Dot(d, n)) >= ra + rb)
                return false;
        }
        return true;
    }

    private static void Axes(float yawDegrees, Span<Vec2> into)
    {
        float r = yawDegrees * MathX.Deg2Rad;
        // +X and +Z of a transform turned by yaw about Y (left-handed: +Z turns toward +X).
        into[0] = new Vec2(MathF.Cos(r), -MathF.Sin(r));
        into[1] = new Vec2(MathF.Sin(r), MathF.Cos(r));
    }

    private static float Flat(Vec3 v) => new Vec2(v.X, v.Z).Length();

    private static Vec3 Flatten(Vec3 v) => MathX.SafeNormalize(new Vec3(v.X, 0f, v.Z), Vec3.UnitZ);

    private static string Metres(float d) => d.ToString(d < 0.1f ? "0.###" : "0.##", CultureInfo.InvariantCulture) + " m";

    private static string Where(Vec3 p) =>
        string.Create(CultureInfo.InvariantCulture, $"({p.X:0.##}, {p.Y:0.##}, {p.Z:0.##})");
}
