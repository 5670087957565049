namespace ReturnFire.Content.Levels;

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

    /// <summary>The file's full path on disk; empty for a level parsed from text.</summary>
    public string FullPath { get; set; } = "";

    /// <summary>The level's asset name: the file name without its extension.</summary>
    public string Name { get; set; } = "";

    /// <summary>The designer's notes on the level; the game ignores them and <c>levels build</c> keeps them.</summary>
    public string Notes { get; set; } = "";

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
