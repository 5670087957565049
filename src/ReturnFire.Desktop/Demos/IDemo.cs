using ReturnFire.Engine;

namespace ReturnFire.Desktop.Demos;

/// <summary>An engine scene to look at without the game: <c>--demo NAME</c>.</summary>
public interface IDemo
{
    string Name { get; }

    /// <summary>Builds the demo's objects into <paramref name="scene"/>.</summary>
    void Build(Scene scene);
}

public static class DemoRegistry
{
    private static readonly IDemo[] demos =
    {
        new UiDemo(),
        new RenderDemo(),
        new PuppetsDemo(),
        new LevelDemo(),
        new FacesDemo(),
        new SoundDemo(),
        new FeedbackDemo(),
        new PropsDemo(),
    };

    public static IReadOnlyList<IDemo> All => demos;

    public static IDemo? Find(string name)
    {
        foreach (var d in demos)
        {
            if (string.Equals(d.Name, name, StringComparison.OrdinalIgnoreCase))
                return d;
        }
        return null;
    }
}
