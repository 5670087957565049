namespace ReturnFire.Engine.Storage;

/// <summary>
/// The device key-value store: 32-bit ints, floats and strings under string keys, held in memory and
/// mirrored to one JSON file (progress, money, first-start flags).
/// </summary>
/// <remarks>
/// <para><b>Threads.</b> Every member is meant for one thread, the main thread; concurrent calls are not
/// supported. Only the file write runs elsewhere, on a thread-pool worker that is handed a finished
/// snapshot of bytes and never touches the values. The <c>log</c> callback is always invoked on the
/// calling thread (from <see cref="Open(string, Action{string}?)"/>, <see cref="Tick"/>,
/// <see cref="Save"/>, <see cref="Flush"/> or <see cref="Dispose"/>), never on the worker.</para>
/// <para><b>Types.</b> A key holds one type. Setting it with another type replaces the old value;
/// getting it as another type returns the given default, exactly as for a missing key. Keys are
/// compared ordinally; any well-formed UTF-16 string is a key, the empty string included.</para>
/// <para><b>Writes.</b> A set takes effect in memory at once. The first <see cref="Tick"/> after a change
/// starts a wait of <see cref="WriteDelaySeconds"/> of real time, so a burst of sets makes one write;
/// then the values are serialised on the calling thread and the worker writes them. Setting a value
/// that a key already holds (for floats: the same bits) is not a change. One write runs at a time and
/// a newer snapshot replaces an older one still waiting. A failed write is logged once (not again
/// while the same error repeats), never thrown, and tried again after
/// <see cref="RetryDelaySeconds"/>; the values stay in memory meanwhile.</para>
/// <para><b>File.</b> A write goes to a temporary file next to the real one, is flushed to disk and
/// then renamed over the real file, so a process killed while writing leaves the previous file or the
/// new one. A leftover temporary file is deleted at <see cref="Open(string, Action{string}?)"/>. The
/// format is described on <see cref="FormatVersion"/>. A file that cannot be read or is not in that
/// format is moved aside to <c>&lt;file&gt;.corrupt-yyyyMMdd-HHmmss</c> (UTC, with <c>-1</c>,
/// <c>-2</c>… added when that name is taken, so no backup is ever overwritten), one line is logged and
/// the store starts empty. So is whatever stands at the path and is not a regular file (a folder, a
/// pipe, a device), so that opening never waits on it and later writes can make the file.</para>
/// </remarks>
public sealed partial class KeyValueStore : IDisposable
{
    /// <summary>The file name the game uses inside <see cref="DefaultDataFolder"/>.</summary>
    public const string DefaultFileName = "save.json";

    /// <summary>Seconds of real time between the first tick that sees a change and its write.</summary>
    public const double WriteDelaySeconds = 0.25;

    /// <summary>Seconds of real time before a failed write is tried again by <see cref="Tick"/>.</summary>
    public const double RetryDelaySeconds = 5.0;

    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    private readonly Action<string>? log;

    // Bumped by every change of content; compared with the version last handed to the writer.
    private long version;
    // -1 when the last snapshot failed to reach the disk, so that it is taken again.
    private long queuedVersion;
    private double writeDueAt = double.NaN;
    private bool disposed;

    private KeyValueStore(string filePath, Action<string>? log)
    {
        FilePath = filePath;
        TempFilePath = filePath.Length == 0 ? "" : filePath + ".tmp";
        this.log = log;
        writer = new Writer(this);
    }

    /// <summary>Absolute path of the file this store reads and writes.</summary>
    public string FilePath { get; }

    /// <summary>Where a write is staged before it is renamed over <see cref="FilePath"/>.</summary>
    internal string TempFilePath { get; }

    /// <summary>Number of keys held, of all types.</summary>
    internal int Count => ints.Count + floats.Count + strings.Count;

    /// <summary>
    /// Opens the store kept in <paramref name="filePath"/>, reading the file at once. A missing file
    /// (first start) gives an empty store; its folder is created at the first write. A corrupt or
    /// unreadable file is moved aside and reported through <paramref name="log"/> (one line); nothing
    /// throws for the file's content or state.
    /// </summary>
    /// <param name="filePath">The save file; relative paths are taken from the current directory.</param>
    /// <param name="log">Receives problem reports, one line each, on the calling thread; null: silent.</param>
    /// <exception cref="ArgumentException"><paramref name="filePath"/> is null, empty or not a valid path.</exception>
    public static KeyValueStore Open(string filePath, Action<string>? log = null) =>
        Open(filePath, log, TimeProvider.System);

    /// <summary>As <see cref="Open(string, Action{string}?)"/>, with the clock that stamps backup names
    /// (tests stop it to make names collide).</summary>
    internal static KeyValueStore Open(string filePath, Action<string>? log, TimeProvider clock)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        var store = new KeyValueStore(Path.GetFullPath(filePath), log);
        store.Load(clock);
        return store;
    }

    /// <summary>A store that lives only in memory and never touches a file: for tests and tools.</summary>
    public static KeyValueStore InMemory() => new("", null);

    /// <summary>
    /// A store in memory holding what <see cref="Snapshot"/> gave (a recorded run's save), never
    /// touching a file.
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes are not a snapshot; the message completes
    /// "the file …".</exception>
    public static KeyValueStore InMemory(ReadOnlyMemory<byte> snapshot)
    {
        var store = new KeyValueStore("", null);
        store.Parse(snapshot);
        return store;
    }

    /// <summary>The values held now, in the file's format (see <see cref="FormatVersion"/>).</summary>
    public byte[] Snapshot() => Serialise();

    /// <summary>True for a store made by <see cref="InMemory()"/>.</summary>
    public bool IsInMemory => FilePath.Length == 0;

    /// <summary>
    /// The user's data folder for the game: the local application data folder plus "ReturnFire";
    /// when the system names none, the home folder plus ".returnfire"; failing that, a "ReturnFire"
    /// folder beside the program. Always an absolute path; the folder may not exist yet.
    /// </summary>
    public static string DefaultDataFolder()
    {
        string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (!string.IsNullOrEmpty(local))
            return Path.Combine(local, "ReturnFire");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(home))
            return Path.Combine(home, ".returnfire");
        return Path.Combine(AppContext.BaseDirectory, "ReturnFire");
    }

    /// <summary>The int under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is
    /// missing or holds another type.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        CheckReadable(key);
        return ints.TryGetValue(key, out int value) ? value : defaultValue;
    }

    /// <summary>The float under <paramref name="key"/>, bit for bit as it was set, or
    /// <paramref name="defaultValue"/> when the key is missing or holds another type.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        CheckReadable(key);
        return floats.TryGetValue(key, out float value) ? value : defaultValue;
    }

    /// <summary>The string under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is
    /// missing or holds another type.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        CheckReadable(key);
        return strings.TryGetValue(key, out string? value) ? value : defaultValue;
    }

    /// <summary>Whether <paramref name="key"/> holds a value of any type.</summary>
    public bool HasKey(string key)
    {
        CheckReadable(key);
        return ints.ContainsKey(key) || floats.ContainsKey(key) || strings.ContainsKey(key);
    }

    /// <summary>Stores an int, replacing whatever <paramref name="key"/> held.</summary>
    /// <exception cref="ArgumentException"><paramref name="key"/> is not well-formed UTF-16.</exception>
    public void SetInt(string key, int value)
    {
        CheckWritable(key);
        if (ints.TryGetValue(key, out int old) && old == value)
            return;
        ints[key] = value;
        floats.Remove(key);
        strings.Remove(key);
        version++;
    }

    /// <summary>Stores a float (any bits: NaN, infinities and negative zero included), replacing
    /// whatever <paramref name="key"/> held.</summary>
    /// <exception cref="ArgumentException"><paramref name="key"/> is not well-formed UTF-16.</exception>
    public void SetFloat(string key, float value)
    {
        CheckWritable(key);
        if (floats.TryGetValue(key, out float old) && BitConverter.SingleToInt32Bits(old) == BitConverter.SingleToInt32Bits(value))
            return;
        floats[key] = value;
        ints.Remove(key);
        strings.Remove(key);
        version++;
    }

    /// <summary>Stores a string, replacing whatever <paramref name="key"/> held.</summary>
    /// <exception cref="ArgumentException"><paramref name="key"/> or <paramref name="value"/> is not
    /// well-formed UTF-16 (a lone surrogate cannot be stored in a UTF-8 file).</exception>
    public void SetString(string key, string value)
    {
        CheckWritable(key);
        ArgumentNullException.ThrowIfNull(value);
        if (!IsWellFormedUtf16(value))
            throw new ArgumentException("The value contains a lone surrogate, which cannot be saved.", nameof(value));
        if (strings.TryGetValue(key, out string? old) && string.Equals(old, value, StringComparison.Ordinal))
            return;
        strings[key] = value;
        ints.Remove(key);
        floats.Remove(key);
        version++;
    }

    /// <summary>Removes <paramref name="key"/> of whatever type; a missing key is no change.</summary>
    public void DeleteKey(string key)
    {
        CheckReadable(key);
        bool removed = ints.Remove(key) | floats.Remove(key) | strings.Remove(key);
        if (removed)
            version++;
    }

    /// <summary>Removes every key; the file is rewritten empty, not deleted.</summary>
    public void DeleteAll()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (Count == 0)
            return;
        ints.Clear();
        floats.Clear();
        strings.Clear();
        version++;
    }

    /// <summary>
    /// Called by the engine once per frame with the unscaled clock. Starts the write of a change
    /// <see cref="WriteDelaySeconds"/> after the first tick that sees it, and reports the outcome of
    /// finished writes. Costs a few field reads and allocates nothing while nothing has changed.
    /// Does nothing after <see cref="Dispose"/>.
    /// </summary>
    /// <param name="realTimeSeconds">Unscaled seconds since any fixed start; must not run backwards.</param>
    public void Tick(double realTimeSeconds)
    {
        if (disposed)
            return;
        if (workerHasNews && TakeWorkerNews())
            writeDueAt = realTimeSeconds + RetryDelaySeconds;
        if (version == queuedVersion)
            return;
        if (double.IsNaN(writeDueAt))
            writeDueAt = realTimeSeconds + WriteDelaySeconds;
        if (realTimeSeconds >= writeDueAt)
            QueueSnapshot();
    }

    /// <summary>
    /// Asks for a write of the current values now, without waiting for it: serialises them on the
    /// calling thread when they changed since the last write (or it failed) and hands them to the
    /// worker. Does nothing after <see cref="Dispose"/>.
    /// </summary>
    public void Save()
    {
        if (disposed)
            return;
        if (workerHasNews)
            TakeWorkerNews();
        if (version != queuedVersion)
            QueueSnapshot();
    }

    /// <summary>
    /// Blocks until everything set so far has been written (one attempt: a failure is logged, not
    /// thrown, and the values stay in memory). Meant for exit and for tests; it waits for the disk.
    /// Does nothing after <see cref="Dispose"/>.
    /// </summary>
    public void Flush()
    {
        if (disposed)
            return;
        Save();
        WaitForWriter();
        if (workerHasNews)
            TakeWorkerNews();
    }

    /// <summary>Flushes (see <see cref="Flush"/>), then releases the store. Later reads and sets throw
    /// <see cref="ObjectDisposedException"/>; <see cref="Tick"/>, <see cref="Save"/>,
    /// <see cref="Flush"/> and <see cref="Dispose"/> do nothing.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        Flush();
        disposed = true;
        jsonWriter?.Dispose();
    }

    private void CheckReadable(string key)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ArgumentNullException.ThrowIfNull(key);
    }

    private void CheckWritable(string key)
    {
        CheckReadable(key);
        if (!IsWellFormedUtf16(key))
            throw new ArgumentException("The key contains a lone surrogate, which cannot be saved.", nameof(key));
    }

    private static bool IsWellFormedUtf16(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (!char.IsSurrogate(c))
                continue;
            if (!char.IsHighSurrogate(c) || i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]))
                return false;
            i++;
        }
        return true;
    }
}
