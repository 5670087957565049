using ReturnFire.Engine;

namespace ReturnFire.Game.Victims;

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
