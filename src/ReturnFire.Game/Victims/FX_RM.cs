using ReturnFire.Engine.Rendering;

namespace ReturnFire.Game.Victims;

/// <summary>Plays a particle effect at every hit.</summary>
public class FX_RM : ReactionModule
{
    public ParticleSystem? fx;

    public override void ReceiveHit(Vec3 hitPos, float strength)
    {
        base.ReceiveHit(hitPos, strength);
        fx?.Play();
    }
}
