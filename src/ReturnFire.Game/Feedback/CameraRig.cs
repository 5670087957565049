using ReturnFire.Engine;
using ReturnFire.Engine.Animation;
using ReturnFire.Engine.Cameras;
using ReturnFire.Engine.Publisher;
using ReturnFire.Engine.Tweening;

namespace ReturnFire.Game.Feedback;

/// <summary>The state-driven camera that holds the game camera; its controller's state picks the live child.</summary>
public class VirtualCamSetter : SceneSingleton<VirtualCamSetter>
{
    public StateDrivenCamera? stateDrivenCamera;
    public Animator? animator;

    protected override void OnCreate()
    {
        stateDrivenCamera = GetComponent<StateDrivenCamera>();
        animator = GetComponent<Animator>();
    }

    /// <summary>Child camera number <paramref name="ID"/> of the state-driven camera (2 is the game camera).</summary>
    public VirtualCamera? GetCam(int ID)
    {
        var cam = stateDrivenCamera;
        if (cam is null || ID < 0 || ID >= cam.ChildCameras.Count)
            return null;
        return cam.ChildCameras[ID] as VirtualCamera;
    }

    public void SetBoolTrue(string parameter) => animator?.SetBool(parameter, true);

    public void SetBoolFalse(string parameter) => animator?.SetBool(parameter, false);
}

/// <summary>Sets the game camera's field of view; smoothing is the caller's.</summary>
public class CamFovController : SceneSingleton<CamFovController>
{
    public VirtualCamera? virtualCam;

    protected override void OnCreate() => virtualCam = GetComponent<VirtualCamera>();

    public void SetFov(float target)
    {
        if (virtualCam is not null)
            virtualCam.lens.fieldOfView = target;
    }
}

/// <summary>A focus camera that can be pointed at any marked point, with follow and aim offsets.</summary>
public class CamPointFocus : SceneSingleton<CamPointFocus>
{
    public Transform? currentTarget;
    public bool canOffset = true;
    public bool canAimOffset = true;
    public VirtualCamera? virtualCam;
    public FollowStage? virtualCamTransposer;
    public AimStage? virtualCamComposer;

    private bool EnsureCamera()
    {
        if (virtualCam is null)
        {
            virtualCam = GetComponentInChildren<VirtualCamera>(Inactive.Include);
            virtualCamTransposer = virtualCam?.GetStage(0) as FollowStage;
            virtualCamComposer = virtualCam?.GetStage(1) as AimStage;
        }
        return virtualCam is not null;
    }

    private void Point(Transform target, bool aiming)
    {
        currentTarget = target;
        if (canOffset)
            virtualCam!.follow = target;
        virtualCam!.lookAt = aiming && canAimOffset ? target : null;
    }

    public void AssignTarget(Transform target, Vec3 offset, Vec3 aimOffset, bool aiming)
    {
        if (!EnsureCamera())
            return;
        Point(target, aiming);
        if (canOffset && virtualCamTransposer is not null)
            virtualCamTransposer.followOffset = offset;
        if (canAimOffset && virtualCamComposer is not null)
            virtualCamComposer.trackedObjectOffset = aimOffset;
    }

    public void AssignTarget(Transform target, bool aiming)
    {
        if (!EnsureCamera())
            return;
        Point(target, aiming);
    }

    public void AssignTarget(Transform target, Vec3 offset, Vec3 aimOffset, float fov, bool aiming)
    {
        if (!EnsureCamera())
            return;
        currentTarget = target;
        if (canOffset)
            virtualCam!.follow = target;
        virtualCam!.lens.fieldOfView = fov;
        virtualCam.lookAt = aiming && canAimOffset ? target : null;
        if (canOffset && virtualCamTransposer is not null)
            virtualCamTransposer.followOffset = offset;
        // Written whatever canAimOffset says, as the camera rig has always done.
        if (virtualCamComposer is not null)
            virtualCamComposer.trackedObjectOffset = aimOffset;
    }

    public void AssignTarget(Transform target, float fov, bool aiming)
    {
        if (!EnsureCamera())
            return;
        Point(target, aiming);
        virtualCam!.lens.fieldOfView = fov;
    }
}

/// <summary>A point the focus camera may film, such as a victim's face.</summary>
public class CamPointTarget : Behaviour
{
    public EventChannel? onPointFocus;
    public EventChannel? onPointUnfocus;

    public void SetActiveTarget(bool aiming)
    {
        if (CamPointFocus.TryGetInstance(out var focus))
            focus.AssignTarget(Transform, aiming);
    }

    public void SetActiveTarget(Vec3 offset, Vec3 aimOffset, bool aiming)
    {
        if (CamPointFocus.TryGetInstance(out var focus))
            focus.AssignTarget(Transform, offset, aimOffset, aiming);
    }

    public void SetActiveTarget(float fov, bool aiming)
    {
        if (CamPointFocus.TryGetInstance(out var focus))
            focus.AssignTarget(Transform, fov, aiming);
    }

    public void SetActiveTarget(Vec3 offset, Vec3 aimOffset, float fov, bool aiming)
    {
        if (CamPointFocus.TryGetInstance(out var focus))
            focus.AssignTarget(Transform, offset, aimOffset, fov, aiming);
    }

    public void ActivateCamera() => onPointFocus?.Raise();

    public void DeactivateCamera() => onPointUnfocus?.Raise();
}

/// <summary>A camera whose follow damping can be switched off for an instant cut.</summary>
public class Kob_SlapStepCam : SceneSingleton<Kob_SlapStepCam>
{
    /// <summary>Seconds of real time before smoothing comes back after a cut.</summary>
    public const float CutSeconds = 0.1f;

    public VirtualCamera? virtualCamera;
    public FollowStage? transposer;

    private Action? resetDamping;

    protected override void OnCreate()
    {
        virtualCamera = GetComponent<VirtualCamera>();
        transposer = virtualCamera?.Body;
        resetDamping = ResetInitialDamping;
    }

    public void SetInstantPos()
    {
        SetDamping(0f);
        Tween.DelayedCall(CutSeconds, resetDamping!, TimeMode.Real);
    }

    /// <summary>Damping 1 on every axis (always 1, whatever was set before).</summary>
    public void ResetInitialDamping() => SetDamping(1f);

    private void SetDamping(float value)
    {
        if (transposer is null)
            return;
        transposer.xDamping = value;
        transposer.yDamping = value;
        transposer.zDamping = value;
    }
}

/// <summary>Cross-fades the children of a mixing camera by tweening their weights.</summary>
public class MixingCameraController : SceneSingleton<MixingCameraController>
{
    public MixingCamera? cmMixCam;
    public Ease easeType = Ease.InOutSine;
    public float changeDuration;
    public int gameCameraIndex;
    public List<TweenHandle> currentTweens = new();
    public int currentCamID;

    public void SetCamera(int index) => SetCamera(index, changeDuration, easeType);

    public void SetCamera(int index, float time) => SetCamera(index, time, easeType);

    /// <summary>Blends the weights toward the chosen child (index 0 means the game camera) over
    /// <paramref name="time"/> seconds of scaled time; a new request starts from the weights reached.</summary>
    public void SetCamera(int index, float time, Ease ease)
    {
        if (!IsActiveAndEnabled || cmMixCam is null)
            return;
        int chosen = index == 0 ? gameCameraIndex : index;
        int count = cmMixCam.ChildCameras.Count;
        for (int i = 0; i < count; i++)
        {
            if (i < currentTweens.Count)
                currentTweens[i].Kill();
            var child = new MixChild(cmMixCam, i);
            var tween = Tween.To(child, static c => c.Weight, static (c, w) => c.Weight = w, i == chosen ? 1f : 0f, time).Ease(ease);
            if (i < currentTweens.Count)
                currentTweens[i] = tween;
            else
                currentTweens.Add(tween);
        }
        currentCamID = index;
    }

    public void SetChangeDuration(float time) => changeDuration = time;

    public VirtualCameraBase? GetCamera(int index) =>
        cmMixCam is not null && index >= 0 && index < cmMixCam.ChildCameras.Count ? cmMixCam.GetChild(index) : null;

    /// <summary>One child's weight as a tween target.</summary>
    private sealed class MixChild
    {
        private readonly MixingCamera camera;
        private readonly int index;

        public MixChild(MixingCamera camera, int index)
        {
            this.camera = camera;
            this.index = index;
        }

        public float Weight
        {
            get => camera.GetWeight(index);
            set => camera.SetWeight(index, value);
        }
    }
}

/// <summary>Carries the camera's state machine; its first-frame and per-frame handlers are empty.</summary>
public class CamStatesMachine : Behaviour
{
}
