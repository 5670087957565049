using ReturnFire.Engine;
using ReturnFire.Engine.Cameras;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Wiring;
using ReturnFire.Engine.Rendering;
using ReturnFire.Game.Feedback;
using ReturnFire.Game.Victims;

namespace ReturnFire.Game.Levels;

/// <summary>
/// A barrel that explodes when a knocked-over victim flies into its trigger: it damages and blows
/// away the victims, and breaks the props, that stood within its radius when the level was made,
/// shakes the camera and plays a heavy haptic. Frozen until the level starts.
/// </summary>
public class ExplosiveBarrel : Behaviour, ITriggerListener
{
    public Rigidbody? rb;
    public Transform? explosionPoint;
    public ParticleSystem? explosionFX;
    public GameObject? barrilGO;
    public CameraImpulseSource? camImpulseSource;
    public EventChannel? onSlapStepEnd;

    /// <summary>Radius of the blast, world units; targets strictly inside it at level creation are hit.</summary>
    public float explosionRadius = 5f;
    public float explosionStrength = 10f;
    public float upwardModifier = 1f;
    public float damages = 100f;
    public string victimTag = Kob_Victim.VictimTag;
    public List<Kob_Victim> victimsInRadius = new();
    public List<Kob_DestructibleModule> destructibleModulesInRadius = new();
    public bool exploded;

    protected override void OnCreate()
    {
        if (rb is not null)
            rb.IsKinematic = true;
    }

    /// <summary>Fixes the barrel's targets from where everything stands now; never updated after.</summary>
    public void Init(Kob_Victim[] victims, Kob_DestructibleModule[] destructibleModules)
    {
        var at = Transform.Position;
        float reach = explosionRadius * explosionRadius;
        for (int i = 0; i < victims.Length; i++)
        {
            if (Vec3.DistanceSquared(victims[i].Transform.Position, at) < reach)
                victimsInRadius.Add(victims[i]);
        }
        for (int i = 0; i < destructibleModules.Length; i++)
        {
            if (Vec3.DistanceSquared(destructibleModules[i].Transform.Position, at) < reach)
                destructibleModulesInRadius.Add(destructibleModules[i]);
        }
    }

    public void ActivatePhysics()
    {
        if (rb is not null)
            rb.IsKinematic = false;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (exploded || other.AttachedRigidbody is null || !other.GameObject.CompareTag(victimTag))
            return;
        var victim = Kob_DestructibleModule.VictimOf(other);
        if (victim is not null && !victim.upright)
            Explose();
    }

    public void OnTriggerExit(Collider other)
    {
    }

    /// <summary>Blows up now, whether or not it has before (the trigger is what stops a second time).</summary>
    public void Explose()
    {
        if (rb is not null)
        {
            rb.IsKinematic = true;
            rb.DetectCollisions = false;
        }
        var at = explosionPoint is not null ? explosionPoint.Position : Transform.Position;
        for (int i = 0; i < victimsInRadius.Count; i++)
            victimsInRadius[i].Exploded(damages, critical: true, camFocus: false, explosionRadius, at, explosionStrength, upwardModifier);
        for (int i = 0; i < destructibleModulesInRadius.Count; i++)
            destructibleModulesInRadius[i].ExplodedByBarrel(explosionRadius, at, explosionStrength, upwardModifier);
        explosionFX?.Play();
        barrilGO?.SetActive(false);
        if (HapticHandler.TryGetInstance(out var haptics))
            haptics.Heavy();
        if (VignetteImpulsionController.TryGetInstance(out var vignette))
            vignette.ToggleVignette();
        SoundBoard.Play(GameSound.Explosion);
        ImpulseCam();
        exploded = true;
        onSlapStepEnd?.Raise();
    }

    /// <summary>One camera shake from the impulse source, as the explosion makes.</summary>
    public void ImpulseCam() => camImpulseSource?.GenerateImpulse();
}
