using ReturnFire.Engine.Wiring;
using ReturnFire.Game.Core;
using ReturnFire.Game.Feedback;
using ReturnFire.Game.Levels;
using ReturnFire.Game.Services;
using ReturnFire.Game.UI;

namespace ReturnFire.Content.Scene;

/// <summary>
/// The small steps of the game's flow that no component owns by itself, each named for the moment
/// it serves, so that the state listeners of <see cref="GameScene"/> read as a list of steps.
/// </summary>
internal sealed class GameFlowSteps
{
    private const string InGameParameter = "InGame";

    private readonly GameStateMachine machine;
    private readonly StatesBank states;
    private readonly LevelsBank bank;
    private readonly LevelLoader loader;
    private readonly VirtualCamSetter camSetter;
    private readonly EventsBuffer events;
    private readonly PlayCounters counters;
    private readonly MenuCanvas menu;
    private readonly TransitionScreenManager curtain;
    private readonly HouseAdWords? adWords;

    public GameFlowSteps(GameStateMachine machine, StatesBank states, LevelsBank bank, LevelLoader loader, VirtualCamSetter camSetter, EventsBuffer events, MenuCanvas menu, TransitionScreenManager curtain)
    {
        this.machine = machine;
        this.states = states;
        this.bank = bank;
        this.loader = loader;
        this.camSetter = camSetter;
        this.events = events;
        this.menu = menu;
        this.curtain = curtain;
        counters = machine.Host.GetSystem<PlayCounters>();
        adWords = machine.GameObject.GetComponent<HouseAdWords>();
    }

    /// <summary>After every load: the level reports its modules to the analytics buffer, and the
    /// interstitial that may come after it announces the chapter after its own.</summary>
    public void OnLevelLoaded(Level level)
    {
        if (loader.CurrentLevel is { } playable)
            playable.moduleTracker = events;
        adWords?.Announce(bank.GetNextChapter());
    }

    public void CameraToMenu() => camSetter.SetBoolFalse(InGameParameter);

    public void CameraToGame() => camSetter.SetBoolTrue(InGameParameter);

    public void StartCurrentLevel() => loader.CurrentLevel?.StartLevel();

    public void FinishCurrentLevel() => loader.CurrentLevel?.LevelFinished();

    public void CountLevelStarted() => counters.levelsStarted++;

    public void TrackLevelWon() => events.TrackLevelEnd(completed: true);

    public void TrackLevelFailed() => events.TrackLevelEnd(completed: false);

    /// <summary>The menu's tap: into play, unless the menu is not yet (or no longer) the one showing.</summary>
    public void Play()
    {
        if (In(states.menuState) && menu.opened && !curtain.IsCovering)
            machine.StartTransition(states.inGameState!);
    }

    /// <summary>An advert on screen (or on its way) has the game frozen already; a pause under it
    /// would thaw at the advert's close or freeze the pre-ad screen over the panel.</summary>
    public bool CanPause() => !curtain.IsCovering && !(AdsManager.TryGetInstance(out var ads) && ads.AdvertInProgress);

    public bool CanRestart() => In(states.inGameState);

    private bool In(GameStateAsset? state) => ReferenceEquals(machine.CurrentState, state);
}
