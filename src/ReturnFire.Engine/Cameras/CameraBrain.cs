using ReturnFire.Engine.Rendering;

namespace ReturnFire.Engine.Cameras;

/// <summary>
/// Drives the rendering <see cref="Camera"/> on its object from the live virtual camera: the
/// enabled top-level virtual camera of highest priority (ties: the one enabled last). When the
/// live camera changes it blends from the old one with <see cref="defaultBlend"/> (or the new
/// camera's <see cref="VirtualCameraBase.blendIn"/>), unless a cut was requested. Runs after every
/// late callback, so it films the frame's final poses.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    public CameraBlendDefinition defaultBlend = new(CameraBlendStyle.EaseInOut, 1.5f);

    /// <summary>Blends, damping and shakes run on real time, untouched by slow motion or pauses.</summary>
    public bool ignoreTimeScale;

    public Vec3 worldUp = Vec3.UnitY;

    private BlendTrack blend;
    private bool cutRequested;
    private Camera? output;
    internal int listIndex = -1;

    /// <summary>The live virtual camera (the one blended to while blending), or null when there is none.</summary>
    public VirtualCameraBase? ActiveVirtualCamera { get; private set; }

    /// <summary>The camera being blended from, while a blend runs with it still live.</summary>
    public VirtualCameraBase? BlendingFrom => blend.Active ? blend.Outgoing : null;

    public bool IsBlending => blend.Active;

    /// <summary>Progress of the running blend, 0..1 (1 when not blending).</summary>
    public float BlendProgress => blend.Progress;

    /// <summary>The state last written to the rendering camera.</summary>
    public CameraState OutputState { get; private set; }

    /// <summary>The next change of live camera cuts instead of blending, and a running blend ends at once.</summary>
    public void RequestCut() => cutRequested = true;

    /// <summary>True when <paramref name="cam"/> is shown or part of what is shown (a live child, a blend's source).</summary>
    public bool IsLive(VirtualCameraBase cam)
    {
        if (ReferenceEquals(cam, ActiveVirtualCamera) || (blend.Active && ReferenceEquals(cam, blend.Outgoing)))
            return true;
        var parent = cam.ParentCamera;
        if (parent is null || !IsLive(parent))
            return false;
        return parent switch
        {
            StateDrivenCamera sd => sd.IsLiveChild(cam),
            MixingCamera mix => mix.IsMixedChild(cam),
            _ => false,
        };
    }

    protected override void OnCreate() => output = GetComponent<Camera>();

    protected override void OnEnable() => Host.GetSystem<CameraSystem>().Register(this);

    protected override void OnDisable() => Host.GetSystem<CameraSystem>().Unregister(this);

    internal float DeltaTime => ignoreTimeScale ? Time.UnscaledDeltaTime : Time.FrameDeltaTime;

    internal void ManagedUpdate(CameraSystem system)
    {
        float dt = DeltaTime;
        system.UpdateTopLevel(worldUp, dt);
        var best = system.HighestPriority();
        if (!ReferenceEquals(best, ActiveVirtualCamera))
        {
            var previous = ActiveVirtualCamera;
            if (previous is not null && best is not null && !cutRequested)
            {
                var definition = best.blendIn ?? defaultBlend;
                blend.Start(previous, CurrentView(previous), definition, interrupted: blend.Active || !previous.IsActiveAndEnabled);
            }
            else
            {
                blend.Stop();
            }
            ActiveVirtualCamera = best;
            cutRequested = false;
        }
        else if (cutRequested)
        {
            blend.Stop();
            cutRequested = false;
        }
        if (best is null)
            return;
        var state = blend.Evaluate(best.State);
        blend.Advance(dt);
        OutputState = state;
        Apply(state);
    }

    /// <summary>What the view shows now: the running blend's output, or the outgoing camera itself.</summary>
    private CameraState CurrentView(VirtualCameraBase previous) =>
        blend.Active ? OutputState : previous.State;

    private void Apply(in CameraState state)
    {
        output ??= GetComponent<Camera>();
        Transform.SetPositionAndRotation(state.Position, state.Rotation);
        if (output is null)
            return;
        output.fieldOfView = state.Lens.fieldOfView;
        output.nearClipPlane = state.Lens.nearClipPlane;
        output.farClipPlane = state.Lens.farClipPlane;
    }
}
