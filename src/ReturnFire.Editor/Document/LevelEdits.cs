using System.Globalization;
using System.Numerics;
using ReturnFire.Content.Levels;

namespace ReturnFire.Editor;

/// <summary>
/// The edits of a level. Positions are metres in the named module's own space (origin at its
/// entry, +Z along it), enemy offsets metres from their group's position, yaws degrees about Y
/// (kept within −180 .. 180, as the file holds them). Things placed on a module follow it when
/// modules are inserted, moved or removed; removing a module removes what stands on it.
/// </summary>
public static class LevelEdits
{
    /// <summary>Adds a module at the end of the course, before the End module that closes it
    /// (at the very end when the last module is not an End module).</summary>
    public static LevelEdit AppendModule(ModuleKind kind) =>
        new($"append a {kind} module", changesModules: true, level =>
        {
            int at = level.Modules.Count > 0 && level.Modules[^1].Kind == ModuleKind.End ? level.Modules.Count - 1 : level.Modules.Count;
            Insert(level, at, kind);
        });

    /// <summary>Adds a module at <paramref name="index"/> (0 .. the module count); those from there on move one along.</summary>
    public static LevelEdit InsertModule(int index, ModuleKind kind) =>
        new($"insert a {kind} module at {index}", changesModules: true, level =>
        {
            if (index < 0 || index > level.Modules.Count)
                throw Refused(level, "modules", $"cannot insert at {index}: the level has {level.Modules.Count} modules (0 to {level.Modules.Count})");
            Insert(level, index, kind);
        });

    /// <summary>Removes a module and everything placed on it.</summary>
    public static LevelEdit RemoveModule(int index) =>
        new($"remove module {index}", changesModules: true, level =>
        {
            CheckModule(level, index, $"modules[{index}]");
            if (level.Modules.Count == 1)
                throw Refused(level, $"modules[{index}]", "the course's only module cannot be removed");
            level.Modules.RemoveAt(index);
            RemoveOn(level.Groups, index);
            RemoveOn(level.Doors, index);
            RemoveOn(level.JumpFields, index);
            RemoveOn(level.Barrels, index);
            RemoveOn(level.Props, index);
            Renumber(level, m => m > index ? m - 1 : m);
        });

    /// <summary>Moves the module at <paramref name="from"/> to <paramref name="to"/>; what stands on a module goes with it.</summary>
    public static LevelEdit MoveModule(int from, int to) =>
        new($"move module {from} to {to}", changesModules: true, level =>
        {
            CheckModule(level, from, $"modules[{from}]");
            CheckModule(level, to, $"modules[{to}]");
            var module = level.Modules[from];
            level.Modules.RemoveAt(from);
            level.Modules.Insert(to, module);
            Renumber(level, m =>
            {
                if (m == from)
                    return to;
                if (from < to && m > from && m <= to)
                    return m - 1;
                if (to < from && m >= to && m < from)
                    return m + 1;
                return m;
            });
        });

    /// <summary>Adds a group without enemies where the walker stops; it needs one before the level passes the check.</summary>
    public static LevelEdit AddGroup(int module, Vector3 position) =>
        new($"add a group on module {module}", changesModules: false, level =>
        {
            Capacity(level, level.Groups.Count, "groups");
            level.Groups.Add(Placed(level, new GroupEntry(), module, position, $"groups[{level.Groups.Count}]"));
        });

    /// <param name="life">1 .. 100000, as a level file may hold.</param>
    public static LevelEdit AddEnemy(int group, Vector3 offset, WeaponKind weapon = WeaponKind.Pistol, int life = 100, EnemyLook? look = null) =>
        new($"add an enemy to group {group}", changesModules: false, level =>
        {
            var g = Group(level, group);
            string field = $"groups[{group}].enemies";
            if (g.Enemies.Count >= LevelFile.MaxGroupSize)
                throw Refused(level, field, $"a group holds at most {LevelFile.MaxGroupSize} enemies");
            var enemy = new EnemyEntry { Offset = Finite(level, offset, $"{field}[{g.Enemies.Count}].offset") };
            Set(level, enemy, weapon, life, look, $"{field}[{g.Enemies.Count}]");
            g.Enemies.Add(enemy);
        });

    public static LevelEdit MoveEnemy(int group, int enemy, Vector3 offset) =>
        new($"move enemy {enemy} of group {group}", changesModules: false, level =>
        {
            Enemy(level, group, enemy).Offset = Finite(level, offset, $"groups[{group}].enemies[{enemy}].offset");
        });

    /// <param name="look">The outfit; null: one drawn at random.</param>
    public static LevelEdit SetEnemy(int group, int enemy, WeaponKind weapon, int life, EnemyLook? look) =>
        new($"set enemy {enemy} of group {group}", changesModules: false, level =>
        {
            Set(level, Enemy(level, group, enemy), weapon, life, look, $"groups[{group}].enemies[{enemy}]");
        });

    /// <param name="kind">One of the prop kinds (<see cref="LevelTemplateBuilder.PropKinds"/>).</param>
    public static LevelEdit AddProp(int module, Vector3 position, float yaw, string kind) =>
        new($"add a {kind}", changesModules: false, level =>
        {
            Capacity(level, level.Props.Count, "props");
            string field = $"props[{level.Props.Count}]";
            var prop = new PropEntry { Kind = kind, Yaw = Yaw(level, yaw, field + ".yaw") };
            KnownKind(level, prop, field);
            level.Props.Add(Placed(level, prop, module, position, field));
        });

    /// <summary>Makes prop <paramref name="index"/> one of another kind, where it stands and as it is turned.</summary>
    /// <param name="kind">One of the prop kinds (<see cref="LevelTemplateBuilder.PropKinds"/>).</param>
    public static LevelEdit SetPropKind(int index, string kind) =>
        new($"make prop {index} a {kind}", changesModules: false, level =>
        {
            string field = $"props[{index}]";
            if (index < 0 || index >= level.Props.Count)
                throw Missing(level, field, "prop", level.Props.Count);
            KnownKind(level, new PropEntry { Kind = kind }, field);
            level.Props[index].Kind = kind;
        });

    public static LevelEdit AddBarrel(int module, Vector3 position, float yaw) =>
        new("add a barrel", changesModules: false, level =>
        {
            Capacity(level, level.Barrels.Count, "barrels");
            string field = $"barrels[{level.Barrels.Count}]";
            level.Barrels.Add(Placed(level, new BarrelEntry { Yaw = Yaw(level, yaw, field + ".yaw") }, module, position, field));
        });

    /// <param name="targetEulerAngles">The leaf's turn when open, degrees; null: the format's default (0, 110, 0).</param>
    /// <param name="animDuration">Seconds the leaf takes to open, 0.01 .. 10; null: the format's default.</param>
    public static LevelEdit AddDoor(int module, Vector3 position, float yaw, Vector3? targetEulerAngles = null, float? animDuration = null) =>
        new("add a door", changesModules: false, level =>
        {
            Capacity(level, level.Doors.Count, "doors");
            string field = $"doors[{level.Doors.Count}]";
            var door = new DoorEntry { Yaw = Yaw(level, yaw, field + ".yaw") };
            if (targetEulerAngles is { } t)
                door.TargetEulerAngles = Finite(level, t, field + ".targetEulerAngles");
            if (animDuration is { } a)
            {
                if (!(a >= 0.01f && a <= 10f))
                    throw Refused(level, field + ".animDuration", $"{Number(a)} is out of range (0.01 to 10)");
                door.AnimDuration = a;
            }
            level.Doors.Add(Placed(level, door, module, position, field));
        });

    /// <param name="endPoint">The landing point, in the same module's space.</param>
    /// <param name="jumpEndPointPercent">Where along the whole path the walk resumes, 0 .. 1.</param>
    /// <param name="jumpHeight">Metres, 0 .. 50.</param>
    public static LevelEdit AddJumpField(int module, Vector3 position, Vector3 endPoint, float jumpEndPointPercent, float jumpHeight = 6f) =>
        new("add a jump", changesModules: false, level =>
        {
            Capacity(level, level.JumpFields.Count, "jumpFields");
            string field = $"jumpFields[{level.JumpFields.Count}]";
            var jump = new JumpFieldEntry();
            SetLanding(level, jump, endPoint, jumpEndPointPercent, jumpHeight, field);
            level.JumpFields.Add(Placed(level, jump, module, position, field));
        });

    /// <summary>Sets where a jump lands and where the walk resumes.</summary>
    public static LevelEdit SetJumpLanding(int jump, Vector3 endPoint, float jumpEndPointPercent, float jumpHeight) =>
        new($"set the landing of jump {jump}", changesModules: false, level =>
        {
            string field = $"jumpFields[{jump}]";
            if (jump < 0 || jump >= level.JumpFields.Count)
                throw Missing(level, field, "jump", level.JumpFields.Count);
            SetLanding(level, level.JumpFields[jump], endPoint, jumpEndPointPercent, jumpHeight, field);
        });

    /// <summary>
    /// Moves a group, prop, barrel, door or jump to <paramref name="position"/> on
    /// <paramref name="module"/>, turned by <paramref name="yaw"/> (props, barrels and doors; groups
    /// and jumps have no turn and ignore it). A jump's landing point keeps its place beside the
    /// jump, in the jump's module's space. Enemies move with <see cref="MoveEnemy"/>, modules with <see cref="MoveModule"/>.
    /// </summary>
    public static LevelEdit Move(EditorSelection selection, int module, Vector3 position, float yaw = 0f) =>
        new($"move {selection.Field}", changesModules: false, level =>
        {
            string field = selection.Field;
            var entry = Entry(level, selection);
            if (selection.Kind is EditorObjectKind.Module or EditorObjectKind.Enemy)
                throw Refused(level, field, selection.Kind == EditorObjectKind.Module ? "a module moves along the course, by its place in the list" : "an enemy moves by its offset from its group");
            CheckModule(level, module, field + ".module");
            var to = Finite(level, position, field + ".position");
            switch (entry)
            {
                case PropEntry p:
                    p.Yaw = Yaw(level, yaw, field + ".yaw");
                    break;
                case BarrelEntry b:
                    b.Yaw = Yaw(level, yaw, field + ".yaw");
                    break;
                case DoorEntry d:
                    d.Yaw = Yaw(level, yaw, field + ".yaw");
                    break;
                case JumpFieldEntry j:
                    j.EndPoint += to - j.Position;
                    break;
            }
            entry!.Module = module;
            entry.Position = to;
        });

    /// <summary>Deletes the selected thing: a module with what stands on it, a group with its enemies, one enemy, or a placed thing.</summary>
    public static LevelEdit Delete(EditorSelection selection)
    {
        if (selection.Kind == EditorObjectKind.Module)
            return RemoveModule(selection.Index);
        return new($"delete {selection.Field}", changesModules: false, level =>
        {
            Entry(level, selection);
            switch (selection.Kind)
            {
                case EditorObjectKind.Group: level.Groups.RemoveAt(selection.Index); break;
                case EditorObjectKind.Enemy: level.Groups[selection.Index].Enemies.RemoveAt(selection.Member); break;
                case EditorObjectKind.Prop: level.Props.RemoveAt(selection.Index); break;
                case EditorObjectKind.Barrel: level.Barrels.RemoveAt(selection.Index); break;
                case EditorObjectKind.Door: level.Doors.RemoveAt(selection.Index); break;
                default: level.JumpFields.RemoveAt(selection.Index); break;
            }
        });
    }

    private static void Insert(LevelFile level, int at, ModuleKind kind)
    {
        if (level.Modules.Count >= LevelFile.MaxModules)
            throw Refused(level, "modules", $"a level holds at most {LevelFile.MaxModules} modules");
        level.Modules.Insert(at, new ModuleEntry { Kind = kind });
        Renumber(level, m => m >= at ? m + 1 : m);
    }

    private static void RemoveOn<T>(List<T> entries, int module) where T : PlacedEntry =>
        entries.RemoveAll(e => e.Module == module);

    private static void Renumber(LevelFile level, Func<int, int> map)
    {
        foreach (var e in level.Groups) e.Module = map(e.Module);
        foreach (var e in level.Doors) e.Module = map(e.Module);
        foreach (var e in level.JumpFields) e.Module = map(e.Module);
        foreach (var e in level.Barrels) e.Module = map(e.Module);
        foreach (var e in level.Props) e.Module = map(e.Module);
    }

    /// <summary>The placed entry (or, for an enemy, its group) that the selection names.</summary>
    private static PlacedEntry? Entry(LevelFile level, EditorSelection s)
    {
        string field = s.Field;
        switch (s.Kind)
        {
            case EditorObjectKind.Module:
                CheckModule(level, s.Index, field);
                return null;
            case EditorObjectKind.Group:
                return Group(level, s.Index);
            case EditorObjectKind.Enemy:
                Enemy(level, s.Index, s.Member);
                return level.Groups[s.Index];
            case EditorObjectKind.Prop:
                return s.Index >= 0 && s.Index < level.Props.Count ? level.Props[s.Index] : throw Missing(level, field, "prop", level.Props.Count);
            case EditorObjectKind.Barrel:
                return s.Index >= 0 && s.Index < level.Barrels.Count ? level.Barrels[s.Index] : throw Missing(level, field, "barrel", level.Barrels.Count);
            case EditorObjectKind.Door:
                return s.Index >= 0 && s.Index < level.Doors.Count ? level.Doors[s.Index] : throw Missing(level, field, "door", level.Doors.Count);
            case EditorObjectKind.JumpField:
                return s.Index >= 0 && s.Index < level.JumpFields.Count ? level.JumpFields[s.Index] : throw Missing(level, field, "jump", level.JumpFields.Count);
            default:
                throw Refused(level, field, $"unknown kind {s.Kind}");
        }
    }

    private static GroupEntry Group(LevelFile level, int group) =>
        group >= 0 && group < level.Groups.Count ? level.Groups[group] : throw Missing(level, $"groups[{group}]", "group", level.Groups.Count);

    private static EnemyEntry Enemy(LevelFile level, int group, int enemy)
    {
        var g = Group(level, group);
        return enemy >= 0 && enemy < g.Enemies.Count ? g.Enemies[enemy] : throw Missing(level, $"groups[{group}].enemies[{enemy}]", "enemy", g.Enemies.Count, "the group");
    }

    private static void Set(LevelFile level, EnemyEntry enemy, WeaponKind weapon, int life, EnemyLook? look, string field)
    {
        if (!Enum.IsDefined(weapon))
            throw Refused(level, field + ".weapon", $"unknown weapon {(int)weapon}");
        if (life < 1 || life > 100000)
            throw Refused(level, field + ".life", $"{life} is out of range (1 to 100000)");
        if (look is { } l && !Enum.IsDefined(l))
            throw Refused(level, field + ".look", $"unknown look {(int)l}");
        enemy.Weapon = weapon;
        enemy.Life = life;
        enemy.Look = look;
    }

    private static void SetLanding(LevelFile level, JumpFieldEntry jump, Vector3 endPoint, float percent, float height, string field)
    {
        if (!(percent >= 0f && percent <= 1f))
            throw Refused(level, field + ".jumpEndPointPercent", $"{Number(percent)} is out of range (0 to 1)");
        if (!(height >= 0f && height <= 50f))
            throw Refused(level, field + ".jumpHeight", $"{Number(height)} is out of range (0 to 50)");
        jump.EndPoint = Finite(level, endPoint, field + ".endPoint");
        jump.JumpEndPointPercent = percent;
        jump.JumpHeight = height;
    }

    private static void KnownKind(LevelFile level, PropEntry prop, string field)
    {
        if (LevelTemplateBuilder.KindOf(prop) is null)
            throw Refused(level, field + ".kind", $"unknown kind \"{prop.Kind}\" (known: {string.Join(", ", LevelTemplateBuilder.PropKinds)})");
    }

    private static T Placed<T>(LevelFile level, T entry, int module, Vector3 position, string field) where T : PlacedEntry
    {
        CheckModule(level, module, field + ".module");
        entry.Module = module;
        entry.Position = Finite(level, position, field + ".position");
        return entry;
    }

    private static void CheckModule(LevelFile level, int module, string field)
    {
        if (module < 0 || module >= level.Modules.Count)
            throw Missing(level, field, "module", level.Modules.Count);
    }

    private static void Capacity(LevelFile level, int count, string field)
    {
        if (count >= LevelFile.MaxEntries)
            throw Refused(level, field, $"a level holds at most {LevelFile.MaxEntries} of them");
    }

    private static Vector3 Finite(LevelFile level, Vector3 v, string field) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : throw Refused(level, field, $"({Number(v.X)}, {Number(v.Y)}, {Number(v.Z)}) is not a point");

    /// <summary>Any finite turn, brought within −180 .. 180 degrees, as a drag may turn a thing round more than once.</summary>
    private static float Yaw(LevelFile level, float yaw, string field)
    {
        if (!float.IsFinite(yaw))
            throw Refused(level, field, $"{Number(yaw)} is not an angle");
        float wrapped = yaw % 360f;
        if (wrapped > 180f)
            wrapped -= 360f;
        else if (wrapped < -180f)
            wrapped += 360f;
        return wrapped;
    }

    private static ContentError Missing(LevelFile level, string field, string what, int count, string holder = "the level") =>
        Refused(level, field, count == 0 ? $"no such {what}: {holder} has none" : $"no such {what}: {holder} has {count} (0 to {count - 1})");

    private static ContentError Refused(LevelFile level, string field, string problem) => new(level.Source, field, problem);

    private static string Number(float f) => f.ToString(CultureInfo.InvariantCulture);
}
