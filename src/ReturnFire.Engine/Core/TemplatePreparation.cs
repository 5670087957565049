namespace ReturnFire.Engine;

/// <summary>
/// A copy of a template built a slice a frame, out of sight, until its owner activates it: a whole
/// level can be made behind a loading screen without one long frame. Made by
/// <see cref="EngineHost.Prepare"/>.
/// </summary>
/// <remarks>
/// Until it is activated the copy is inert: its objects belong to no loaded scene (scene-wide
/// look-ups do not see them), none of its creation, enable or per-frame callbacks has run, and its
/// bodies and renderers are not in the world. Each frame, after the frame routines, the host runs
/// the builder's steps until at least <see cref="ObjectsPerFrame"/> objects have been made in that
/// frame; a step always runs whole, so a step that makes more objects than that takes a frame to
/// itself. Each slice ends with a collection of the youngest generation, so that what it made is
/// promoted a slice at a time rather than in one long pause a few frames on. The slices depend on
/// work done and never on the clock, so a seed and an input log still reproduce a run (builders
/// may draw from the host's random source).
/// </remarks>
public sealed class TemplatePreparation
{
    private readonly EngineHost host;
    private IEnumerator<GameObject?>? steps;
    private long lastFrame = -1;

    /// <summary>Every object the builder has made so far, in creation order; their creation calls wait.</summary>
    internal List<GameObject> pending = new();

    internal TemplatePreparation(EngineHost host, Template template, Transform? parent, int objectsPerFrame)
    {
        this.host = host;
        Template = template;
        Parent = parent;
        ObjectsPerFrame = objectsPerFrame;
        steps = template.Steps(host);
    }

    public Template Template { get; }

    /// <summary>Where <see cref="Activate"/> puts the copy (keeping the template's local placement); null: the active scene's root.</summary>
    public Transform? Parent { get; }

    /// <summary>Objects made per frame before the preparation waits for the next one (at least 1).</summary>
    public int ObjectsPerFrame { get; }

    /// <summary>The copy's root, once the first step has made it.</summary>
    public GameObject? Root { get; private set; }

    /// <summary>Every step has run: <see cref="Activate"/> only places the copy and runs its creation calls.</summary>
    public bool IsBuilt { get; private set; }

    /// <summary>The builder threw (the exception was reported to the host); the objects made so far are removed.</summary>
    public bool IsFailed { get; private set; }

    /// <summary><see cref="Cancel"/> was called before activation; the objects made so far are removed.</summary>
    public bool IsCancelled { get; private set; }

    /// <summary>The copy is in the scene and live.</summary>
    public bool IsActivated { get; private set; }

    /// <summary>Steps run so far.</summary>
    public int StepsTaken { get; private set; }

    /// <summary>Frames in which at least one step ran (not counting the rest of the build run by <see cref="Activate"/>).</summary>
    public int FramesTaken { get; private set; }

    /// <summary>Objects made so far.</summary>
    public int ObjectsBuilt => pending.Count;

    /// <summary>The objects made so far, in creation order; empty once the copy is activated, cancelled or failed.</summary>
    public IReadOnlyList<GameObject> Objects => pending;

    /// <summary>The most objects one step made: the least work a frame of this preparation does.</summary>
    public int LargestStepObjects { get; private set; }

    /// <summary>The most objects made in one slice: one frame's run, or the rest run by <see cref="Activate"/>.</summary>
    public int LargestFrameObjects { get; private set; }

    internal bool Waiting => !IsBuilt && !IsFailed && !IsCancelled;

    /// <summary>
    /// Runs the remaining steps now if any are left, puts the copy under <see cref="Parent"/> and runs
    /// its creation calls (depth first, a parent before its children), then its enable calls, inside
    /// this call: the copy is then as <see cref="EngineHost.Instantiate(Template, Transform?)"/> would
    /// have made it. Activating again returns the same root. Throws when the preparation failed or
    /// was cancelled, or when its parent has been destroyed meanwhile (the copy is then removed).
    /// </summary>
    public GameObject Activate()
    {
        if (IsActivated)
            return Root!;
        if (IsCancelled)
            throw new InvalidOperationException($"The preparation of {Template.Name} was cancelled.");
        if (!IsBuilt && !IsFailed)
            RunSteps(int.MaxValue);
        if (IsFailed)
            throw new InvalidOperationException($"The preparation of {Template.Name} failed: its builder threw (see the log).");
        if (Parent is not null && Parent.GameObject.IsDestroyed)
        {
            Cancel();
            throw new InvalidOperationException($"Cannot activate {Template.Name}: its parent {Parent.Name} was destroyed.");
        }
        IsActivated = true;
        host.ActivatePrepared(this, Root!);
        return Root!;
    }

    /// <summary>Stops the build and removes what it made (at the end of the frame, with no callbacks,
    /// as none has run). Does nothing once the copy is activated: it then belongs to the scene.</summary>
    public void Cancel()
    {
        if (IsActivated || IsCancelled)
            return;
        IsCancelled = true;
        Discard();
    }

    /// <summary>Runs steps until <paramref name="budget"/> objects have been made in this call or the build ends.</summary>
    internal void RunSteps(int budget)
    {
        var enumerator = steps!;
        int start = pending.Count;
        var saved = host.BeginPreparationSlice(this);
        try
        {
            while (pending.Count - start < budget)
            {
                int before = pending.Count;
                if (!enumerator.MoveNext())
                {
                    IsBuilt = true;
                    break;
                }
                StepsTaken++;
                LargestStepObjects = Math.Max(LargestStepObjects, pending.Count - before);
                if (Root is null)
                {
                    Root = enumerator.Current ?? throw new InvalidOperationException($"The template {Template.Name} yielded no root first.");
                    Root.Name = Template.Name;
                }
            }
        }
        catch (Exception e)
        {
            IsFailed = true;
            host.EndPreparationSlice(saved);
            Discard();
            host.ReportException(e, $"the preparation of {Template.Name}");
            return;
        }
        host.EndPreparationSlice(saved);
        if (budget != int.MaxValue && host.Time.FrameCount != lastFrame)
        {
            lastFrame = host.Time.FrameCount;
            FramesTaken++;
        }
        LargestFrameObjects = Math.Max(LargestFrameObjects, pending.Count - start);
        if (IsBuilt)
            DisposeSteps();
    }

    private void Discard()
    {
        DisposeSteps();
        host.DiscardPrepared(this);
    }

    private void DisposeSteps()
    {
        steps?.Dispose();
        steps = null;
    }
}
