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
