/*
 * Checks that a problem report holds what is needed to repeat a run: the log, the save and a
 * recording. The first test forces an exception in a child process through an environment
 * variable, then replays the recording from the report in a second process. The other drives
 * ProblemReports directly with a recording buffer too small for its input.
 */
using ReturnFire.Desktop.Replays;
using ReturnFire.Engine;
using ReturnFire.Engine.Storage;

namespace ReturnFire.Desktop.Tests;

public class ProblemReportTests
{
    [Fact]
    public void An_exception_leaves_a_report_whose_recording_replays_to_the_frame_that_threw()
    {
        using var dir = new TempFolder();
        const int faultFrame = 400;
        // The variable is set for this run only; the replay further down starts without it and so
        // can pass the frame that threw.
        var (code, output) = ProgramRun.StartWith(
            new Dictionary<string, string?> { [FaultAtFrameTestHook.VariableName] = faultFrame.ToString() },
            "--headless", "--autoplay", "--levels", "1", "--data-dir", dir.Path);
        Assert.True(code == 3, output);
        Assert.Single(output.Split('\n'), line => line.StartsWith("A problem report", StringComparison.Ordinal));

        // Exactly one report folder may exist, and the output must tell the player where it is.
        string report = Assert.Single(Directory.GetDirectories(Path.Combine(dir.Path, ProblemReports.FolderName)));
        Assert.Contains(report, output);
        string log = File.ReadAllText(Path.Combine(report, RunLog.FileName));
        Assert.Contains($"a fault forced by the test hook at frame {faultFrame}", log);
        Assert.Contains("   at ReturnFire.Desktop.FaultAtFrameTestHook.FrameUpdate", log);
        Assert.True(File.ReadAllBytes(Path.Combine(report, ProblemReports.SaveFileName)).Length > 0);

        string recording = Path.Combine(report, ProblemReports.RecordingFileName);
        // The recording ends at the fault: 400 frames, neither cut short nor running on.
        Assert.Equal(faultFrame, RecordingReader.Check(recording).Frames);
        var (replayCode, replayOutput) = ProgramRun.Start("--headless", "--replay", recording);
        Assert.True(replayCode == 0, replayOutput);
        Assert.Contains($"replay: {faultFrame} frames as recorded", replayOutput);
        // The replay leaves the player's folder as the run left it.
        Assert.Single(Directory.GetDirectories(Path.Combine(dir.Path, ProblemReports.FolderName)));
    }

    [Fact]
    public void A_full_recording_keeps_its_whole_frames_and_a_report_still_reads()
    {
        using var dir = new TempFolder();
        using var log = RunLog.Start(dir.Path);
        using var store = KeyValueStore.InMemory();
        store.SetInt("coins", 7);
        var header = new RecordingHeader { Seed = 9, Save = store.Snapshot() };
        // 400 bytes cannot hold the 100 frames written below, so the recording fills up part of
        // the way through.
        using var reports = new ProblemReports(header, dir.Path, log, store, recordingBytes: 400);
        var input = new InputFrame { PointerHeld = true };
        for (int i = 0; i < 100; i++)
            reports.WriteFrame(1f / 60f, input, 360, 640, true, (uint)i);

        string? folder = reports.Write("asked for");
        Assert.NotNull(folder);
        var kept = RecordingReader.Check(Path.Combine(folder, ProblemReports.RecordingFileName));
        // RecordingReader.Check must accept the file, so it may not end in half a frame; some
        // frames fit and at least one did not.
        Assert.InRange(kept.Frames, 1, 99);
        Assert.Equal(9UL, kept.Header.Seed);
        Assert.Equal(store.Snapshot(), File.ReadAllBytes(Path.Combine(folder, ProblemReports.SaveFileName)));
        string reportLog = File.ReadAllText(Path.Combine(folder, RunLog.FileName));
        Assert.Contains($"the in-memory recording is full: a report replays the run's first {kept.Frames} frames", reportLog);
        // The report holds the log as it stood when it was written; the run's own log may have
        // grown since.
        Assert.StartsWith(reportLog, File.ReadAllText(log.Path));

        // A second report in the same second gets a folder of its own.
        Assert.NotEqual(folder, reports.Write("asked again"));
    }
}
