using ReturnFire.Game.Levels;

namespace ReturnFire.Game.Tests.Levels;

/// <summary>A level built by a test's own hands, standing where the loader's would.</summary>
public sealed class FixedLevel : ICurrentLevel
{
    public Kob_Level? CurrentLevel { get; set; }
}
