using ReturnFire.Engine.Mediation;
using ReturnFire.Engine.Storage;

namespace ReturnFire.Desktop;

/// <summary><c>analytics [--data-dir DIR] [--out FILE.png]</c>: the funnel of the event log, as a table and a chart.</summary>
internal static class AnalyticsCommand
{
    public const string Word = "analytics";

    /// <summary>The options <c>analytics</c> uses, before or after its word.</summary>
    public static readonly string[] Options = ["--data-dir", "--out"];

    /// <param name="words">The words after <c>analytics</c>, options taken out: it takes none.</param>
    public static int Run(IReadOnlyList<string> words, RunOptions options, TextWriter stdout, TextWriter stderr)
    {
        if (words.Count > 0)
        {
            stderr.WriteLine($"error: analytics takes --data-dir DIR and --out FILE.png, not {words[0]}");
            return 2;
        }
        string? dataDir = options.DataDir;
        string? output = options.Out;
        string dir = dataDir ?? KeyValueStore.DefaultDataFolder();
        if (FileKinds.Of(dir) is not (FileKind.Missing or FileKind.Folder) and var kind)
        {
            stderr.WriteLine($"error: the data folder {dir} {FileKinds.DescribeNotFolder(kind)}");
            return 1;
        }
        var messages = new List<string>();
        List<AnalyticsEvent> events;
        try
        {
            events = AnalyticsLog.Read(dir, messages);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The reader's messages name the file and what is wrong with it.
            stderr.WriteLine($"error: {e.Message}");
            return 1;
        }
        foreach (var m in messages)
            stderr.WriteLine($"warning: {m}");
        if (events.Count == 0)
        {
            stdout.WriteLine($"No analytics events in {Path.Combine(dir, AnalyticsLog.FileName)}.");
            return 0;
        }
        var rows = AnalyticsFunnel.Build(events);
        stdout.WriteLine($"{events.Count} events from {Path.Combine(dir, AnalyticsLog.FileName)}");
        stdout.Write(AnalyticsFunnel.Table(rows));
        if (output is not null)
        {
            try
            {
                AnalyticsChart.Write(rows, output, Path.Combine(AppContext.BaseDirectory, "content", "fonts", Rendering.FontLibrary.BoldFile));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                stderr.WriteLine($"error: {output}: {e.Message}");
                return 1;
            }
            stdout.WriteLine($"chart written to {output}");
        }
        return 0;
    }
}
