using System.Numerics;

namespace ReturnFire.Content.Levels;

/// <summary>The path's control points (world positions) and each module's first point index.</summary>
public sealed class SavedPath
{
    public List<Vector3> Points { get; } = new();
    public List<int> ModulesStartPointID { get; } = new();
}
