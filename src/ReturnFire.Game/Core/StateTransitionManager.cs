using ReturnFire.Engine.Wiring;
using ReturnFire.Engine.Routines;

namespace ReturnFire.Game.Core;

/// <summary>The one place the game asks the flow for another state, at once or after a delay.</summary>
public class StateTransitionManager : SceneSingleton<StateTransitionManager>
{
    public enum States
    {
        Menu = 0,
        InGame = 1,
        Win = 2,
        Fail = 3,
    }

    public GameStateMachine? stateMachineManager;
    public StatesBank statesBank = new();

    public void SetState(GameStateAsset newState)
    {
        stateMachineManager?.StartTransition(newState);
    }

    /// <summary>With a positive delay (seconds of scaled game time) the request waits in a routine;
    /// later requests do not cancel it.</summary>
    public void SetState(GameStateAsset newState, float delay)
    {
        if (delay > 0f)
            StartRoutine(SetStateDelayed(newState, delay));
        else
            SetState(newState);
    }

    public void SetState(States newState)
    {
        var asset = AssetOf(newState);
        if (asset is not null)
            SetState(asset);
    }

    public void SetState(States newState, float delay)
    {
        if (delay > 0f)
            StartRoutine(SetStateDelayed(newState, delay));
        else
            SetState(newState);
    }

    public IEnumerator<Wait> SetStateDelayed(GameStateAsset state, float delay)
    {
        yield return Wait.Seconds(delay);
        SetState(state);
    }

    public IEnumerator<Wait> SetStateDelayed(States state, float delay)
    {
        yield return Wait.Seconds(delay);
        SetState(state);
    }

    private GameStateAsset? AssetOf(States state) => state switch
    {
        States.Menu => statesBank.menuState,
        States.InGame => statesBank.inGameState,
        States.Win => statesBank.winState,
        States.Fail => statesBank.failState,
        _ => null,
    };
}
