using System.Collections.Concurrent;
using System.Diagnostics;

namespace ReturnFire.Engine.Storage;

/// <summary>
/// A new version of a watched file, read whole: its bytes, or null when the file is gone.
/// </summary>
public readonly record struct FileChange(string Path, byte[]? Contents)
{
    public bool Deleted => Contents is null;
}

/// <summary>
/// Watches a set of files that other programs write (an editor, a build tool) and hands over each
/// new version once, whole. It polls the files' stamps (<see cref="FileKinds.StampOf"/>), so a file
/// replaced by rename is seen as readily as one written in place, and a folder that the system's
/// change notices miss is watched all the same.
/// <list type="bullet">
/// <item>A burst of writes gives one change: a file is read only once its stamp has held still for
/// <see cref="SettleSeconds"/>.</item>
/// <item>A file being written is not handed over half-way: its stamp must be the same before and
/// after the read, and <see cref="IsWhole"/> (when set) must accept the bytes; otherwise it is
/// tried again at the next poll. Bytes it refuses are handed over as they are once the file has
/// held still for <see cref="WholeWaitSeconds"/>, so the reader can say what is wrong with them.</item>
/// <item>A write that leaves the bytes as they were (a save without edits) is no change.</item>
/// <item>A file removed is handed over once as deleted; created again, it is a change again.</item>
/// </list>
/// <see cref="Poll"/> does the work: on a thread of the watcher's own after <see cref="Start"/>, or
/// called directly (tests, tools). <see cref="TryTake"/> takes the changes on any thread and
/// allocates nothing when there are none, so a game's frame can ask every frame.
/// </summary>
public sealed class FileWatcher : IDisposable
{
    /// <summary>Real seconds between polls of the watcher's own thread.</summary>
    public double PollSeconds { get; init; } = 0.25;

    /// <summary>Real seconds a file's stamp must hold still before it is read.</summary>
    public double SettleSeconds { get; init; } = 0.3;

    /// <summary>Real seconds a file whose bytes <see cref="IsWhole"/> refuses must hold still before
    /// they are handed over anyway.</summary>
    public double WholeWaitSeconds { get; init; } = 3;

    /// <summary>Files longer than this many bytes are left unread, and unreported, until they shrink.</summary>
    public int MaxBytes { get; init; } = 16 << 20;

    /// <summary>Whether bytes read are the whole of what the writer meant (a complete document of
    /// the file's format); null: any bytes read between two equal stamps are whole. Called on the
    /// polling thread.</summary>
    public Func<byte[], bool>? IsWhole { get; init; }

    private readonly object gate = new();
    private readonly Dictionary<string, WatchedFile> files = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<FileChange> changes = new();
    private readonly Stopwatch clock = new();
    private Thread? thread;
    private readonly ManualResetEventSlim stopping = new(false);
    private bool disposed;

    private sealed class WatchedFile
    {
        public FileStamp Stamp;
        /// <summary>The bytes handed over last (or found at the start); null when the file was gone.</summary>
        public byte[]? Known;
        public bool Pending;
        /// <summary>When the present stamp was first seen: how long the file has held still.</summary>
        public double StampSince;
    }

    /// <summary>Watches <paramref name="path"/> from its present version on; changes made before
    /// this call are not reported. Watching a file already watched changes nothing.</summary>
    public void Watch(string path)
    {
        string full = Path.GetFullPath(path);
        lock (gate)
        {
            if (files.ContainsKey(full))
                return;
            var stamp = FileKinds.StampOf(full);
            files.Add(full, new WatchedFile { Stamp = stamp, Known = stamp.Kind == FileKind.Regular ? TryRead(full) : null });
        }
    }

    /// <summary>Stops watching <paramref name="path"/>; a change of it not yet taken is still there to take.</summary>
    public void Unwatch(string path)
    {
        lock (gate)
            files.Remove(Path.GetFullPath(path));
    }

    /// <summary>The full paths watched now.</summary>
    public IReadOnlyList<string> WatchedPaths()
    {
        lock (gate)
            return files.Keys.ToArray();
    }

    /// <summary>Polls on a thread of the watcher's own every <see cref="PollSeconds"/> until disposed.</summary>
    public void Start()
    {
        if (thread is not null)
            return;
        clock.Start();
        thread = new Thread(PollUntilStopped) { IsBackground = true, Name = "File watcher" };
        thread.Start();
    }

    private void PollUntilStopped()
    {
        while (!stopping.Wait(TimeSpan.FromSeconds(PollSeconds)))
            Poll(clock.Elapsed.TotalSeconds);
    }

    /// <summary>Looks at every watched file once and queues the versions that are ready.</summary>
    /// <param name="nowSeconds">The time of this poll, in real seconds of any clock that only goes forward.</param>
    public void Poll(double nowSeconds)
    {
        lock (gate)
        {
            foreach (var (path, file) in files)
                Look(path, file, nowSeconds);
        }
    }

    /// <summary>The oldest change not taken yet; false when there is none.</summary>
    public bool TryTake(out FileChange change) => changes.TryDequeue(out change);

    private void Look(string path, WatchedFile file, double now)
    {
        var stamp = FileKinds.StampOf(path);
        if (stamp != file.Stamp)
        {
            file.Stamp = stamp;
            file.StampSince = now;
            file.Pending = true;
            return;
        }
        if (!file.Pending || now - file.StampSince < SettleSeconds)
            return;
        if (!stamp.Exists)
        {
            file.Pending = false;
            if (file.Known is not null)
            {
                file.Known = null;
                changes.Enqueue(new FileChange(path, null));
            }
            return;
        }
        if (stamp.Kind != FileKind.Regular || stamp.Length > MaxBytes)
            return;
        byte[]? bytes = TryRead(path);
        // Written to during the read, or unreadable for now (a writer's lock): the next poll tries again.
        if (bytes is null || FileKinds.StampOf(path) != stamp)
            return;
        if (file.Known is not null && bytes.AsSpan().SequenceEqual(file.Known))
        {
            file.Pending = false;
            return;
        }
        if (IsWhole is { } isWhole && !isWhole(bytes) && now - file.StampSince < WholeWaitSeconds)
            return;
        file.Pending = false;
        file.Known = bytes;
        changes.Enqueue(new FileChange(path, bytes));
    }

    private byte[]? TryRead(string path)
    {
        try
        {
            return RegularFile.ReadAll(path, MaxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        stopping.Set();
        thread?.Join();
        thread = null;
        stopping.Dispose();
    }
}
