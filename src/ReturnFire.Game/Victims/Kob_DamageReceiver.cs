using ReturnFire.Engine;
using ReturnFire.Engine.Physics;

namespace ReturnFire.Game.Victims;

/// <summary>A hit zone of the body: while the hand touches it, hits are divided by its resistance.</summary>
public class Kob_DamageReceiver : Behaviour, ITriggerListener
{
    public float resistance = 1f;
    public bool triggered;

    public void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag(Kob_Victim.HandTag))
            triggered = true;
    }

    public void OnTriggerExit(Collider other)
    {
        if (other.GameObject.CompareTag(Kob_Victim.HandTag))
            triggered = false;
    }
}
