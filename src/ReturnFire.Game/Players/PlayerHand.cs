using ReturnFire.Engine;
using ReturnFire.Engine.Physics;

namespace ReturnFire.Game.Players;

/// <summary>The hand's catching trigger: any bullet that flies in is caught.</summary>
public class PlayerHand : Behaviour, ITriggerListener
{
    public Collider? _collider;
    public Bullet? bullet;

    protected override void OnCreate() => _collider = GetComponent<Collider>();

    public void OnTriggerEnter(Collider other)
    {
        bullet = other.GameObject.GetComponent<Bullet>();
        if (bullet is not null && _collider is not null)
            bullet.EnterForceField(_collider);
    }

    public void OnTriggerExit(Collider other)
    {
    }
}

/// <summary>Receives the hand animation's events: the shooting moment sends the held bullets.</summary>
public class HandAnimationEvents : Behaviour
{
    public Kob_Player? player;

    protected override void OnCreate() => player = GetComponentInParent<Kob_Player>(Inactive.Include);

    public void Shoot() => player?.Shoot();
}
