using System.Globalization;

namespace ReturnFire.Engine.Storage;

public sealed partial class KeyValueStore
{
    private const string LogPrefix = "KeyValueStore: ";
    // Only bounds the search in a folder that refuses every name; real starts never come close.
    private const int MaxBackupNames = 1000;

    // Shared with the worker and guarded by gate.
    private readonly object gate = new();
    private readonly Writer writer;
    private readonly List<string> workerLines = new();
    private byte[]? pendingBytes;
    private long pendingVersion;
    private bool writerBusy;
    private long failedVersion = -1;
    private string? lastFailure;
    // What the file holds as far as this store knows: the bytes read at opening or last written.
    // Null while no file of this store's making stands there.
    private byte[]? storedBytes;
    // Written under gate by the worker, read without it by the main thread, so an idle Tick stays a
    // single field read.
    private volatile bool workerHasNews;

    /// <summary>Blocks until the worker has nothing left to write; queues nothing itself.</summary>
    internal void WaitForWriter()
    {
        lock (gate)
        {
            while (writerBusy)
                Monitor.Wait(gate);
        }
    }

    private void Load(TimeProvider clock)
    {
        // A temporary file is only left by a write that never reached its rename, so the real file
        // still holds the last complete state.
        TryDelete(TempFilePath);
        // A folder there would fail every write, since each one starts by creating that file.
        if (Directory.Exists(TempFilePath))
            MoveAside(TempFilePath, "is a folder where writes stage the file", clock);

        if (Directory.Exists(FilePath))
        {
            // A folder where the file belongs would fail every write; moved aside, it keeps what it
            // holds and the next write makes the file.
            MoveAside(FilePath, "is a folder, not a file", clock);
            return;
        }
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath))
                return;
            bytes = ReadRegularFile(FilePath);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MoveAside(FilePath, "could not be read (" + e.Message + ")", clock);
            return;
        }

        try
        {
            Parse(bytes);
            storedBytes = bytes;
        }
        catch (InvalidDataException e)
        {
            MoveAside(FilePath, e.Message, clock);
        }
    }

    /// <summary>Most bytes a save file may hold; a longer one was never written by this store.</summary>
    private const int MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>
    /// Reads the whole file, refusing what is not a regular file: opening a pipe only to read waits
    /// for a writer that never comes, and a device never ends, so the file is opened for reading and
    /// writing (which returns at once for a pipe) and must be seekable and of bounded length.
    /// </summary>
    /// <exception cref="IOException">Not a regular file, too long, or unreadable.</exception>
    private static byte[] ReadRegularFile(string path)
    {
        // Asked first, so that not even a read-only pipe is opened (that open would wait).
        if (FileKinds.Of(path) is FileKind.Pipe or FileKind.Device or FileKind.Socket)
            throw new IOException("it is not a regular file");
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
        }
        catch (UnauthorizedAccessException)
        {
            // A read-only save is still read.
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
        }
        using (stream)
        {
            if (!stream.CanSeek)
                throw new IOException("it is not a regular file");
            long length = stream.Length;
            if (length > MaxFileBytes)
                throw new IOException($"it holds {length} bytes, more than a save ever does");
            var bytes = new byte[length];
            stream.ReadExactly(bytes);
            return bytes;
        }
    }

    /// <summary>Renames <paramref name="path"/> (the save, or what stands where it is staged) to a
    /// free backup name beside it, and logs one line either way.</summary>
    private void MoveAside(string path, string problem, TimeProvider clock)
    {
        string stamp = clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string stem = path + ".corrupt-" + stamp;
        string reason = "no free backup name";
        for (int n = 0; n < MaxBackupNames; n++)
        {
            string backup = n == 0 ? stem : stem + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (Path.Exists(backup))
                continue;
            try
            {
                // Without overwrite the move fails, rather than replaces, when another start took the
                // name in the meantime.
                if (Directory.Exists(path))
                    Directory.Move(path, backup);
                else
                    File.Move(path, backup, overwrite: false);
                Log($"{path} {problem}; moved it to {backup}{(path == FilePath ? " and started empty" : "")}.");
                return;
            }
            catch (IOException) when (Path.Exists(backup))
            {
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                reason = e.Message;
                break;
            }
        }
        Log(path == FilePath
            ? $"{path} {problem}; could not move it aside ({reason}), so started empty and the next write replaces it."
            : $"{path} {problem}; could not move it aside ({reason}), so writes will fail until it is gone.");
    }

    private void QueueSnapshot()
    {
        if (IsInMemory)
        {
            queuedVersion = version;
            writeDueAt = double.NaN;
            return;
        }
        byte[] bytes = Serialise();
        queuedVersion = version;
        writeDueAt = double.NaN;
        bool start;
        lock (gate)
        {
            // A snapshot still waiting here is older than this one, so it is dropped unwritten.
            pendingBytes = bytes;
            pendingVersion = version;
            start = !writerBusy;
            writerBusy = true;
        }
        if (start)
            ThreadPool.UnsafeQueueUserWorkItem(writer, preferLocal: false);
    }

    /// <summary>Logs what the worker reported; true when the newest snapshot failed and must be taken
    /// again (it then counts as not written).</summary>
    private bool TakeWorkerNews()
    {
        string[]? lines = null;
        bool retry;
        lock (gate)
        {
            workerHasNews = false;
            if (workerLines.Count > 0)
            {
                lines = workerLines.ToArray();
                workerLines.Clear();
            }
            // An older snapshot that failed needs no retry: the newer one already queued replaces it.
            retry = failedVersion >= 0 && failedVersion == queuedVersion;
            failedVersion = -1;
        }
        if (retry)
            queuedVersion = -1;
        if (lines is not null)
        {
            for (int i = 0; i < lines.Length; i++)
                Log(lines[i]);
        }
        return retry;
    }

    private void Log(string line) => log?.Invoke(LogPrefix + line);

    private sealed class Writer(KeyValueStore store) : IThreadPoolWorkItem
    {
        public void Execute() => store.RunWriter();
    }

    /// <summary>The worker: writes snapshots until none is waiting. Runs on a thread-pool thread.</summary>
    private void RunWriter()
    {
        while (true)
        {
            byte[] bytes;
            long snapshotVersion;
            lock (gate)
            {
                if (pendingBytes is null)
                {
                    writerBusy = false;
                    Monitor.PulseAll(gate);
                    return;
                }
                bytes = pendingBytes;
                snapshotVersion = pendingVersion;
                pendingBytes = null;
            }

            string? failure = WriteFile(bytes);

            lock (gate)
            {
                if (failure is null)
                {
                    storedBytes = bytes;
                    if (lastFailure is not null)
                    {
                        workerLines.Add($"wrote {FilePath} again after failed writes.");
                        workerHasNews = true;
                    }
                }
                else
                {
                    // The same error on every retry is one problem, so it is reported once.
                    if (!string.Equals(failure, lastFailure, StringComparison.Ordinal))
                        workerLines.Add($"could not write {FilePath} ({failure}); the values stay in memory and the write is tried again.");
                    failedVersion = snapshotVersion;
                    workerHasNews = true;
                }
                lastFailure = failure;
            }
        }
    }

    /// <summary>Writes the file atomically; returns null, or what went wrong. Runs on the worker.</summary>
    private string? WriteFile(byte[] bytes)
    {
        try
        {
            string? folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            using (var stream = new FileStream(TempFilePath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                stream.Write(bytes);
                // The data must be on the disk before the rename that makes it the real file.
                stream.Flush(flushToDisk: true);
            }
            File.Move(TempFilePath, FilePath, overwrite: true);
            return null;
        }
        catch (Exception e)
        {
            // Anything escaping here would end the process from a pool thread; the values are still in
            // memory, so reporting and trying again later is always the better outcome.
            TryDelete(TempFilePath);
            return e.GetType().Name + ": " + e.Message;
        }
    }

    /// <summary>
    /// The keys whose value in memory is not what the file holds (set, changed or deleted since the
    /// last write that reached the disk), in ordinal order; empty for a store in memory. Call it
    /// after <see cref="Flush"/> to learn what a run could not store.
    /// </summary>
    public IReadOnlyList<string> UnstoredKeys()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var unstored = new List<string>();
        if (IsInMemory)
            return unstored;
        byte[]? onDisk;
        lock (gate)
            onDisk = storedBytes;
        var disk = onDisk is null ? InMemory() : InMemory(onDisk);
        AddDifferences(ints, disk.ints, unstored, static (a, b) => a == b);
        AddDifferences(floats, disk.floats, unstored, static (a, b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b));
        AddDifferences(strings, disk.strings, unstored, static (a, b) => string.Equals(a, b, StringComparison.Ordinal));
        unstored.Sort(StringComparer.Ordinal);
        for (int i = unstored.Count - 1; i > 0; i--)
        {
            if (unstored[i] == unstored[i - 1])
                unstored.RemoveAt(i);
        }
        return unstored;
    }

    /// <summary>Why the last write failed, or null when the last write (or none yet) went well.</summary>
    public string? LastWriteFailure
    {
        get
        {
            lock (gate)
                return lastFailure;
        }
    }

    private static void AddDifferences<T>(Dictionary<string, T> memory, Dictionary<string, T> disk, List<string> into, Func<T, T, bool> same)
    {
        foreach (var (key, value) in memory)
        {
            if (!disk.TryGetValue(key, out T? stored) || !same(value, stored))
                into.Add(key);
        }
        foreach (var key in disk.Keys)
        {
            if (!memory.ContainsKey(key))
                into.Add(key);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
