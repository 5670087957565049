using ReturnFire.Content.Levels;

namespace ReturnFire.Editor;

/// <summary>
/// One change of a level's data, made by <see cref="LevelEdits"/>: applied to a copy of the
/// level, so that the state before it stays whole for undo. An edit that names something the
/// level does not hold, or a value the file format refuses, is refused with a
/// <see cref="ContentError"/> and changes nothing.
/// </summary>
public sealed class LevelEdit
{
    private readonly Action<LevelFile> transform;

    internal LevelEdit(string description, bool changesModules, Action<LevelFile> transform)
    {
        Description = description;
        ChangesModules = changesModules;
        this.transform = transform;
    }

    /// <summary>What it does, in a few words for a menu or a history list ("move enemy 2 of group 1").</summary>
    public string Description { get; }

    /// <summary>Whether it changes the course's modules, so that the path and the gateways are laid out again.</summary>
    public bool ChangesModules { get; }

    /// <summary>Changes <paramref name="level"/> in place.</summary>
    /// <exception cref="ContentError">The edit does not fit the level; <paramref name="level"/> may be half changed.</exception>
    internal void ApplyTo(LevelFile level) => transform(level);
}
