using ReturnFire.Engine;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Pooling;
using ReturnFire.Engine.Rendering;
using ReturnFire.Engine.Tweening;
using ReturnFire.Game.Core;
using ReturnFire.Game.Feedback;
using ReturnFire.Game.Victims;

namespace ReturnFire.Game.Players;

/// <summary>
/// A projectile: fired from a gun it flies as a trigger and hurts nothing; caught by the hand it
/// brakes, spins and hangs at the player's bullet point; sent back it is solid and strikes.
/// </summary>
public class Bullet : Behaviour, IPoolable, ICollisionListener, IKnocksVictimsOver
{
    /// <summary>Damage a sent bullet deals to the victim it strikes.</summary>
    public const float HitDamage = 500f;

    /// <summary>Seconds of scaled time a caught bullet takes to brake to a stop.</summary>
    public const float CatchBrakeDuration = 0.2f;

    public float speed;
    public ObjectPoolRef? forceFieldFxPoolRef;
    public Transform? bulletHead;
    public float rotationTime = 15f;
    public float normalScaleValue;
    public float scaleDownValue;
    public float scaleDownTime;
    public KobPlayerRef? playerRef;
    public ObjectPoolRef? hitFXPoolRef;

    protected Rigidbody? _rigidbody;
    protected Collider? _collider;
    protected TrailRenderer? _trailRenderer;
    protected TweenHandle _levitationTween;
    protected TweenHandle _stopingTween;
    protected Collider? _forceFieldCollider;
    protected Kob_Victim? target;
    protected bool canAffectVictim;

    public bool CanAffectVictim => canAffectVictim;

    protected override void OnCreate()
    {
        _rigidbody = GetComponent<Rigidbody>();
        _collider = GetComponent<Collider>();
        _trailRenderer = GetComponent<TrailRenderer>();
        // Caught, it passes through the hand: the room for that pair is made now, not in the fight.
        this.Physics.ReserveIgnoredPairs(1);
    }

    protected override void OnDestroy() => this.Physics.ReleaseIgnoredPairs(1);

    /// <summary>Starts the trail afresh from where the bullet is, recording or not.</summary>
    private void SetTrail(bool emitting)
    {
        if (_trailRenderer is null)
            return;
        _trailRenderer.Clear();
        _trailRenderer.emitting = emitting;
    }

    /// <summary>While the hand holds it, its pool must not hand it to a gun again.</summary>
    private void SetHeld(bool held)
    {
        var pooled = GetComponent<PooledObject>();
        if (pooled is not null)
            pooled.Pinned = held;
    }

    public virtual void OnSpawn()
    {
        SetTrail(emitting: true);
        if (_collider is not null)
        {
            _collider.Enabled = true;
            _collider.IsTrigger = true;
        }
        _levitationTween.Kill();
        _stopingTween.Kill();
        if (_forceFieldCollider is not null && _collider is not null)
            this.Physics.IgnoreCollision(_collider, _forceFieldCollider, ignore: false);
    }

    public virtual void OnDespawn()
    {
    }

    // A switched-off projectile waits in its pool, maybe for many levels: it must not keep the
    // victim it struck, and so that victim's whole level, alive.
    protected override void OnDisable() => target = null;

    /// <summary>Launch toward <paramref name="dest"/> at <see cref="speed"/>, shrinking as it flies.</summary>
    public virtual void Shoot(Vec3 dest)
    {
        SetHeld(false);
        SetTrail(emitting: true);
        _stopingTween.Kill();
        _levitationTween.Kill();
        Transform.SetParent(null, KeepPose.World);
        if (_collider is not null)
            _collider.Enabled = true;
        Transform.LookAt(dest);
        if (_rigidbody is not null)
            _rigidbody.Velocity = Transform.Forward * speed;
        Transform.LocalScale = new Vec3(normalScaleValue);
        float end = scaleDownValue * Transform.LossyScale.X;
        Transform.TweenLocalScale(new Vec3(end), scaleDownTime);
    }

    /// <summary>Caught by the hand's collider: brake to rest in 0.2 s, spin, join the held bullets.</summary>
    public virtual void EnterForceField(Collider collider)
    {
        _forceFieldCollider = collider;
        canAffectVictim = true;
        // A held bullet walks with the player: a trail would streak across the screen until it is sent.
        SetTrail(emitting: false);
        if (_collider is not null)
        {
            this.Physics.IgnoreCollision(collider, _collider, ignore: true);
            _collider.Enabled = false;
            _collider.IsTrigger = false;
        }
        Levitate();
        SoundBoard.Play(GameSound.Catch);
        if (_rigidbody is not null)
            _stopingTween = Tween.To(_rigidbody, static r => r.Velocity, static (r, v) => r.Velocity = v, Vec3.Zero, CatchBrakeDuration);
        var fxPool = forceFieldFxPoolRef?.objectPool;
        if (fxPool is not null && bulletHead is not null)
            fxPool.Spawn(bulletHead.Position + Transform.Forward * 0.2f, Transform.Rotation);
        var player = playerRef?.KobPlayer;
        if (player is null)
            return;
        SetHeld(true);
        player.AddBullet(this);
        if (player.bulletsTargetPoint is not null)
            Transform.SetParent(player.bulletsTargetPoint, KeepPose.World);
    }

    /// <summary>An endless slow turn toward random angles, each pass going on from the last.</summary>
    public void Levitate()
    {
        int a = Rng.Range(0, 360), b = Rng.Range(0, 360), c = Rng.Range(0, 360);
        _levitationTween = Transform.TweenRotation(new Vec3(a, b, c), rotationTime, RotateMode.FullAngles)
            .Ease(Ease.Linear)
            .Loops(Tween.Endless, LoopKind.Incremental);
    }

    /// <summary>A sent bullet's first solid contact: the victim struck takes its hit, the impact
    /// effect shows, the bullet is switched off, then <see cref="OnStruck"/> runs. Nothing happens for
    /// a bullet that was never caught.</summary>
    public virtual void OnCollisionEnter(Collision collision)
    {
        if (!canAffectVictim)
            return;
        target = collision.Collider.GameObject.GetComponentInParent<Kob_Victim>();
        target?.ReceiveHit(HitDamage, critical: false, camFocus: false);
        var at = HitFxPosition;
        SpawnHitFx(at);
        GameObject.SetActive(false);
        OnStruck(at);
    }

    /// <summary>Where the impact effect shows: the bullet's tip.</summary>
    protected virtual Vec3 HitFxPosition => bulletHead is not null ? bulletHead.Position : Transform.Position;

    /// <summary>What follows the strike once the bullet is switched off, at <paramref name="at"/>
    /// (the impact effect's position): a bullet's hit sound; a rocket explodes instead.</summary>
    protected virtual void OnStruck(Vec3 at) => SoundBoard.Play(GameSound.BulletHit);

    /// <summary>The impact effect, turned so that its right axis points along the flight.</summary>
    protected void SpawnHitFx(Vec3 at)
    {
        var pool = hitFXPoolRef?.objectPool;
        if (pool is null)
            return;
        var fx = pool.Spawn(at, Quat.Identity);
        if (fx is not null)
            fx.Transform.Rotation = MathX.LookRotation(Transform.Forward, Vec3.UnitY) * MathX.Euler(0f, -90f, 0f);
    }
}
