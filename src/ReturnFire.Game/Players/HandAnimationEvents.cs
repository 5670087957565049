using ReturnFire.Engine;

namespace ReturnFire.Game.Players;

/// <summary>Receives the hand animation's events: the shooting moment sends the held bullets.</summary>
public class HandAnimationEvents : Behaviour
{
    public Kob_Player? player;

    protected override void OnCreate() => player = GetComponentInParent<Kob_Player>(Inactive.Include);

    public void Shoot() => player?.Shoot();
}
