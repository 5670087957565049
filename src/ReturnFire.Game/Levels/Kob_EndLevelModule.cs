namespace ReturnFire.Game.Levels;

/// <summary>Marks the last module of a level.</summary>
public class Kob_EndLevelModule : Kob_LevelModule
{
}
