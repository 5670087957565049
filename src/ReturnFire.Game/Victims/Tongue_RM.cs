using ReturnFire.Engine;
using ReturnFire.Engine.SecondaryMotion;

namespace ReturnFire.Game.Victims;

/// <summary>The tongue: once the life is low enough it drops to its hurt place and starts to wobble, for good.</summary>
public class Tongue_RM : ReactionModule
{
    public SecondaryBoneChain? secondaryMotion;
    /// <summary>Life fraction at or below which the tongue hangs out.</summary>
    public float minPercentageToDisconnect = 0.3f;
    public Vec3 normalLocalPos;
    public Vec3 hurtedLocalPos;

    public override void Init(Victim victim)
    {
        base.Init(victim);
        if (secondaryMotion is not null)
            secondaryMotion.Enabled = false;
        Transform.LocalPosition = normalLocalPos;
    }

    public override void ReceiveHit(Vec3 hitPos, float strength)
    {
        base.ReceiveHit(hitPos, strength);
        if (secondaryMotion is { Enabled: false } chain && victim is not null && victim.GetLifePercentage() <= minPercentageToDisconnect)
        {
            chain.Enabled = true;
            Transform.LocalPosition = hurtedLocalPos;
        }
    }
}
