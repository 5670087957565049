namespace ReturnFire.Game.Levels;

/// <summary>Whether a module duration report marks the module's start or its end.</summary>
public enum ModuleStatus
{
    Start = 0,
    End = 1,
}
