using ReturnFire.Engine;
using ReturnFire.Engine.Wiring;

namespace ReturnFire.Game.Core;

/// <summary>Base of every level template's root component.</summary>
public class Level : Behaviour
{
    /// <summary>Raised when the level is set up; may be empty.</summary>
    public EventChannel? onLevelGenerated;

    /// <summary>Money added while the level is played, counted by the money manager.</summary>
    public int moneyEarned;

    public virtual void Init(LevelData levelData, ChapterData chapterData)
    {
        onLevelGenerated?.Raise();
    }
}
