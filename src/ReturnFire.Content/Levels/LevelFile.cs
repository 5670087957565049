using System.Numerics;

namespace ReturnFire.Content.Levels;

/// <summary>The kinds of module a course is laid from.</summary>
public enum ModuleKind
{
    Straight,
    TurnLeft,
    TurnRight,
    SlopeUp,
    SlopeDown,
    Gap,
    Platform,
    End,
}

/// <summary>Which decorations of a module show (the level tools compute it).</summary>
public enum ModuleAccess
{
    Both = 0,
    Entry = 1,
    Exit = 2,
    None = 3,
}

public enum WeaponKind
{
    Pistol,
    RocketLauncher,
}

/// <summary>One level file as a designer writes it (<c>content/levels/*.json</c>).</summary>
public sealed class LevelFile
{
    /// <summary>Most enemies one group may hold: a stroke across the screen must be able to reach them all.</summary>
    public const int MaxGroupSize = 5;

    /// <summary>
    /// Most modules, and most entries of each other list, a level file may hold: far beyond any
    /// course a player walks (a course must stay within ten kilometres of its start), and few
    /// enough that building and checking the largest takes seconds, not hours.
    /// </summary>
    public const int MaxModules = 5000;

    /// <inheritdoc cref="MaxModules"/>
    public const int MaxEntries = 2000;

    /// <summary>Where it was read from, as shown in messages (relative to the content folder).</summary>
    public string Source { get; set; } = "";

    /// <summary>The level's asset name: the file name without its extension.</summary>
    public string Name { get; set; } = "";

    public float PlayerSpeed { get; set; } = 3f;

    /// <summary>Which look of the module kit the course is built in.</summary>
    public Kit.StreetLook Look { get; set; } = Kit.StreetLook.CanalTown;
    public List<ModuleEntry> Modules { get; } = new();
    public List<GroupEntry> Groups { get; } = new();
    public List<DoorEntry> Doors { get; } = new();
    public List<JumpFieldEntry> JumpFields { get; } = new();
    public List<BarrelEntry> Barrels { get; } = new();
    public List<PropEntry> Props { get; } = new();

    /// <summary>The path the level tools computed; null until <c>levels build</c> has run.</summary>
    public SavedPath? Path { get; set; }
}

public sealed class ModuleEntry
{
    public ModuleKind Kind { get; set; }

    /// <summary>Saved by the level tools; null until they ran.</summary>
    public ModuleAccess? Accessibility { get; set; }
}

/// <summary>Something placed in a module's own space (origin at the module's entry, +Z along it).</summary>
public abstract class PlacedEntry
{
    public int Module { get; set; }
    public Vector3 Position { get; set; }
}

public sealed class GroupEntry : PlacedEntry
{
    public List<EnemyEntry> Enemies { get; } = new();
}

public sealed class EnemyEntry
{
    /// <summary>Offset from the group's position, in the group's module space.</summary>
    public Vector3 Offset { get; set; }
    public WeaponKind Weapon { get; set; } = WeaponKind.Pistol;
    public int Life { get; set; } = 100;
}

public sealed class DoorEntry : PlacedEntry
{
    /// <summary>Turn of the door frame about Y in degrees, in module space.</summary>
    public float Yaw { get; set; }
    public Vector3 TargetEulerAngles { get; set; } = new(0f, 110f, 0f);
    public float AnimDuration { get; set; } = 0.5f;
}

public sealed class JumpFieldEntry : PlacedEntry
{
    /// <summary>Landing point in the same module's space.</summary>
    public Vector3 EndPoint { get; set; }
    public float JumpHeight { get; set; } = 6f;
    public float JumpEndPointPercent { get; set; }
}

public sealed class BarrelEntry : PlacedEntry
{
    /// <summary>Turn about Y in degrees, in module space (where its hazard band faces).</summary>
    public float Yaw { get; set; }
}

public sealed class PropEntry : PlacedEntry
{
    /// <summary>One of the names of <c>PropKind</c>: Crate, MarketStall, CafeTable, CafeChair,
    /// FlowerPot, LampPost, Bench, Scooter.</summary>
    public string Kind { get; set; } = "Crate";

    /// <summary>Turn about Y in degrees, in module space; 0 faces along the module (+Z).</summary>
    public float Yaw { get; set; }
}

/// <summary>The path's control points (world positions) and each module's first point index.</summary>
public sealed class SavedPath
{
    public List<Vector3> Points { get; } = new();
    public List<int> ModulesStartPointID { get; } = new();
}
