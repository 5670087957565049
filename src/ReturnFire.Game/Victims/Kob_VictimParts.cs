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

/// <summary>Receives the events of the victim's animation clips, by method name.</summary>
public class Kob_AnimVictimEvent : Behaviour
{
    public Kob_Victim? victim;

    public void SlapMomentum_AE() => victim?.AttackPlayer();

    public void StopRound_AE()
    {
    }

    public void Shoot() => victim?.Shoot();
}

/// <summary>Marks a death zone; the zone is recognised by its collider's "DeathTrigger" tag.</summary>
public class DeathTrigger : Behaviour
{
}
