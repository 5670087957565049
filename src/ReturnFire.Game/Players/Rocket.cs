using ReturnFire.Engine;
using ReturnFire.Engine.Cameras;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Rendering;
using ReturnFire.Engine.Tweening;
using ReturnFire.Game.Feedback;
using ReturnFire.Game.Levels;
using ReturnFire.Game.Victims;

namespace ReturnFire.Game.Players;

/// <summary>A bullet that explodes when sent back: every victim in reach gets a critical explosion, props break.</summary>
public class Rocket : Bullet
{
    /// <summary>The explosion radius handed to victims, whatever <see cref="radius"/> says.</summary>
    public const float VictimExplosionRadius = 5f;

    public CameraImpulseSource? cameraImpulseSource;
    public LayerMask enemyMask = LayerMask.Everything;
    public LayerMask destructibleThingsMask = LayerMask.Everything;
    public ParticleSystem? rocketFX;
    public Vec2 fxSizeRange = new(1f, 0.6f);
    public float radius = 5f;
    public float strength = 18f;
    /// <summary>Buffers of the last explosion's colliders; they grow until one query fits, and
    /// are emptied once the explosion is dealt, so a blast never keeps a finished level alive.
    /// Made big enough for a crowd (every limb and face piece of a full group) so that the first
    /// blast of a level grows nothing.</summary>
    public Collider[] enemiesDetected = new Collider[256];
    public Collider[] destructibleThingsDetected = new Collider[256];

    /// <summary>How many colliders the last explosion found on each mask.</summary>
    public int enemiesDetectedCount;
    public int destructibleThingsDetectedCount;

    public override void Shoot(Vec3 dest)
    {
        base.Shoot(dest);
        if (rocketFX is not null)
        {
            Tween.Kill(rocketFX.Transform);
            rocketFX.Transform.LocalScale = new Vec3(fxSizeRange.X);
        }
    }

    public override void EnterForceField(Collider collider)
    {
        base.EnterForceField(collider);
        if (rocketFX is not null)
        {
            Tween.Kill(rocketFX.Transform);
            rocketFX.Transform.TweenLocalScale(new Vec3(fxSizeRange.Y), 0.5f);
        }
    }

    /// <summary>The impact effect of a rocket shows where the rocket itself is.</summary>
    protected override Vec3 HitFxPosition => Transform.Position;

    /// <summary>The explosion: the camera shakes, every victim collider in reach explodes its
    /// victim (once per collider), every prop in reach breaks.</summary>
    protected override void OnStruck(Vec3 at)
    {
        cameraImpulseSource?.GenerateImpulse();
        SoundBoard.Play(GameSound.Explosion);

        var physics = this.Physics;
        enemiesDetectedCount = OverlapAll(physics, at, ref enemiesDetected, enemyMask, QueryTriggers.Include);
        for (int i = 0; i < enemiesDetectedCount; i++)
        {
            var victim = enemiesDetected[i].GameObject.GetComponentInParent<Kob_Victim>();
            victim?.Exploded(HitDamage, critical: true, camFocus: false, VictimExplosionRadius, at, strength, 1f);
        }
        destructibleThingsDetectedCount = OverlapAll(physics, at, ref destructibleThingsDetected, destructibleThingsMask, QueryTriggers.UseWorldSetting);
        for (int i = 0; i < destructibleThingsDetectedCount; i++)
        {
            var prop = destructibleThingsDetected[i].GameObject.GetComponent<IDestructibleModule>();
            prop?.ExplodedByBarrel(radius, at, strength, 1f);
        }
        Array.Clear(enemiesDetected, 0, enemiesDetectedCount);
        Array.Clear(destructibleThingsDetected, 0, destructibleThingsDetectedCount);
    }

    /// <summary>Every collider within <see cref="radius"/> on <paramref name="mask"/>: a full buffer may
    /// have left some out, so it doubles and the query runs again until the answer fits.</summary>
    private int OverlapAll(PhysicsWorld physics, Vec3 at, ref Collider[] buffer, LayerMask mask, QueryTriggers triggers)
    {
        if (buffer.Length == 0)
            buffer = new Collider[16];
        while (true)
        {
            int count = physics.OverlapSphere(at, radius, buffer, mask, triggers);
            if (count < buffer.Length)
                return count;
            buffer = new Collider[buffer.Length * 2];
        }
    }
}
