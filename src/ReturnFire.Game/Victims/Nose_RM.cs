using ReturnFire.Engine;

namespace ReturnFire.Game.Victims;

/// <summary>The nose turns from its normal pose toward its broken one with the life lost.</summary>
public class Nose_RM : ReactionModule
{
    public Vec3 normalEulerAngles;
    public Vec3 brokenEulerAngles;

    public override void ReceiveHit(Vec3 hitPos, float strength)
    {
        base.ReceiveHit(hitPos, strength);
        Transform.LocalEulerAngles = Vec3.Lerp(normalEulerAngles, brokenEulerAngles, HurtFactor());
    }
}
