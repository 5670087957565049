namespace ReturnFire.Engine;

/// <summary>
/// A builder that makes a fresh object tree: what an editor would save as a reusable object.
/// The builder creates the objects and their components and sets their fields; the engine runs the
/// creation calls afterwards, inside <see cref="EngineHost.Instantiate(Template, Transform?)"/>.
/// </summary>
public sealed class Template
{
    private readonly Func<EngineHost, GameObject> build;

    /// <param name="name">The name the copies get.</param>
    /// <param name="build">Makes the root object (and its children) and returns the root. It runs
    /// with creation calls held back, so components see each other fully set up.</param>
    public Template(string name, Func<EngineHost, GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    internal GameObject BuildRaw(EngineHost host)
    {
        var root = build(host) ?? throw new InvalidOperationException($"The template {Name} built nothing.");
        root.Name = Name;
        return root;
    }

    public override string ToString() => Name;
}
