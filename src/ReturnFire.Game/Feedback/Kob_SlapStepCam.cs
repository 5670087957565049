using ReturnFire.Engine.Cameras;
using ReturnFire.Engine.Wiring;
using ReturnFire.Engine.Tweening;

namespace ReturnFire.Game.Feedback;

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
