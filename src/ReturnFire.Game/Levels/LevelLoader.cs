using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;
using ReturnFire.Game.Core;

namespace ReturnFire.Game.Levels;

/// <summary>The entry point of the game's own logic: initialises the catalogue and loads levels.</summary>
public class LevelLoader : Behaviour, ICurrentLevel
{
    public LevelsBank? levelsBank;

    /// <summary>The level number that <see cref="SetLevel"/> loads.</summary>
    public int levelID;

    public LevelData? lastLevelData;

    /// <summary>Objects of a level built per frame while it is prepared ahead (<see cref="PrepareLevel"/>).</summary>
    public int preparedObjectsPerFrame = EngineHost.DefaultPreparedObjectsPerFrame;

    /// <summary>Raised at the start of every load, before the level to load is chosen: the last
    /// moment a change of the catalogue can take effect without reaching a level in play.</summary>
    public event Action? onLevelLoading;

    /// <summary>Raised after every load, once the new level's Init has run.</summary>
    public event Action<Level>? onLevelLoaded;

    /// <summary>The playable level loaded last; null before the first load, or when the level
    /// loaded is not a playable one.</summary>
    public Kob_Level? CurrentLevel { get; private set; }

    private TemplatePreparation? preparation;
    private LevelData? preparedLevel;

    /// <summary>The build started by <see cref="PrepareLevel"/>, until a load takes it (or drops it).</summary>
    public TemplatePreparation? Preparation => preparation;

    /// <summary>True while the current level is being built ahead and is not built yet: a
    /// <see cref="LoadLevel()"/> now would build the rest in its own frame.</summary>
    public bool IsPreparing => preparation is { IsBuilt: false, IsFailed: false } && ReferenceEquals(preparedLevel, levelsBank?.GetCurrentSubLevel());

    protected override void OnCreate() => levelsBank!.Init();

    /// <summary>
    /// Starts building the current level's copy a slice a frame, out of the scene, so that the next
    /// <see cref="LoadLevel()"/> only places it: called as a curtain starts to cover the screen. The
    /// old level plays on untouched meanwhile. Asking again for the same level keeps the build under
    /// way; the level number or the level's template having changed since, the old build is dropped.
    /// </summary>
    public void PrepareLevel()
    {
        var next = levelsBank!.GetCurrentSubLevel();
        // The level's template may have been replaced since (its file reloaded): that build is stale.
        if (preparation is { IsFailed: false } && ReferenceEquals(preparedLevel, next) && ReferenceEquals(preparation.Template, next.levelPrefab))
            return;
        DropPreparation();
        var template = next.levelPrefab
            ?? throw new InvalidOperationException($"The level {next.name} has no template.");
        preparation = Host.Prepare(template, Transform, preparedObjectsPerFrame);
        preparedLevel = next;
        // In a window its meshes reach the graphics card while the curtain is closed, not as it opens.
        Host.GetSystem<RenderSystem>().Preload(preparation);
    }

    public void LoadLevel()
    {
        onLevelLoading?.Invoke();
        var bank = levelsBank!;
        if (lastLevelData?.levelInstance is { } previous)
        {
            Destroy(previous.GameObject);
            // The asset outlives the level: holding the dead copy would keep the whole level alive.
            lastLevelData.levelInstance = null;
            CurrentLevel = null;
            // A frame later: this frame already pays for placing the next level.
            Host.CollectGarbageAtNextFrameEnd();
        }
        lastLevelData = bank.GetCurrentSubLevel();
        var template = lastLevelData.levelPrefab
            ?? throw new InvalidOperationException($"The level {lastLevelData.name} has no template.");
        lastLevelData.levelInstance = TakePrepared(lastLevelData) ?? Host.Instantiate<Level>(template, Transform);
        bank.UpdateSubLevelsState();
        CurrentLevel = lastLevelData.levelInstance.GetComponent<Kob_Level>();
        lastLevelData.levelInstance.Init(lastLevelData, bank.GetCurrentChapter());
        onLevelLoaded?.Invoke(lastLevelData.levelInstance);
    }

    /// <summary>The level prepared ahead for <paramref name="level"/>, placed and created; null when
    /// none was (or another level was, or its build failed: the caller then builds it at once).</summary>
    private Level? TakePrepared(LevelData level)
    {
        var prepared = preparation;
        if (prepared is null)
            return null;
        bool usable = ReferenceEquals(preparedLevel, level) && ReferenceEquals(prepared.Template, level.levelPrefab) && !prepared.IsFailed;
        preparation = null;
        preparedLevel = null;
        if (!usable)
        {
            prepared.Cancel();
            return null;
        }
        var root = prepared.Activate();
        return root.GetComponent<Level>() ?? throw new InvalidOperationException($"The template {prepared.Template.Name} has no Level on its root.");
    }

    private void DropPreparation()
    {
        preparation?.Cancel();
        preparation = null;
        preparedLevel = null;
    }

    protected override void OnDestroy() => DropPreparation();

    public void LoadLevel(int id)
    {
        levelsBank!.CurrentLevelID = id;
        LoadLevel();
    }

    public void IncrementLevelID() => levelsBank!.CurrentLevelID = levelsBank.CurrentLevelID + 1;

    public void DecrementLevelID() => levelsBank!.CurrentLevelID = levelsBank.CurrentLevelID - 1;

    public void SetLevel() => LoadLevel(levelID);

    public void NextLevel()
    {
        IncrementLevelID();
        LoadLevel();
    }

    public void PreviousLevel()
    {
        DecrementLevelID();
        LoadLevel();
    }
}
