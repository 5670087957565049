using ReturnFire.Engine;
using ReturnFire.Engine.Publisher;
using ReturnFire.Engine.Rendering;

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

/// <summary>A chapter: an icon and its levels in play order.</summary>
public class ChapterData : Asset
{
    /// <summary>Name of the chapter's environment icon, drawn by the chapter displays.</summary>
    public string environmentIcon = "";

    public List<LevelData> subLevels = new();

    /// <summary>An in-memory copy with its own level list (the levels themselves are shared).</summary>
    public ChapterData CopyInMemory() => new()
    {
        name = name,
        environmentIcon = environmentIcon,
        subLevels = new List<LevelData>(subLevels),
    };
}

/// <summary>
/// The catalogue: chapters in play order, the current level number (stored on the device), and
/// its mapping to a chapter and a level — first through every chapter, then round and round the
/// levels marked as looping.
/// </summary>
public class LevelsBank : Asset
{
    public const string CurrentLevelKey = "CurrentLevelID";

    public ChapterData[] chapters = Array.Empty<ChapterData>();
    public List<ChapterData> loopedChapters = new();
    public int currentLevelID;
    public int currentChapterID;
    public int currentSubLevelID;

    public int CurrentChapterID => currentChapterID;
    public int CurrentSubLevelID => currentSubLevelID;

    /// <summary>The device store that keeps the level number and the levels' states; the game scene
    /// hands it over before <see cref="Init"/>.</summary>
    public Engine.Storage.KeyValueStore? store;

    private Engine.Storage.KeyValueStore Store =>
        store ?? throw new InvalidOperationException($"The catalogue {name} has no store: hand it the device store before its Init.");

    /// <summary>The stored level number (0 when absent); setting it runs the level-number mapping and stores it.</summary>
    public int CurrentLevelID
    {
        get => Store.GetInt(CurrentLevelKey, 0);
        set => MapLevelNumber(value);
    }

    public void Init()
    {
        loopedChapters.Clear();
        for (int i = 0; i < chapters.Length; i++)
            loopedChapters.Add(chapters[i].CopyInMemory());
        for (int c = 0; c < loopedChapters.Count; c++)
        {
            var levels = loopedChapters[c].subLevels;
            for (int i = 0; i < levels.Count; i++)
            {
                if (!levels[i].isLooped)
                {
                    levels.RemoveAt(i);
                    i--;
                }
            }
        }
        for (int c = 0; c < loopedChapters.Count; c++)
        {
            if (loopedChapters[c].subLevels.Count == 0)
            {
                loopedChapters.RemoveAt(c);
                c--;
            }
        }
        var device = Store;
        for (int c = 0; c < chapters.Length; c++)
        {
            var levels = chapters[c].subLevels;
            for (int i = 0; i < levels.Count; i++)
                levels[i].store = device;
        }
        CurrentLevelID = device.HasKey(CurrentLevelKey) ? ValidStoredNumber(device.GetInt(CurrentLevelKey)) : 0;
    }

    /// <summary>
    /// A stored level number the game can go on from: a negative one (the debug key's step back
    /// from the first level, or a damaged save) is the first level; one so large that the next win
    /// would overflow becomes the smallest number of the looped phase naming the same level. Every
    /// other number, the looped phase's past the catalogue's size included, is kept as it is.
    /// </summary>
    private int ValidStoredNumber(int v)
    {
        if (v < 0)
            return 0;
        int n = GetTotalLevelsCountNoLooped();
        if (v < int.MaxValue || n == 0)
            return v;
        int l = GetTotalLevelsCountLooped();
        // Without looping levels the mapping cycles over all of them (see MapLevelNumber).
        return n + (v - n) % (l > 0 ? l : n);
    }

    public int GetTotalLevelsCountNoLooped() => CountLevels(chapters);

    public int GetTotalLevelsCountLooped() => CountLevels(loopedChapters);

    private static int CountLevels(IReadOnlyList<ChapterData> list)
    {
        int n = 0;
        for (int i = 0; i < list.Count; i++)
            n += list[i].subLevels.Count;
        return n;
    }

    private bool InLoopedPhase => currentLevelID >= GetTotalLevelsCountNoLooped();

    /// <summary>
    /// Numbers 0 … N−1 name the levels of all chapters in order; every later number v names looping
    /// level (v − N) mod L. A catalogue without looping levels would divide by zero there, so it
    /// keeps cycling over all levels instead.
    /// </summary>
    private void MapLevelNumber(int v)
    {
        currentLevelID = v;
        Store.SetInt(CurrentLevelKey, v);
        currentChapterID = 0;
        currentSubLevelID = 0;
        int n = GetTotalLevelsCountNoLooped();
        if (n == 0)
            return;
        Walk(chapters, v % n, ref currentChapterID, ref currentSubLevelID);
        if (v >= n)
        {
            int l = GetTotalLevelsCountLooped();
            if (l == 0)
                return;
            currentChapterID = 0;
            currentSubLevelID = 0;
            Walk(loopedChapters, (v - n) % l, ref currentChapterID, ref currentSubLevelID);
        }
    }

    private static void Walk(IReadOnlyList<ChapterData> list, int steps, ref int chapter, ref int level)
    {
        for (int s = 0; s < steps; s++)
        {
            level++;
            if (level == list[chapter].subLevels.Count)
            {
                chapter++;
                level = 0;
            }
        }
    }

    private bool UsesLoopedList => InLoopedPhase && loopedChapters.Count > 0;

    public ChapterData GetCurrentChapter() => UsesLoopedList ? loopedChapters[currentChapterID] : chapters[currentChapterID];

    public LevelData GetCurrentSubLevel() => GetCurrentChapter().subLevels[currentSubLevelID];

    public ChapterData GetNextChapter()
    {
        int next = currentChapterID + 1;
        if (UsesLoopedList)
            return loopedChapters[next == loopedChapters.Count ? 0 : next];
        return chapters[next == chapters.Length ? 0 : next];
    }

    /// <summary>The level after the current one in <see cref="chapters"/> (read in the looped phase too).</summary>
    public LevelData GetNextSubLevel()
    {
        int n = GetTotalLevelsCountNoLooped();
        if (CurrentLevelID % n + 1 == n)
            return chapters[0].subLevels[0];
        int chapter = currentChapterID, level = currentSubLevelID + 1;
        if (level == chapters[chapter].subLevels.Count)
        {
            chapter++;
            level = 0;
        }
        return chapters[chapter].subLevels[level];
    }

    public LevelData GetSubLevel(int rawID)
    {
        Locate(rawID, out var list, out int chapter, out int level);
        return list[chapter].subLevels[level];
    }

    public ChapterData GetChapter(int rawID)
    {
        Locate(rawID, out var list, out int chapter, out _);
        return list[chapter];
    }

    /// <summary>The walk of the mapping from (0, 0) for rawID mod N steps, over the list of the current phase.</summary>
    private void Locate(int rawID, out IReadOnlyList<ChapterData> list, out int chapter, out int level)
    {
        int n = GetTotalLevelsCountNoLooped();
        list = UsesLoopedList ? loopedChapters : chapters;
        chapter = 0;
        level = 0;
        Walk(list, rawID % n, ref chapter, ref level);
    }

    /// <summary>Marks the levels of the current chapter Done before the current one, Current, NotDone after.</summary>
    public void UpdateSubLevelsState()
    {
        var levels = GetCurrentChapter().subLevels;
        for (int i = 0; i < levels.Count; i++)
        {
            levels[i].CurrentState = i < currentSubLevelID ? LevelData.LevelState.Done
                : i == currentSubLevelID ? LevelData.LevelState.Current
                : LevelData.LevelState.NotDone;
        }
    }
}

/// <summary>Base of every level template's root component.</summary>
public class Level : Behaviour
{
    /// <summary>Raised when the level is set up; may be empty.</summary>
    public EventChannel? onLevelGenerated;

    public virtual void Init(LevelData levelData, ChapterData chapterData)
    {
        onLevelGenerated?.Raise();
    }
}

/// <summary>The entry point of the game's own logic: initialises the catalogue and loads levels.</summary>
public class LevelLoader : Behaviour
{
    public LevelsBank? levelsBank;

    /// <summary>The level number that <see cref="SetLevel"/> loads.</summary>
    public int levelID;

    public LevelData? lastLevelData;

    /// <summary>Objects of a level built per frame while it is prepared ahead (<see cref="PrepareLevel"/>).</summary>
    public int preparedObjectsPerFrame = EngineHost.DefaultPreparedObjectsPerFrame;

    /// <summary>Raised after every load, once the new level's Init has run.</summary>
    public event Action<Level>? onLevelLoaded;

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
    /// way; the level number having changed since, the old build is dropped.
    /// </summary>
    public void PrepareLevel()
    {
        var next = levelsBank!.GetCurrentSubLevel();
        if (preparation is { IsFailed: false } && ReferenceEquals(preparedLevel, next))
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
        var bank = levelsBank!;
        if (lastLevelData?.levelInstance is { } previous)
        {
            Destroy(previous.GameObject);
            // The asset outlives the level: holding the dead copy would keep the whole level alive.
            lastLevelData.levelInstance = null;
            // A frame later: this frame already pays for placing the next level.
            Host.CollectGarbageAtNextFrameEnd();
        }
        lastLevelData = bank.GetCurrentSubLevel();
        var template = lastLevelData.levelPrefab
            ?? throw new InvalidOperationException($"The level {lastLevelData.name} has no template.");
        lastLevelData.levelInstance = TakePrepared(lastLevelData) ?? Host.Instantiate<Level>(template, Transform);
        bank.UpdateSubLevelsState();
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
