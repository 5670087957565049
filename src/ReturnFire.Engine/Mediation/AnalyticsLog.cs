using System.Buffers;
using System.Globalization;
using System.Text.Json;
using ReturnFire.Engine.Storage;

namespace ReturnFire.Engine.Mediation;

/// <summary>
/// The append-only event log in the data folder: one JSON object a line. Each event is one write in
/// the system's append mode, unbuffered, so a run killed mid-write leaves at most one torn last line
/// and an event that cannot be written (a full disk) is dropped whole. Past <see cref="MaxBytes"/>
/// the file rolls over: it becomes <see cref="RolledFileName"/> (replacing an older one) and a new
/// file starts. A pipe, device or folder where a log file belongs is moved aside first.
/// </summary>
public sealed partial class AnalyticsLog : IDisposable
{
    public const string FileName = "analytics.jsonl";
    public const string RolledFileName = "analytics.1.jsonl";

    /// <summary>Default size limit of one file, in bytes (4 MiB: months of play).</summary>
    public const long DefaultMaxBytes = 4L << 20;

    private readonly ArrayBufferWriter<byte> line = new(256);
    private readonly Utf8JsonWriter json;
    private readonly Action<string>? log;
    private AppendFile? file;
    // The file's last line lacks its line end (a torn line), so the next event must start one.
    private bool lineOpen;
    private bool rollFailed;
    private string? lastProblem;
    private int dropped;

    /// <param name="folder">The data folder; created when missing.</param>
    /// <param name="maxBytes">Size, in bytes, past which the file rolls over (at least one line is always kept).</param>
    /// <param name="log">Where trouble with the file is reported: once for each new problem, and again
    /// when events are stored after some were dropped.</param>
    public AnalyticsLog(string folder, long maxBytes = DefaultMaxBytes, Action<string>? log = null)
    {
        Folder = folder;
        MaxBytes = maxBytes;
        this.log = log;
        json = new Utf8JsonWriter(line);
    }

    public string Folder { get; }

    public long MaxBytes { get; }

    public string FilePath => Path.Combine(Folder, FileName);

    public string RolledFilePath => Path.Combine(Folder, RolledFileName);

    /// <summary>Events of this run that could not be stored.</summary>
    public int DroppedCount { get; private set; }

    /// <summary>Appends one event as one whole line, or drops it and says why (the game goes on).</summary>
    public void Append(in AnalyticsEvent e)
    {
        // Built behind a line end of its own, written only after a torn line: one write either way.
        line.Clear();
        line.GetSpan(1)[0] = (byte)'\n';
        line.Advance(1);
        e.WriteLine(line, json);
        try
        {
            var f = file ??= Open();
            if (!rollFailed && f.Length > 0 && f.Length + line.WrittenCount > MaxBytes)
                f = RollOver(f);
            f.Append(lineOpen ? line.WrittenSpan : line.WrittenSpan[1..]);
            lineOpen = false;
            if (dropped > 0)
                log?.Invoke($"Analytics: {FilePath} is written again; {dropped} event(s) before this one could not be stored.");
            dropped = 0;
            lastProblem = null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (file is { HasTornTail: true })
                lineOpen = true;
            dropped++;
            DroppedCount++;
            // The same trouble on every event (a disk that stays full) is one problem, said once.
            if (!string.Equals(ex.Message, lastProblem, StringComparison.Ordinal))
                log?.Invoke($"Analytics: an event could not be stored in {FilePath} ({ex.Message}); it is dropped, play goes on and later events are tried again.");
            lastProblem = ex.Message;
        }
    }

    private AppendFile RollOver(AppendFile current)
    {
        current.Dispose();
        file = null;
        try
        {
            File.Move(FilePath, RolledFilePath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Better one long file than no events: it keeps growing, and is tried again next run.
            rollFailed = true;
            log?.Invoke($"Analytics: {FilePath} could not roll over to {RolledFileName} ({ex.Message}); it grows past {MaxBytes} bytes this run.");
        }
        return file = Open();
    }

    private AppendFile Open()
    {
        Directory.CreateDirectory(Folder);
        MoveAsideIfNotRegular(RolledFilePath);
        MoveAsideIfNotRegular(FilePath);
        var f = AppendFile.Open(FilePath);
        // A torn line from a killed run gets its line end, so the next event starts a line of its own.
        try
        {
            lineOpen = f.Length > 0 && f.LastByte() != '\n';
        }
        catch (IOException)
        {
            lineOpen = true;
        }
        return f;
    }

    /// <summary>A pipe would hang or fail every write, a device swallow the events, a folder refuse
    /// them: moved aside, what it holds is kept and a real file is started.</summary>
    private void MoveAsideIfNotRegular(string path)
    {
        FileKind kind = FileKinds.Of(path);
        if (kind is FileKind.Missing or FileKind.Regular)
            return;
        string backup = SetAside.Move(path, DateTime.UtcNow);
        log?.Invoke($"Analytics: {path} {FileKinds.Describe(kind)}; moved it to {backup}{(path == FilePath ? " and started a new log" : "")}.");
    }

    public void Dispose()
    {
        file?.Dispose();
        file = null;
        json.Dispose();
    }
}
