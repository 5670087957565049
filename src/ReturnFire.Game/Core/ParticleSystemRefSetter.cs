using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;

namespace ReturnFire.Game.Core;

/// <summary>Writes the particle system on its own object into its reference asset at creation.</summary>
public class ParticleSystemRefSetter : Behaviour
{
    public ParticleSystemRef? particleSystemRef;

    protected override void OnCreate()
    {
        if (particleSystemRef is not null)
            particleSystemRef.particleSystem = GetComponent<ParticleSystem>();
    }
}
