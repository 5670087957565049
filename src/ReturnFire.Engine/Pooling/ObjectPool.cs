namespace ReturnFire.Engine.Pooling;

/// <summary>Components of pooled objects that want to know when they are handed out and taken back.</summary>
public interface IPoolable
{
    /// <summary>After the object was placed and switched on.</summary>
    void OnSpawn();

    /// <summary>Before the object is switched off and put back.</summary>
    void OnDespawn();
}

/// <summary>What a pool does when every copy is in use.</summary>
public enum PoolOverflow
{
    /// <summary>Builds more copies (<see cref="ObjectPool.growBy"/> at a time) up to <see cref="ObjectPool.maxSize"/>.</summary>
    Grow,
    /// <summary>Takes back the copy handed out longest ago (pinned ones excepted) and hands it out again.</summary>
    RecycleOldest,
    /// <summary>Hands out nothing (<see cref="ObjectPool.Spawn(Vec3, Quat, Transform?)"/> returns null).</summary>
    Refuse,
}

/// <summary>
/// Hands out and takes back copies of one template. Idle copies wait switched off under the pool's
/// object; a spawn places a copy, switches it on and calls <see cref="IPoolable.OnSpawn"/> on its components.
/// </summary>
public class ObjectPool : Behaviour
{
    public Template? template;

    /// <summary>Copies built when the pool is created.</summary>
    public int initialCapacity = 8;

    /// <summary>Copies added at a time when the pool runs dry under <see cref="PoolOverflow.Grow"/>.</summary>
    public int growBy = 4;

    /// <summary>Upper bound of copies; 0 means no bound. Past it, <see cref="PoolOverflow.Grow"/> acts as <see cref="PoolOverflow.RecycleOldest"/>.</summary>
    public int maxSize;

    public PoolOverflow overflow = PoolOverflow.Grow;

    /// <summary>
    /// When the pool runs dry, take back first the copies in use that their users have switched off
    /// (and never handed back), oldest first, before building or recycling live ones.
    /// </summary>
    public bool reclaimSwitchedOff = true;

    private readonly Stack<PooledObject> idle = new();
    private readonly List<PooledObject> inUse = new();
    private int created;

    public int CountIdle => idle.Count;
    public int CountInUse => inUse.Count;
    public int CountAll => created;

    protected override void OnCreate() => Prewarm(initialCapacity);

    /// <summary>Builds copies until the pool holds at least <paramref name="count"/>.</summary>
    public void Prewarm(int count)
    {
        while (created < count)
            BuildOne();
    }

    public GameObject? Spawn(Vec3 position, Quat rotation, Transform? parent = null)
    {
        var item = Take();
        if (item is null)
            return null;
        var go = item.GameObject;
        go.Transform.SetParent(parent, KeepPose.Local);
        go.Transform.SetPositionAndRotation(position, rotation);
        item.inPool = false;
        item.pinned = false;
        inUse.Add(item);
        go.SetActive(true);
        var listeners = item.listeners;
        for (int i = 0; i < listeners.Count; i++)
        {
            try
            {
                listeners[i].OnSpawn();
            }
            catch (Exception e)
            {
                Host.ReportException(e, listeners[i]);
            }
        }
        return go;
    }

    public GameObject? Spawn(Vec3 position) => Spawn(position, Quat.Identity);

    /// <summary>Takes a copy back. Objects that are not this pool's, or already back, are ignored.</summary>
    public void Despawn(GameObject go)
    {
        if (go is null || go.IsDestroyed)
            return;
        var item = go.GetComponent<PooledObject>();
        if (item is null || !ReferenceEquals(item.pool, this) || item.inPool)
            return;
        var listeners = item.listeners;
        for (int i = 0; i < listeners.Count; i++)
        {
            try
            {
                listeners[i].OnDespawn();
            }
            catch (Exception e)
            {
                Host.ReportException(e, listeners[i]);
            }
        }
        item.inPool = true;
        inUse.Remove(item);
        go.SetActive(false);
        go.Transform.SetParent(Transform, KeepPose.Local);
        idle.Push(item);
    }

    /// <summary>Takes back every copy in use.</summary>
    public void DespawnAll()
    {
        for (int i = inUse.Count - 1; i >= 0; i--)
            Despawn(inUse[i].GameObject);
    }

    /// <summary>Takes back every copy in use that no user holds; pinned copies stay where they are.</summary>
    public void DespawnUnpinned()
    {
        for (int i = inUse.Count - 1; i >= 0; i--)
        {
            if (!inUse[i].pinned)
                Despawn(inUse[i].GameObject);
        }
    }

    private PooledObject? Take()
    {
        while (idle.Count > 0)
        {
            var item = idle.Pop();
            if (!item.IsDestroyed)
                return item;
            created--;
        }
        if (reclaimSwitchedOff)
        {
            for (int i = 0; i < inUse.Count; i++)
            {
                var used = inUse[i];
                if (!used.IsDestroyed && !used.pinned && !used.GameObject.ActiveSelf)
                {
                    Despawn(used.GameObject);
                    return idle.Pop();
                }
            }
        }
        bool canGrow = maxSize <= 0 || created < maxSize;
        if (overflow == PoolOverflow.Grow && canGrow)
        {
            int add = Math.Max(1, growBy);
            if (maxSize > 0)
                add = Math.Min(add, maxSize - created);
            for (int i = 0; i < add; i++)
                BuildOne();
            return idle.Pop();
        }
        if (overflow == PoolOverflow.Refuse)
            return null;
        for (int i = 0; i < inUse.Count; i++)
        {
            var oldest = inUse[i];
            if (oldest.pinned && !oldest.IsDestroyed)
                continue;
            Despawn(oldest.GameObject);
            return idle.Pop();
        }
        // Every copy is pinned by its user: nothing may be taken from them.
        return null;
    }

    private void BuildOne()
    {
        if (template is null)
            throw new InvalidOperationException($"The pool {Name} has no template.");
        var go = Host.Instantiate(template, Transform);
        go.SetActive(false);
        var item = go.GetComponent<PooledObject>() ?? go.AddComponent(new PooledObject());
        item.pool = this;
        item.inPool = true;
        item.listeners.Clear();
        go.GetComponentsInChildren(item.listeners, Inactive.Include);
        idle.Push(item);
        created++;
        // Room for every copy to be out at once, made now rather than at a spawn in play.
        inUse.EnsureCapacity(created);
    }
}

/// <summary>Marks a copy that belongs to a pool and caches its spawn listeners.</summary>
public sealed class PooledObject : Component
{
    internal ObjectPool? pool;
    internal bool inPool;
    internal bool pinned;
    internal readonly List<IPoolable> listeners = new(2);

    public ObjectPool? Pool => pool;

    /// <summary>
    /// A pinned copy in use is never taken back to serve another spawn, neither as the oldest copy
    /// nor as a switched-off one: its user still holds it. <see cref="ObjectPool.Despawn"/> still
    /// takes it back. Cleared at every spawn.
    /// </summary>
    public bool Pinned
    {
        get => pinned;
        set => pinned = value;
    }

    /// <summary>Gives the object back to its pool; objects that were never pooled are destroyed instead.</summary>
    public static void Release(GameObject go)
    {
        var item = go.GetComponent<PooledObject>();
        if (item?.pool is not null && !item.pool.IsDestroyed)
            item.pool.Despawn(go);
        else
            go.Host.Destroy(go);
    }
}
