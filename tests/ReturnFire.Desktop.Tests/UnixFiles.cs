using System.Runtime.InteropServices;

namespace ReturnFire.Desktop.Tests;

/// <summary>Things a path can name besides a regular file, made or found for tests.</summary>
internal static class UnixFiles
{
    /// <summary>Makes the named kind at <paramref name="path"/> (or returns a device's own path).</summary>
    public static string Make(string kind, string path)
    {
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(path);
                return path;
            case "fifo":
                Assert.Equal(0, mkfifo(path, 0x1B6));
                return path;
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                return path;
            case "link to /dev/null":
                File.CreateSymbolicLink(path, "/dev/null");
                return path;
            default:
                Assert.StartsWith("/dev/", kind);
                return kind;
        }
    }

    /// <summary>What the program calls the kind in its messages.</summary>
    public static string Described(string kind) => kind switch
    {
        "folder" => "a folder",
        "fifo" => "a named pipe",
        _ => "a device",
    };

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);
}

/// <summary>A theory about what only Unix file systems hold (pipes, devices): skipped elsewhere.</summary>
public sealed class UnixTheoryAttribute : TheoryAttribute
{
    public UnixTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            Skip = "needs a Unix file system (named pipes, /dev)";
    }
}
