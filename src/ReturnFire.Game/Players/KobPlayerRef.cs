using ReturnFire.Engine.Wiring;
using ReturnFire.Game.Victims;

namespace ReturnFire.Game.Players;

/// <summary>
/// Bridges from objects made from templates to objects of the game scene: the scene side writes
/// itself in when created, the template side reads the field whenever it needs it. The references
/// go stale with their objects and are overwritten by the next writer.
/// </summary>
public class KobPlayerRef : Asset, IVictimTargetSource
{
    public Kob_Player? KobPlayer;

    IVictimTarget? IVictimTargetSource.Target => KobPlayer;
}
