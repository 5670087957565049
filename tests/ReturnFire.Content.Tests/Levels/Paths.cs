using ReturnFire.Content.Levels;

namespace ReturnFire.Content.Tests.Levels;

internal static class Paths
{
    /// <summary>Saves in <paramref name="file"/> the path the level tools would build for it now.</summary>
    public static LevelFile Saved(LevelFile file)
    {
        using var built = new HeadlessLevel(file);
        built.Level.ArrangeModules();
        var path = new SavedPath();
        path.Points.AddRange(built.Level.splinePoints.Select(p => p.Position));
        path.ModulesStartPointID.AddRange(built.Level.modulesStartPointID);
        file.Path = path;
        return file;
    }
}
