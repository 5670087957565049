using ReturnFire.Content.Levels;
using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;
using ReturnFire.Engine.Splines;
using ReturnFire.Game.Levels;

namespace ReturnFire.Editor.Window;

/// <summary>
/// The level as the game builds it (<see cref="LevelTemplateBuilder"/>), standing inert in the
/// editor's host: nothing in it starts, so it shows exactly what the file says. Knows which object
/// stands for which entry of the file, to pick, drag and outline them.
/// </summary>
public sealed class EditorScene
{
    private readonly EngineHost host;
    private readonly List<(EditorSelection Selection, GameObject Object)> pickables = new();
    private readonly List<MeshRenderer> scratch = new();
    private Bounds[] boxes = [];
    private Kob_Level? level;
    private Kob_LevelModule[] modules = [];

    public EditorScene(EngineHost host) => this.host = host;

    /// <summary>The path as built from the file's saved points; null before the first build.</summary>
    public Spline? Path => level?.spline;

    /// <summary>The level's modules in order, as laid end to end.</summary>
    public IReadOnlyList<Kob_LevelModule> Modules => modules;

    /// <summary>The world box round every module, for a first overview.</summary>
    public Bounds Extent { get; private set; }

    /// <summary>Throws away what stands and builds <paramref name="file"/> afresh.</summary>
    public void Rebuild(LevelFile file)
    {
        if (level is not null)
        {
            // Off at once, gone at the frame's end: the new level must not share a frame with it.
            level.GameObject.SetActive(false);
            host.Destroy(level.GameObject);
        }
        level = host.Instantiate<Kob_Level>(LevelTemplateBuilder.Build(file, new EnemyStandees()));
        modules = level.GetComponentsInChildren<Kob_LevelModule>();
        Index(file);
    }

    private void Index(LevelFile file)
    {
        pickables.Clear();
        for (int g = 0; g < file.Groups.Count; g++)
        {
            var group = Placed("Group", g, file.Groups[g].Module);
            if (group is null)
                continue;
            for (int e = 0; e < group.Transform.ChildCount && e < file.Groups[g].Enemies.Count; e++)
                pickables.Add((new EditorSelection(EditorObjectKind.Enemy, g, e), group.Transform.GetChild(e).GameObject));
        }
        Add(EditorObjectKind.Prop, "Prop", file.Props);
        Add(EditorObjectKind.Barrel, "Barrel", file.Barrels);
        Add(EditorObjectKind.Door, "Door", file.Doors);
        Add(EditorObjectKind.JumpField, "Jump", file.JumpFields);
        boxes = new Bounds[pickables.Count];
        var extent = new Bounds(Vec3.Zero, Vec3.Zero);
        bool any = false;
        foreach (var m in modules)
        {
            if (Picking.TreeBounds(m.GameObject, scratch, out var b))
            {
                if (any)
                    extent.Encapsulate(b);
                else
                    extent = b;
                any = true;
            }
        }
        Extent = extent;
    }

    private void Add<T>(EditorObjectKind kind, string name, List<T> entries) where T : PlacedEntry
    {
        for (int i = 0; i < entries.Count; i++)
        {
            if (Placed(name, i, entries[i].Module) is { } go)
                pickables.Add((new EditorSelection(kind, i), go));
        }
    }

    private GameObject? Placed(string name, int index, int module) =>
        (uint)module < (uint)modules.Length ? modules[module].Transform.Find($"{name} {index}")?.GameObject : null;

    /// <summary>The object standing for <paramref name="selection"/> (a module, a group's root,
    /// an enemy, a prop, ...), or null.</summary>
    public GameObject? ObjectOf(EditorSelection selection)
    {
        if (selection.Kind == EditorObjectKind.Module)
            return (uint)selection.Index < (uint)modules.Length ? modules[selection.Index].GameObject : null;
        if (selection.Kind == EditorObjectKind.Group)
        {
            foreach (var (s, go) in pickables)
            {
                if (s.Kind == EditorObjectKind.Enemy && s.Index == selection.Index)
                    return go.Transform.Parent!.GameObject;
            }
            return FindGroup(selection.Index);
        }
        foreach (var (s, go) in pickables)
        {
            if (s == selection)
                return go;
        }
        return null;
    }

    private GameObject? FindGroup(int index)
    {
        foreach (var m in modules)
        {
            if (m.Transform.Find($"Group {index}") is { } t)
                return t.GameObject;
        }
        return null;
    }

    /// <summary>The module whose space <paramref name="selection"/>'s entry is written in (an enemy's group's).</summary>
    public Transform? ModuleSpaceOf(EditorSelection selection)
    {
        var go = ObjectOf(selection);
        for (var t = go?.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Kob_LevelModule>() is not null)
                return t;
        }
        return null;
    }

    /// <summary>The world box of what <paramref name="selection"/> draws, for outlines and picking.</summary>
    public bool BoundsOf(EditorSelection selection, out Bounds bounds)
    {
        bounds = default;
        var go = ObjectOf(selection);
        return go is not null && Picking.TreeBounds(go, scratch, out bounds);
    }

    /// <summary>The nearest placed object the ray meets (enemies, props, barrels, doors, jumps), or null.</summary>
    public EditorSelection? Pick(in Ray ray)
    {
        for (int i = 0; i < pickables.Count; i++)
        {
            if (!Picking.TreeBounds(pickables[i].Object, scratch, out boxes[i]))
                boxes[i] = new Bounds(pickables[i].Object.Transform.Position, Vec3.One);
        }
        int hit = Picking.Nearest(ray, boxes, out _);
        return hit < 0 ? null : pickables[hit].Selection;
    }

    /// <summary>The index of the module under the ground point (x, z) nearest its way, for adding there.</summary>
    public int ModuleNear(Vec3 world)
    {
        int best = -1;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < modules.Length; i++)
        {
            if (!Picking.TreeBounds(modules[i].GameObject, scratch, out var b))
                continue;
            var c = b.Center;
            float d = new Vec2(world.X - c.X, world.Z - c.Z).LengthSquared();
            if (b.Contains(new Vec3(world.X, c.Y, world.Z)))
                d *= 0.01f;
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>The place in the course of the module <paramref name="module"/> is the transform of, or −1.</summary>
    public int ModuleIndexOf(Transform module)
    {
        for (int i = 0; i < modules.Length; i++)
        {
            if (ReferenceEquals(modules[i].Transform, module))
                return i;
        }
        return -1;
    }

    /// <summary>The module the walker is in at path fraction <paramref name="percent"/>, as the game
    /// counts it (the last module whose first point lies at or before it); −1 without a path.</summary>
    public int ModuleAt(double percent)
    {
        var starts = level?.modulesStartPointID;
        if (Path is not { PointCount: >= 2 } path || starts is null)
            return -1;
        for (int i = Math.Min(starts.Count, modules.Length) - 1; i >= 0; i--)
        {
            if ((uint)starts[i] < (uint)path.PointCount && percent >= path.GetPointPercent(starts[i]))
                return i;
        }
        return modules.Length > 0 ? 0 : -1;
    }
}
