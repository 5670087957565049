using ReturnFire.Engine;
using ReturnFire.Engine.Haptics;
using ReturnFire.Engine.Wiring;

namespace ReturnFire.Game.Feedback;

/// <summary>
/// Rate-gated haptic impulses: requests during the first 0.2 s of real time after the handler was
/// created are dropped; after that every request plays, however close together.
/// </summary>
public class HapticHandler : SceneSingleton<HapticHandler>
{
    private const float GateSeconds = 0.2f;

    /// <summary>Real seconds since creation; grows every frame, whatever the time scale.</summary>
    public float timeSinceLastHaptic;

    protected override void OnUpdate() => timeSinceLastHaptic += Time.UnscaledDeltaTime;

    public void Light() => Play(HapticImpulse.Light);

    public void Medium() => Play(HapticImpulse.Medium);

    public void Heavy() => Play(HapticImpulse.Heavy);

    public void Success() => Play(HapticImpulse.Success);

    private void Play(HapticImpulse impulse)
    {
        if (timeSinceLastHaptic < GateSeconds)
            return;
        Host.GetSystem<HapticsSystem>().Play(impulse);
    }
}
