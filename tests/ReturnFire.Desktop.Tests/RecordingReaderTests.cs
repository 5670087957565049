using ReturnFire.Desktop.Replays;
using ReturnFire.Engine;

namespace ReturnFire.Desktop.Tests;

public class RecordingReaderTests
{
    // Where the small recording's parts end: its header, each of its three frames, its closing record.
    private static readonly int HeaderEnd = RecordingFiles.SmallHeaderBytes;
    private static readonly int[] FrameEnds = { HeaderEnd + 74, HeaderEnd + 92, HeaderEnd + 118 };
    private static readonly int FileEnd = HeaderEnd + 159;

    [Fact]
    public void A_recording_cut_at_any_byte_keeps_the_frames_before_the_cut_or_is_broken_in_its_header()
    {
        using var dir = new TempFolder();
        byte[] whole = RecordingFiles.Small(dir.File("whole.rec"));
        Assert.Equal(FileEnd, whole.Length);
        string path = dir.File("cut.rec");

        for (int n = 0; n <= whole.Length; n++)
        {
            File.WriteAllBytes(path, whole[..n]);
            if (n < HeaderEnd)
            {
                var e = Assert.Throws<BrokenRecordingException>(() => RecordingReader.Check(path));
                // Inside the magic the file is no recording at all; after it, the header ends where the file does.
                Assert.Equal(n < 8 ? 0 : n, e.AtByte);
                Assert.Contains($"at byte {e.AtByte}", e.Message);
                continue;
            }
            var summary = RecordingReader.Check(path);
            Assert.Equal(FrameEnds.Count(end => end <= n), summary.Frames);
            Assert.Equal(n == FileEnd, summary.Counters is not null);
            Assert.Equal(RecordingFiles.SmallSave(), summary.Header.Save);
        }
    }

    /// <summary>Damaged files of every sort, from a fixed seed: each reads, or is refused as broken
    /// with a byte inside the file; nothing else escapes the reader.</summary>
    [Fact]
    public void Flipped_bytes_and_garbage_either_read_or_are_broken_at_a_byte_of_the_file()
    {
        using var dir = new TempFolder();
        byte[] whole = RecordingFiles.Small(dir.File("whole.rec"));
        string path = dir.File("damaged.rec");
        var random = new Random(20270104);
        int read = 0, broken = 0;
        for (int i = 0; i < 2000; i++)
        {
            byte[] bytes = Damage(whole, i % 4, random);
            File.WriteAllBytes(path, bytes);
            try
            {
                var (summary, frames) = RecordingFiles.ReadWhole(path);
                // A frame record takes 18 bytes at least, and every frame read has a screen.
                Assert.InRange(summary.Frames, 0, bytes.Length / 18);
                Assert.All(frames, f => Assert.True(f.ScreenWidth > 0 && f.ScreenHeight > 0 && float.IsFinite(f.Seconds)));
                read++;
            }
            catch (BrokenRecordingException e)
            {
                Assert.InRange(e.AtByte, 0, bytes.Length);
                Assert.Contains($"at byte {e.AtByte}", e.Message);
                broken++;
            }
        }
        // The damage reaches both outcomes, or the test shows nothing.
        Assert.True(read > 100 && broken > 100, $"read {read}, broken {broken}");
    }

    private static byte[] Damage(byte[] whole, int kind, Random random)
    {
        switch (kind)
        {
            case 0:
            {
                byte[] bytes = (byte[])whole.Clone();
                for (int flips = random.Next(1, 4); flips > 0; flips--)
                    bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                return bytes;
            }
            case 1:
            {
                // Garbage after a good magic and version, or after the fixed fields, where the
                // content digest's length comes next.
                int keep = random.Next(2) == 0 ? 12 : 25;
                byte[] bytes = new byte[keep + random.Next(0, 120)];
                random.NextBytes(bytes);
                whole.AsSpan(0, keep).CopyTo(bytes);
                return bytes;
            }
            case 2:
            {
                // A good header, then garbage where the frames are.
                byte[] bytes = new byte[HeaderEnd + random.Next(0, 200)];
                random.NextBytes(bytes);
                whole.AsSpan(0, HeaderEnd).CopyTo(bytes);
                return bytes;
            }
            default:
            {
                // One byte of the header or a frame replaced by an extreme value.
                byte[] bytes = (byte[])whole.Clone();
                bytes[random.Next(bytes.Length)] = random.Next(2) == 0 ? (byte)0xFF : (byte)0x80;
                return bytes;
            }
        }
    }

    /// <summary>A recording is read as it plays: checking one through and playing it hold a few
    /// buffers, not the file (a long run's file is hundreds of megabytes).</summary>
    [Fact]
    public void Checking_and_playing_a_long_recording_hold_none_of_its_frames()
    {
        using var dir = new TempFolder();
        string path = dir.File("long.rec");
        const int frames = 200_000;
        RecordingFiles.Long(path, frames);
        long size = new FileInfo(path).Length;

        long before = GC.GetAllocatedBytesForCurrentThread();
        var summary = RecordingReader.Check(path);
        long checking = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(frames, summary.Frames);
        Assert.NotNull(summary.Counters);
        Assert.True(checking < size / 20, $"checking {size} bytes allocated {checking}");

        // The fewest bytes of up to three plays: now and then, with other tests running beside, a
        // count takes in a few kilobytes the code never asked for; frames held show in every play.
        using var host = new EngineHost();
        long playing = long.MaxValue;
        for (int play = 0; play < 3 && playing != 0; play++)
        {
            using var reader = RecordingReader.Open(path);
            var replay = new ReplayInput(reader, summary.Frames, bot: null, host.GetSystem<DeviceWindow>());
            for (int i = 0; i < 1000; i++)
                replay.Poll(host.Input, host.Screen);
            before = GC.GetAllocatedBytesForCurrentThread();
            while (!replay.Finished)
                replay.Poll(host.Input, host.Screen);
            playing = Math.Min(playing, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(frames, replay.Played);
            Assert.Equal((uint)(frames - 1), replay.PlayedChecksum);
        }
        Assert.Equal(0, playing);
    }

    [UnixTheory]
    [InlineData("fifo")]
    [InlineData("folder")]
    [InlineData("/dev/zero")]
    [InlineData("link to /dev/zero")]
    public void Only_a_regular_file_is_opened_as_a_recording(string kind)
    {
        using var dir = new TempFolder();
        string path = UnixFiles.Make(kind, dir.File("run.rec"));
        var open = Task.Run(() => RecordingReader.Open(path));
        if (Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(30))).Result != open)
        {
            // Let the open waiting on the pipe return before the test fails.
            using (new FileStream(path, FileMode.Open, FileAccess.Write)) { }
            Assert.Fail($"opening {kind} waited for a writer");
        }
        var e = Assert.IsType<IOException>(open.Exception?.InnerException);
        Assert.Equal($"it is {UnixFiles.Described(kind)}, not a recording file", e.Message);
    }

    /// <summary>A disk that fills up during a run stops the recording, not the run: the frames
    /// written so far stay, and the closing says what went wrong.</summary>
    [Fact]
    public void A_write_that_fails_mid_run_stops_the_recording_and_is_reported_at_the_close()
    {
        var disk = new FullDisk(capacity: 200);
        var recorder = new RunRecorder(disk, new RecordingHeader { Seed = 3 });
        for (int i = 0; i < 100; i++)
            recorder.WriteFrame(1f / 60f, default, 540, 960, true, (uint)i);
        Assert.Contains("No space left", recorder.Failure);
        long written = recorder.Frames;
        Assert.InRange(written, 1, 20);

        var e = Assert.Throws<IOException>(() => recorder.Finish(new RunCounters(1, 0, 0, 0, 0, 0, 0)));
        Assert.Contains($"after {written} frames", e.Message);
        recorder.Dispose();

        using var dir = new TempFolder();
        File.WriteAllBytes(dir.File("kept.rec"), disk.ToArray());
        Assert.Equal(written, RecordingReader.Check(dir.File("kept.rec")).Frames);
    }

    /// <summary>A stream that holds so many bytes and then fails every write, as a full disk does.</summary>
    private sealed class FullDisk(int capacity) : MemoryStream
    {
        // Span writes of a derived memory stream come through here too.
        public override void Write(byte[] buffer, int offset, int count)
        {
            if (Length + count > capacity)
                throw new IOException("No space left on device");
            base.Write(buffer, offset, count);
        }

        public override void WriteByte(byte value) => Write([value], 0, 1);
    }
}
