using ReturnFire.Engine;
using ReturnFire.Engine.Wiring;

namespace ReturnFire.Game.Core;

/// <summary>One level of the catalogue: its template, whether it loops, and its stored state.</summary>
public class LevelData : Asset
{
    public enum LevelState
    {
        NotDone = 0,
        Current = 1,
        Done = 2,
    }

    public bool isLooped = true;

    /// <summary>The level's template; its root carries a <see cref="Level"/>.</summary>
    public Template? levelPrefab;

    /// <summary>The live copy of the template while this level is loaded.</summary>
    public Level? levelInstance;

    public LevelState currentState;

    /// <summary>The device store its state is kept in; the catalogue hands it over at its <see cref="LevelsBank.Init"/>.</summary>
    public Engine.Storage.KeyValueStore? store;

    private Engine.Storage.KeyValueStore Store =>
        store ?? throw new InvalidOperationException($"The level {name} has no store: it is read through an initialised catalogue.");

    public string StateKey => "LevelData_" + name + "_CurrentState";

    /// <summary>Read: loads the stored state (NotDone when absent). Write: sets and stores it.</summary>
    public LevelState CurrentState
    {
        get
        {
            currentState = (LevelState)Store.GetInt(StateKey, (int)LevelState.NotDone);
            return currentState;
        }
        set
        {
            currentState = value;
            Store.SetInt(StateKey, (int)value);
        }
    }
}
