using ReturnFire.Engine;
using ReturnFire.Engine.Physics;
using ReturnFire.Game.Feedback;

namespace ReturnFire.Game.Victims;

/// <summary>
/// A mask that cracks at the first hit and sheds its fragments as the victim's life falls: by the
/// share of life lost (in a random order fixed at <see cref="Init"/>), or near the hit in the
/// distance mode; all of them once the life is at or below <see cref="percentageToDisconnectEverything"/>.
/// </summary>
public class Mask_RM : ReactionModule
{
    public GameObject? intactMask;
    public GameObject? fracturedMask;
    /// <summary>The fragments of the fractured mask.</summary>
    public Rigidbody[] rbs = Array.Empty<Rigidbody>();
    public bool distanceBased;
    /// <summary>World units from the hit within which a fragment comes off in the distance mode.</summary>
    public float maxHitDist = 0.2f;
    /// <summary>Smallest and largest impulse of a fragment that comes off, newton-seconds.</summary>
    public Vec2 impulsionForce = new(0.05f, 0.12f);
    /// <summary>Life fraction at or below which every fragment comes off.</summary>
    public float percentageToDisconnectEverything = 0.3f;
    public readonly List<Rigidbody> randomizedRBs = new();

    private int shedThisHit;

    public override void Init(Victim victim)
    {
        base.Init(victim);
        randomizedRBs.Clear();
        randomizedRBs.AddRange(rbs);
        Rng.Shuffle(randomizedRBs);
        for (int i = 0; i < rbs.Length; i++)
            Attach(rbs[i]);
        intactMask?.SetActive(true);
        fracturedMask?.SetActive(false);
    }

    public override void ReceiveHit(Vec3 hitPos, float strength)
    {
        base.ReceiveHit(hitPos, strength);
        if (!GameObject.ActiveInHierarchy || victim is null)
            return;
        bool cracking = intactMask is { ActiveSelf: true };
        intactMask?.SetActive(false);
        fracturedMask?.SetActive(true);
        shedThisHit = 0;

        float p = victim.GetLifePercentage();
        if (p <= percentageToDisconnectEverything)
        {
            for (int i = 0; i < randomizedRBs.Count; i++)
                Detach(randomizedRBs[i], impulsionForce);
        }
        else if (distanceBased)
        {
            for (int i = 0; i < randomizedRBs.Count; i++)
            {
                var rb = randomizedRBs[i];
                if (rb.IsKinematic && Vec3.Distance(rb.Position, hitPos) < maxHitDist)
                    Detach(rb, impulsionForce);
            }
        }
        else
        {
            int k = Math.Min(LooseCount(randomizedRBs.Count), randomizedRBs.Count);
            for (int i = 0; i < k; i++)
                Detach(randomizedRBs[i], impulsionForce);
        }
        if (cracking || shedThisHit > 0)
            SoundBoard.Play(GameSound.MaskCrack);
    }

    protected override void PieceDetached(Rigidbody rb) => shedThisHit++;
}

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
