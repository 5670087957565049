using ReturnFire.Engine;
using ReturnFire.Game.Core;
using ReturnFire.Game.Players;
using ReturnFire.Game.Services;
using ReturnFire.Game.UI;

namespace ReturnFire.Content.Scene;

/// <summary>
/// The inspector buttons that act while the game runs, as keys: N next level, B previous level,
/// L the loader's chosen level; PageDown and PageUp switch scenes; I asks for an interstitial and
/// R for a rewarded video, as the game's own requests do (cool-down and fill included). After a
/// load the player is set up again on the new path and the flow shows the menu.
/// </summary>
public sealed class DebugKeys : Behaviour
{
    public const string Help = "N next level, B previous level, L level chosen on the loader, PageDown/PageUp next/previous scene, I interstitial, R rewarded video";

    public LevelLoader? loader;
    public Kob_Player? player;
    public PlainMenuScreen? menu;
    public SceneSwitcher? switcher;

    protected override void OnUpdate()
    {
        var input = Input;
        if (input.GetKeyDown(Key.N))
            Load(static l => l.NextLevel());
        else if (input.GetKeyDown(Key.B))
            Load(static l => l.PreviousLevel());
        else if (input.GetKeyDown(Key.L))
            Load(static l => l.SetLevel());
        if (input.GetKeyDown(Key.I) && AdsManager.TryGetInstance(out var ads))
            ads.ShowInterstitial("Debug", 0f, null);
        else if (input.GetKeyDown(Key.R) && AdsManager.TryGetInstance(out ads))
            ads.ShowRewardVideo("Debug", static () => EngineHost.Current.LogLine("Debug reward granted"), static () => EngineHost.Current.LogLine("No rewarded video available"));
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
        }
        else
        {
            flow?.SetState(StateTransitionManager.States.Menu);
        }
    }
}
