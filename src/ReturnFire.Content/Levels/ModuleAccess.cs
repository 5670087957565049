namespace ReturnFire.Content.Levels;

/// <summary>Which decorations of a module show (the level tools compute it).</summary>
public enum ModuleAccess
{
    Both = 0,
    Entry = 1,
    Exit = 2,
    None = 3,
}
