using System.Runtime.InteropServices;
namespace ReturnFire.Engine;

public sealed partial class EngineHost
{

    // Per-frame lists in creation order. Destroyed entries are dropped at the end of the frame.
    private readonly List<Component> updateList = new();
    private readonly List<Component> fixedList = new();
    private readonly List<Component> lateList = new();
    private readonly List<Component> pendingStarts = new();

    private readonly List<GameObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private readonly List<(GameObject Target, double At)> timedDestroys = new();
    private bool listsNeedCompaction;

    private List<GameObject> pendingObjects = new();
    private int buildDepth;

    private readonly Stack<List<GameObject>> scratchLists = new();
    private readonly Dictionary<Type, Component> singletons = new();
    // Live (not destroyed) instances per singleton type, registered or not: with none, looking one
    // up needs no search of the scene, which managers that are absent would otherwise pay per call.
    private readonly Dictionary<Type, int> singletonCounts = new();

    /// <summary>True while a template or scene builder runs; creation calls wait until it ends.</summary>
    public bool IsBuilding => buildDepth > 0;


    /// <summary>Creates an object at the root of the active scene.</summary>
    public GameObject CreateObject(string name) => new(name, Scenes.CreationScene, null);

    /// <summary>Creates an object under <paramref name="parent"/> with an identity local pose.</summary>
    public GameObject CreateObject(string name, Transform? parent) =>
        new(name, parent?.GameObject.scene ?? Scenes.CreationScene, parent);

    /// <summary>
    /// Builds a copy of <paramref name="template"/> under <paramref name="parent"/> (the scene root when
    /// null), keeping the template's local placement. The creation calls of the new objects run inside
    /// this call (depth first, a parent before its children), then their enable calls.
    /// </summary>
    public GameObject Instantiate(Template template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        GameObject root;
        buildDepth++;
        try
        {
            root = template.BuildRaw(this);
            if (parent is not null)
                root.Transform.SetParent(parent, KeepPose.Local);
        }
        finally
        {
            buildDepth--;
        }
        if (buildDepth == 0)
            FinishBuild();
        return root;
    }

    /// <summary>As <see cref="Instantiate(Template, Transform?)"/>, then placed at a world pose.</summary>
    public GameObject Instantiate(Template template, Vec3 position, Quat rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        GameObject root;
        buildDepth++;
        try
        {
            root = template.BuildRaw(this);
            if (parent is not null)
                root.Transform.SetParent(parent, KeepPose.Local);
            root.Transform.SetPositionAndRotation(position, rotation);
        }
        finally
        {
            buildDepth--;
        }
        if (buildDepth == 0)
            FinishBuild();
        return root;
    }

    /// <summary>Instantiates and returns the root's component of type T (which the template must carry).</summary>
    public T Instantiate<T>(Template template, Transform? parent = null) where T : class
    {
        var root = Instantiate(template, parent);
        return root.GetComponent<T>() ?? throw new InvalidOperationException($"The template {template.Name} has no {typeof(T).Name} on its root.");
    }

    internal void BuildThenCreate(Scene scene, Action<Scene> builder)
    {
        buildDepth++;
        try
        {
            builder(scene);
        }
        finally
        {
            buildDepth--;
        }
        if (buildDepth == 0)
            FinishBuild();
    }

    internal void AddPending(GameObject go) => pendingObjects.Add(go);

    private void FinishBuild()
    {
        if (pendingObjects.Count == 0)
            return;
        // Only the tops of the built trees are activated; activation walks down from them.
        var tops = RentList();
        for (int i = 0; i < pendingObjects.Count; i++)
        {
            var go = pendingObjects[i];
            var parent = go.Transform.Parent;
            if (parent is null || !parent.GameObject.pendingCreation)
                tops.Add(go);
        }
        for (int i = 0; i < pendingObjects.Count; i++)
            pendingObjects[i].pendingCreation = false;
        pendingObjects.Clear();
        ActivateAll(tops);
        ReturnList(tops);
    }


    internal void RegisterComponent(Component c)
    {
        var info = c.typeInfo;
        if (info.HasUpdate)
            updateList.Add(c);
        if (info.HasFixedUpdate)
            fixedList.Add(c);
        if (info.HasLateUpdate)
            lateList.Add(c);
        c.EngineRegister();
        var go = c.GameObject;
        if (go.pendingCreation || !go.activeInHierarchy)
            return;
        Create(c);
        if (c.Enabled && go.activeInHierarchy && !c.destroyed && !c.live)
            Enable(c);
    }

    internal void RefreshComponentLiveness(Component c)
    {
        if (!c.awoken || c.destroyed)
            return;
        bool should = c.Enabled && c.GameObject.activeInHierarchy;
        if (should && !c.live)
            Enable(c);
        else if (!should && c.live)
            Disable(c);
    }

    private void Create(Component c)
    {
        c.awoken = true;
        try
        {
            c.EngineCreate();
            c.InvokeCreate();
        }
        catch (Exception e)
        {
            ReportException(e, c);
        }
    }

    private void Enable(Component c)
    {
        c.live = true;
        if (!c.started && !c.startQueued)
        {
            c.startQueued = true;
            pendingStarts.Add(c);
        }
        try
        {
            c.InvokeEnable();
        }
        catch (Exception e)
        {
            ReportException(e, c);
        }
    }

    private void Disable(Component c)
    {
        c.live = false;
        try
        {
            c.InvokeDisable();
        }
        catch (Exception e)
        {
            ReportException(e, c);
        }
    }


    /// <summary>
    /// Brings an object's subtree in line with its active flags: objects that became active get their
    /// creation calls (first time only) in hierarchy order, then their enable calls; objects that
    /// became inactive get their disable calls and lose their routines.
    /// </summary>
    internal void RefreshActivation(GameObject go)
    {
        var one = RentList();
        one.Add(go);
        ActivateAll(one);
        ReturnList(one);
    }

    /// <summary>As <see cref="RefreshActivation"/> for several subtrees at once: every creation call of
    /// all of them runs before the first enable call.</summary>
    private void ActivateAll(List<GameObject> tops)
    {
        var activated = RentList();
        var deactivated = RentList();
        for (int i = 0; i < tops.Count; i++)
        {
            var go = tops[i];
            if (go.pendingCreation || go.destroyed)
                continue;
            var parent = go.Transform.Parent;
            bool now = go.activeSelf && (parent is null || parent.GameObject.activeInHierarchy);
            if (now != go.activeInHierarchy)
                CollectChanging(go, now, now ? activated : deactivated);
        }

        SwitchOff(deactivated);

        for (int i = 0; i < activated.Count; i++)
        {
            var o = activated[i];
            var comps = o.components;
            for (int k = 0; k < comps.Count; k++)
            {
                var c = comps[k];
                if (!c.awoken && !c.destroyed && o.activeInHierarchy && c is not Transform)
                    Create(c);
            }
        }
        for (int i = 0; i < activated.Count; i++)
        {
            var o = activated[i];
            var comps = o.components;
            for (int k = 0; k < comps.Count; k++)
            {
                var c = comps[k];
                if (c.awoken && !c.live && !c.destroyed && c.Enabled && o.activeInHierarchy)
                    Enable(c);
            }
        }
        ReturnList(activated);
        ReturnList(deactivated);
    }

    /// <summary>Disable calls for the live components of <paramref name="objects"/>, and an end to their behaviours' routines.</summary>
    private void SwitchOff(List<GameObject> objects)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var comps = objects[i].components;
            for (int k = 0; k < comps.Count; k++)
            {
                var c = comps[k];
                if (c.live)
                    Disable(c);
                if (c is Behaviour b)
                    Routines.StopAll(b);
            }
        }
    }

    private static void CollectChanging(GameObject go, bool nowActive, List<GameObject> into)
    {
        if (go.activeInHierarchy == nowActive)
            return;
        if (nowActive && !go.activeSelf)
            return;
        go.activeInHierarchy = nowActive;
        into.Add(go);
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++)
            CollectChanging(children[i].GameObject, nowActive, into);
    }


    /// <summary>Marks an object (and everything under it) for removal at the end of this frame.</summary>
    public void Destroy(GameObject target)
    {
        if (target is null || target.destroyed || target.destroyQueued)
            return;
        target.destroyQueued = true;
        destroyQueue.Add(target);
    }

    /// <summary>Removes the object once <paramref name="delaySeconds"/> of scaled time have passed.</summary>
    public void Destroy(GameObject target, float delaySeconds)
    {
        if (target is null || target.destroyed)
            return;
        if (delaySeconds <= 0f)
        {
            Destroy(target);
            return;
        }
        timedDestroys.Add((target, Time.ScaledTime + delaySeconds));
    }

    /// <summary>Removes one component at the end of this frame.</summary>
    public void Destroy(Component target)
    {
        if (target is null || target.destroyed || target.destroyQueued)
            return;
        if (target is Transform)
            throw new InvalidOperationException("A transform goes with its object: destroy the object.");
        target.destroyQueued = true;
        componentDestroyQueue.Add(target);
    }

    private void ProcessTimedDestroys()
    {
        double now = Time.ScaledTime;
        for (int i = timedDestroys.Count - 1; i >= 0; i--)
        {
            var (target, at) = timedDestroys[i];
            if (target.destroyed)
            {
                timedDestroys.RemoveAt(i);
            }
            else if (now + 1e-6 >= at)
            {
                timedDestroys.RemoveAt(i);
                Destroy(target);
            }
        }
    }

    internal void ProcessDestroyQueue()
    {
        for (int i = 0; i < componentDestroyQueue.Count; i++)
            DestroyComponentNow(componentDestroyQueue[i]);
        componentDestroyQueue.Clear();

        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var go = destroyQueue[i];
            if (!go.destroyed)
                DestroyNow(go);
        }
        destroyQueue.Clear();

        if (listsNeedCompaction)
        {
            listsNeedCompaction = false;
            Compact(updateList);
            Compact(fixedList);
            Compact(lateList);
        }
    }

    private void DestroyNow(GameObject go)
    {
        var subtree = RentList();
        CollectSubtree(go, subtree);
        SwitchOff(subtree);
        for (int i = 0; i < subtree.Count; i++)
        {
            var o = subtree[i];
            var comps = o.components;
            for (int k = 0; k < comps.Count; k++)
                FinalizeComponent(comps[k]);
            o.activeInHierarchy = false;
            o.destroyed = true;
        }
        go.Transform.DetachForDestroy();
        ReturnList(subtree);
        listsNeedCompaction = true;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.destroyed)
            return;
        if (c.live)
            Disable(c);
        if (c is Behaviour b)
            Routines.StopAll(b);
        FinalizeComponent(c);
        c.GameObject.components.Remove(c);
        listsNeedCompaction = true;
    }

    private void FinalizeComponent(Component c)
    {
        if (c.destroyed)
            return;
        bool wasCreated = c.awoken;
        c.destroyed = true;
        c.live = false;
        if (wasCreated)
        {
            try
            {
                c.InvokeDestroy();
            }
            catch (Exception e)
            {
                ReportException(e, c);
            }
        }
        c.EngineDestroy();
    }

    private static void CollectSubtree(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++)
            CollectSubtree(children[i].GameObject, into);
    }

    private static void Compact(List<Component> list)
    {
        int w = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.destroyed)
                list[w++] = c;
        }
        list.RemoveRange(w, list.Count - w);
    }


    internal void RegisterSingleton(Type type, Component instance)
    {
        CollectionsMarshal.GetValueRefOrAddDefault(singletonCounts, type, out _)++;
        if (singletons.TryGetValue(type, out var existing) && !existing.destroyed)
        {
            LogLine($"A second {type.Name} on {instance.GameObject.Name} is ignored: {existing.GameObject.Name} is the scene's instance.");
            return;
        }
        singletons[type] = instance;
    }

    internal void UnregisterSingleton(Type type, Component instance)
    {
        if (singletonCounts.TryGetValue(type, out int n))
        {
            if (n <= 1)
                singletonCounts.Remove(type);
            else
                singletonCounts[type] = n - 1;
        }
        if (singletons.TryGetValue(type, out var existing) && ReferenceEquals(existing, instance))
            singletons.Remove(type);
    }

    /// <summary>True when some live instance of the singleton type exists, registered or not.</summary>
    internal bool HasSingletonCandidate(Type type) => singletonCounts.ContainsKey(type);

    internal Component? FindSingleton(Type type)
    {
        if (singletons.TryGetValue(type, out var c) && !c.destroyed)
            return c;
        return null;
    }


    private List<GameObject> RentList() => scratchLists.Count > 0 ? scratchLists.Pop() : new List<GameObject>(16);

    private void ReturnList(List<GameObject> list)
    {
        list.Clear();
        scratchLists.Push(list);
    }
}
