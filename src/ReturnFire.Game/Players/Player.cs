using ReturnFire.Engine.Wiring;

namespace ReturnFire.Game.Players;

/// <summary>Base of the player's character; there is one per scene.</summary>
public class Player : SceneSingleton<Player>
{
}
