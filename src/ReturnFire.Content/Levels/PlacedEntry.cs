using System.Numerics;

namespace ReturnFire.Content.Levels;

/// <summary>Something placed in a module's own space (origin at the module's entry, +Z along it).</summary>
public abstract class PlacedEntry
{
    public int Module { get; set; }
    public Vector3 Position { get; set; }
}
