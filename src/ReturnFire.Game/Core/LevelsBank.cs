using ReturnFire.Engine.Wiring;

namespace ReturnFire.Game.Core;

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
