namespace ReturnFire.Engine;

public sealed partial class EngineHost
{
    /// <summary>Objects a preparation makes per frame unless told otherwise: a slice small enough to
    /// hide inside a frame of play.</summary>
    public const int DefaultPreparedObjectsPerFrame = 400;

    private readonly List<TemplatePreparation> preparations = new();
    private Scene? stagingScene;

    /// <summary>
    /// Starts building a copy of <paramref name="template"/> over the next frames, about
    /// <paramref name="objectsPerFrame"/> objects a frame (see <see cref="TemplatePreparation"/>);
    /// <see cref="TemplatePreparation.Activate"/> then puts it under <paramref name="parent"/> as
    /// <see cref="Instantiate(Template, Transform?)"/> would. Nothing is built inside this call.
    /// A plain template is built in one step; a <see cref="Template.Staged"/> one in as many as it yields.
    /// </summary>
    public TemplatePreparation Prepare(Template template, Transform? parent = null, int objectsPerFrame = DefaultPreparedObjectsPerFrame)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (objectsPerFrame < 1)
            throw new ArgumentOutOfRangeException(nameof(objectsPerFrame), objectsPerFrame, "A preparation makes at least one object a frame.");
        var preparation = new TemplatePreparation(this, template, parent, objectsPerFrame);
        preparations.Add(preparation);
        return preparation;
    }

    /// <summary>Preparations still building, in the order they were started.</summary>
    public int PreparationCount => preparations.Count;

    private void AdvancePreparations()
    {
        var mark = ProfileSection.Begin();
        for (int i = 0; i < preparations.Count; i++)
        {
            var p = preparations[i];
            if (p.Waiting)
            {
                p.RunSteps(p.ObjectsPerFrame);
                // What a slice made is nearly all kept. Collected now, it is promoted a slice at a
                // time, in a short pause; left to itself, the collector lets several slices pile up
                // in its youngest generation and copies them out in one long pause, in whichever
                // frame its budget runs out. The middle generation is collected too, so that the
                // slice before this one goes on to the oldest: collecting the youngest alone piled
                // slices up there instead, and every fifth slice or so paid twice the pause.
                GC.Collect(1, GCCollectionMode.Forced, blocking: true);
            }
        }
        for (int i = preparations.Count - 1; i >= 0; i--)
        {
            if (!preparations[i].Waiting)
                preparations.RemoveAt(i);
        }
        Profile.Preparations.End(mark);
    }

    /// <summary>State a slice of a preparation replaces, handed back to <see cref="EndPreparationSlice"/>.</summary>
    internal readonly struct SliceState(List<GameObject> pending, Scene? creationScene)
    {
        public readonly List<GameObject> Pending = pending;
        public readonly Scene? CreationScene = creationScene;
    }

    /// <summary>What the builder makes now goes to the preparation: its objects wait for their creation
    /// calls across frames, and new roots go to a scene that is never loaded or searched.</summary>
    internal SliceState BeginPreparationSlice(TemplatePreparation p)
    {
        var saved = new SliceState(pendingObjects, Scenes.CreationOverride);
        stagingScene ??= new Scene(this, "Preparing", -1);
        pendingObjects = p.pending;
        Scenes.CreationOverride = stagingScene;
        buildDepth++;
        return saved;
    }

    internal void EndPreparationSlice(SliceState saved)
    {
        buildDepth--;
        pendingObjects = saved.Pending;
        Scenes.CreationOverride = saved.CreationScene;
    }

    internal void ActivatePrepared(TemplatePreparation p, GameObject root)
    {
        preparations.Remove(p);
        var staged = p.pending;
        buildDepth++;
        try
        {
            // Roots the builder made besides the copy's own go to the active scene, as they would
            // have been made there by an instantiation.
            for (int i = 0; i < staged.Count; i++)
            {
                var go = staged[i];
                if (go.Transform.Parent is null && !ReferenceEquals(go, root) && ReferenceEquals(go.scene, stagingScene))
                    MoveRoot(go, Scenes.ActiveScene);
            }
            if (p.Parent is not null)
                root.Transform.SetParent(p.Parent, KeepPose.Local);
            else if (ReferenceEquals(root.scene, stagingScene))
                MoveRoot(root, Scenes.ActiveScene);
        }
        finally
        {
            buildDepth--;
        }
        p.pending = new List<GameObject>(0);
        // Inside another build the copy's creation calls join that build's.
        pendingObjects.AddRange(staged);
        if (buildDepth == 0)
            FinishBuild();
    }

    internal void DiscardPrepared(TemplatePreparation p)
    {
        preparations.Remove(p);
        var staged = p.pending;
        for (int i = 0; i < staged.Count; i++)
        {
            var go = staged[i];
            var parent = go.Transform.Parent;
            if (parent is null || !parent.GameObject.pendingCreation)
                Destroy(go);
        }
        p.pending = new List<GameObject>(0);
    }

    private static void MoveRoot(GameObject go, Scene to)
    {
        go.scene.RemoveRoot(go);
        go.Transform.SetSceneRecursive(to);
        to.AddRoot(go);
    }
}
