namespace ReturnFire.Engine;

/// <summary>
/// A builder that makes a fresh object tree, the same each time it is instantiated.
/// The builder creates the objects and their components and sets their fields; the engine runs the
/// creation calls afterwards, inside <see cref="EngineHost.Instantiate(Template, Transform?)"/> or
/// when a copy prepared over several frames (<see cref="EngineHost.Prepare"/>) is activated.
/// </summary>
public sealed class Template
{
    private readonly Func<EngineHost, GameObject>? build;
    private readonly Func<EngineHost, IEnumerable<GameObject?>>? stagedBuild;

    /// <param name="name">The name the copies get.</param>
    /// <param name="build">Makes the root object (and its children) and returns the root. It runs
    /// with creation calls held back, so components see each other fully set up.</param>
    public Template(string name, Func<EngineHost, GameObject> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        Name = name;
        this.build = build;
    }

    private Template(string name, Func<EngineHost, IEnumerable<GameObject?>> stagedBuild)
    {
        Name = name;
        this.stagedBuild = stagedBuild;
    }

    /// <summary>
    /// A template whose builder may pause, so that a big tree can be prepared a slice a frame. The
    /// builder is an iterator: the first value it yields is the root (made first, before anything
    /// under it), and every yield is a point where a preparation may wait for the next frame; the
    /// values after the first are ignored (yield null). <see cref="EngineHost.Instantiate(Template, Transform?)"/>
    /// runs it to the end at once, so both ways give the same tree.
    /// </summary>
    public static Template Staged(string name, Func<EngineHost, IEnumerable<GameObject?>> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        return new Template(name, build);
    }

    public string Name { get; }

    /// <summary>True for a template made with <see cref="Staged"/>.</summary>
    public bool IsStaged => stagedBuild is not null;

    internal GameObject BuildRaw(EngineHost host)
    {
        GameObject? root;
        if (build is not null)
        {
            root = build(host);
        }
        else
        {
            using var steps = Steps(host);
            root = steps.MoveNext() ? steps.Current : null;
            if (root is not null)
            {
                while (steps.MoveNext())
                {
                }
            }
        }
        if (root is null)
            throw new InvalidOperationException($"The template {Name} built nothing.");
        root.Name = Name;
        return root;
    }

    /// <summary>The build as steps: a plain template is one step.</summary>
    internal IEnumerator<GameObject?> Steps(EngineHost host) =>
        stagedBuild is not null ? stagedBuild(host).GetEnumerator() : OneStep(host);

    private IEnumerator<GameObject?> OneStep(EngineHost host)
    {
        yield return build!(host);
    }

    public override string ToString() => Name;
}
