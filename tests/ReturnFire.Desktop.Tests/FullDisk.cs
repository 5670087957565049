using System.Diagnostics;

namespace ReturnFire.Desktop.Tests;

/// <summary>A small memory file system, mounted for one test and filled to the last byte (needs
/// root and the mount command); unmounted at the end.</summary>
internal sealed class FullDisk : IDisposable
{
    private static readonly Lazy<string?> Problem = new(Probe);

    public FullDisk()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "rf-fulldisk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        if (Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", Path) != 0)
            throw new InvalidOperationException("mounting the memory file system failed");
        using var filler = new FileStream(System.IO.Path.Combine(Path, "filler"), FileMode.Create);
        var block = new byte[4096];
        try
        {
            while (true)
                filler.Write(block);
        }
        catch (IOException)
        {
        }
    }

    public string Path { get; }

    /// <summary>Why a full disk cannot be made here, or null when it can.</summary>
    public static string? Unavailable => Problem.Value;

    public void Dispose()
    {
        // A child process that wrote there may still be letting go of its files: try again for a
        // while, then detach the file system so that nothing of it outlives the test.
        bool unmounted = false;
        for (int i = 0; i < 50 && !unmounted; i++)
        {
            unmounted = Run("umount", Path) == 0;
            if (!unmounted)
                Thread.Sleep(100);
        }
        if (!unmounted)
            Run("umount", "-l", Path);
        try
        {
            Directory.Delete(Path, true);
        }
        catch (IOException)
        {
        }
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
            return "needs root on Linux to mount a small file system";
        try
        {
            using var disk = new FullDisk();
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return "cannot mount a small file system here (" + e.Message + ")";
        }
    }

    private static int Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode;
    }
}

/// <summary>A test on a full disk: it runs only where one can be made (see <see cref="FullDisk"/>)
/// and says so when skipped.</summary>
public sealed class FullDiskFactAttribute : FactAttribute
{
    public FullDiskFactAttribute()
    {
        if (FullDisk.Unavailable is string problem)
            Skip = problem;
    }
}
