using ReturnFire.Desktop.Replays;
using ReturnFire.Engine;
using ReturnFire.Engine.Storage;

namespace ReturnFire.Desktop.Tests;

/// <summary>Recordings made and read back for tests.</summary>
internal static class RecordingFiles
{
    /// <summary>Reads a recording through, keeping its frames.</summary>
    public static (RecordingSummary Summary, List<RecordedFrame> Frames) ReadWhole(string path)
    {
        using var reader = RecordingReader.Open(path);
        var frames = new List<RecordedFrame>();
        while (reader.TryRead(out var frame))
            frames.Add(frame);
        return (new RecordingSummary(reader.Header, reader.FramesRead, reader.Counters), frames);
    }

    /// <summary>The save that <see cref="Small"/> begins with.</summary>
    public static byte[] SmallSave()
    {
        var store = KeyValueStore.InMemory();
        store.SetInt("CurrentLevelID", 2);
        return store.Snapshot();
    }

    /// <summary>Bytes of <see cref="Small"/>'s header: 46 of fixed fields and its 16-character digest, then the save.</summary>
    public static int SmallHeaderBytes => 46 + SmallSave().Length;

    /// <summary>A small recording with every kind of field: a save, a digest, keys, a click, a
    /// change of screen and of focus, and the closing record. Its three frames take 74, 18 and 26
    /// bytes, the closing record 41.</summary>
    public static byte[] Small(string path)
    {
        var header = new RecordingHeader
        {
            Seed = 9,
            Level = 2,
            Autoplay = true,
            Save = SmallSave(),
            ContentDigest = "0123456789ABCDEF",
        };
        using (var w = new RunRecorder(path, header))
        {
            var keys = new InputFrame { KeysHeld = new KeySet { Low = 1 }, KeysDown = new KeySet { High = 2 } };
            var click = new InputFrame { PointerDown = true, PointerUp = true, PointerPosition = new(10, 20) };
            w.WriteFrame(0.016f, keys, 540, 960, true, 1);
            w.WriteFrame(0.017f, click, 540, 960, false, 2);
            w.WriteFrame(0.018f, default, 270, 480, true, 3);
            w.Finish(new RunCounters(1, 1, 2, 3, 3, 40, 2));
        }
        return File.ReadAllBytes(path);
    }

    /// <summary>A recording of <paramref name="frames"/> idle frames, as a long headless run writes.</summary>
    public static void Long(string path, int frames)
    {
        using var w = new RunRecorder(path, new RecordingHeader { Seed = 1 });
        for (int i = 0; i < frames; i++)
            w.WriteFrame(1f / 60f, default, 540, 960, true, (uint)i);
        w.Finish(new RunCounters(1, 0, 0, 0, 0, 0, 0));
    }
}
