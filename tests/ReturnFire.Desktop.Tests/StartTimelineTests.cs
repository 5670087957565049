using System.Globalization;
using System.Text.RegularExpressions;

namespace ReturnFire.Desktop.Tests;

/// <summary>The start of a run, phase by phase in its log, and a window that opens while the
/// content is still being read.</summary>
public sealed partial class StartTimelineTests
{
    [GeneratedRegex(@"^start: +(\d+) ms \+ *(\d+) (.+) \[jit \d+ methods, \d+ ms; collector's pauses \d+ ms; allocated [\d.]+ MB\]$", RegexOptions.Multiline)]
    private static partial Regex StartLine();

    private static List<(double At, string Phase)> Phases(TempFolder dir) =>
        StartLine().Matches(File.ReadAllText(dir.File(RunLog.FileName)))
            .Select(static m => (double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), m.Groups[3].Value))
            .ToList();

    [Fact]
    public void A_headless_run_logs_its_start_in_order_up_to_the_first_frame()
    {
        using var dir = new TempFolder();
        var (code, output) = ProgramRun.Start("--headless", "--frames", "3", "--data-dir", dir.Path);
        Assert.True(code == 0, output);
        var phases = Phases(dir);
        Assert.Equal("process start to Main", phases[0].Phase);
        Assert.Equal("first frame", phases[^1].Phase);
        Assert.Contains(phases, static p => p.Phase == "content read and checked, physics warmed up" + StartTimeline.OtherThread);
        // The checks' garbage fits the budget the collector is held off for: past it, they would be
        // stopped for a collection every few megabytes again.
        Assert.Contains(phases, static p => p.Phase == "content waited for (the collector held off until here)");
        Assert.Contains(phases, static p => p.Phase == "game scene");
        Assert.DoesNotContain(phases, static p => p.Phase.StartsWith("window", StringComparison.Ordinal));
        // Each line's time is from the process's start: they never go back.
        for (int i = 1; i < phases.Count; i++)
            Assert.True(phases[i].At >= phases[i - 1].At, $"{phases[i].Phase} at {phases[i].At} ms comes before {phases[i - 1].Phase} at {phases[i - 1].At} ms");
    }

    [WindowFact]
    public void The_window_opens_while_the_content_is_read_on_another_thread()
    {
        using var dir = new TempFolder();
        var (code, output) = ProgramRun.Start("--frames", "3", "--data-dir", dir.Path);
        Assert.True(code == 0, output);
        var phases = Phases(dir);
        var names = phases.Select(static p => p.Phase).ToList();
        string all = string.Join(" | ", names);
        int opening = names.IndexOf("opening the window");
        int window = names.IndexOf("window open (GL context)");
        int fonts = names.IndexOf("fonts");
        int read = names.IndexOf("content read and checked, physics warmed up" + StartTimeline.OtherThread);
        int waited = names.FindIndex(static n => n.StartsWith("content waited for", StringComparison.Ordinal));
        int warmUp = names.IndexOf("driver warm-up");
        Assert.True(opening > 0 && opening < window && window < fonts && fonts < waited && waited < warmUp && read > 0, all);
        // Read one after the other, the content would be done before the window began to open.
        Assert.True(phases[read].At > phases[opening].At, all);
        Assert.Equal("first frame", names[^1]);
    }

    [WindowFact]
    public void Broken_content_in_a_window_run_is_named_and_the_window_closes()
    {
        using var content = TempFolder.CopyOfContent();
        File.WriteAllText(content.File("levels/level02.json"), "{ \"name\": ");
        using var dir = new TempFolder();
        var (code, output) = ProgramRun.StartWithin(TimeSpan.FromMinutes(1), null, "--frames", "3", "--content", content.Path, "--data-dir", dir.Path);
        Assert.True(code == 1, output);
        Assert.Contains("error: ", output);
        Assert.Contains("level02.json", output);
    }
}
