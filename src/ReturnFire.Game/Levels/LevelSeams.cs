namespace ReturnFire.Game.Levels;

/// <summary>Whether a module duration report marks the module's start or its end.</summary>
public enum ModuleStatus
{
    Start = 0,
    End = 1,
}

/// <summary>
/// Where the level reports how long the player spends in each module. The analytics buffer
/// implements it; until a scene provides one, levels report to nobody.
/// </summary>
public interface ILevelModuleTracker
{
    void TrackLevelModuleDuration(string moduleName, ModuleStatus status);
}

/// <summary>What a rocket's blast breaks: a breakable prop of the level.</summary>
public interface IDestructibleModule
{
    void ActivatePhysics();
    void ExplodedByBarrel(float explosionRadius, Vec3 explosionPos, float strength, float upwardModifier);
}
