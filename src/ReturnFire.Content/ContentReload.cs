using System.Text.Json;
using ReturnFire.Content.Levels;
using ReturnFire.Engine.Storage;
using ReturnFire.Game.Core;
using ReturnFire.Game.Levels;

namespace ReturnFire.Content;

/// <summary>
/// Reloads the catalogue and the level files of a running game when they change on disk, so a
/// designer sees an edit without restarting the game. A level in play is never touched: a reloaded
/// level file replaces its level's template, which the next start of that level (a restart, or
/// reaching it) builds; a reloaded catalogue waits for the next level load. Each reload, and each
/// changed file that does not check (the old version then stays), is said in one line.
/// </summary>
public sealed class ContentReload : IDisposable
{
    private readonly FileWatcher watcher;
    private readonly LevelsBank bank;
    private readonly LevelLoader loader;
    private readonly IEnemyFactory? enemies;
    private readonly Action<string> say;
    private readonly Action applyPendingCatalogue;

    // The content the bank holds now, kept up to date with every level reloaded.
    private ContentLibrary playing;
    // A catalogue reloaded, with its levels, waiting for the next level load.
    private ContentLibrary? pending;

    /// <param name="content">The content the game was built from (its catalogue in <paramref name="bank"/>).</param>
    /// <param name="say">Takes each reload's line; called on the thread that calls <see cref="Update"/>.</param>
    /// <param name="watcher">Polled by hand in tests; null: a watcher polling on a thread of its own.</param>
    public ContentReload(ContentLibrary content, LevelsBank bank, LevelLoader loader, IEnemyFactory? enemies, Action<string> say, FileWatcher? watcher = null)
    {
        playing = content;
        this.bank = bank;
        this.loader = loader;
        this.enemies = enemies;
        this.say = say;
        this.watcher = watcher ?? new FileWatcher { IsWhole = IsCompleteJson };
        this.watcher.Watch(Path.Combine(content.Folder, CatalogueFile.FileName));
        WatchLevelsOf(content);
        applyPendingCatalogue = ApplyPendingCatalogue;
        loader.onLevelLoading += applyPendingCatalogue;
        if (watcher is null)
            this.watcher.Start();
    }

    /// <summary>The files watched: the catalogue and every level file it named since the start.</summary>
    public IReadOnlyList<string> WatchedFiles => watcher.WatchedPaths();

    /// <summary>Takes the changes the watcher found and reloads what they touch; call once a frame,
    /// between frames. Nothing changed, it allocates nothing.</summary>
    public void Update()
    {
        while (watcher.TryTake(out var change))
        {
            string file = Path.GetRelativePath(playing.Folder, change.Path).Replace('\\', '/');
            if (file == CatalogueFile.FileName)
                ReloadCatalogue(change);
            else
                ReloadLevel(file, change);
        }
    }

    private void ReloadLevel(string file, FileChange change)
    {
        var holder = pending ?? playing;
        if (!Names(playing, file) && !Names(holder, file))
            return;
        LevelFile level;
        try
        {
            if (change.Deleted)
                throw new ContentError(file, "", "does not exist");
            level = LevelFileReader.Parse(file, change.Contents!, change.Path);
            LevelCheck.Check(level);
            playing = playing.WithLevel(file, level);
            pending = pending?.WithLevel(file, level);
        }
        catch (ContentError e)
        {
            say($"{e.Message}: kept the level as it was");
            return;
        }
        bool inPlay = ReplaceTemplates(file, level);
        // A level being built behind a closing curtain was started from the old template: the
        // loader starts it over from the new one, so the curtain waits for that instead.
        if (loader.Preparation is not null)
            loader.PrepareLevel();
        say(inPlay
            ? $"reloaded {file}: it plays from the next restart"
            : $"reloaded {file}: it plays from its next start");
    }

    /// <summary>Gives every catalogue entry of <paramref name="file"/> the new level's template;
    /// true when one of them is the level loaded now.</summary>
    private bool ReplaceTemplates(string file, LevelFile level)
    {
        var catalogue = playing.Catalogue;
        Engine.Template? template = null;
        bool inPlay = false;
        for (int c = 0; c < catalogue.Chapters.Count && c < bank.chapters.Length; c++)
        {
            var entries = catalogue.Chapters[c].Levels;
            var data = bank.chapters[c].subLevels;
            for (int l = 0; l < entries.Count && l < data.Count; l++)
            {
                if (entries[l].File != file)
                    continue;
                template ??= LevelTemplateBuilder.Build(level, enemies, chapterName: catalogue.Chapters[c].Name);
                data[l].levelPrefab = template;
                inPlay |= ReferenceEquals(data[l], loader.lastLevelData);
            }
        }
        return inPlay;
    }

    private void ReloadCatalogue(FileChange change)
    {
        ContentLibrary next;
        try
        {
            if (change.Deleted)
                throw new ContentError(CatalogueFile.FileName, "", "does not exist");
            next = playing.WithCatalogue(CatalogueFile.Parse(change.Contents!, playing.Folder));
        }
        catch (ContentError e)
        {
            say($"{e.Message}: kept the catalogue as it was");
            return;
        }
        pending = next;
        WatchLevelsOf(next);
        int levels = 0;
        foreach (var chapter in next.Catalogue.Chapters)
            levels += chapter.Levels.Count;
        say($"reloaded {CatalogueFile.FileName}: {Count(next.Catalogue.Chapters.Count, "chapter")}, {Count(levels, "level")}; it plays from the next level start");
    }

    /// <summary>Before a level is chosen for loading: the catalogue reloaded meanwhile takes over,
    /// the level number and the stored progress staying as they are.</summary>
    private void ApplyPendingCatalogue()
    {
        if (pending is not { } next)
            return;
        pending = null;
        playing = next;
        bank.chapters = next.CreateLevelsBank(enemies).chapters;
        bank.Init();
    }

    private void WatchLevelsOf(ContentLibrary content)
    {
        foreach (var chapter in content.Catalogue.Chapters)
        {
            foreach (var level in chapter.Levels)
                watcher.Watch(Path.Combine(content.Folder, level.File));
        }
    }

    private static bool Names(ContentLibrary content, string file)
    {
        foreach (var chapter in content.Catalogue.Chapters)
        {
            foreach (var level in chapter.Levels)
            {
                if (level.File == file)
                    return true;
            }
        }
        return false;
    }

    private static string Count(int n, string noun) => n == 1 ? $"1 {noun}" : $"{n} {noun}s";

    /// <summary>Whether the bytes hold one complete JSON value, as content files are read
    /// (comments and trailing commas allowed): a file cut off half-way does not.</summary>
    public static bool IsCompleteJson(byte[] bytes)
    {
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            if (!reader.Read())
                return false;
            reader.Skip();
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        loader.onLevelLoading -= applyPendingCatalogue;
        watcher.Dispose();
    }
}
