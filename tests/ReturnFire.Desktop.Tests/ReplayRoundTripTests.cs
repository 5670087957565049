using System.Text.Json;

namespace ReturnFire.Desktop.Tests;

/// <summary>Whole autoplayed runs recorded and replayed in other processes; slow, so a class of
/// their own that runs beside the others.</summary>
public class ReplayRoundTripTests
{
    private static readonly string[] Counters = { "levelsStarted", "levelsWon", "victimsKilled", "bulletsCaught", "bulletsSent", "moneyEarned", "comboBest", "frames" };

    /// <summary>Recording and replay are two processes. The whole game is there because a run that
    /// depends on something outside its input (the process's hash seed, a thread, the clock) keeps
    /// step for a few levels and then drifts: the 24 levels drifted in every run before the hash seed
    /// was fixed.</summary>
    [Theory]
    [InlineData(3)]
    [InlineData(24)]
    public void A_recorded_autoplay_replays_headless_in_another_process_to_the_same_counters(int levels)
    {
        using var dir = new TempFolder();
        string rec = dir.File("run.rec");
        var (code, output) = ProgramRun.Start("--headless", "--autoplay", "--levels", levels.ToString(), "--seed", "7", "--reset-progress",
            "--data-dir", dir.Path, "--record", rec, "--report", dir.File("a.json"));
        Assert.True(code == 0, output);

        // A save with progress in the data folder must not change the replay: it starts from the recorded one.
        var (replayCode, replayOutput) = ProgramRun.Start("--headless", "--replay", rec, "--data-dir", dir.Path, "--report", dir.File("b.json"));
        Assert.True(replayCode == 0, replayOutput);
        Assert.Contains("as recorded", replayOutput);

        using var a = JsonDocument.Parse(File.ReadAllText(dir.File("a.json")));
        using var b = JsonDocument.Parse(File.ReadAllText(dir.File("b.json")));
        Assert.Equal(levels, a.RootElement.GetProperty("levelsWon").GetInt32());
        foreach (string key in Counters)
            Assert.Equal(a.RootElement.GetProperty(key).GetInt64(), b.RootElement.GetProperty(key).GetInt64());
    }
}
