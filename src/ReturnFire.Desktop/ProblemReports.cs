using System.Globalization;
using ReturnFire.Engine;
using ReturnFire.Engine.Storage;

namespace ReturnFire.Desktop;

/// <summary>
/// Keeps the run's recording in memory from its start and, when a problem shows (the first
/// exception that escapes the game, or the player's report key), writes <c>reports/&lt;time&gt;/</c>
/// in the data folder with the log, the recording and the save.
/// </summary>
/// <remarks>
/// The recording replays only from the run's start: the random source and the scene's state
/// cannot be restored at a level's start. So the whole run is kept, in a buffer of fixed size taken
/// once (nothing is allocated per frame); a run longer than it holds keeps its first frames, and
/// the log says when the buffer filled.
/// </remarks>
public sealed class ProblemReports : IDisposable
{
    /// <summary>About an hour and a half of frames at sixty a second.</summary>
    public const int RecordingBytes = 8 * 1024 * 1024;

    public const string FolderName = "reports";
    public const string RecordingFileName = "run.rec";
    public const string SaveFileName = "save.json";

    private readonly FixedBuffer buffer;
    private readonly Replays.RunRecorder recorder;
    private readonly string dataFolder;
    private readonly RunLog log;
    private readonly KeyValueStore store;
    private int wholeFramesEnd;
    private bool fullSaid;

    public ProblemReports(Replays.RecordingHeader header, string dataFolder, RunLog log, KeyValueStore store, int recordingBytes = RecordingBytes)
    {
        buffer = new FixedBuffer(recordingBytes);
        recorder = new Replays.RunRecorder(buffer, header);
        wholeFramesEnd = buffer.Count;
        this.dataFolder = dataFolder;
        this.log = log;
        this.store = store;
    }

    /// <summary>The report written for an exception, or null while none has been: one per run, as
    /// an exception thrown every frame would otherwise fill the disk with reports.</summary>
    public string? ExceptionReport { get; private set; }

    /// <summary>Keeps one frame; only whole frames ever reach a report.</summary>
    public void WriteFrame(float seconds, in InputFrame input, int screenWidth, int screenHeight, bool focused, uint checksum)
    {
        recorder.WriteFrame(seconds, input, screenWidth, screenHeight, focused, checksum);
        if (recorder.Failure is null)
        {
            wholeFramesEnd = buffer.Count;
        }
        else if (!fullSaid)
        {
            fullSaid = true;
            log.Write($"the in-memory recording is full: a report replays the run's first {recorder.Frames} frames");
        }
    }

    /// <summary>Writes a report for the first exception the host counted, once.</summary>
    public void OnExceptionsCounted(int exceptions)
    {
        if (exceptions > 0 && ExceptionReport is null)
            ExceptionReport = Write("an exception escaped the game") ?? "";
    }

    /// <summary>Writes a report now, says in one line where it is, and returns its folder; null
    /// (said in one line too) when it could not be written.</summary>
    public string? Write(string why)
    {
        string folder = NewFolder();
        try
        {
            Directory.CreateDirectory(folder);
            RegularFile.Write(Path.Combine(folder, RecordingFileName), buffer.Bytes(wholeFramesEnd));
            RegularFile.Write(Path.Combine(folder, SaveFileName), store.Snapshot());
            if (log.Failure is null && File.Exists(log.Path))
                RegularFile.Write(Path.Combine(folder, RunLog.FileName), RegularFile.ReadAll(log.Path, 64 * 1024 * 1024));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"error: {why}, and its report could not be written to {folder}: {e.Message}");
            return null;
        }
        log.Write($"problem report written to {folder} ({why})");
        Console.Error.WriteLine($"A problem report ({why}) is in {folder}");
        return folder;
    }

    private string NewFolder()
    {
        string root = Path.Combine(dataFolder, FolderName);
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string folder = Path.Combine(root, stamp);
        for (int n = 2; FileKinds.Of(folder) != FileKind.Missing; n++)
            folder = Path.Combine(root, $"{stamp}-{n}");
        return folder;
    }

    public void Dispose() => recorder.Dispose();

    /// <summary>A stream into one array taken up front; a write past its end fails as a full disk would.</summary>
    private sealed class FixedBuffer : Stream
    {
        private readonly byte[] bytes;

        public FixedBuffer(int capacity) => bytes = new byte[capacity];

        private int count;

        /// <summary>Bytes written so far.</summary>
        public int Count => count;

        public ReadOnlySpan<byte> Bytes(int count) => bytes.AsSpan(0, count);

        public override void Write(ReadOnlySpan<byte> span)
        {
            if (span.Length > bytes.Length - count)
                throw new IOException("the in-memory recording is full");
            span.CopyTo(bytes.AsSpan(count));
            count += span.Length;
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void WriteByte(byte value) => Write([value]);

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => count;
        public override long Position { get => count; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}

/// <summary>A test hook, never a player's option: the environment variable
/// <see cref="VariableName"/>=N makes the Nth frame throw from a system, as a fault in the game would.</summary>
public sealed class FaultAtFrameTestHook : EngineSystem
{
    public const string VariableName = "RETURNFIRE_TEST_FAULT_AT_FRAME";

    private long frame;

    /// <summary>Adds the hook to <paramref name="host"/> when the variable names a frame.</summary>
    public static void AttachIfAsked(EngineHost host)
    {
        if (long.TryParse(Environment.GetEnvironmentVariable(VariableName), NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n > 0)
            host.GetSystem<FaultAtFrameTestHook>().frame = n;
    }

    protected override void FrameUpdate(float scaledDt, float realDt)
    {
        if (Host.Time.FrameCount + 1 == frame)
            throw new InvalidOperationException($"a fault forced by the test hook at frame {frame}");
    }
}
