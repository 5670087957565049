using System.Security.Cryptography;
using ReturnFire.Engine;
using ReturnFire.Engine.Mediation;

namespace ReturnFire.Desktop.Replays;

/// <summary>The counters a run ends with; a replay must end with the same ones.</summary>
public readonly record struct RunCounters(int LevelsStarted, int LevelsWon, int VictimsKilled, int BulletsCaught, int BulletsSent, long MoneyEarned, int ComboBest)
{
    public override string ToString() =>
        $"levels {LevelsWon} won of {LevelsStarted} started, kills {VictimsKilled}, bullets caught {BulletsCaught}, sent {BulletsSent}, money {MoneyEarned}, best combo {ComboBest}";
}

/// <summary>One recorded frame: its real frame time, its input, the screen it ran on, and a digest
/// of the game state at its end.</summary>
public struct RecordedFrame
{
    public float Seconds;
    public InputFrame Input;
    public int ScreenWidth;
    public int ScreenHeight;
    /// <summary>The window had the focus (the game pauses when it loses it); always in headless runs.</summary>
    public bool Focused;
    public uint Checksum;
}

/// <summary>What a run starts from: the options that shape play, the save it began with, and which
/// content it played.</summary>
public sealed class RecordingHeader
{
    public ulong Seed { get; init; }

    /// <summary>The level number asked for with <c>--level</c> (1 = the first); 0: the save's own.</summary>
    public int Level { get; init; }

    public bool Autoplay { get; init; }

    /// <summary>Whether the recorded run had no window (informational: a replay runs either way).</summary>
    public bool Headless { get; init; }

    /// <summary>The save as it stood when the run began (progress decides the first level).</summary>
    public byte[] Save { get; init; } = Array.Empty<byte>();

    /// <summary>The local advert network's fill (<c>--ads</c>): adverts shown or not change the run.
    /// Recordings made before it was kept read as <see cref="AdFill.Full"/>, the default.</summary>
    public AdFill Ads { get; init; } = AdFill.Full;

    /// <summary>A digest of the content's data files (see <see cref="RunRecording.ContentDigest"/>).</summary>
    public string ContentDigest { get; init; } = "";
}

/// <summary>
/// The recording file of <c>--record</c> and <c>--replay</c>, little-endian binary:
/// the 8 bytes <c>RFREPLAY</c>, a 32-bit format version, the header (seed, level, flags, content
/// digest, save snapshot), then one record per frame (kind 1: frame time, input, screen when it
/// changed, state checksum) and a closing record (kind 2: the counters the run ended with). A file
/// without the closing record (a run that was killed) replays as far as it goes.
/// </summary>
public static class RunRecording
{
    public const int FormatVersion = 1;
    public static ReadOnlySpan<byte> Magic => "RFREPLAY"u8;

    internal const byte FrameRecord = 1;
    internal const byte EndRecord = 2;

    [Flags]
    internal enum FrameFlags : byte
    {
        None = 0,
        PointerDown = 1,
        PointerHeld = 2,
        PointerUp = 4,
        Keys = 8,
        Screen = 16,
        /// <summary>The window had lost the focus; never set in files of older builds.</summary>
        Unfocused = 32,
        Known = PointerDown | PointerHeld | PointerUp | Keys | Screen | Unfocused,
    }

    /// <summary>SHA-256 of every JSON file under the content folder, by ordinal relative path:
    /// levels, catalogue and settings, which are what a recording's play depends on.</summary>
    public static string ContentDigest(string folder)
    {
        if (!Directory.Exists(folder))
            return "";
        var files = Directory.GetFiles(folder, "*.json", SearchOption.AllDirectories);
        for (int i = 0; i < files.Length; i++)
            files[i] = Path.GetRelativePath(folder, files[i]).Replace('\\', '/');
        Array.Sort(files, StringComparer.Ordinal);
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (string rel in files)
        {
            sha.AppendData(System.Text.Encoding.UTF8.GetBytes(rel + "\n"));
            sha.AppendData(File.ReadAllBytes(Path.Combine(folder, rel)));
        }
        return Convert.ToHexString(sha.GetHashAndReset());
    }
}

/// <summary>Writes a recording as the run goes, one frame record per frame, without allocating.</summary>
public sealed class RunRecorder : IDisposable
{
    private readonly BinaryWriter writer;
    private int lastWidth = -1, lastHeight = -1;

    /// <exception cref="IOException">The file cannot be created.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be created.</exception>
    public RunRecorder(string path, RecordingHeader header)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 64 * 1024);
        writer = new BinaryWriter(stream);
        writer.Write(RunRecording.Magic);
        writer.Write(RunRecording.FormatVersion);
        writer.Write(header.Seed);
        writer.Write(header.Level);
        // Bits 0 and 1: autoplay, headless; bits 2 and 3: the advert fill (0, the default, in older files).
        writer.Write((byte)((header.Autoplay ? 1 : 0) | (header.Headless ? 2 : 0) | ((int)header.Ads << 2)));
        writer.Write(header.ContentDigest);
        writer.Write(header.Save.Length);
        writer.Write(header.Save);
    }

    /// <summary>Frames written so far.</summary>
    public long Frames { get; private set; }

    public void WriteFrame(float seconds, in InputFrame input, int screenWidth, int screenHeight, bool focused, uint checksum)
    {
        var flags = focused ? RunRecording.FrameFlags.None : RunRecording.FrameFlags.Unfocused;
        if (input.PointerDown) flags |= RunRecording.FrameFlags.PointerDown;
        if (input.PointerHeld) flags |= RunRecording.FrameFlags.PointerHeld;
        if (input.PointerUp) flags |= RunRecording.FrameFlags.PointerUp;
        if (input.HasKeys) flags |= RunRecording.FrameFlags.Keys;
        bool screen = screenWidth != lastWidth || screenHeight != lastHeight;
        if (screen) flags |= RunRecording.FrameFlags.Screen;
        writer.Write(RunRecording.FrameRecord);
        writer.Write(seconds);
        writer.Write((byte)flags);
        writer.Write(input.PointerPosition.X);
        writer.Write(input.PointerPosition.Y);
        if (input.HasKeys)
        {
            writer.Write(input.KeysHeld.Low); writer.Write(input.KeysHeld.High);
            writer.Write(input.KeysDown.Low); writer.Write(input.KeysDown.High);
            writer.Write(input.KeysUp.Low); writer.Write(input.KeysUp.High);
        }
        if (screen)
        {
            writer.Write(screenWidth);
            writer.Write(screenHeight);
            lastWidth = screenWidth;
            lastHeight = screenHeight;
        }
        writer.Write(checksum);
        Frames++;
    }

    /// <summary>Closes the recording with the counters the run ended with.</summary>
    public void Finish(in RunCounters counters)
    {
        writer.Write(RunRecording.EndRecord);
        writer.Write(counters.LevelsStarted);
        writer.Write(counters.LevelsWon);
        writer.Write(counters.VictimsKilled);
        writer.Write(counters.BulletsCaught);
        writer.Write(counters.BulletsSent);
        writer.Write(counters.MoneyEarned);
        writer.Write(counters.ComboBest);
        writer.Write(Frames);
        writer.Flush();
    }

    public void Dispose() => writer.Dispose();
}

/// <summary>A recording read back whole and checked before anything plays.</summary>
public sealed class LoadedRecording
{
    public required RecordingHeader Header { get; init; }
    public required RecordedFrame[] Frames { get; init; }

    /// <summary>The counters the recorded run ended with; null when the file has no closing record.</summary>
    public RunCounters? Counters { get; init; }

    /// <summary>
    /// Reads and checks a recording. Every fault throws <see cref="InvalidDataException"/> with a
    /// one-line message naming what is wrong (and where, in bytes from the start); a file cut short
    /// at a frame boundary or inside a frame is not a fault: it holds the frames before the cut.
    /// </summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static LoadedRecording Read(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        var r = new BinaryReader(new MemoryStream(bytes, writable: false));
        if (bytes.Length < RunRecording.Magic.Length + 4 || !bytes.AsSpan(0, RunRecording.Magic.Length).SequenceEqual(RunRecording.Magic))
            throw new InvalidDataException("is not a Return Fire recording (it does not start with RFREPLAY)");
        r.BaseStream.Position = RunRecording.Magic.Length;
        int version = r.ReadInt32();
        if (version != RunRecording.FormatVersion)
            throw new InvalidDataException($"is a recording of format version {version}; this build reads version {RunRecording.FormatVersion}");

        RecordingHeader header;
        try
        {
            ulong seed = r.ReadUInt64();
            int level = r.ReadInt32();
            byte flags = r.ReadByte();
            string digest = r.ReadString();
            int saveLength = r.ReadInt32();
            if (saveLength < 0 || saveLength > bytes.Length - r.BaseStream.Position)
                throw new InvalidDataException($"is broken: its save snapshot claims {saveLength} bytes (at byte {r.BaseStream.Position - 4})");
            int ads = (flags >> 2) & 3;
            if (level < 0 || (flags & ~15) != 0 || ads > (int)AdFill.Off)
                throw new InvalidDataException("is broken: its header holds values no recording has");
            header = new RecordingHeader
            {
                Seed = seed,
                Level = level,
                Autoplay = (flags & 1) != 0,
                Headless = (flags & 2) != 0,
                Ads = (AdFill)ads,
                ContentDigest = digest,
                Save = r.ReadBytes(saveLength),
            };
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("is broken: it ends inside its header");
        }

        var frames = new List<RecordedFrame>(Math.Max(16, (bytes.Length - (int)r.BaseStream.Position) / 22));
        RunCounters? counters = null;
        int width = 0, height = 0;
        while (r.BaseStream.Position < bytes.Length)
        {
            long at = r.BaseStream.Position;
            byte kind = r.ReadByte();
            try
            {
                if (kind == RunRecording.FrameRecord)
                {
                    var f = new RecordedFrame { Seconds = r.ReadSingle() };
                    var flags = (RunRecording.FrameFlags)r.ReadByte();
                    if ((flags & ~RunRecording.FrameFlags.Known) != 0)
                        throw new InvalidDataException($"is broken: frame {frames.Count + 1} (at byte {at}) has unknown flags");
                    if (!float.IsFinite(f.Seconds) || f.Seconds < 0f)
                        throw new InvalidDataException($"is broken: frame {frames.Count + 1} (at byte {at}) has the frame time {f.Seconds}");
                    f.Input.PointerDown = (flags & RunRecording.FrameFlags.PointerDown) != 0;
                    f.Input.PointerHeld = (flags & RunRecording.FrameFlags.PointerHeld) != 0;
                    f.Input.PointerUp = (flags & RunRecording.FrameFlags.PointerUp) != 0;
                    f.Focused = (flags & RunRecording.FrameFlags.Unfocused) == 0;
                    f.Input.PointerPosition = new Vec2(r.ReadSingle(), r.ReadSingle());
                    if ((flags & RunRecording.FrameFlags.Keys) != 0)
                    {
                        f.Input.KeysHeld = new KeySet { Low = r.ReadUInt64(), High = r.ReadUInt64() };
                        f.Input.KeysDown = new KeySet { Low = r.ReadUInt64(), High = r.ReadUInt64() };
                        f.Input.KeysUp = new KeySet { Low = r.ReadUInt64(), High = r.ReadUInt64() };
                    }
                    if ((flags & RunRecording.FrameFlags.Screen) != 0)
                    {
                        width = r.ReadInt32();
                        height = r.ReadInt32();
                        if (width <= 0 || height <= 0 || width > 1 << 15 || height > 1 << 15)
                            throw new InvalidDataException($"is broken: frame {frames.Count + 1} (at byte {at}) has the screen {width} x {height}");
                    }
                    else if (frames.Count == 0)
                        throw new InvalidDataException("is broken: its first frame does not give the screen size");
                    f.ScreenWidth = width;
                    f.ScreenHeight = height;
                    f.Checksum = r.ReadUInt32();
                    frames.Add(f);
                }
                else if (kind == RunRecording.EndRecord)
                {
                    var c = new RunCounters(r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt64(), r.ReadInt32());
                    long count = r.ReadInt64();
                    if (count != frames.Count)
                        throw new InvalidDataException($"is broken: its closing record counts {count} frames where the file holds {frames.Count}");
                    if (r.BaseStream.Position != bytes.Length)
                        throw new InvalidDataException($"is broken: {bytes.Length - r.BaseStream.Position} bytes follow its closing record");
                    counters = c;
                }
                else
                {
                    throw new InvalidDataException($"is broken: unknown record kind {kind} at byte {at}");
                }
            }
            catch (EndOfStreamException)
            {
                // A cut inside the last record: the frames before it stand.
                break;
            }
        }
        return new LoadedRecording { Header = header, Frames = frames.ToArray(), Counters = counters };
    }
}
