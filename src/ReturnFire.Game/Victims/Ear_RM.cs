using ReturnFire.Engine;

namespace ReturnFire.Game.Victims;

/// <summary>An ear swells from its normal scale toward its hurt one with the life lost.</summary>
public class Ear_RM : ReactionModule
{
    public Vec3 normalScale = Vec3.One;
    public Vec3 hurtedScale = Vec3.One;

    public override void ReceiveHit(Vec3 hitPos, float strength)
    {
        base.ReceiveHit(hitPos, strength);
        Transform.LocalScale = Vec3.Lerp(normalScale, hurtedScale, HurtFactor());
    }
}
