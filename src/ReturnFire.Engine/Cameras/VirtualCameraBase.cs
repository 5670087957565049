namespace ReturnFire.Engine.Cameras;

/// <summary>
/// A camera that wants to be the view: it works out a <see cref="CameraState"/> every frame, and the
/// <see cref="CameraBrain"/> on the rendering camera shows the live one (the highest priority among
/// the cameras not managed by a state-driven or mixing camera), blending when the live one changes.
/// </summary>
public abstract class VirtualCameraBase : Behaviour
{
    /// <summary>Higher wins; among equals the camera enabled last wins.</summary>
    public int priority = 10;

    /// <summary>What the follow stage moves with; null falls back to the managing camera's target.</summary>
    public Transform? follow;

    /// <summary>What the aim stage looks at; null falls back to the managing camera's target.</summary>
    public Transform? lookAt;

    /// <summary>The blend used when the brain hands over to this camera, instead of the brain's default.</summary>
    public CameraBlendDefinition? blendIn;

    internal int listIndex = -1;
    internal int activationStamp;
    private long updatedFrame = -1;
    private CameraImpulseListener? listener;
    private bool listenerLooked;

    /// <summary>The state worked out in the last update, shakes included.</summary>
    public CameraState State { get; private set; }

    /// <summary>The state before shakes: what damping carries on from.</summary>
    public CameraState RawState { get; private set; }

    /// <summary>The state-driven or mixing camera this one is a child of, or null for a top-level camera.</summary>
    public VirtualCameraBase? ParentCamera { get; internal set; }

    /// <summary>False makes the next update jump to its target without damping (after a teleport, say).</summary>
    public bool PreviousStateIsValid { get; set; }

    /// <summary>The follow target in effect (own, else the managing camera's).</summary>
    public Transform? FollowTarget => follow ?? ParentCamera?.FollowTarget;

    /// <summary>The look-at target in effect (own, else the managing camera's).</summary>
    public Transform? LookAtTarget => lookAt ?? ParentCamera?.LookAtTarget;

    internal CameraSystem Cameras => Host.GetSystem<CameraSystem>();

    /// <summary>Works out the state once per frame, however many parents or brains ask.</summary>
    internal void UpdateCamera(Vec3 worldUp, float dt)
    {
        long frame = Host.Time.FrameCount;
        if (updatedFrame == frame)
            return;
        updatedFrame = frame;
        var raw = ComputeState(worldUp, PreviousStateIsValid ? dt : -1f, RawState);
        PreviousStateIsValid = true;
        RawState = raw;
        if (!listenerLooked)
        {
            listener = GetComponent<CameraImpulseListener>();
            listenerLooked = true;
        }
        if (listener is not null && listener.IsActiveAndEnabled)
            raw = Cameras.ApplyImpulses(raw, listener);
        State = raw;
    }

    /// <summary>The new state from the previous one; <paramref name="dt"/> below 0 means "no previous state: go straight to the target".</summary>
    private protected abstract CameraState ComputeState(Vec3 worldUp, float dt, in CameraState previous);

    /// <summary>True when this camera is being shown, or blended from or to, by a brain.</summary>
    public bool IsLive => Cameras.IsLive(this);

    protected override void OnEnable()
    {
        PreviousStateIsValid = false;
        listenerLooked = false;
        var parent = Transform.Parent?.GameObject.GetComponent<VirtualCameraBase>();
        if (parent is IManagesCameras manager)
        {
            ParentCamera = parent;
            manager.ChildrenChanged();
        }
        Cameras.Register(this);
    }

    protected override void OnDisable()
    {
        Cameras.Unregister(this);
        if (ParentCamera is IManagesCameras manager)
            manager.ChildrenChanged();
    }

    internal static float Fraction(float damping, float dt)
    {
        if (dt < 0f || !(damping > 0f))
            return 1f;
        return 1f - MathF.Exp(-dt * DampingRate / damping);
    }

    /// <summary>With damping d seconds, 1% of a gap to a still target remains after d seconds.</summary>
    internal const float DampingRate = 4.6051702f;
}

/// <summary>A camera made of other cameras (state-driven, mixing): its children are updated by it, not the brain.</summary>
internal interface IManagesCameras
{
    void ChildrenChanged();
}
