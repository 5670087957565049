using System.Text;
using ReturnFire.Engine;
using ReturnFire.Engine.Mediation;
using ReturnFire.Engine.Storage;

namespace ReturnFire.Desktop.Replays;

/// <summary>A recording that is not one, of another version, or broken: the message completes
/// "error: FILE …" and names the byte (from the start of the file) where the fault lies.</summary>
public sealed class BrokenRecordingException : Exception
{
    public BrokenRecordingException(string message, long atByte) : base(message) => AtByte = atByte;

    /// <summary>Where the fault lies, in bytes from the start of the file.</summary>
    public long AtByte { get; }
}

/// <summary>What a whole recording holds, found by reading it through once.</summary>
public sealed record RecordingSummary(RecordingHeader Header, long Frames, RunCounters? Counters);

/// <summary>
/// Reads a recording frame by frame as a replay consumes it, so that its size never weighs on
/// memory; only the header (its save snapshot above all) is held, and that is bounded.
/// A file cut short at a frame boundary or inside a frame is not a fault: it ends after the last
/// whole frame. Every fault throws <see cref="BrokenRecordingException"/>.
/// </summary>
public sealed class RecordingReader : IDisposable
{
    /// <summary>Most bytes a save snapshot may hold; the save file itself is never longer.</summary>
    public const int MaxSaveBytes = 16 * 1024 * 1024;

    /// <summary>Most bytes of the content digest (64 hexadecimal digits are written).</summary>
    public const int MaxDigestBytes = 256;

    private const int MaxScreenSide = 1 << 15;
    private const int BufferBytes = 64 * 1024;

    private readonly FileStream stream;
    private readonly BinaryReader reader;
    private int width, height;
    private bool ended;

    private RecordingReader(FileStream stream)
    {
        this.stream = stream;
        reader = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
        Header = ReadHeader();
    }

    public RecordingHeader Header { get; }

    /// <summary>Whole frames read so far.</summary>
    public long FramesRead { get; private set; }

    /// <summary>The counters the recorded run ended with, once the closing record has been read;
    /// null before that, and for good in a file that was cut short.</summary>
    public RunCounters? Counters { get; private set; }

    /// <summary>
    /// Opens a recording and reads its header. Only a regular file is opened: a named pipe would
    /// wait for a writer, and a device (<c>/dev/zero</c>) never ends.
    /// </summary>
    /// <exception cref="BrokenRecordingException">The file is not a recording, of another version, or its header is broken.</exception>
    /// <exception cref="IOException">Not a regular file, or it cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">It may not be read.</exception>
    public static RecordingReader Open(string path)
    {
        var kind = FileKinds.Of(path);
        if (kind is not (FileKind.Regular or FileKind.Missing or FileKind.Unknown))
            throw new IOException($"it is {FileKinds.Name(kind)}, not a recording file");
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, BufferBytes);
        try
        {
            if (!stream.CanSeek)
                throw new IOException("it is not a regular file");
            return new RecordingReader(stream);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>Reads a recording through, checking every record, without keeping its frames.</summary>
    /// <exception cref="BrokenRecordingException">See <see cref="Open"/> and <see cref="TryRead"/>.</exception>
    /// <exception cref="IOException">See <see cref="Open"/>.</exception>
    /// <exception cref="UnauthorizedAccessException">See <see cref="Open"/>.</exception>
    public static RecordingSummary Check(string path)
    {
        using var reader = Open(path);
        while (reader.TryRead(out _))
        {
        }
        return new RecordingSummary(reader.Header, reader.FramesRead, reader.Counters);
    }

    /// <summary>Reads the next frame; false at the closing record or where the file was cut.
    /// Allocates nothing.</summary>
    /// <exception cref="BrokenRecordingException">The record is not one a recording holds.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public bool TryRead(out RecordedFrame frame)
    {
        frame = default;
        if (ended)
            return false;
        long at = stream.Position;
        int kind = stream.ReadByte();
        try
        {
            switch (kind)
            {
                case -1:
                    ended = true;
                    return false;
                case RunRecording.FrameRecord:
                    ReadFrame(at, out frame);
                    FramesRead++;
                    return true;
                case RunRecording.EndRecord:
                    ReadEnd(at);
                    ended = true;
                    return false;
                default:
                    throw new BrokenRecordingException($"is broken: unknown record kind {kind} after frame {FramesRead} (at byte {at})", at);
            }
        }
        catch (EndOfStreamException)
        {
            // A cut inside the last record: the frames before it stand.
            ended = true;
            return false;
        }
    }

    private void ReadFrame(long at, out RecordedFrame f)
    {
        long number = FramesRead + 1;
        f = new RecordedFrame { Seconds = reader.ReadSingle() };
        var flags = (RunRecording.FrameFlags)reader.ReadByte();
        if ((flags & ~RunRecording.FrameFlags.Known) != 0)
            throw FrameFault(number, at, "has unknown flags");
        if (!float.IsFinite(f.Seconds) || f.Seconds < 0f)
            throw FrameFault(number, at, $"has the frame time {f.Seconds}");
        f.Input.PointerDown = (flags & RunRecording.FrameFlags.PointerDown) != 0;
        f.Input.PointerHeld = (flags & RunRecording.FrameFlags.PointerHeld) != 0;
        f.Input.PointerUp = (flags & RunRecording.FrameFlags.PointerUp) != 0;
        f.Focused = (flags & RunRecording.FrameFlags.Unfocused) == 0;
        f.Input.PointerPosition = new Vec2(reader.ReadSingle(), reader.ReadSingle());
        if (!float.IsFinite(f.Input.PointerPosition.X) || !float.IsFinite(f.Input.PointerPosition.Y))
            throw FrameFault(number, at, "has a pointer position that is not a number");
        if ((flags & RunRecording.FrameFlags.Keys) != 0)
        {
            f.Input.KeysHeld = new KeySet { Low = reader.ReadUInt64(), High = reader.ReadUInt64() };
            f.Input.KeysDown = new KeySet { Low = reader.ReadUInt64(), High = reader.ReadUInt64() };
            f.Input.KeysUp = new KeySet { Low = reader.ReadUInt64(), High = reader.ReadUInt64() };
        }
        if ((flags & RunRecording.FrameFlags.Screen) != 0)
        {
            int w = reader.ReadInt32();
            int h = reader.ReadInt32();
            if (w <= 0 || h <= 0 || w > MaxScreenSide || h > MaxScreenSide)
                throw FrameFault(number, at, $"has the screen {w} x {h}");
            width = w;
            height = h;
        }
        else if (number == 1)
        {
            throw FrameFault(number, at, "does not give the screen size, which the first frame must");
        }
        f.ScreenWidth = width;
        f.ScreenHeight = height;
        f.Checksum = reader.ReadUInt32();
    }

    private void ReadEnd(long at)
    {
        var counters = new RunCounters(reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt64(), reader.ReadInt32());
        long count = reader.ReadInt64();
        if (count != FramesRead)
            throw new BrokenRecordingException($"is broken: its closing record (at byte {at}) counts {count} frames where the file holds {FramesRead}", at);
        long end = stream.Position;
        if (stream.ReadByte() != -1)
            throw new BrokenRecordingException($"is broken: {stream.Length - end} bytes follow its closing record (at byte {end})", end);
        Counters = counters;
    }

    private static BrokenRecordingException FrameFault(long number, long at, string what) =>
        new($"is broken: frame {number} (at byte {at}) {what}", at);

    private RecordingHeader ReadHeader()
    {
        long length = stream.Length;
        Span<byte> magic = stackalloc byte[RunRecording.Magic.Length];
        if (stream.ReadAtLeast(magic, magic.Length, throwOnEndOfStream: false) < magic.Length || !magic.SequenceEqual(RunRecording.Magic))
            throw new BrokenRecordingException("is not a Return Fire recording: it does not start with RFREPLAY (at byte 0)", 0);
        string field = "format version";
        long at = stream.Position;
        try
        {
            int version = reader.ReadInt32();
            if (version != RunRecording.FormatVersion)
                throw new BrokenRecordingException($"is a recording of format version {version} (at byte {at}); this build reads version {RunRecording.FormatVersion}", at);
            field = "seed";
            ulong seed = reader.ReadUInt64();
            field = "start level";
            at = stream.Position;
            int level = reader.ReadInt32();
            if (level < 0)
                throw HeaderFault(at, $"names the start level {level}");
            field = "flags";
            at = stream.Position;
            byte flags = reader.ReadByte();
            int ads = (flags >> 2) & 3;
            if ((flags & ~31) != 0 || ads > (int)AdFill.Off)
                throw HeaderFault(at, $"has the flags {flags}, which no recording has");
            field = "content digest";
            string digest = ReadDigest();
            field = "save snapshot";
            at = stream.Position;
            int saveLength = reader.ReadInt32();
            if (saveLength < 0 || saveLength > MaxSaveBytes)
                throw HeaderFault(at, $"claims a save snapshot of {saveLength} bytes, where a save holds {MaxSaveBytes} at most");
            // Nothing is set aside for more than the file still holds.
            if (saveLength > length - stream.Position)
                throw EndsInsideHeader(field, length);
            var save = new byte[saveLength];
            reader.BaseStream.ReadExactly(save);
            CheckSave(save, at);
            return new RecordingHeader
            {
                Seed = seed,
                Level = level,
                Autoplay = (flags & 1) != 0,
                Headless = (flags & 2) != 0,
                Ads = (AdFill)ads,
                Debug = (flags & 16) != 0,
                ContentDigest = digest,
                Save = save,
            };
        }
        catch (EndOfStreamException)
        {
            throw EndsInsideHeader(field, length);
        }
    }

    private static BrokenRecordingException EndsInsideHeader(string field, long length) =>
        new($"is broken: it ends inside its header, in the {field} (at byte {length})", length);

    /// <summary>The digest as the writer's length-prefixed string: a 7-bit varint length, then UTF-8.</summary>
    private string ReadDigest()
    {
        long at = stream.Position;
        int length = 0;
        for (int shift = 0; ; shift += 7)
        {
            byte b = reader.ReadByte();
            // Five 7-bit groups would pass 32 bits; no digest comes near even the second.
            if (shift == 28 && b > 0x0F)
                throw HeaderFault(at, "holds a content digest length that does not fit 32 bits");
            length |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0)
                break;
        }
        if (length < 0 || length > MaxDigestBytes)
            throw HeaderFault(at, $"claims a content digest of {(uint)length} bytes, more than the {MaxDigestBytes} one may hold");
        Span<byte> bytes = stackalloc byte[length];
        reader.BaseStream.ReadExactly(bytes);
        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>The save is what the replay starts from: one that would not load is a broken header.</summary>
    private static void CheckSave(byte[] save, long at)
    {
        if (save.Length == 0)
            return;
        try
        {
            KeyValueStore.InMemory(save);
        }
        catch (InvalidDataException e)
        {
            throw HeaderFault(at, $"holds a save snapshot that {e.Message}");
        }
    }

    private static BrokenRecordingException HeaderFault(long at, string what) =>
        new($"is broken: its header {what} (at byte {at})", at);

    public void Dispose()
    {
        reader.Dispose();
        stream.Dispose();
    }
}
