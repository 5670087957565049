namespace ReturnFire.Engine.Storage;

/// <summary>
/// A claim on a folder for one process at a time: an exclusive lock on a file in it, held until
/// <see cref="Dispose"/> or the process's end (the system drops it then, so a killed run leaves no
/// stale claim). Readers that only look at the folder's files need not take it.
/// </summary>
public sealed class FolderLock : IDisposable
{
    public const string DefaultFileName = ".lock";

    private readonly FileStream stream;

    private FolderLock(string path, FileStream stream)
    {
        Path = path;
        this.stream = stream;
    }

    /// <summary>The lock file.</summary>
    public string Path { get; }

    /// <summary>How an attempt to take the lock ended.</summary>
    public enum Outcome
    {
        Taken,
        /// <summary>Another process holds it.</summary>
        Held,
        /// <summary>The folder or its lock file could not be used (read-only, not a folder ...).</summary>
        Failed,
    }

    /// <summary>Takes the lock of <paramref name="folder"/> (created when missing) without waiting.</summary>
    /// <param name="lockFile">The lock; null unless <see cref="Outcome.Taken"/>.</param>
    /// <param name="message">One line for the player: what was in the way, or what was moved aside.</param>
    public static Outcome TryTake(string folder, out FolderLock? lockFile, out string? message, string fileName = DefaultFileName)
    {
        lockFile = null;
        message = null;
        string path = System.IO.Path.Combine(folder, fileName);
        try
        {
            Directory.CreateDirectory(folder);
            FileKind kind = FileKinds.Of(path);
            if (kind is not (FileKind.Missing or FileKind.Regular))
            {
                // Whatever stands there is nobody's lock: kept beside it, and a real one is made.
                string backup = SetAside.Move(path, DateTime.UtcNow);
                message = $"{path} {FileKinds.Describe(kind)}; moved it to {backup}";
            }
            FileStream stream;
            try
            {
                // No sharing: on Unix .NET takes an exclusive advisory lock on the file for this.
                stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 1);
            }
            catch (Exception e) when (e is UnauthorizedAccessException || e is IOException io && !IsSharingViolation(io))
            {
                if (!File.Exists(path))
                    throw;
                // A lock file made read-only, or on a read-only disk, still locks.
                stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None, bufferSize: 1);
            }
            lockFile = new FolderLock(path, stream);
            return Outcome.Taken;
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            message = $"{folder} is in use by another running game";
            return Outcome.Held;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            message = $"{folder} cannot be locked ({e.Message})";
            return Outcome.Failed;
        }
    }

    // A lock held elsewhere: Windows' sharing or lock violation; elsewhere .NET passes on the
    // system's "would block" from its non-waiting lock (EWOULDBLOCK: 11 on Linux, 35 on macOS).
    private static bool IsSharingViolation(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33
        : OperatingSystem.IsMacOS() ? e.HResult == 35
        : e.HResult == 11;

    public void Dispose() => stream.Dispose();
}
