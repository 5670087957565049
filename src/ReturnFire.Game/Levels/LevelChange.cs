using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;
using ReturnFire.Engine.Wiring;
using ReturnFire.Game.Core;

namespace ReturnFire.Game.Levels;

/// <summary>
/// Moves from one level to the next, or back to the start of the same one, behind the curtain.
/// Every change runs the same steps: the level is prepared (built a slice a frame while the old one
/// still shows), the curtain covers, it holds while the build or its upload to the graphics card is
/// unfinished, the state changes to the menu behind it, and entering the menu loads the level
/// (<see cref="LoadLevel"/>, wired first among the menu's listeners that need the level).
/// </summary>
public class LevelChange : Behaviour
{
    public LevelLoader? loader;
    public ICurtain? curtain;
    public GameStateMachine? stateMachine;
    public StatesBank? statesBank;

    /// <summary>May show an advert before the next level; none: the change starts at once.</summary>
    public IInterstitialBreak? interstitial;

    /// <summary>Pools whose shots still flying belong to the level that ends.</summary>
    public readonly List<ObjectPoolRef> shotPools = new();

    /// <summary>Called behind the curtain before a level starts over: what the old attempt holds.</summary>
    public event Action? onRestarting;

    private int wonLevelNumber;
    private Action? goOnToNextLevel;
    private Action? restartBehindCurtain;

    /// <summary>The one-based number of the level won last (0 before any win).</summary>
    public int WonLevelNumber => wonLevelNumber;

    protected override void OnCreate()
    {
        goOnToNextLevel = GoOnToNextLevel;
        restartBehindCurtain = RestartBehindCurtain;
    }

    /// <summary>At the win: the level number moves on at once, so a won level stays won even if the
    /// game is closed on the win screen; the menu that follows loads the next level.</summary>
    public void MoveOnAfterWin()
    {
        var bank = loader!.levelsBank!;
        wonLevelNumber = bank.CurrentLevelID + 1;
        loader.IncrementLevelID();
    }

    /// <summary>The win screen's next button: the interstitial, if one comes, then the next level.</summary>
    public void Next()
    {
        if (!CanLeave(statesBank!.winState))
            return;
        if (interstitial is null)
            GoOnToNextLevel();
        else
            interstitial.GoOn(wonLevelNumber, goOnToNextLevel!);
    }

    /// <summary>The continuation of <see cref="Next"/>, once the interstitial (if any) has closed: the
    /// game may have moved on meanwhile, so it asks again.</summary>
    public void GoOnToNextLevel()
    {
        if (!CanLeave(statesBank!.winState))
            return;
        loader!.PrepareLevel();
        curtain!.TriggerTransition(EnterMenu);
    }

    /// <summary>The fail screen's retry button: the same level again, straight into play.</summary>
    public void Retry()
    {
        if (CanLeave(statesBank!.failState))
            RestartLevel();
    }

    /// <summary>The pause panel's restart: the same level again from its start, straight into play.</summary>
    public void RestartLevel()
    {
        loader!.PrepareLevel();
        curtain!.TriggerTransition(restartBehindCurtain!);
    }

    /// <summary>Entering the menu: the shots of the level that ended go, and the current level is loaded.</summary>
    public void LoadLevel()
    {
        // One reaching the next level would strike its people before they play; the bullets the
        // hand holds stay with it.
        for (int i = 0; i < shotPools.Count; i++)
            shotPools[i].objectPool?.DespawnUnpinned();
        loader!.LoadLevel();
    }

    /// <summary>Asked by the covered curtain every frame: the next level is not built yet, or not yet
    /// on the graphics card, so the curtain stays down.</summary>
    public bool IsLevelUnready() => loader!.IsPreparing || Host.GetSystem<RenderSystem>().HasPendingPreloads;

    private bool CanLeave(GameStateAsset? state) => ReferenceEquals(stateMachine!.CurrentState, state) && !curtain!.IsCovering;

    private void EnterMenu() => stateMachine!.StartTransition(statesBank!.menuState!);

    /// <summary>Through the menu's loading straight into play.</summary>
    private void RestartBehindCurtain()
    {
        onRestarting?.Invoke();
        EnterMenu();
        stateMachine!.StartTransition(statesBank!.inGameState!);
    }
}
