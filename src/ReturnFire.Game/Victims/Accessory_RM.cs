using ReturnFire.Engine.Physics;

namespace ReturnFire.Game.Victims;

/// <summary>A hat, glasses or anything worn that flies off, away from the hit, once the life is low enough.</summary>
public class Accessory_RM : ReactionModule
{
    /// <summary>Smallest and largest impulse, newton-seconds.</summary>
    public Vec2 impulsionForce = new(0.1f, 0.2f);
    /// <summary>Life fraction at or below which the accessory flies off.</summary>
    public float minPercentageToDisconnect = 0.3f;
    public Rigidbody? rb;

    public override void Init(Victim victim)
    {
        base.Init(victim);
        if (rb is not null)
            Attach(rb);
    }

    public override void ReceiveHit(Vec3 hitPos, float strength)
    {
        base.ReceiveHit(hitPos, strength);
        if (rb is not null && rb.IsKinematic && victim is not null && victim.GetLifePercentage() <= minPercentageToDisconnect)
            Detach(rb, impulsionForce, hitPos);
    }
}
