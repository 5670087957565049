using ReturnFire.Engine.Wiring;

namespace ReturnFire.Game.Core;

/// <summary>The four game states, as set up around the scene's state machine.</summary>
public sealed class StatesBank
{
    public GameStateAsset? menuState;
    public GameStateAsset? inGameState;
    public GameStateAsset? winState;
    public GameStateAsset? failState;
}
