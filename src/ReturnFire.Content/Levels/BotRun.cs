using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace ReturnFire.Content.Levels;

/// <summary>How to start the game program: its executable, or the runtime host with the program's
/// assembly as its first argument (<c>dotnet ReturnFire.Desktop.dll</c>).</summary>
public sealed record GameProgram(string File, string? Assembly);

/// <summary>What one bot run came to: won or not, and over the run its game time (seconds),
/// kills and money; <see cref="Problem"/> says in words why a run that was not won ended.</summary>
public sealed record BotRunOutcome(bool Won, double GameSeconds, long Kills, long Money, string? Problem);

/// <summary>
/// One level played by the bot in a child process of the game program, headless, with a data
/// folder of its own, judged by the report it writes at exit: the one run that <c>levels prove</c>
/// repeats over levels and seeds, and the editor's proof of the level being edited.
/// </summary>
public static class BotRun
{
    /// <summary>Real seconds a run may take at least before it is taken for stuck and stopped: a
    /// headless run plays many times faster than real time, so this is never reached by one that plays.</summary>
    private const double StuckFloorSeconds = 120;

    /// <param name="level">The level's number in the catalogue's order, the first being 1 (<c>--level</c>).</param>
    /// <param name="boundSeconds">Game seconds the run may take before it counts as lost.</param>
    /// <param name="contentFolder">The content folder to play (<c>--content</c>); null: the program's own.</param>
    /// <param name="workFolder">An existing folder for the run's data folder and report.</param>
    /// <param name="runName">Names the run's data folder and report inside <paramref name="workFolder"/>.</param>
    /// <exception cref="OperationCanceledException"><paramref name="cancel"/> was set; the child is stopped.</exception>
    public static async Task<BotRunOutcome> PlayAsync(GameProgram program, int level, ulong seed, double boundSeconds, string? contentFolder, string workFolder, string runName, CancellationToken cancel)
    {
        string report = Path.Combine(workFolder, runName + ".json");
        var start = new ProcessStartInfo(program.File)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (program.Assembly is not null)
            start.ArgumentList.Add(program.Assembly);
        string[] args =
        [
            "--headless", "--autoplay",
            "--level", level.ToString(CultureInfo.InvariantCulture), "--levels", "1",
            "--seed", seed.ToString(CultureInfo.InvariantCulture),
            "--seconds", boundSeconds.ToString("R", CultureInfo.InvariantCulture),
            "--data-dir", Path.Combine(workFolder, runName), "--reset-progress",
            "--report", report,
        ];
        foreach (string a in args)
            start.ArgumentList.Add(a);
        if (contentFolder is not null)
        {
            start.ArgumentList.Add("--content");
            start.ArgumentList.Add(contentFolder);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program.File} could not be started");
        // Both pipes are drained as the child writes, so a chatty run never blocks on a full pipe.
        var stdout = process.StandardOutput.ReadToEndAsync(CancellationToken.None);
        var stderr = process.StandardError.ReadToEndAsync(CancellationToken.None);
        double stuckSeconds = Math.Max(StuckFloorSeconds, boundSeconds);
        using (var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel))
        {
            limit.CancelAfter(TimeSpan.FromSeconds(stuckSeconds));
            try
            {
                await process.WaitForExitAsync(limit.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                await process.WaitForExitAsync(CancellationToken.None);
                cancel.ThrowIfCancellationRequested();
                return new BotRunOutcome(false, 0, 0, 0, string.Create(CultureInfo.InvariantCulture, $"still running after {stuckSeconds:0} s of real time, stopped"));
            }
        }
        await stdout;
        string errors = await stderr;
        return Judge(process.ExitCode, report, errors, boundSeconds);
    }

    /// <summary>A run is won when it exits 0 and its report has the level won and no exception.</summary>
    private static BotRunOutcome Judge(int exitCode, string reportFile, string errors, double bound)
    {
        if (!File.Exists(reportFile))
            return new BotRunOutcome(false, 0, 0, 0, $"exit {exitCode} without a report{FirstLine(errors)}");
        double gameSeconds;
        long won, exceptions, kills, money;
        try
        {
            using var report = JsonDocument.Parse(File.ReadAllBytes(reportFile));
            var root = report.RootElement;
            won = root.GetProperty("levelsWon").GetInt64();
            gameSeconds = root.GetProperty("gameSeconds").GetDouble();
            exceptions = root.GetProperty("exceptions").GetInt64();
            kills = root.GetProperty("victimsKilled").GetInt64();
            money = root.GetProperty("moneyEarned").GetInt64();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or IOException)
        {
            return new BotRunOutcome(false, 0, 0, 0, $"exit {exitCode}, its report unreadable: {e.Message}");
        }
        string? problem = exceptions > 0 ? $"exit {exitCode}, {exceptions} exception{(exceptions > 1 ? "s" : "")}"
            : exitCode != 0 ? $"exit {exitCode}{FirstLine(errors)}"
            : won < 1 ? string.Create(CultureInfo.InvariantCulture, $"not won within {bound:0.#} s of game time")
            : null;
        return new BotRunOutcome(problem is null, gameSeconds, kills, money, problem);
    }

    private static string FirstLine(string text)
    {
        string first = text.Split('\n', 2)[0].Trim();
        return first.Length > 0 ? ": " + first : "";
    }
}
