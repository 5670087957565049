using ReturnFire.Engine;

namespace ReturnFire.Game.Victims;

/// <summary>An eyebrow moves from its normal place toward its hurt one with the life lost.</summary>
public class Eyebrow_RM : ReactionModule
{
    public Vec3 normalLocalPos;
    public Vec3 hurtedLocalPos;

    public override void ReceiveHit(Vec3 hitPos, float strength)
    {
        base.ReceiveHit(hitPos, strength);
        Transform.LocalPosition = Vec3.Lerp(normalLocalPos, hurtedLocalPos, HurtFactor());
    }
}
