using ReturnFire.Engine.Storage;

namespace ReturnFire.Engine.Mediation;

public sealed partial class AnalyticsLog
{
    /// <summary>Longest line the reader takes, in bytes; an event line is a few hundred.</summary>
    public const int MaxLineBytes = 64 * 1024;

    /// <summary>Most bytes read of one file: four times the default size limit. A longer file was
    /// not written by this log; its last part, the newest, is read.</summary>
    public const long MaxReadBytes = 4 * DefaultMaxBytes;

    /// <summary>Skipped lines named one by one in each file; the rest are counted.</summary>
    public const int MaxNamedSkips = 20;

    private const int ChunkBytes = 64 * 1024;

    /// <summary>
    /// Every whole event of the folder's log, the rolled-over file first, read line by line in
    /// bounded memory. Lines that are not whole events (a torn last line, damage, a wrong type, text
    /// that is not valid Unicode, a line over <see cref="MaxLineBytes"/>) are skipped, each with a
    /// message naming the file and line (past <see cref="MaxNamedSkips"/> in a file, a count instead).
    /// A folder without a log gives no events and no messages.
    /// </summary>
    /// <exception cref="IOException">A log file is not a regular file (a folder, pipe or device), or
    /// cannot be read; the message names it.</exception>
    /// <exception cref="UnauthorizedAccessException">A log file may not be read.</exception>
    public static List<AnalyticsEvent> Read(string folder, List<string> messages)
    {
        var events = new List<AnalyticsEvent>();
        var buffers = new LineBuffers();
        ReadFile(Path.Combine(folder, RolledFileName), events, messages, buffers);
        ReadFile(Path.Combine(folder, FileName), events, messages, buffers);
        return events;
    }

    private sealed class LineBuffers
    {
        public readonly byte[] Chunk = new byte[ChunkBytes];
        public readonly byte[] Line = new byte[MaxLineBytes];
    }

    private static void ReadFile(string path, List<AnalyticsEvent> events, List<string> messages, LineBuffers buffers)
    {
        FileKind kind = FileKinds.Of(path);
        if (kind == FileKind.Missing)
            return;
        // Opening a pipe to read waits for a writer, and a device never ends: neither is opened.
        if (kind != FileKind.Regular)
            throw new IOException($"{path} {FileKinds.Describe(kind)}");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        if (!stream.CanSeek)
            throw new IOException($"{path} {FileKinds.Describe(FileKind.Unknown)}");

        string name = Path.GetFileName(path);
        // What the file held when opened: lines a running game appends meanwhile wait for the next read.
        long length = stream.Length;
        long left = length;
        bool dropFirstLine = false;
        if (length > MaxReadBytes)
        {
            stream.Position = length - MaxReadBytes;
            left = MaxReadBytes;
            dropFirstLine = true;
            messages.Add($"{name}: {length} bytes, more than the log ever grows to; read only its last {MaxReadBytes >> 20} MiB, from the first line end there");
        }

        var reader = new LineReader(name, events, messages, buffers.Line) { Skipping = dropFirstLine };
        while (left > 0)
        {
            int n = stream.Read(buffers.Chunk, 0, (int)Math.Min(buffers.Chunk.Length, left));
            if (n == 0)
                break;
            left -= n;
            reader.Feed(buffers.Chunk.AsSpan(0, n));
        }
        reader.End();
    }

    /// <summary>Splits bytes into lines and parses each; a line over the limit is passed over
    /// without being held, so neither its length nor the file's bounds the memory used.</summary>
    private sealed class LineReader(string name, List<AnalyticsEvent> events, List<string> messages, byte[] held)
    {
        private int heldCount;
        private int lineNumber;
        private int skipped;
        private bool tooLong;

        /// <summary>Passing over a first line that was cut by starting mid-file: not counted.</summary>
        public bool Skipping { get; set; }

        public void Feed(ReadOnlySpan<byte> bytes)
        {
            while (bytes.Length > 0)
            {
                int end = bytes.IndexOf((byte)'\n');
                var part = end >= 0 ? bytes[..end] : bytes;
                if (!Skipping && !tooLong)
                {
                    if (heldCount + part.Length > held.Length)
                        tooLong = true;
                    else
                    {
                        part.CopyTo(held.AsSpan(heldCount));
                        heldCount += part.Length;
                    }
                }
                if (end < 0)
                    return;
                EndLine(whole: true);
                bytes = bytes[(end + 1)..];
            }
        }

        public void End()
        {
            if (heldCount > 0 || tooLong)
                EndLine(whole: false);
            // A file of damage would otherwise print a line for every line it holds.
            if (skipped > MaxNamedSkips)
                messages.Add($"{name}: {skipped} lines skipped in all, the first {MaxNamedSkips} named above");
        }

        private void Skip(string message)
        {
            if (++skipped <= MaxNamedSkips)
                messages.Add(message);
        }

        private void EndLine(bool whole)
        {
            if (Skipping)
            {
                Skipping = false;
                return;
            }
            lineNumber++;
            var text = new ReadOnlyMemory<byte>(held, 0, heldCount);
            if (lineNumber == 1 && text.Span.StartsWith("\uFEFF"u8))
                text = text[3..];
            if (text.Length > 0 && text.Span[^1] == '\r')
                text = text[..^1];
            if (tooLong)
                Skip($"{name}: line {lineNumber}: longer than {MaxLineBytes / 1024} KiB, more than an event ever is; skipped");
            else if (text.Length == 0)
            {
            }
            else if (AnalyticsEvent.TryParse(text, out var e, out string problem))
                events.Add(e);
            else if (!whole)
                Skip($"{name}: line {lineNumber}: cut short (the run ended while writing it); skipped");
            else
                Skip($"{name}: line {lineNumber}: {problem}; skipped");
            heldCount = 0;
            tooLong = false;
        }
    }
}
