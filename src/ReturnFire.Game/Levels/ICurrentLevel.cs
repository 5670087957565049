namespace ReturnFire.Game.Levels;

/// <summary>Where the level being played is found: the loader, which made it.</summary>
public interface ICurrentLevel
{
    /// <summary>The playable level loaded last; null before any load.</summary>
    Kob_Level? CurrentLevel { get; }
}
