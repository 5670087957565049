namespace ReturnFire.Desktop.Tests;

/// <summary>A replay in a window of its own process: apart from the window tests of this process,
/// so it runs beside the others.</summary>
public class WindowReplayTests
{
    /// <summary>The window compiles code and draws the scene once before its first frame; neither
    /// may change the game, so a headless recording into the first fight replays in a window as recorded.</summary>
    [WindowFact]
    public void A_headless_recording_replays_in_a_window_as_recorded()
    {
        using var dir = new TempFolder();
        string rec = dir.File("run.rec");
        var (code, output) = ProgramRun.Start("--headless", "--autoplay", "--frames", "720", "--reset-progress",
            "--data-dir", dir.Path, "--record", rec);
        Assert.True(code == 0, output);

        var (replayCode, replayOutput) = ProgramRun.Start("--replay", rec, "--data-dir", dir.Path);
        Assert.True(replayCode == 0, replayOutput);
        Assert.Contains("replay: 720 frames as recorded", replayOutput);
    }
}
