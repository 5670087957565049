using ReturnFire.Engine.Wiring;

namespace ReturnFire.Game.Core;

/// <summary>A chapter: an icon and its levels in play order.</summary>
public class ChapterData : Asset
{
    /// <summary>Name of the chapter's environment icon, drawn by the chapter displays.</summary>
    public string environmentIcon = "";

    public List<LevelData> subLevels = new();

    /// <summary>An in-memory copy with its own level list (the levels themselves are shared).</summary>
    public ChapterData CopyInMemory() => new()
    {
        name = name,
        environmentIcon = environmentIcon,
        subLevels = new List<LevelData>(subLevels),
    };
}
