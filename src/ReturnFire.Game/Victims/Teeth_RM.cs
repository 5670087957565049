using ReturnFire.Engine;
using ReturnFire.Engine.Physics;

namespace ReturnFire.Game.Victims;

/// <summary>Teeth that come out as the life falls: the share of life lost, in a random order fixed at <see cref="Init"/>.</summary>
public class Teeth_RM : ReactionModule
{
    /// <summary>Smallest and largest impulse of a tooth that comes out, newton-seconds.</summary>
    public Vec2 impulsionForce = new(0.02f, 0.05f);
    public Rigidbody[] teethRBs = Array.Empty<Rigidbody>();
    public readonly List<Rigidbody> randomizedRBs = new();

    public override void Init(Victim victim)
    {
        base.Init(victim);
        randomizedRBs.Clear();
        randomizedRBs.AddRange(teethRBs);
        Rng.Shuffle(randomizedRBs);
        for (int i = 0; i < teethRBs.Length; i++)
            Attach(teethRBs[i]);
    }

    public override void ReceiveHit(Vec3 hitPos, float strength)
    {
        base.ReceiveHit(hitPos, strength);
        int k = Math.Min(LooseCount(randomizedRBs.Count), randomizedRBs.Count);
        for (int i = 0; i < k; i++)
            Detach(randomizedRBs[i], impulsionForce);
    }
}
