using ReturnFire.Engine;

namespace ReturnFire.Game.Feedback;

/// <summary>Carries the camera's state machine; its first-frame and per-frame handlers are empty.</summary>
public class CamStatesMachine : Behaviour
{
}
