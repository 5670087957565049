namespace ReturnFire.Engine;

/// <summary>
/// A scene object: a name, a tag, a layer, its own active flag, a <see cref="Transform"/> that places
/// it in the hierarchy, and an ordered list of components.
/// </summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    internal readonly List<Component> components = new(4);
    internal Scene scene;
    internal bool activeSelf = true;
    internal bool activeInHierarchy;
    internal bool destroyed;
    internal bool destroyQueued;
    /// <summary>Built inside a template or scene build whose creation calls have not run yet.</summary>
    internal bool pendingCreation;

    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;

    private int layer;

    /// <summary>Layer 0..31, used by physics masks and cameras.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0..31.");
            if (layer == value)
                return;
            layer = value;
            for (int i = 0; i < components.Count; i++)
                components[i].OnObjectLayerChanged();
        }
    }

    public Transform Transform { get; }

    /// <summary>Creates an object at the root of the active scene of the host running on this thread.</summary>
    public GameObject(string name) : this(name, EngineHost.Current.Scenes.CreationScene, null) { }

    /// <summary>Creates an object under <paramref name="parent"/> (keeping a local pose of identity).</summary>
    public GameObject(string name, Transform? parent)
        : this(name, parent?.GameObject.scene ?? EngineHost.Current.Scenes.CreationScene, parent) { }

    internal GameObject(string name, Scene scene, Transform? parent)
    {
        Name = name;
        this.scene = scene;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        var host = scene.Host;
        pendingCreation = host.IsBuilding;
        if (pendingCreation)
            host.AddPending(this);
        if (parent is null)
        {
            scene.AddRoot(this);
            activeInHierarchy = !pendingCreation;
        }
        else
        {
            Transform.AttachToParentOnCreation(parent);
            activeInHierarchy = !pendingCreation && parent.GameObject.activeInHierarchy;
        }
    }

    public Scene Scene => scene;
    public EngineHost Host => scene.Host;
    internal EngineHost? HostOrNull => destroyed ? null : scene.Host;

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every parent active too.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>True once the engine has removed the object (at the end of the frame of its destroy).</summary>
    public bool IsDestroyed => destroyed;

    public int ComponentCount => components.Count;
    public Component GetComponentAt(int index) => components[index];

    /// <summary>Switches the object on or off; enable and disable calls run inside this call.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed)
            return;
        activeSelf = value;
        Host.RefreshActivation(this);
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);


    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component built by the caller (handy for setting fields in an initialiser).
    /// Its creation and enable calls run inside this call when the object is active.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.OwnerOrNull is not null)
            throw new InvalidOperationException($"{component.GetType().Name} is already on {component.OwnerOrNull.Name}.");
        if (destroyed)
            throw new InvalidOperationException($"Cannot add a component to the destroyed object {Name}.");
        if (component is Transform)
            throw new InvalidOperationException("An object has exactly one transform.");
        component.Attach(this);
        components.Add(component);
        Host.RegisterComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T t && !list[i].destroyed)
                return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Appends every component of type T on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T t && !list[i].destroyed)
                results.Add(t);
        }
    }

    /// <summary>First T on this object or below it, in hierarchy order.</summary>
    public T? GetComponentInChildren<T>(Inactive inactive = Inactive.Exclude) where T : class
    {
        if (inactive == Inactive.Exclude && !IsActiveForQueries)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        var children = Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(inactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Appends every T on this object and below, in hierarchy order (a parent before its
    /// children, siblings in order), to <paramref name="results"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> results, Inactive inactive = Inactive.Exclude) where T : class
    {
        if (inactive == Inactive.Exclude && !IsActiveForQueries)
            return;
        GetComponents(results);
        var children = Transform.children;
        for (int i = 0; i < children.Count; i++)
            children[i].GameObject.GetComponentsInChildren(results, inactive);
    }

    /// <summary>As the list form, into a new array: for set-up code, not for every frame.</summary>
    public T[] GetComponentsInChildren<T>(Inactive inactive = Inactive.Exclude) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(results, inactive);
        return results.ToArray();
    }

    /// <summary>First T on this object or its parents, nearest first.</summary>
    public T? GetComponentInParent<T>(Inactive inactive = Inactive.Exclude) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            if (inactive == Inactive.Exclude && !go.IsActiveForQueries)
                continue;
            var found = go.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>
    /// Active for look-ups: inside a build whose creation calls are still pending, the object's own
    /// flags decide, so set-up code can query what it is building.
    /// </summary>
    internal bool IsActiveForQueries
    {
        get
        {
            if (!pendingCreation)
                return activeInHierarchy;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.GameObject.activeSelf)
                    return false;
            }
            return true;
        }
    }

    public override string ToString() => Name;
}
