using System.Collections.Concurrent;
using System.Reflection;
using ReturnFire.Engine.Routines;
using ReturnFire.Engine.Storage;

namespace ReturnFire.Engine;

/// <summary>
/// Something attached to a <see cref="GameObject"/>. The engine calls the lifecycle methods below;
/// a component overrides only what it needs, and only overridden per-frame methods cost anything.
/// </summary>
/// <remarks>
/// Order of calls: <see cref="OnCreate"/> once when the object is first active (inside the call that
/// created it), <see cref="OnEnable"/> each time it becomes active and enabled, <see cref="OnStart"/>
/// once before its first frame, then <see cref="OnFixedUpdate"/>, <see cref="OnUpdate"/> and
/// <see cref="OnLateUpdate"/> while live, <see cref="OnDisable"/> when switched off, and
/// <see cref="OnDestroy"/> at the end of the frame it was destroyed in (only if it was created).
/// </remarks>
public abstract class Component
{
    private GameObject? gameObject;

    internal bool awoken;
    internal bool live;
    internal bool started;
    internal bool startQueued;
    internal bool destroyed;
    internal bool destroyQueued;
    internal ComponentTypeInfo typeInfo = null!;

    /// <summary>The object this component is on. Valid from the moment it is added.</summary>
    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform Transform => GameObject.Transform;
    public EngineHost Host => GameObject.Host;
    public Time Time => GameObject.Host.Time;
    public InputState Input => GameObject.Host.Input;
    public Rng Rng => GameObject.Host.Rng;
    public KeyValueStore Storage => GameObject.Host.Storage;
    public string Name => GameObject.Name;

    /// <summary>True once the engine has removed the component or its object.</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>Enabled flag; plain components are always enabled, behaviours can be switched.</summary>
    public virtual bool Enabled
    {
        get => true;
        set { }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy, with its enable call made.</summary>
    public bool IsActiveAndEnabled => live;

    internal void Attach(GameObject owner)
    {
        gameObject = owner;
        typeInfo = ComponentTypeInfo.Of(GetType());
    }

    internal GameObject? OwnerOrNull => gameObject;

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnFixedUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    // The host calls the lifecycle through these, so subclasses in any assembly override plain
    // protected methods.
    internal void InvokeCreate() => OnCreate();
    internal void InvokeEnable() => OnEnable();
    internal void InvokeStart() => OnStart();
    internal void InvokeUpdate() => OnUpdate();
    internal void InvokeFixedUpdate() => OnFixedUpdate();
    internal void InvokeLateUpdate() => OnLateUpdate();
    internal void InvokeDisable() => OnDisable();
    internal void InvokeDestroy() => OnDestroy();

    /// <summary>Engine-side set-up when the component is added (registries, scene managers).</summary>
    internal virtual void EngineRegister() { }

    /// <summary>Engine-side set-up that runs just before <see cref="OnCreate"/>.</summary>
    internal virtual void EngineCreate() { }

    /// <summary>Engine-side clean-up that runs just after <see cref="OnDestroy"/>.</summary>
    internal virtual void EngineDestroy() { }

    /// <summary>The object's layer changed.</summary>
    internal virtual void OnObjectLayerChanged() { }


    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(Inactive inactive = Inactive.Exclude) where T : class => GameObject.GetComponentInChildren<T>(inactive);
    public T[] GetComponentsInChildren<T>(Inactive inactive = Inactive.Exclude) where T : class => GameObject.GetComponentsInChildren<T>(inactive);
    public T? GetComponentInParent<T>(Inactive inactive = Inactive.Exclude) where T : class => GameObject.GetComponentInParent<T>(inactive);
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);


    public GameObject Instantiate(Template template, Transform? parent = null) => Host.Instantiate(template, parent);
    public GameObject Instantiate(Template template, Vec3 position, Quat rotation, Transform? parent = null) =>
        Host.Instantiate(template, position, rotation, parent);

    /// <summary>Removes the object at the end of this frame.</summary>
    public void Destroy(GameObject target) => Host.Destroy(target);
    /// <summary>Removes the object after <paramref name="delaySeconds"/> of scaled time.</summary>
    public void Destroy(GameObject target, float delaySeconds) => Host.Destroy(target, delaySeconds);
    public void Destroy(Component target) => Host.Destroy(target);

    public override string ToString() => gameObject is null ? GetType().Name : $"{gameObject.Name} ({GetType().Name})";
}

/// <summary>A component with an enabled flag. Disabling one calls its <see cref="Component.OnDisable"/> and
/// stops its per-frame calls; its routines keep running until its object is switched off.</summary>
public abstract class Behaviour : Component
{
    internal bool enabledSelf = true;
    internal int routineCount;

    public override bool Enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value)
                return;
            enabledSelf = value;
            var owner = OwnerOrNull;
            if (owner is null || destroyed)
                return;
            owner.HostOrNull?.RefreshComponentLiveness(this);
        }
    }

    /// <summary>Starts a multi-frame routine owned by this behaviour. It runs its first part at once.</summary>
    public RoutineHandle StartRoutine(IEnumerator<Wait> routine) => Host.Routines.Start(this, routine);

    public void StopRoutine(RoutineHandle handle) => Host.Routines.Stop(handle);

    /// <summary>Stops every routine this behaviour owns.</summary>
    public void StopAllRoutines() => Host.Routines.StopAll(this);
}

/// <summary>Whether look-ups through the hierarchy include objects that are switched off.</summary>
public enum Inactive
{
    Exclude,
    Include,
}

/// <summary>Which per-frame methods a component type overrides, found once per type.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> cache = new();

    public readonly bool HasUpdate;
    public readonly bool HasFixedUpdate;
    public readonly bool HasLateUpdate;

    private ComponentTypeInfo(Type type)
    {
        HasUpdate = Overrides(type, "OnUpdate");
        HasFixedUpdate = Overrides(type, "OnFixedUpdate");
        HasLateUpdate = Overrides(type, "OnLateUpdate");
    }

    public static ComponentTypeInfo Of(Type type) => cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
