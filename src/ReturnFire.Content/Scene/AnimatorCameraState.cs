using ReturnFire.Engine;
using ReturnFire.Engine.Animation;
using ReturnFire.Engine.Cameras;

namespace ReturnFire.Content.Scene;

/// <summary>Hands an animator's current state name to a state-driven camera.</summary>
public sealed class AnimatorCameraState : Behaviour, ICameraStateSource
{
    public Animator? animator;

    public string? CurrentCameraState => animator?.CurrentStateName;
}
