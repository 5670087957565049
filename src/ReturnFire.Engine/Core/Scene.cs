namespace ReturnFire.Engine;

/// <summary>A set of root objects, in order. Scenes come from <see cref="SceneManager"/>.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    internal Scene(EngineHost host, string name, int buildIndex)
    {
        Host = host;
        Name = name;
        BuildIndex = buildIndex;
    }

    public EngineHost Host { get; }
    public string Name { get; }

    /// <summary>Index in the build's scene list; −1 for the start-up scene and the kept-objects scene.</summary>
    public int BuildIndex { get; }

    public int RootCount => roots.Count;
    public GameObject GetRoot(int index) => roots[index];

    /// <summary>Creates an object at the root of this scene.</summary>
    public GameObject CreateObject(string name) => new(name, this, null);

    internal void AddRoot(GameObject go) => roots.Add(go);
    internal void RemoveRoot(GameObject go) => roots.Remove(go);
    internal int IndexOfRoot(GameObject go) => roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}

/// <summary>
/// The scenes of the build, by index, and the one active scene. Loading replaces the active scene
/// at the end of the frame; objects marked with <see cref="KeepAcrossLoads"/> live in a scene of
/// their own that is never unloaded.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineHost host;
    private readonly List<(string Name, Action<Scene> Build)> build = new();
    private int pendingLoad = -1;

    internal SceneManager(EngineHost host)
    {
        this.host = host;
        ActiveScene = new Scene(host, "Start", -1);
        KeptScene = new Scene(host, "KeptAcrossLoads", -1);
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>Where objects made without a parent go: the active scene, except while a preparation builds.</summary>
    internal Scene CreationScene => CreationOverride ?? ActiveScene;

    internal Scene? CreationOverride;

    /// <summary>Holds the objects that survive scene loads.</summary>
    public Scene KeptScene { get; }

    /// <summary>Number of scenes in the build.</summary>
    public int SceneCount => build.Count;

    /// <summary>Raised after a scene has been built and its objects created.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised before the objects of the active scene are removed by a load.</summary>
    public event Action<Scene>? SceneUnloading;

    /// <summary>Adds a scene to the build; its builder makes the scene's objects. Returns its index.</summary>
    public int Register(string name, Action<Scene> builder)
    {
        build.Add((name, builder));
        return build.Count - 1;
    }

    public string SceneName(int buildIndex) => build[buildIndex].Name;

    /// <summary>Asks for the scene at <paramref name="buildIndex"/>; it replaces the active scene at the
    /// end of this frame. An index outside the build is refused with an exception.</summary>
    public void Load(int buildIndex)
    {
        if ((uint)buildIndex >= (uint)build.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"The build holds {build.Count} scenes.");
        pendingLoad = buildIndex;
    }

    /// <summary>Loads at once, outside a frame: for start-up and tests.</summary>
    public void LoadNow(int buildIndex)
    {
        Load(buildIndex);
        ProcessPendingLoad();
    }

    /// <summary>Moves a root object (and everything under it) out of the active scene so that loads keep it.</summary>
    public void KeepAcrossLoads(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        if (ReferenceEquals(root.scene, KeptScene))
            return;
        root.scene.RemoveRoot(root);
        root.Transform.SetSceneRecursive(KeptScene);
        KeptScene.AddRoot(root);
    }

    internal bool HasPendingLoad => pendingLoad >= 0;

    internal void ProcessPendingLoad()
    {
        if (pendingLoad < 0)
            return;
        int index = pendingLoad;
        pendingLoad = -1;

        var old = ActiveScene;
        host.Storage.Save();
        SceneUnloading?.Invoke(old);
        for (int i = old.roots.Count - 1; i >= 0; i--)
            host.Destroy(old.roots[i]);
        host.ProcessDestroyQueue();

        var scene = new Scene(host, build[index].Name, index);
        ActiveScene = scene;
        host.BuildThenCreate(scene, build[index].Build);
        SceneLoaded?.Invoke(scene);
    }
}
