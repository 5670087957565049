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
    public Collider[] enemiesDetected = new Collider[64];
    public Collider[] destructibleThingsDetected = new Collider[64];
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

    public override void OnCollisionEnter(Collision collision)
    {
        if (!canAffectVictim)
            return;
        target = collision.Collider.GameObject.GetComponentInParent<Kob_Victim>();
        target?.ReceiveHit(HitDamage, false, false);
        var at = Transform.Position;
        SpawnHitFx(at);
        GameObject.SetActive(false);
        cameraImpulseSource?.GenerateImpulse();
        SoundBoard.Play(GameSound.Explosion);

        var physics = this.Physics;
        enemiesDetectedCount = physics.OverlapSphere(at, radius, enemiesDetected, enemyMask, QueryTriggers.Include);
        for (int i = 0; i < enemiesDetectedCount; i++)
        {
            var victim = enemiesDetected[i].GameObject.GetComponentInParent<Kob_Victim>();
            victim?.Exploded(HitDamage, true, false, VictimExplosionRadius, at, strength, 1f);
        }
        destructibleThingsDetectedCount = physics.OverlapSphere(at, radius, destructibleThingsDetected, destructibleThingsMask, QueryTriggers.UseWorldSetting);
        for (int i = 0; i < destructibleThingsDetectedCount; i++)
        {
            var prop = destructibleThingsDetected[i].GameObject.GetComponent<IDestructibleModule>();
            prop?.ExplodedByBarrel(radius, at, strength, 1f);
        }
    }
}
