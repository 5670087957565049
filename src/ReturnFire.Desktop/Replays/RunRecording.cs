using ReturnFire.Engine.Storage;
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

    /// <summary>Whether the developers' keys were on (<c>--debug</c>): a key press they take changes
    /// the run. Recordings made before it was kept read as off.</summary>
    public bool Debug { get; init; }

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

/// <summary>
/// Writes a recording as the run goes, one frame record per frame, without allocating. A write
/// that fails (a full disk) stops the recording without stopping the run: the file keeps the
/// frames written before, and <see cref="Finish"/> says what went wrong.
/// </summary>
public sealed class RunRecorder : IDisposable
{
    private readonly BinaryWriter writer;
    private int lastWidth = -1, lastHeight = -1;

    /// <summary>Creates (or replaces) the regular file at <paramref name="path"/>; anything else
    /// standing there is refused: opening a named pipe to write waits for a reader, and a folder
    /// or a device is no place for a recording.</summary>
    /// <exception cref="IOException">The path names no regular file, or it cannot be created.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be created.</exception>
    public RunRecorder(string path, RecordingHeader header) : this(Create(path), header)
    {
    }

    /// <summary>Writes to <paramref name="stream"/>, which the recorder then owns.</summary>
    internal RunRecorder(Stream stream, RecordingHeader header)
    {
        writer = new BinaryWriter(stream);
        try
        {
            WriteHeader(header);
        }
        catch
        {
            writer.Dispose();
            throw;
        }
    }

    private static FileStream Create(string path)
    {
        var kind = FileKinds.Of(path);
        if (kind is not (FileKind.Regular or FileKind.Missing or FileKind.Unknown))
            throw new IOException($"it is {FileKinds.Name(kind)}, not a file a recording can be written to");
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 64 * 1024);
    }

    private void WriteHeader(RecordingHeader header)
    {
        if (header.Save.Length > RecordingReader.MaxSaveBytes || System.Text.Encoding.UTF8.GetByteCount(header.ContentDigest) > RecordingReader.MaxDigestBytes)
            throw new ArgumentException("the save or the content digest is longer than a recording may hold", nameof(header));
        writer.Write(RunRecording.Magic);
        writer.Write(RunRecording.FormatVersion);
        writer.Write(header.Seed);
        writer.Write(header.Level);
        // Bits 0 and 1: autoplay, headless; bits 2 and 3: the advert fill (0, the default, in older
        // files); bit 4: the debug keys.
        writer.Write((byte)((header.Autoplay ? 1 : 0) | (header.Headless ? 2 : 0) | ((int)header.Ads << 2) | (header.Debug ? 16 : 0)));
        writer.Write(header.ContentDigest);
        writer.Write(header.Save.Length);
        writer.Write(header.Save);
    }

    /// <summary>Frames written so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Why writing stopped, or null while it goes on.</summary>
    public string? Failure { get; private set; }

    public void WriteFrame(float seconds, in InputFrame input, int screenWidth, int screenHeight, bool focused, uint checksum)
    {
        if (Failure is not null)
            return;
        try
        {
            WriteFrameRecord(seconds, input, screenWidth, screenHeight, focused, checksum);
        }
        catch (IOException e)
        {
            Failure = e.Message;
        }
    }

    private void WriteFrameRecord(float seconds, in InputFrame input, int screenWidth, int screenHeight, bool focused, uint checksum)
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
    /// <exception cref="IOException">Writing failed, now or earlier in the run.</exception>
    public void Finish(in RunCounters counters)
    {
        if (Failure is not null)
            throw new IOException($"{Failure} (after {Frames} frames)");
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

    public void Dispose()
    {
        try
        {
            writer.Dispose();
        }
        catch (IOException)
        {
            // The bytes that could not be flushed failed already in a write or in Finish, which said so.
        }
    }
}
