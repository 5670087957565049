using ReturnFire.Engine.Storage;

namespace ReturnFire.Engine.Tests.Storage;

/// <summary>A fresh folder under the system's temp folder, deleted with everything in it.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "rf-storage-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string SavePath => System.IO.Path.Combine(Path, KeyValueStore.DefaultFileName);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}

/// <summary>Collects what a store logs; the store only logs on the test's own thread.</summary>
internal sealed class LogLines
{
    public List<string> Lines { get; } = new();

    public void Log(string line) => Lines.Add(line);
}

/// <summary>A clock stopped at one moment, so that backups made in a row share a time stamp.</summary>
internal sealed class StoppedClock(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}

internal static class StoreFiles
{
    /// <summary>Backups made of <paramref name="savePath"/>, oldest name first.</summary>
    public static string[] Backups(string savePath)
    {
        string[] found = Directory.GetFileSystemEntries(Path.GetDirectoryName(savePath)!, Path.GetFileName(savePath) + ".corrupt-*");
        Array.Sort(found, StringComparer.Ordinal);
        return found;
    }

    /// <summary>Ticks at a steady frame rate from <paramref name="from"/> to <paramref name="to"/>
    /// (seconds of the fake real-time clock), waiting for the worker after every frame so that what
    /// the store has written is on disk before the next frame.</summary>
    public static void TickFrames(KeyValueStore store, double from, double to, double frameSeconds)
    {
        int frames = (int)Math.Round((to - from) / frameSeconds);
        for (int i = 1; i <= frames; i++)
        {
            store.Tick(from + i * frameSeconds);
            store.WaitForWriter();
        }
    }
}

/// <summary>A test of what only Unix file systems hold (pipes): skipped, with the reason, elsewhere.</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            Skip = "needs a Unix file system (named pipes)";
    }

    /// <summary>Makes a named pipe; 0 on success.</summary>
    public static int MakeFifo(string path) => mkfifo(path, 0x1B6);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);
}

/// <summary>A table of cases that only Unix file systems hold (pipes, device links).</summary>
public sealed class UnixTheoryAttribute : TheoryAttribute
{
    public UnixTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            Skip = "needs a Unix file system (named pipes, devices)";
    }
}
