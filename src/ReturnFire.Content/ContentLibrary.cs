using System.Runtime.ExceptionServices;
using ReturnFire.Content.Levels;
using ReturnFire.Game.Core;

namespace ReturnFire.Content;

/// <summary>
/// The designers' data as the game uses it: the content folder, its catalogue and every level file
/// it names, read and checked, and the game's <see cref="LevelsBank"/> built from them. Nothing a
/// file says can reach outside the content folder.
/// </summary>
public sealed class ContentLibrary
{
    private readonly Dictionary<string, LevelFile> levelsByFile;
    private readonly List<LevelFile> levels;

    private ContentLibrary(string folder, CatalogueFile catalogue, Dictionary<string, LevelFile> byFile, List<LevelFile> inOrder, List<string> warnings)
    {
        Warnings = warnings;
        Folder = folder;
        Catalogue = catalogue;
        levelsByFile = byFile;
        levels = inOrder;
    }

    /// <summary>The content folder beside the program (the build copies <c>content/</c> there).</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The absolute path of the content folder.</summary>
    public string Folder { get; }

    public CatalogueFile Catalogue { get; }

    /// <summary>The combo's steps and texts and the bubble's texts (<c>settings.json</c>, or the defaults without it).</summary>
    public FeedbackSettings Feedback { get; private set; } = new();

    /// <summary>Every text a player reads, in each shipped language (<c>strings/*.json</c>).</summary>
    public GameStrings Strings { get; private set; } = GameStrings.Of(StringsFiles.ReferenceLanguage, new Dictionary<string, string>());

    /// <summary>The level file that a catalogue entry names (its <c>file</c>, as written there).</summary>
    public LevelFile Level(string file) => levelsByFile[file];

    /// <summary>Every distinct level file, in the catalogue's order.</summary>
    public IReadOnlyList<LevelFile> Levels => levels;

    /// <summary>What the level checks found allowed but probably not meant, as <c>file: field: what</c>.</summary>
    public IReadOnlyList<string> Warnings { get; }

    /// <summary>
    /// Reads the catalogue and every level file it names and checks them all
    /// (<see cref="CatalogueFile"/>, <see cref="LevelFileReader"/>, <see cref="LevelCheck"/>).
    /// </summary>
    /// <param name="folder">The content folder; <see cref="DefaultFolder"/> when null.</param>
    /// <exception cref="ContentError">The first problem found, naming the file and the field.</exception>
    public static ContentLibrary Load(string? folder = null)
    {
        string root = Path.GetFullPath(folder ?? DefaultFolder);
        if (!Directory.Exists(root))
            throw new ContentError(root, "", "the content folder does not exist");
        var library = Gather(root, CatalogueFile.Read(root), known: null);
        library.Feedback = FeedbackSettings.Read(root);
        library.Strings = StringsFiles.Read(root);
        return library;
    }

    /// <summary>
    /// This library under another catalogue: the level files it holds already are kept as they are,
    /// those it does not are read and checked. Settings and texts are kept.
    /// </summary>
    /// <exception cref="ContentError">The first problem found, naming the file and the field.</exception>
    public ContentLibrary WithCatalogue(CatalogueFile catalogue)
    {
        var library = Gather(Folder, catalogue, levelsByFile);
        library.Feedback = Feedback;
        library.Strings = Strings;
        return library;
    }

    /// <summary>This library with <paramref name="file"/> (as the catalogue names it) read anew as
    /// <paramref name="level"/>, checked already; itself when the catalogue does not name the file.</summary>
    /// <exception cref="ContentError">The level takes the name of another level file.</exception>
    public ContentLibrary WithLevel(string file, LevelFile level)
    {
        if (!levelsByFile.ContainsKey(file))
            return this;
        var known = new Dictionary<string, LevelFile>(levelsByFile, StringComparer.Ordinal) { [file] = level };
        var library = Gather(Folder, Catalogue, known);
        library.Feedback = Feedback;
        library.Strings = Strings;
        return library;
    }

    /// <summary>The level files the catalogue names, in its order: those in <paramref name="known"/>
    /// as they are there, the others read from the folder and checked.</summary>
    private static ContentLibrary Gather(string root, CatalogueFile catalogue, IReadOnlyDictionary<string, LevelFile>? known)
    {
        var entries = ReadLevelFiles(root, catalogue, known);
        var checks = CheckLevels(entries);
        var levels = new Dictionary<string, LevelFile>(StringComparer.Ordinal);
        var inOrder = new List<LevelFile>();
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        var warnings = new List<string>();
        // The first problem in the catalogue's order is the one said, as if each file were read
        // and checked in turn.
        for (int i = 0; i < entries.Count; i++)
        {
            var (file, c, l, level, readError, _) = entries[i];
            readError?.Throw();
            // The stored progress of a level is keyed by its name, so two files may not share one.
            if (names.TryGetValue(level!.Name, out string? other))
                throw new ContentError(CatalogueFile.FileName, $"chapters[{c}].levels[{l}].file", $"{file} and {other} have the same name \"{level.Name}\", and a level's stored progress is keyed by its name: rename one");
            names.Add(level.Name, file);
            checks[i].Error?.Throw();
            if (checks[i].Warnings is { } found)
                warnings.AddRange(found);
            levels.Add(file, level);
            inOrder.Add(level);
        }
        return new ContentLibrary(root, catalogue, levels, inOrder, warnings);
    }

    private readonly record struct LevelEntry(string File, int Chapter, int Index, LevelFile? Level, ExceptionDispatchInfo? ReadError, bool Known);

    /// <summary>Every distinct level file the catalogue names, in its order, each taken from
    /// <paramref name="known"/>, read, or with the error its reading threw; reading stops at the
    /// first error, which is the one said.</summary>
    private static List<LevelEntry> ReadLevelFiles(string root, CatalogueFile catalogue, IReadOnlyDictionary<string, LevelFile>? known)
    {
        var entries = new List<LevelEntry>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int c = 0; c < catalogue.Chapters.Count; c++)
        {
            var chapter = catalogue.Chapters[c];
            for (int l = 0; l < chapter.Levels.Count; l++)
            {
                string file = chapter.Levels[l].File;
                if (!seen.Add(file))
                    continue;
                if (known is not null && known.TryGetValue(file, out var kept))
                {
                    entries.Add(new LevelEntry(file, c, l, kept, null, Known: true));
                    continue;
                }
                try
                {
                    entries.Add(new LevelEntry(file, c, l, LevelFileReader.Read(Path.Combine(root, file), file), null, Known: false));
                }
                catch (Exception e)
                {
                    entries.Add(new LevelEntry(file, c, l, null, ExceptionDispatchInfo.Capture(e), Known: false));
                    return entries;
                }
            }
        }
        return entries;
    }

    /// <summary>
    /// Checks the levels read, each on whichever thread is free: a check builds its level in a host
    /// of its own and shares nothing else with the others but caches made for threads (a few
    /// milliseconds a level, a fifth of a second for the shipped levels one after another). A
    /// check's physics bodies take their numbers from the process's counters, which the game's
    /// bodies count on from the same total whatever order the checks ran in.
    /// </summary>
    private static (IReadOnlyList<string>? Warnings, ExceptionDispatchInfo? Error)[] CheckLevels(List<LevelEntry> entries)
    {
        var checks = new (IReadOnlyList<string>? Warnings, ExceptionDispatchInfo? Error)[entries.Count];
        Parallel.For(0, entries.Count, i =>
        {
            if (entries[i].Known || entries[i].Level is not LevelFile level)
                return;
            try
            {
                checks[i].Warnings = LevelCheck.Check(level);
            }
            catch (Exception e)
            {
                checks[i].Error = ExceptionDispatchInfo.Capture(e);
            }
        });
        return checks;
    }

    /// <summary>
    /// The game's catalogue: one chapter per catalogue chapter, one level per entry (asset name = the
    /// file's name without extension), each with its template. A file listed twice is one template.
    /// </summary>
    /// <param name="enemies">Makes the groups' enemies; without one the groups are empty.</param>
    public LevelsBank CreateLevelsBank(IEnemyFactory? enemies = null)
    {
        var templates = new Dictionary<string, Engine.Template>(StringComparer.Ordinal);
        var chapters = new ChapterData[Catalogue.Chapters.Count];
        for (int c = 0; c < chapters.Length; c++)
        {
            var entry = Catalogue.Chapters[c];
            var chapter = new ChapterData { name = entry.Name, environmentIcon = entry.Icon };
            foreach (var l in entry.Levels)
            {
                var file = levelsByFile[l.File];
                if (!templates.TryGetValue(l.File, out var template))
                    templates.Add(l.File, template = LevelTemplateBuilder.Build(file, enemies, chapterName: entry.Name));
                chapter.subLevels.Add(new LevelData { name = file.Name, isLooped = l.Looped, levelPrefab = template });
            }
            chapters[c] = chapter;
        }
        return new LevelsBank { name = "Levels Bank", chapters = chapters };
    }
}
