using ReturnFire.Engine.Cameras;
using ReturnFire.Engine.Wiring;

namespace ReturnFire.Game.Feedback;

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
