using ReturnFire.Engine;
using ReturnFire.Game.Core;
using ReturnFire.Game.Levels;
using ReturnFire.Game.Players;
using ReturnFire.Game.Services;
using ReturnFire.Game.UI;

namespace ReturnFire.Content.Scene;

/// <summary>
/// Debug controls that act while the game runs, as keys: N next level, B previous level,
/// L the loader's chosen level; F fails the level being played (nothing in the game fails a level
/// yet, so this is the way to its screen); I asks for an interstitial and R for a rewarded video,
/// as the game's own requests do (cool-down and fill included); PageDown and PageUp switch scenes.
/// After a load the player is set up again on the new path and the flow shows the menu. The scene
/// makes it only when its debug keys are on (<see cref="GameScene.DebugKeysEnabled"/>): a player's
/// build ignores these keys.
/// </summary>
public sealed class DebugKeys : Behaviour
{
    public const string Help = "N next level, B previous level, L level chosen on the loader, F fail the level being played, I interstitial, R rewarded video, PageDown/PageUp next/previous scene";

    public LevelLoader? loader;
    public Kob_Player? player;
    public MenuCanvas? menu;
    public ProgressionUI? progression;
    public SceneSwitcher? switcher;
    public PauseMenu? pause;

    protected override void OnUpdate()
    {
        var input = Input;
        if (input.GetKeyDown(Key.N))
            Load(static l => l.NextLevel());
        else if (input.GetKeyDown(Key.B))
            Load(static l => l.PreviousLevel());
        else if (input.GetKeyDown(Key.L))
            Load(static l => l.SetLevel());
        if (input.GetKeyDown(Key.F) && StateTransitionManager.TryGetInstance(out var flow)
            && flow.stateMachineManager?.CurrentState == flow.statesBank.inGameState)
            flow.SetState(StateTransitionManager.States.Fail);
        // No advert over the pause panel: the game's own requests come from screens under it.
        bool paused = pause is not null && pause.Paused;
        if (!paused && input.GetKeyDown(Key.I) && AdsManager.TryGetInstance(out var ads))
            ads.ShowInterstitial("Debug", 0f, null);
        else if (!paused && input.GetKeyDown(Key.R) && AdsManager.TryGetInstance(out ads))
            ads.ShowRewardVideo("Debug", static () => EngineHost.Current.TraceLine("Debug reward granted"), static () => EngineHost.Current.TraceLine("No rewarded video available"));
        if (input.GetKeyDown(Key.PageDown))
            switcher?.Next();
        else if (input.GetKeyDown(Key.PageUp))
            switcher?.Previous();
    }

    private void Load(Action<LevelLoader> operation)
    {
        if (loader is null)
            return;
        operation(loader);
        var flow = StateTransitionManager.TryGetInstance(out var t) ? t : null;
        var machine = flow?.stateMachineManager;
        if (machine?.CurrentState == flow?.statesBank.menuState)
        {
            player?.Init();
            player?.Spawn();
            menu?.Open();
            progression?.MenuUpdateDisplay();
        }
        else
        {
            flow?.SetState(StateTransitionManager.States.Menu);
        }
    }
}
