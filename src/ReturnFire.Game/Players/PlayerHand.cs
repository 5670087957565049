/*
 * Passes the trigger collider found at creation to each entering bullet through EnterForceField.
 */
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
        // Looks only on the collider's own object; a contact without a Bullet there sets the field
        // to null.
        bullet = other.GameObject.GetComponent<Bullet>();
        if (bullet is not null && _collider is not null)
            bullet.EnterForceField(_collider);
    }

    public void OnTriggerExit(Collider other)
    {
    }
}
