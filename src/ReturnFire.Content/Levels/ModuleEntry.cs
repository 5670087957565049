namespace ReturnFire.Content.Levels;

public sealed class ModuleEntry
{
    public ModuleKind Kind { get; set; }

    /// <summary>Saved by the level tools; null until they ran.</summary>
    public ModuleAccess? Accessibility { get; set; }
}
