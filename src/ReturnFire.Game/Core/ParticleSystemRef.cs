/*
 * Carries a particle system to asset holders; ParticleSystemRefSetter overwrites it at each
 * creation.
 */
using ReturnFire.Engine.Wiring;
using ReturnFire.Engine.Rendering;

namespace ReturnFire.Game.Core;

public class ParticleSystemRef : Asset
{
    public ParticleSystem? particleSystem;
}
