/*
 * Records short autoplayed or hand-built runs and checks that they replay faithfully, or are
 * refused or stopped with a reason. Some tests drive the whole program through ProgramRun and
 * judge exit code and output; others use RunRecorder, RecordingReader and ReplayInput directly in
 * this process. The usual path is to write a recording, let RecordingReader.Check walk it for its
 * header, counters and frame count, then open it again to play it. Several tests damage the bytes
 * between those steps, so they rest on the exact sizes of the header and of each record. Each test
 * works in its own TempFolder and shares nothing that changes.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using ReturnFire.Desktop.Replays;
using ReturnFire.Engine;

namespace ReturnFire.Desktop.Tests;

public class ReplayTests
{
    /// <summary>
    /// Records one level, alters the player's speed in the copied content and replays the same
    /// input against it. The copy matters: editing the content beside the test binaries would
    /// change it for other tests.
    /// </summary>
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
        // Taken from the file itself, so the total the replay prints later can be compared with an
        // independent count.
        long recorded = RecordingReader.Check(rec).Frames;

        string level = Path.Combine(content, "levels", "level01.json");
        string text = File.ReadAllText(level);
        // Guards the edit below: Replace leaves the text unchanged when nothing matches, and the
        // replay would then run against unchanged content and have no reason to diverge.
        Assert.Contains("\"playerSpeed\": 3.2", text);
        File.WriteAllText(level, text.Replace("\"playerSpeed\": 3.2", "\"playerSpeed\": 3.6"));

        var (replayCode, replayOutput) = ProgramRun.Start("--headless", "--replay", rec, "--content", content);
        // Divergence has its own exit code, apart from the 1 that a refused file gives.
        Assert.Equal(4, replayCode);
        Assert.Contains("recorded with other content", replayOutput);
        var m = Regex.Match(replayOutput, @"diverged at frame (\d+) of (\d+)");
        Assert.True(m.Success, replayOutput);
        long frame = long.Parse(m.Groups[1].Value);
        Assert.Equal(recorded, long.Parse(m.Groups[2].Value));
        // The walk starts at the first tap, well inside the level: the divergence is found where it begins, not at the end.
        Assert.InRange(frame, 2, recorded / 2);
    }

    /// <summary>The header up to its content digest: magic, version, seed 1, level 0, autoplay.</summary>
    private static readonly byte[] HeaderPrefix = [.. "RFREPLAY"u8, 1, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1];

    /// <summary>
    /// Each row holds part of the expected message, the offset it must name and the file's bytes.
    /// Offsets follow from the layout: 8 bytes of magic and 4 of version put the seed at 12, the
    /// flags sit at 24, the digest length at 25 and, after an empty digest, the 4-byte snapshot
    /// length at 26. Records therefore start at 30. A closing record is 1 + 32 + 8 = 41 bytes, so
    /// bytes after it are reported at 30 + 41 = 71. A change to the format must move these numbers
    /// too.
    /// </summary>
    public static TheoryData<string, long, byte[]> BrokenFiles() => new()
    {
        { "is not a Return Fire recording", 0, "{\"version\": 1}"u8.ToArray() },
        { "is not a Return Fire recording", 0, Array.Empty<byte>() },
        { "format version 9", 8, [.. "RFREPLAY"u8, 9, 0, 0, 0] },
        { "ends inside its header, in the seed", 14, [.. "RFREPLAY"u8, 1, 0, 0, 0, 7, 0] },
        { "has the flags 64", 24, [.. HeaderPrefix[..^1], 64, 0, 0, 0, 0, 0] },
        // A length in five 7-bit groups that passes 32 bits.
        { "does not fit 32 bits", 25, [.. HeaderPrefix, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F, 0, 0, 0, 0] },
        { "claims a content digest of 268435455 bytes", 25, [.. HeaderPrefix, 0xFF, 0xFF, 0xFF, 0x7F, 0, 0, 0, 0] },
        { "claims a save snapshot of 2147483647 bytes", 26, [.. HeaderPrefix, 0, 0xFF, 0xFF, 0xFF, 0x7F, .. new byte[64]] },
        { "claims a save snapshot of -1 bytes", 26, [.. HeaderPrefix, 0, 0xFF, 0xFF, 0xFF, 0xFF] },
        { "holds a save snapshot that is not valid JSON", 26, [.. HeaderPrefix, 0, 4, 0, 0, 0, 0xDE, 0xAD, 0xBE, 0xEF] },
        { "unknown record kind 7", 30, [.. ValidHeader(), 7] },
        { "frame 1 (at byte 30) has the frame time NaN", 30, [.. ValidHeader(), 1, .. BitConverter.GetBytes(float.NaN), 16, .. new byte[16], .. new byte[4]] },
        { "does not give the screen size", 30, [.. ValidHeader(), 1, .. BitConverter.GetBytes(0.016f), 0, .. new byte[8], .. new byte[4]] },
        { "counts 5 frames where the file holds 0", 30, [.. ValidHeader(), 2, .. new byte[32], 5, 0, 0, 0, 0, 0, 0, 0] },
        { "3 bytes follow its closing record", 71, [.. ValidHeader(), 2, .. new byte[40], 1, 2, 3] },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_or_foreign_file_is_refused_with_what_is_wrong_and_where(string expected, long atByte, byte[] bytes)
    {
        using var dir = new TempFolder();
        string path = dir.File("bad.rec");
        File.WriteAllBytes(path, bytes);
        // The offset is checked both as a property and in the text, because the message is what a
        // user gets to see.
        var e = Assert.Throws<BrokenRecordingException>(() => RecordingReader.Check(path));
        Assert.Contains(expected, e.Message);
        Assert.Equal(atByte, e.AtByte);
        Assert.Contains($"at byte {atByte}", e.Message);

        // The same file through the whole program: the exception must end as exit code 1 and one
        // error that puts the path before the unchanged message, not as a crash.
        var (code, output) = ProgramRun.Start("--headless", "--replay", path);
        Assert.Equal(1, code);
        Assert.Contains($"error: {path} {e.Message}", output);
    }

    /// <summary>
    /// Writes three frames that differ in focus, time, screen size and checksum, reads them back,
    /// plays them, then cuts the file's tail off. Without the closing record the counters are gone,
    /// yet the frames that are whole still count.
    /// </summary>
    [Fact]
    public void A_recording_cut_short_keeps_its_whole_frames_and_loses_its_counters()
    {
        using var dir = new TempFolder();
        string path = dir.File("run.rec");
        var click = new Engine.InputFrame { PointerDown = true, PointerUp = true, PointerPosition = new(10, 20) };
        using (var w = new RunRecorder(path, new RecordingHeader { Seed = 5, Autoplay = true }))
        {
            // The screen size changes only at the third frame, so reading back must carry 540 by
            // 960 over to the second.
            w.WriteFrame(0.016f, click, 540, 960, true, 11);
            w.WriteFrame(0.020f, default, 540, 960, false, 12);
            w.WriteFrame(0.017f, default, 270, 480, true, 13);
            w.Finish(new RunCounters(1, 1, 2, 3, 3, 40, 2));
        }
        var (whole, frames) = RecordingFiles.ReadWhole(path);
        Assert.Equal(new RunCounters(1, 1, 2, 3, 3, 40, 2), whole.Counters);
        Assert.Equal(3, whole.Frames);
        // Down and up within one frame is a whole click; it must come back as both edges with the
        // pointer not held.
        Assert.True(frames[0].Input.PointerDown && frames[0].Input.PointerUp && !frames[0].Input.PointerHeld);
        Assert.Equal((540, 960, 0.020f), (frames[1].ScreenWidth, frames[1].ScreenHeight, frames[1].Seconds));
        Assert.Equal((270, 480, 13u), (frames[2].ScreenWidth, frames[2].ScreenHeight, frames[2].Checksum));
        Assert.Equal(new[] { true, false, true }, frames.Select(f => f.Focused));

        // The replay hands the game the recorded focus, whatever its own window has: the run paused
        // where the recorded one did, and a replay window left in the background does not pause it.
        using (var host = new EngineHost())
        using (var reader = RecordingReader.Open(path))
        {
            var window = host.GetSystem<DeviceWindow>();
            var replay = new ReplayInput(reader, whole.Frames, bot: null, window);
            var seen = new List<bool>();
            for (int i = 0; i < whole.Frames; i++)
            {
                // Set before Poll, which must overwrite it. The window reports true, true, false
                // against a recorded true, false, true, so the second and third frames show the
                // recorded value winning in both directions.
                window.HasFocus = i != 2;   // what the replay's own window reports
                replay.Poll(host.Input, host.Screen);
                seen.Add(window.HasFocus);
            }
            Assert.Equal(new[] { true, false, true }, seen);
            // The replay is finished as soon as the last frame is handed out, with no further
            // Poll, and a complete file leaves no fault.
            Assert.True(replay.Finished);
            Assert.Null(replay.Fault);
        }

        byte[] bytes = File.ReadAllBytes(path);
        // 44 bytes are the closing record (41) and 3 more from the end of the third frame. That
        // frame is then incomplete and dropped, which leaves 2.
        File.WriteAllBytes(path, bytes[..(bytes.Length - 44)]);
        var cut = RecordingReader.Check(path);
        Assert.Null(cut.Counters);
        Assert.Equal(2, cut.Frames);
    }

    /// <summary>The replay reads the file a second time as it plays: a file cut between the check
    /// and the play ends the replay where it was cut and says why, rather than playing on.</summary>
    [Fact]
    public void A_recording_cut_after_it_was_checked_ends_the_replay_with_the_reason()
    {
        using var dir = new TempFolder();
        string path = dir.File("run.rec");
        using (var w = new RunRecorder(path, new RecordingHeader { Seed = 5 }))
        {
            for (int i = 0; i < 3; i++)
                w.WriteFrame(0.016f, default, 540, 960, true, (uint)i);
            w.Finish(new RunCounters(1, 0, 0, 0, 0, 0, 0));
        }
        // Checked while still whole, so the replay below is told to expect 3 frames although the
        // file will hold 2.
        var checkedRun = RecordingReader.Check(path);
        byte[] bytes = File.ReadAllBytes(path);
        // Without its closing record (41 bytes) and its last frame (18).
        File.WriteAllBytes(path, bytes[..(bytes.Length - 41 - 18)]);

        using var host = new EngineHost();
        using var reader = RecordingReader.Open(path);
        var replay = new ReplayInput(reader, checkedRun.Frames, bot: null, host.GetSystem<DeviceWindow>());
        // Ends only if running out of file also sets Finished; a replay that merely waited for its
        // third frame would loop here for good.
        while (!replay.Finished)
            replay.Poll(host.Input, host.Screen);
        Assert.Equal(2, replay.Played);
        Assert.Contains("ends after frame 2, where it held 3 frames", replay.Fault);
    }

    [Fact]
    public void A_recording_keeps_the_advert_fill_its_run_had()
    {
        using var dir = new TempFolder();
        string rec = dir.File("run.rec");
        // One level is enough, since only the fill stored in the header is compared and no advert
        // has to come up.
        var (code, output) = ProgramRun.Start("--headless", "--autoplay", "--levels", "1", "--seed", "7", "--reset-progress",
            "--ads", "off", "--data-dir", dir.Path, "--record", rec);
        Assert.True(code == 0, output);

        // Adverts shown or skipped change the run from the first one on (after the third level), so a
        // replay must play with the recorded fill; files from before it was kept read as the default.
        Assert.Equal(ReturnFire.Engine.Mediation.AdFill.Off, RecordingReader.Check(rec).Header.Ads);
    }

    /// <summary>
    /// Each row is an option, followed by its value if it takes one. Only the parser runs, and its
    /// error must name the option, which is why extra[0] is looked for.
    /// </summary>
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

    /// <summary>
    /// The shortest header that is accepted, 30 bytes: the 25 of the prefix, a one-byte digest
    /// length of 0 and a four-byte snapshot length of 0. The row that appends record kind 7 gets
    /// past it to the record.
    /// </summary>
    private static byte[] ValidHeader() => [.. HeaderPrefix, 0, 0, 0, 0, 0];

    /// <summary>
    /// Copies files with their relative paths; folders without files are not carried over. The
    /// target must not hold the same files yet, as File.Copy throws rather than overwrite.
    /// </summary>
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
