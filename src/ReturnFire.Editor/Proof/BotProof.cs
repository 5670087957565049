using System.Globalization;
using System.Text;
using ReturnFire.Content.Levels;

namespace ReturnFire.Editor;

/// <summary>What the bot's run of an edited level came to.</summary>
/// <param name="GameSeconds">Game time the run took, seconds.</param>
/// <param name="Failure">Why a run that was not won ended, in words; null when won.</param>
public sealed record ProofVerdict(bool Won, double GameSeconds, long Kills, long Money, string? Failure)
{
    /// <summary>One line for the editor's panel.</summary>
    public string Summary => Won
        ? string.Create(CultureInfo.InvariantCulture, $"won in {GameSeconds:0.0} s of game time, {Kills} kills, {Money} money")
        : "not won: " + Failure;
}

/// <summary>
/// The bot plays the level as it stands in a document, headless, in a child process of the game
/// program, while the editor carries on: <see cref="Start"/> returns at once. The level is taken
/// as it is at the start (later edits do not reach the run) and played from a content folder of
/// its own that holds only it, with the settings and texts of the document's content folder (the
/// game's defaults without one), so the level is played under the same rules.
/// </summary>
public sealed class BotProof : IDisposable
{
    /// <summary>Game seconds a proof may take before it counts as lost.</summary>
    public const double DefaultBoundSeconds = 900;

    private readonly CancellationTokenSource cancel = new();
    private readonly string folder;

    private BotProof(string folder, GameProgram program, ulong seed, double boundSeconds)
    {
        this.folder = folder;
        var token = cancel.Token;
        // On the thread pool from the first step: starting a process takes a while.
        Verdict = Task.Run(() => RunAsync(program, seed, boundSeconds, Path.Combine(folder, "content"), folder, token));
    }

    /// <summary>Completes with the verdict (never faults: a run that could not start is a verdict too).</summary>
    public Task<ProofVerdict> Verdict { get; }

    public bool IsDone => Verdict.IsCompleted;

    /// <summary>
    /// Starts the run and returns at once. The caller's thread writes the level's bytes first
    /// (a few kilobytes); everything after, the child process included, runs on the thread pool.
    /// </summary>
    /// <param name="program">How to start the game program.</param>
    /// <param name="seed">The run's seed (<c>--seed</c>).</param>
    /// <param name="boundSeconds">Game seconds the run may take before it counts as lost.</param>
    public static BotProof Start(LevelDocument document, GameProgram program, ulong seed = 1, double boundSeconds = DefaultBoundSeconds)
    {
        ArgumentNullException.ThrowIfNull(document);
        ArgumentNullException.ThrowIfNull(program);
        string folder = Path.Combine(Path.GetTempPath(), "rf-proof-" + Guid.NewGuid().ToString("N"));
        WriteContent(document, Path.Combine(folder, "content"));
        return new BotProof(folder, program, seed, boundSeconds);
    }

    /// <summary>
    /// Writes into <paramref name="content"/> a content folder whose catalogue holds only the
    /// document's level as it stands, with the settings and texts of the document's content folder
    /// (the game's defaults without one): the level played under the game's rules, by the bot or by hand.
    /// </summary>
    public static void WriteContent(LevelDocument document, string content)
    {
        ArgumentNullException.ThrowIfNull(document);
        Directory.CreateDirectory(Path.Combine(content, "levels"));
        string name = document.Level.Name.Length > 0 ? document.Level.Name : "level";
        File.WriteAllBytes(Path.Combine(content, "levels", name + ".json"), document.ToBytes());
        string? contentFolder = document.ContentFolder;
        var (chapter, icon) = ChapterOf(document, contentFolder);
        File.WriteAllText(Path.Combine(content, "catalogue.json"), CatalogueOf(name, chapter, icon));
        if (contentFolder is not null)
            CopyRules(contentFolder, content);
    }

    private static async Task<ProofVerdict> RunAsync(GameProgram program, ulong seed, double bound, string content, string folder, CancellationToken cancel)
    {
        try
        {
            var run = await BotRun.PlayAsync(program, level: 1, seed, bound, content, folder, "run", cancel);
            return new ProofVerdict(run.Won, run.GameSeconds, run.Kills, run.Money, run.Problem);
        }
        catch (OperationCanceledException)
        {
            return new ProofVerdict(false, 0, 0, 0, "stopped");
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return new ProofVerdict(false, 0, 0, 0, "the game could not be started: " + e.Message);
        }
    }

    /// <summary>Stops the run; the verdict then says so.</summary>
    public void Cancel() => cancel.Cancel();

    /// <summary>Stops the run if it is still going and removes its files once it has ended.</summary>
    public void Dispose()
    {
        cancel.Cancel();
        Verdict.ContinueWith(static (_, f) => TryDelete((string)f!), folder, TaskScheduler.Default);
    }

    /// <summary>The chapter that lists the level in the content folder's catalogue (its name is written
    /// on the first gateways); else one named for the level's look.</summary>
    private static (string Name, string Icon) ChapterOf(LevelDocument document, string? contentFolder)
    {
        if (contentFolder is not null && File.Exists(Path.Combine(contentFolder, CatalogueFile.FileName)))
        {
            try
            {
                string root = Path.GetFullPath(contentFolder);
                foreach (var chapter in CatalogueFile.Read(root).Chapters)
                {
                    foreach (var level in chapter.Levels)
                    {
                        if (Path.GetFullPath(Path.Combine(root, level.File)) == document.Path)
                            return (chapter.Name, chapter.Icon);
                    }
                }
            }
            catch (ContentError)
            {
                // A catalogue being edited may be broken meanwhile; the level is proved all the same.
            }
        }
        return document.Level.Look switch
        {
            Content.Kit.StreetLook.Harbour => ("Harbour", "harbour"),
            Content.Kit.StreetLook.Market => ("Market", "market"),
            Content.Kit.StreetLook.Rooftops => ("Rooftops", "rooftops"),
            _ => ("Canal Town", "town"),
        };
    }

    private static string CatalogueOf(string level, string chapter, string icon)
    {
        using var text = new MemoryStream();
        using (var json = new System.Text.Json.Utf8JsonWriter(text, new System.Text.Json.JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteStartArray("chapters");
            json.WriteStartObject();
            json.WriteString("name", chapter);
            json.WriteString("icon", icon);
            json.WriteStartArray("levels");
            json.WriteStartObject();
            json.WriteString("file", $"levels/{level}.json");
            // The catalogue needs a looping level; the proof plays one level and stops.
            json.WriteBoolean("looped", true);
            json.WriteEndObject();
            json.WriteEndArray();
            json.WriteEndObject();
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(text.ToArray());
    }

    /// <summary>The settings and the texts: what decides the rules and the words a run plays with.</summary>
    private static void CopyRules(string from, string to)
    {
        string settings = Path.Combine(from, "settings.json");
        if (File.Exists(settings))
            File.Copy(settings, Path.Combine(to, "settings.json"));
        string strings = Path.Combine(from, "strings");
        if (!Directory.Exists(strings))
            return;
        Directory.CreateDirectory(Path.Combine(to, "strings"));
        foreach (string file in Directory.EnumerateFiles(strings, "*.json"))
            File.Copy(file, Path.Combine(to, "strings", Path.GetFileName(file)));
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
