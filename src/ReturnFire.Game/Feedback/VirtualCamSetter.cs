using ReturnFire.Engine.Animation;
using ReturnFire.Engine.Cameras;
using ReturnFire.Engine.Wiring;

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
