using System.Text.Json;
using System.Text.RegularExpressions;
using ReturnFire.Desktop.Replays;
using ReturnFire.Engine;

namespace ReturnFire.Desktop.Tests;

public class ReplayTests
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

    [Fact]
    public void A_replay_against_a_changed_level_file_names_the_frame_it_diverged_at()
    {
        using var dir = new TempFolder();
        string content = dir.File("content");
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), content);
        string rec = dir.File("run.rec");
        var (code, output) = ProgramRun.Start("--headless", "--autoplay", "--levels", "1", "--reset-progress",
            "--data-dir", dir.Path, "--content", content, "--record", rec);
        Assert.True(code == 0, output);
        long recorded = LoadedRecording.Read(rec).Frames.Length;

        string level = Path.Combine(content, "levels", "level01.json");
        string text = File.ReadAllText(level);
        Assert.Contains("\"playerSpeed\": 3.2", text);
        File.WriteAllText(level, text.Replace("\"playerSpeed\": 3.2", "\"playerSpeed\": 3.6"));

        var (replayCode, replayOutput) = ProgramRun.Start("--headless", "--replay", rec, "--content", content);
        Assert.Equal(4, replayCode);
        Assert.Contains("recorded with other content", replayOutput);
        var m = Regex.Match(replayOutput, @"diverged at frame (\d+) of (\d+)");
        Assert.True(m.Success, replayOutput);
        long frame = long.Parse(m.Groups[1].Value);
        Assert.Equal(recorded, long.Parse(m.Groups[2].Value));
        // The walk starts at the first tap, well inside the level: the divergence is found where it begins, not at the end.
        Assert.InRange(frame, 2, recorded / 2);
    }

    public static TheoryData<string, byte[]> BrokenFiles() => new()
    {
        { "is not a Return Fire recording", "{\"version\": 1}"u8.ToArray() },
        { "is not a Return Fire recording", Array.Empty<byte>() },
        { "format version 9", [.. "RFREPLAY"u8, 9, 0, 0, 0] },
        { "ends inside its header", [.. "RFREPLAY"u8, 1, 0, 0, 0, 7, 0] },
        { "unknown record kind 7", [.. ValidHeader(), 7] },
        { "frame time", [.. ValidHeader(), 1, .. BitConverter.GetBytes(float.NaN), 16, .. new byte[16], .. new byte[4]] },
        { "does not give the screen size", [.. ValidHeader(), 1, .. BitConverter.GetBytes(0.016f), 0, .. new byte[8], .. new byte[4]] },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_or_foreign_file_is_refused_with_what_is_wrong(string expected, byte[] bytes)
    {
        using var dir = new TempFolder();
        string path = dir.File("bad.rec");
        File.WriteAllBytes(path, bytes);
        var e = Assert.Throws<InvalidDataException>(() => LoadedRecording.Read(path));
        Assert.Contains(expected, e.Message);

        var (code, output) = ProgramRun.Start("--headless", "--replay", path);
        Assert.Equal(1, code);
        Assert.Contains($"error: {path} ", output);
    }

    [Fact]
    public void A_recording_cut_short_keeps_its_whole_frames_and_loses_its_counters()
    {
        using var dir = new TempFolder();
        string path = dir.File("run.rec");
        var click = new Engine.InputFrame { PointerDown = true, PointerUp = true, PointerPosition = new(10, 20) };
        using (var w = new RunRecorder(path, new RecordingHeader { Seed = 5, Autoplay = true }))
        {
            w.WriteFrame(0.016f, click, 540, 960, true, 11);
            w.WriteFrame(0.020f, default, 540, 960, false, 12);
            w.WriteFrame(0.017f, default, 270, 480, true, 13);
            w.Finish(new RunCounters(1, 1, 2, 3, 3, 40, 2));
        }
        var whole = LoadedRecording.Read(path);
        Assert.Equal(new RunCounters(1, 1, 2, 3, 3, 40, 2), whole.Counters);
        Assert.Equal(3, whole.Frames.Length);
        Assert.True(whole.Frames[0].Input.PointerDown && whole.Frames[0].Input.PointerUp && !whole.Frames[0].Input.PointerHeld);
        Assert.Equal((540, 960, 0.020f), (whole.Frames[1].ScreenWidth, whole.Frames[1].ScreenHeight, whole.Frames[1].Seconds));
        Assert.Equal((270, 480, 13u), (whole.Frames[2].ScreenWidth, whole.Frames[2].ScreenHeight, whole.Frames[2].Checksum));
        Assert.Equal(new[] { true, false, true }, whole.Frames.Select(f => f.Focused));

        // The replay hands the game the recorded focus, whatever its own window has: the run paused
        // where the recorded one did, and a replay window left in the background does not pause it.
        using (var host = new EngineHost())
        {
            var window = host.GetSystem<DeviceWindow>();
            var replay = new ReplayInput(whole.Frames, bot: null, window);
            var seen = new List<bool>();
            for (int i = 0; i < whole.Frames.Length; i++)
            {
                window.HasFocus = i != 2;   // what the replay's own window reports
                replay.Poll(host.Input, host.Screen);
                seen.Add(window.HasFocus);
            }
            Assert.Equal(new[] { true, false, true }, seen);
        }

        byte[] bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, bytes[..(bytes.Length - 44)]);
        var cut = LoadedRecording.Read(path);
        Assert.Null(cut.Counters);
        Assert.Equal(2, cut.Frames.Length);
    }

    [Fact]
    public void A_recording_keeps_the_advert_fill_its_run_had()
    {
        using var dir = new TempFolder();
        string rec = dir.File("run.rec");
        var (code, output) = ProgramRun.Start("--headless", "--autoplay", "--levels", "1", "--seed", "7", "--reset-progress",
            "--ads", "off", "--data-dir", dir.Path, "--record", rec);
        Assert.True(code == 0, output);

        // Adverts shown or skipped change the run from the first one on (after the third level), so a
        // replay must play with the recorded fill; files from before it was kept read as the default.
        Assert.Equal(ReturnFire.Engine.Mediation.AdFill.Off, LoadedRecording.Read(rec).Header.Ads);
    }

    [Theory]
    [InlineData("--ads", "fill")]
    [InlineData("--seed", "3")]
    [InlineData("--autoplay")]
    [InlineData("--level", "2")]
    [InlineData("--record", "x.rec")]
    public void Options_that_would_change_a_replay_are_refused(params string[] extra)
    {
        Assert.False(CommandLine.TryParse(["--replay", "r.rec", .. extra], out _, out string error));
        Assert.Contains(extra[0], error);
    }

    private static byte[] ValidHeader()
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RFREPLAY"u8);
        w.Write(RunRecording.FormatVersion);
        w.Write(1UL);
        w.Write(0);
        w.Write((byte)1);
        w.Write("");
        w.Write(0);
        w.Flush();
        return ms.ToArray();
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
