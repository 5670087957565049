namespace ReturnFire.Game.Levels;

/// <summary>
/// Where the level reports how long the player spends in each module. The analytics buffer
/// implements it; until a scene provides one, levels report to nobody.
/// </summary>
public interface ILevelModuleTracker
{
    void TrackLevelModuleDuration(string moduleName, ModuleStatus status);
}
