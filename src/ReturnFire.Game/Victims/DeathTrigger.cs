using ReturnFire.Engine;

namespace ReturnFire.Game.Victims;

/// <summary>Marks a death zone; the zone is recognised by its collider's "DeathTrigger" tag.</summary>
public class DeathTrigger : Behaviour
{
}
