using ReturnFire.Engine;
using ReturnFire.Engine.Pooling;

namespace ReturnFire.Game.Feedback;

/// <summary>Pulses the scene's vignette whenever its pooled effect is handed out (an explosion's blast).</summary>
public sealed class VignettePulseOnSpawn : Behaviour, IPoolable
{
    public void OnSpawn()
    {
        if (VignetteImpulsionController.TryGetInstance(out var vignette))
            vignette.ToggleVignette();
    }

    public void OnDespawn()
    {
    }
}
