using ReturnFire.Content.Kit;
using ReturnFire.Engine;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Rendering;
using ReturnFire.Engine.Splines;
using ReturnFire.Game.Core;
using ReturnFire.Game.Levels;

namespace ReturnFire.Content.Levels;

/// <summary>
/// Turns a level file into the level's template: a root with <see cref="Kob_Level"/> and its path
/// (<see cref="Spline"/>, Catmull-Rom), the modules laid end to end as
/// <see cref="Kob_Level.ArrangeModules"/> lays them, and the groups, doors, jump fields and props
/// placed in their modules' space. The saved path becomes the spline's control points and the
/// modules' start indexes; a file without a saved path gives a level without a path, which only
/// the level tools use.
/// </summary>
public static class LevelTemplateBuilder
{
    /// <summary>The prop kinds that can be built, by the names level files give them.</summary>
    public static readonly string[] PropKinds = Enum.GetNames<PropKind>();

    /// <summary>The kind a prop entry names, or null when it names none.</summary>
    public static PropKind? KindOf(PropEntry entry) =>
        Enum.TryParse<PropKind>(entry.Kind, ignoreCase: false, out var kind) && Enum.IsDefined(kind) && !int.TryParse(entry.Kind, out _) ? kind : null;

    /// <param name="enemies">Makes the groups' enemies; without one the groups are built empty.</param>
    /// <param name="chapterName">Written on the entry gateways of the first two modules (the first stands
    /// over the walker at the start, the second is the first in view); null gives them street names.</param>
    public static Template Build(LevelFile level, IEnemyFactory? enemies = null, ModuleKit? kit = null, string? chapterName = null)
    {
        ArgumentNullException.ThrowIfNull(level);
        var modules = kit ?? ModuleKit.Shared;
        return Template.Staged(level.Name, host => BuildRoot(host, level, enemies, modules, chapterName));
    }

    /// <summary>The level a piece at a time (a module, an enemy, a door, a prop), so that it can be
    /// prepared over several frames behind the curtain.</summary>
    private static IEnumerable<GameObject?> BuildRoot(EngineHost host, LevelFile file, IEnemyFactory? enemies, ModuleKit kit, string? chapterName)
    {
        var root = host.CreateObject(file.Name, null);
        // Saved points are in the level's own space (the tools build at the origin); a local path
        // keeps them on the modules wherever the loader puts the level.
        var spline = root.AddComponent(new Spline { Type = SplineType.CatmullRom, Space = SplineSpace.Local });
        var level = root.AddComponent(new Kob_Level { spline = spline, playerSpeed = file.PlayerSpeed });
        root.AddComponent(new LevelAtmosphere { look = file.Look });
        // Each level reads its own street names, the same ones every time it is built.
        int signSeed = 0;
        foreach (char c in file.Name)
            signSeed = signSeed * 31 + c;
        signSeed = (signSeed & 0x7FFFFFFF) % 97;
        yield return root;

        var modules = new Kob_LevelModule[file.Modules.Count];
        for (int i = 0; i < modules.Length; i++)
        {
            var entry = file.Modules[i];
            // The gate at the start stands over the walker; the next one is the first in view.
            modules[i] = kit.Build(host, root.Transform, entry.Kind, i, file.Look, i <= 1 ? chapterName?.ToUpperInvariant() : null, signSeed);
            if (entry.Accessibility is { } access)
                modules[i].UpdateAccessibility((Kob_LevelModule.AccessibilityOptions)access);
            yield return null;
        }
        Arrange(modules);

        if (file.Path is { } path)
        {
            var points = new SplinePoint[path.Points.Count];
            for (int i = 0; i < points.Length; i++)
                points[i] = new SplinePoint(path.Points[i], Vec3.UnitY, 1f, Color.Red);
            spline.SetPoints(points);
            level.modulesStartPointID.AddRange(path.ModulesStartPointID);
        }
        if (modules.Length > 0 && modules[^1] is Kob_EndLevelModule end)
            level.finishConfettis = ModuleKit.FinishConfettis(end);

        for (int i = 0; i < file.Groups.Count; i++)
        {
            var group = Group(host, file.Groups[i], i, modules, spline);
            var members = file.Groups[i].Enemies;
            for (int k = 0; enemies is not null && k < members.Count; k++)
            {
                Enemy(group, members[k], enemies);
                yield return null;
            }
        }
        for (int i = 0; i < file.Doors.Count; i++)
        {
            Door(host, file.Doors[i], i, modules);
            yield return null;
        }
        for (int i = 0; i < file.JumpFields.Count; i++)
        {
            JumpField(host, file.JumpFields[i], i, modules, spline);
            yield return null;
        }
        for (int i = 0; i < file.Props.Count; i++)
        {
            Prop(host, file, i, modules);
            yield return null;
        }
        for (int i = 0; i < file.Barrels.Count; i++)
        {
            PropKit.Barrel(host, Placed(host, $"Barrel {i}", file.Barrels[i], modules, file.Barrels[i].Yaw).GameObject);
            yield return null;
        }
    }

    /// <summary>The first module at the origin, each next one on the end point of the one before.</summary>
    private static void Arrange(Kob_LevelModule[] modules)
    {
        if (modules.Length == 0)
            return;
        modules[0].Transform.LocalPosition = Vec3.Zero;
        for (int i = 1; i < modules.Length; i++)
        {
            var end = modules[i - 1].endPoint!;
            modules[i].Transform.SetPositionAndRotation(end.Position, end.Rotation);
        }
    }

    private static Transform Placed(EngineHost host, string name, PlacedEntry entry, Kob_LevelModule[] modules, float yawDegrees = 0f)
    {
        var go = host.CreateObject(name, modules[entry.Module].Transform);
        go.Transform.SetLocalPositionAndRotation(entry.Position, MathX.Euler(0f, yawDegrees, 0f));
        return go.Transform;
    }

    private static Transform Group(EngineHost host, GroupEntry entry, int index, Kob_LevelModule[] modules, Spline spline)
    {
        var group = Placed(host, $"Group {index}", entry, modules);
        group.GameObject.AddComponent(new SplineProjector { Spline = spline });
        group.GameObject.AddComponent(new Kob_LevelBlocker());
        return group;
    }

    private static void Enemy(Transform group, EnemyEntry e, IEnemyFactory enemies)
    {
        var enemy = enemies.CreateEnemy(e, group).Transform;
        if (!ReferenceEquals(enemy.Parent, group))
            enemy.SetParent(group, KeepPose.Local);
        var facing = new Vec3(-e.Offset.X, 0f, -e.Offset.Z);
        enemy.SetLocalPositionAndRotation(e.Offset, MathX.LookRotation(MathX.SafeNormalize(facing, -Vec3.UnitZ)));
    }

    /// <summary>Lead-in of a door's trigger: the leaf starts to open this far ahead of the walker, metres.</summary>
    private const float DoorTriggerReach = 2.2f;

    private static void Door(EngineHost host, DoorEntry entry, int index, Kob_LevelModule[] modules)
    {
        var root = Placed(host, $"Door {index}", entry, modules, entry.Yaw);
        var go = root.GameObject;
        go.AddComponent(new BoxCollider
        {
            IsTrigger = true,
            Size = new Vec3(ModuleShapes.HalfWidth * 2f, 3f, DoorTriggerReach),
            Center = new Vec3(0f, 1.5f, -DoorTriggerReach * 0.5f),
        });

        var frame = host.CreateObject("Frame", root);
        frame.Layer = GameLayers.Walls;
        frame.AddComponent(new MeshRenderer { Mesh = Decorations.DoorFrame }).SharedMaterial = KitLook.Facade;
        float side = ModuleShapes.HalfWidth + 0.3f, inner = Decorations.DoorWidth * 0.5f;
        for (int s = -1; s <= 1; s += 2)
        {
            var wall = host.CreateObject(s < 0 ? "Wall Left" : "Wall Right", frame.Transform);
            wall.Layer = GameLayers.Walls;
            wall.Transform.LocalPosition = new Vec3(s * (inner + side) * 0.5f, Decorations.DoorWallHeight * 0.5f, 0f);
            wall.AddComponent(new BoxCollider { Size = new Vec3(side - inner, Decorations.DoorWallHeight, 0.5f) });
        }

        // Hinged on the right-hand post: a positive turn about Y swings it away from the walker.
        var hinge = host.CreateObject("Leaf", root);
        hinge.Transform.LocalPosition = new Vec3(inner, 0.02f, 0f);
        hinge.AddComponent(new MeshRenderer { Mesh = Decorations.DoorLeaf }).SharedMaterial = KitLook.Facade;

        go.AddComponent(new Kob_LevelDoor
        {
            door = hinge.Transform,
            targetEulerAngles = entry.TargetEulerAngles,
            animDuration = entry.AnimDuration,
        });
    }

    private static void JumpField(EngineHost host, JumpFieldEntry entry, int index, Kob_LevelModule[] modules, Spline spline)
    {
        var root = Placed(host, $"Jump {index}", entry, modules);
        var trigger = host.CreateObject("Trigger", root);
        trigger.Tag = Kob_JumpField.JumpStartTag;
        var box = trigger.AddComponent(new BoxCollider
        {
            IsTrigger = true,
            Size = new Vec3(ModuleShapes.HalfWidth * 2f, 3f, 1.2f),
            Center = new Vec3(0f, 1.5f, 0f),
        });
        var end = host.CreateObject("End Point", root);
        end.Transform.LocalPosition = entry.EndPoint - entry.Position;
        var marker = host.CreateObject("End Point Marker", root);
        var follower = marker.AddComponent(new SplineFollower { Follow = false, FollowSpeed = 0f });
        var field = root.GameObject.AddComponent(new Kob_JumpField
        {
            jumpHeight = entry.JumpHeight,
            jumpEndPointPercent = entry.JumpEndPointPercent,
            trigger = trigger.Transform,
            endPoint = end.Transform,
            endPointFollower = follower,
            boxCollider = box,
            splineComputer = spline,
        });
        // The path exists only now, so the marker goes onto it at the level file's fraction here.
        if (spline.PointCount > 0)
            field.OnValidate();
    }

    private static void Prop(EngineHost host, LevelFile file, int index, Kob_LevelModule[] modules)
    {
        var entry = file.Props[index];
        var kind = KindOf(entry) ?? throw new ContentError(file.Source, $"props[{index}].kind", $"unknown kind \"{entry.Kind}\" (known: {string.Join(", ", PropKinds)})");
        PropKit.Prop(host, Placed(host, $"Prop {index}", entry, modules, entry.Yaw).GameObject, kind);
    }
}
