using System.Numerics;
using ReturnFire.Content.Levels;
using ReturnFire.Engine;

namespace ReturnFire.Editor.Window;

/// <summary>What the panels' buttons do: each builds one edit from the selection and the view.</summary>
public sealed partial class LevelEditor
{
    // Where a new group's first enemy stands from the walker's stop, metres along the path and to its
    // right; the next ones stand this far apart across it.
    private const float FirstEnemyAhead = 6f, FirstEnemyAside = 1.2f, NextEnemyAside = 1.6f;
    private const float JumpLength = 8f;
    // How far from the path a new prop or barrel stands, metres: inside the street, off the walk.
    private const float BesidePath = 1.8f;
    private const int LifeMin = 25, LifeMax = 1000;

    /// <summary>Appends a module of <paramref name="kind"/>, or inserts it before the selected module.</summary>
    public void AddModule(ModuleKind kind)
    {
        if (selected is { Kind: EditorObjectKind.Module } m)
            Apply(LevelEdits.InsertModule(m.Index, kind));
        else
            Apply(LevelEdits.AppendModule(kind));
    }

    public void MoveModule(int by)
    {
        if (selected is not { Kind: EditorObjectKind.Module } m)
        {
            Say("select a module to move it along the course");
            return;
        }
        int to = m.Index + by;
        if (to < 0 || to >= document.Level.Modules.Count)
            return;
        if (Attempt(() => document.Apply(LevelEdits.MoveModule(m.Index, to))))
            Select(new EditorSelection(EditorObjectKind.Module, to));
    }

    /// <summary>A group on the path where the view looks, with one enemy ahead of it, off the walk.</summary>
    public void AddGroup()
    {
        if (!PlaceOnPath(out int module, out var local) || scene.Path is not { } path)
            return;
        int group = document.Level.Groups.Count;
        var stop = path.Project(scene.Modules[module].Transform.TransformPoint(local));
        var ahead = path.Evaluate(path.Travel(stop.Percent, FirstEnemyAhead));
        var at = ahead.Position + PathRight(ahead.Direction) * FirstEnemyAside;
        var offset = scene.Modules[module].Transform.InverseTransformPoint(at) - local;
        offset.Y = 0f;
        if (Attempt(() => document.Apply(LevelEdits.AddGroup(module, local))) && Attempt(() => document.Apply(LevelEdits.AddEnemy(group, offset))))
            Select(EditorSelection.Enemy(group, 0));
    }

    /// <summary>One more enemy in the selected enemy's group, beside the last one across the path.</summary>
    public void AddEnemy()
    {
        if (selected is not { Kind: EditorObjectKind.Enemy or EditorObjectKind.Group } s || scene.Path is not { } path)
        {
            Say("select a group's enemy to add one beside it");
            return;
        }
        var group = document.Level.Groups[s.Index];
        var members = group.Enemies;
        int next = members.Count;
        Vector3 offset;
        if (members.Count > 0 && scene.ObjectOf(EditorSelection.Enemy(s.Index, members.Count - 1)) is { } last && scene.ModuleSpaceOf(s) is { } space)
        {
            var beside = last.Transform.Position - PathRight(path.Project(last.Transform.Position).Direction) * NextEnemyAside;
            offset = space.InverseTransformPoint(beside) - group.Position;
            offset.Y = members[^1].Offset.Y;
        }
        else
            offset = new Vector3(FirstEnemyAside, 0f, FirstEnemyAhead);
        if (Attempt(() => document.Apply(LevelEdits.AddEnemy(s.Index, offset))))
            Select(EditorSelection.Enemy(s.Index, next));
    }

    /// <summary>The ground direction to the right of a path running along <paramref name="along"/>.</summary>
    private static Vec3 PathRight(Vec3 along) => MathX.SafeNormalize(new Vec3(along.Z, 0f, -along.X), Vec3.UnitX);

    // Props go to the path's left and barrels to its right, so one of each placed at one spot do not overlap.
    public void AddProp()
    {
        string kind = PropKind;
        Place(EditorObjectKind.Prop, document.Level.Props.Count, -1f, (m, p) => LevelEdits.AddProp(m, p, 0f, kind));
    }

    /// <summary>The kind the next PROP places: the last one chosen with KIND.</summary>
    public string PropKind { get; private set; } = LevelTemplateBuilder.PropKinds[0];

    /// <summary>Makes the selected prop the next kind of the kit's, and the next PROP one of that kind
    /// too; with no prop selected, only chooses what the next PROP places.</summary>
    public void StepPropKind()
    {
        var kinds = LevelTemplateBuilder.PropKinds;
        if (selected is { Kind: EditorObjectKind.Prop } s && s.Index < document.Level.Props.Count)
        {
            string next = kinds[(Array.IndexOf(kinds, document.Level.Props[s.Index].Kind) + 1) % kinds.Length];
            if (Attempt(() => document.Apply(LevelEdits.SetPropKind(s.Index, next))))
                ChoosePropKind(next);
            return;
        }
        ChoosePropKind(kinds[(Array.IndexOf(kinds, PropKind) + 1) % kinds.Length]);
        Say($"PROP places a {PropKind} next (select a prop to change its kind)");
    }

    private void ChoosePropKind(string kind)
    {
        PropKind = kind;
        panels.SetPropKind(kind);
        panels.SetInspector(Describe(selected));
    }

    public void AddBarrel() => Place(EditorObjectKind.Barrel, document.Level.Barrels.Count, 1f, static (m, p) => LevelEdits.AddBarrel(m, p, 0f));

    public void AddDoor()
    {
        if (PlaceOnPath(out int module, out var local))
            Add(EditorObjectKind.Door, document.Level.Doors.Count, LevelEdits.AddDoor(module, local, 0f));
    }

    public void AddJump()
    {
        if (!PlaceOnPath(out int module, out var local) || scene.Path is not { } path)
            return;
        var end = local + new Vector3(0f, 0f, JumpLength);
        var endWorld = scene.Modules[module].Transform.TransformPoint(end);
        float percent = (float)path.Project(endWorld).Percent;
        Add(EditorObjectKind.JumpField, document.Level.JumpFields.Count, LevelEdits.AddJumpField(module, local, end, percent));
    }

    private void Place(EditorObjectKind kind, int index, float side, Func<int, Vector3, LevelEdit> edit)
    {
        if (!PlaceOnPath(out int module, out var local) || scene.Path is not { } path)
            return;
        // Beside the path rather than on it, where the walker would knock it over at once.
        var space = scene.Modules[module].Transform;
        var on = space.TransformPoint(local);
        var along = path.Project(on).Direction;
        var right = PathRight(along);
        // At the path's height there: on a slope the ground is not at the module's floor.
        var beside = space.InverseTransformPoint(on + right * (side * BesidePath));
        beside.Y = local.Y;
        Add(kind, index, edit(module, beside));
    }

    private void Add(EditorObjectKind kind, int index, LevelEdit edit)
    {
        if (Attempt(() => document.Apply(edit)))
            Select(new EditorSelection(kind, index));
    }

    public void ToggleWeapon() => EditEnemy(static e => (e.Weapon == WeaponKind.Pistol ? WeaponKind.RocketLauncher : WeaponKind.Pistol, e.Life, e.Look));

    public void StepLife(int by) => EditEnemy(e => (e.Weapon, Math.Clamp(e.Life + by, LifeMin, LifeMax), e.Look));

    /// <summary>Steps the enemy's look through the looks there are, "random" (none set) first.</summary>
    public void StepLook() => EditEnemy(static e =>
    {
        var looks = Enum.GetValues<EnemyLook>();
        int at = e.Look is { } l ? Array.IndexOf(looks, l) + 1 : 0;
        return (e.Weapon, e.Life, at < looks.Length ? looks[at] : null);
    });

    private void EditEnemy(Func<EnemyEntry, (WeaponKind Weapon, int Life, EnemyLook? Look)> change)
    {
        if (selected is not { Kind: EditorObjectKind.Enemy } s)
        {
            Say("select an enemy to set its weapon, life and look");
            return;
        }
        var (weapon, life, look) = change(document.Level.Groups[s.Index].Enemies[s.Member]);
        Apply(LevelEdits.SetEnemy(s.Index, s.Member, weapon, life, look));
        panels.SetInspector(Describe(selected));
    }

    /// <summary>Turns the selected prop, barrel or door by <paramref name="degrees"/> about the vertical.</summary>
    public void Turn(float degrees)
    {
        if (selected is not { Kind: EditorObjectKind.Prop or EditorObjectKind.Barrel or EditorObjectKind.Door } s || PositionOf(s) is not { } at)
        {
            Say("select a prop, barrel or door to turn it (R, Shift+R)");
            return;
        }
        int module = ModuleOfEntry(s);
        float yaw = YawOf(s) + degrees;
        yaw = yaw > 180f ? yaw - 360f : yaw <= -180f ? yaw + 360f : yaw;
        Apply(LevelEdits.Move(s, module, at, yaw));
        panels.SetInspector(Describe(selected));
    }

    public void DeleteSelection()
    {
        if (selected is not { } s)
        {
            Say("nothing selected to delete");
            return;
        }
        if (Attempt(() => document.Apply(LevelEdits.Delete(s))))
            Select(null);
    }

    private int ModuleOfEntry(EditorSelection s)
    {
        var level = document.Level;
        return s.Kind switch
        {
            EditorObjectKind.Prop => level.Props[s.Index].Module,
            EditorObjectKind.Barrel => level.Barrels[s.Index].Module,
            EditorObjectKind.Door => level.Doors[s.Index].Module,
            EditorObjectKind.JumpField => level.JumpFields[s.Index].Module,
            _ => level.Groups[s.Index].Module,
        };
    }

    /// <summary>The ground point the view looks at (the plan's centre, or a few metres ahead of the
    /// eye), in the space of the module nearest it.</summary>
    private bool PlaceAtView(out int module, out Vector3 local)
    {
        Vec3 world;
        if (view.Mode == ViewMode.Top)
            world = new Vec3(view.TopCentre.X, 0f, view.TopCentre.Y);
        else if (scene.Path is { PointCount: >= 2 } path)
            world = path.EvaluatePosition(path.Travel(view.EyePercent, 6f));
        else
            world = Vec3.Zero;
        module = scene.ModuleNear(world);
        local = default;
        if (module < 0)
        {
            Say("the level has no module to place it on: append one first");
            return false;
        }
        local = scene.Modules[module].Transform.InverseTransformPoint(world);
        local.Y = 0f;
        return true;
    }

    /// <summary>As <see cref="PlaceAtView"/>, brought onto the path.</summary>
    private bool PlaceOnPath(out int module, out Vector3 local)
    {
        if (!PlaceAtView(out module, out local))
            return false;
        if (scene.Path is not { PointCount: >= 2 } path)
        {
            Say("the level has no path yet");
            return false;
        }
        var onPath = path.Project(scene.Modules[module].Transform.TransformPoint(local));
        var world = onPath.Position;
        // The module the walker is in there: the one whose ground the point lies on.
        module = Math.Max(0, scene.ModuleAt(onPath.Percent));
        local = scene.Modules[module].Transform.InverseTransformPoint(world);
        return true;
    }
}
