using ReturnFire.Engine.Mediation;
using ReturnFire.Engine.Storage;

namespace ReturnFire.Desktop;

/// <summary><c>analytics [--data-dir DIR] [--out FILE.png]</c>: the funnel of the event log, as a table and a chart.</summary>
internal static class AnalyticsCommand
{
    public const string Word = "analytics";

    public static int Run(RunOptions options, TextWriter stdout, TextWriter stderr)
    {
        string dir = options.DataDir ?? KeyValueStore.DefaultDataFolder();
        var messages = new List<string>();
        List<AnalyticsEvent> events;
        try
        {
            events = AnalyticsLog.Read(dir, messages);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"error: {Path.Combine(dir, AnalyticsLog.FileName)}: {e.Message}");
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
        if (options.Out is not null)
        {
            try
            {
                AnalyticsChart.Write(rows, options.Out, Path.Combine(AppContext.BaseDirectory, "content", "fonts", Rendering.FontLibrary.BoldFile));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                stderr.WriteLine($"error: {options.Out}: {e.Message}");
                return 1;
            }
            stdout.WriteLine($"chart written to {options.Out}");
        }
        return 0;
    }
}
