using System.Buffers;
using System.Text;
using System.Text.Json;

namespace ReturnFire.Engine.Mediation;

/// <summary>
/// The append-only event log in the data folder: one JSON object a line. Each event is written
/// whole with one write and flushed, so a run killed mid-write leaves at most one torn last line.
/// Past <see cref="MaxBytes"/> the file rolls over: it becomes <see cref="RolledFileName"/>
/// (replacing an older one) and a new file starts.
/// </summary>
public sealed class AnalyticsLog : IDisposable
{
    public const string FileName = "analytics.jsonl";
    public const string RolledFileName = "analytics.1.jsonl";

    /// <summary>Default size limit of one file, in bytes (4 MiB: months of play).</summary>
    public const long DefaultMaxBytes = 4L << 20;

    private readonly ArrayBufferWriter<byte> line = new(256);
    private readonly Utf8JsonWriter json;
    private readonly Action<string>? log;
    private FileStream? stream;
    private bool failed;

    /// <param name="folder">The data folder; created when missing.</param>
    /// <param name="maxBytes">Size, in bytes, past which the file rolls over (at least one line is always kept).</param>
    /// <param name="log">Where trouble with the file is reported (once: events after a failure are dropped).</param>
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

    /// <summary>Appends one event as one whole line.</summary>
    public void Append(in AnalyticsEvent e)
    {
        if (failed)
            return;
        line.Clear();
        e.WriteLine(line, json);
        try
        {
            var s = stream ??= Open();
            if (s.Length > 0 && s.Length + line.WrittenCount > MaxBytes)
            {
                s.Dispose();
                stream = null;
                File.Move(FilePath, RolledFilePath, overwrite: true);
                s = stream = Open();
            }
            s.Write(line.WrittenSpan);
            s.Flush();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            failed = true;
            log?.Invoke($"Analytics: {FilePath} cannot be written ({ex.Message}); events of this run are not stored.");
        }
    }

    private FileStream Open()
    {
        Directory.CreateDirectory(Folder);
        var s = new FileStream(FilePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        s.Seek(0, SeekOrigin.End);
        // A torn line from a killed run gets its line end, so the next event starts a line of its own.
        if (s.Length > 0)
        {
            s.Seek(-1, SeekOrigin.End);
            int last = s.ReadByte();
            if (last != '\n')
                s.WriteByte((byte)'\n');
        }
        return s;
    }

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
        json.Dispose();
    }

    /// <summary>
    /// Every whole event of the folder's log, the rolled-over file first. Lines that are not whole
    /// events (a torn last line, damage) are skipped, each with a message naming the file and line.
    /// A folder without a log gives no events and no messages.
    /// </summary>
    public static List<AnalyticsEvent> Read(string folder, List<string> messages)
    {
        var events = new List<AnalyticsEvent>();
        ReadFile(Path.Combine(folder, RolledFileName), events, messages);
        ReadFile(Path.Combine(folder, FileName), events, messages);
        return events;
    }

    private static void ReadFile(string path, List<AnalyticsEvent> events, List<string> messages)
    {
        if (!File.Exists(path))
            return;
        string text = File.ReadAllText(path, Encoding.UTF8);
        int lineNumber = 0;
        int start = 0;
        while (start < text.Length)
        {
            int end = text.IndexOf('\n', start);
            bool whole = end >= 0;
            if (!whole)
                end = text.Length;
            lineNumber++;
            string l = text.Substring(start, end - start).TrimEnd('\r');
            start = end + 1;
            if (l.Length == 0)
                continue;
            if (AnalyticsEvent.TryParse(l, out var e, out string problem))
                events.Add(e);
            else if (!whole)
                messages.Add($"{Path.GetFileName(path)}: line {lineNumber}: cut short (the run ended while writing it); skipped");
            else
                messages.Add($"{Path.GetFileName(path)}: line {lineNumber}: {problem}; skipped");
        }
    }
}
