using ReturnFire.Engine;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Puppet;
using ReturnFire.Engine.Routines;
using ReturnFire.Game.Feedback;
using ReturnFire.Game.Victims;

namespace ReturnFire.Game.Levels;

/// <summary>
/// A breakable prop: an intact model that swaps to loose pieces when a knocked-over victim flies
/// into its trigger, when its own body strikes something fast enough, or when an explosion reaches
/// it. The pieces are hidden <see cref="deactivationDelay"/> seconds of game time later. Frozen
/// until the level starts.
/// </summary>
public class Kob_DestructibleModule : Behaviour, IDestructibleModule, ITriggerListener, ICollisionListener
{
    public const string PieceTag = "Piece";

    /// <summary>Speed of the intact body, world units per second, at or above which a collision breaks it.</summary>
    public float destructionVelocity = 1f;

    /// <summary>Seconds of game (scaled) time from breaking until the pieces are hidden.</summary>
    public float deactivationDelay = 10f;

    public GameObject? intactObject;
    public GameObject? scatteredObject;
    public Rigidbody? rb;
    public string victimTag = Kob_Victim.VictimTag;
    public string pieceTag = PieceTag;
    public Rigidbody[] rbs = Array.Empty<Rigidbody>();
    public bool destructed;
    public bool intactObjectDynamic;

    private RoutineHandle hiding;

    /// <summary>Times the pieces have been hidden since the prop was made.</summary>
    public int HiddenCount { get; private set; }

    protected override void OnCreate()
    {
        hideLater = new HideLater(this);
        intactObject?.SetActive(true);
        scatteredObject?.SetActive(false);
        rbs = scatteredObject is null ? Array.Empty<Rigidbody>() : scatteredObject.GetComponentsInChildren<Rigidbody>(Inactive.Include);
        for (int i = 0; i < rbs.Length; i++)
            rbs[i].IsKinematic = true;
        if (rb is not null)
        {
            intactObjectDynamic = !rb.IsKinematic;
            rb.IsKinematic = true;
        }
    }

    public void ActivatePhysics()
    {
        if (intactObjectDynamic && rb is not null)
            rb.IsKinematic = false;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (destructed || other.AttachedRigidbody is null || !other.GameObject.CompareTag(victimTag))
            return;
        var victim = VictimOf(other);
        if (victim is not null && !victim.upright)
            Destruction();
    }

    public void OnTriggerExit(Collider other)
    {
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (destructed || rb is null)
            return;
        if (rb.Velocity.Length() >= destructionVelocity && !collision.GameObject.CompareTag(pieceTag))
            Destruction();
    }

    public void Destruction()
    {
        destructed = true;
        intactObject?.SetActive(false);
        scatteredObject?.SetActive(true);
        for (int i = 0; i < rbs.Length; i++)
            rbs[i].IsKinematic = false;
        if (rb is not null)
        {
            rb.IsKinematic = true;
            rb.DetectCollisions = false;
        }
        SoundBoard.Play(GameSound.PropBreak);
        // A second blast shows the pieces again: they then stay a whole delay after it, not only
        // what was left of the first one's.
        if (hiding.IsRunning)
            StopRoutine(hiding);
        hideLater ??= new HideLater(this);
        hiding = StartRoutine(hideLater.Begin());
    }

    // Made with the prop and restarted at each break, so a blast that breaks a room full of props
    // allocates no routines.
    private HideLater? hideLater;

    /// <summary>Hides the pieces once <see cref="deactivationDelay"/> seconds of game time have
    /// passed, the frame of the break counted; a resumable object rather than an iterator.</summary>
    private sealed class HideLater : ReusableRoutine
    {
        private readonly Kob_DestructibleModule module;
        private float timer;

        public HideLater(Kob_DestructibleModule module) => this.module = module;

        public HideLater Begin()
        {
            timer = 0f;
            return this;
        }

        public override bool MoveNext()
        {
            if (timer < module.deactivationDelay)
            {
                timer += module.Time.DeltaTime;
                return true;
            }
            module.scatteredObject?.SetActive(false);
            module.HiddenCount++;
            module.hiding = default;
            return false;
        }

        public override void Reset() => Begin();
    }

    public void ExplodedByBarrel(float explosionRadius, Vec3 explosionPos, float strength, float upwardModifier)
    {
        Destruction();
        for (int i = 0; i < rbs.Length; i++)
            rbs[i].AddExplosionForce(strength, explosionPos, explosionRadius, upwardModifier, ForceMode.Impulse);
    }

    /// <summary>The victim a collider belongs to: one above it, or the owner of the puppet whose
    /// limb it is (a puppet's bodies live under a root of their own).</summary>
    public static Kob_Victim? VictimOf(Collider collider)
    {
        var go = collider.GameObject;
        var victim = go.GetComponentInParent<Kob_Victim>();
        if (victim is not null)
            return victim;
        var part = go.GetComponent<PuppetPart>();
        return part?.Puppet.contactTarget?.GetComponent<Kob_Victim>();
    }
}
