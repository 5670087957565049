namespace ReturnFire.Engine.Cameras;

/// <summary>Something with a current state name that can drive a <see cref="StateDrivenCamera"/> (an animation controller, a game state).</summary>
public interface ICameraStateSource
{
    /// <summary>The current state's name, or null when there is none.</summary>
    string? CurrentCameraState { get; }
}

/// <summary>Shows <see cref="camera"/> while the state called <see cref="state"/> is current.</summary>
public struct CameraStateInstruction
{
    public string state;
    public VirtualCameraBase camera;

    public CameraStateInstruction(string state, VirtualCameraBase camera)
    {
        this.state = state;
        this.camera = camera;
    }
}

/// <summary>
/// A camera whose children are the virtual cameras on its child objects, in order; the current
/// state (from <see cref="stateSource"/>, else <see cref="state"/>) picks the live child through
/// <see cref="instructions"/>, and a change of child blends with <see cref="defaultBlend"/>. With
/// no matching instruction the live child is the enabled child of highest priority (the first of
/// equals in child order). Children without targets use this camera's follow and look-at targets.
/// </summary>
public sealed class StateDrivenCamera : VirtualCameraBase, IManagesCameras
{
    public ICameraStateSource? stateSource;

    /// <summary>The current state when there is no <see cref="stateSource"/>.</summary>
    public string? state;

    public List<CameraStateInstruction> instructions = new();

    public CameraBlendDefinition defaultBlend = new(CameraBlendStyle.EaseInOut, 0.5f);

    private readonly List<VirtualCameraBase> children = new();
    private bool childrenDirty = true;
    private BlendTrack blend;

    /// <summary>The child cameras in child order; valid until the children change.</summary>
    public IReadOnlyList<VirtualCameraBase> ChildCameras
    {
        get
        {
            RefreshChildren();
            return children;
        }
    }

    /// <summary>The child being shown (or blended to), or null before the first update.</summary>
    public VirtualCameraBase? LiveChild { get; private set; }

    public bool IsBlending => blend.Active;

    /// <summary>The state that counts now.</summary>
    public string? CurrentState => stateSource is not null ? stateSource.CurrentCameraState : state;

    /// <summary>Child number <paramref name="index"/> in child order.</summary>
    public VirtualCameraBase GetChild(int index)
    {
        RefreshChildren();
        if ((uint)index >= (uint)children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"{this} has {children.Count} child camera(s).");
        return children[index];
    }

    void IManagesCameras.ChildrenChanged() => childrenDirty = true;

    internal bool IsLiveChild(VirtualCameraBase cam) =>
        ReferenceEquals(cam, LiveChild) || (blend.Active && ReferenceEquals(cam, blend.Outgoing));

    private protected override CameraState ComputeState(Vec3 worldUp, float dt, in CameraState previous)
    {
        RefreshChildren();
        // Without a previous state there is nothing to blend from: a blend under way would mix in
        // where the cameras stood before they were sent to their targets.
        if (dt < 0f)
            blend.Stop();
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].IsActiveAndEnabled)
                children[i].UpdateCamera(worldUp, dt);
        }
        var chosen = Choose();
        if (chosen is null)
        {
            blend.Stop();
            LiveChild = null;
            return new CameraState(Transform.Position, Transform.Rotation, previous.Lens.fieldOfView > 0f ? previous.Lens : LensSettings.Default);
        }
        if (!ReferenceEquals(chosen, LiveChild))
        {
            if (LiveChild is not null && dt >= 0f)
                blend.Start(LiveChild, blend.Evaluate(LiveChild.State), defaultBlend, interrupted: blend.Active);
            else
                blend.Stop();
            LiveChild = chosen;
        }
        var result = blend.Evaluate(chosen.State);
        blend.Advance(dt);
        return result;
    }

    private VirtualCameraBase? Choose()
    {
        string? current = CurrentState;
        if (current is not null)
        {
            for (int i = 0; i < instructions.Count; i++)
            {
                var ins = instructions[i];
                if (ins.camera is not null && ins.camera.IsActiveAndEnabled && string.Equals(ins.state, current, StringComparison.Ordinal)
                    && ReferenceEquals(ins.camera.ParentCamera, this))
                    return ins.camera;
            }
        }
        VirtualCameraBase? best = null;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.IsActiveAndEnabled && (best is null || c.priority > best.priority))
                best = c;
        }
        return best;
    }

    private void RefreshChildren()
    {
        if (!childrenDirty)
            return;
        childrenDirty = false;
        CollectChildren(this, children);
    }

    /// <summary>The virtual cameras on the direct child objects of <paramref name="owner"/>, in child order.</summary>
    internal static void CollectChildren(VirtualCameraBase owner, List<VirtualCameraBase> into)
    {
        into.Clear();
        var t = owner.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var cam = t.GetChild(i).GameObject.GetComponent<VirtualCameraBase>();
            if (cam is null)
                continue;
            cam.ParentCamera = owner;
            into.Add(cam);
        }
    }
}
