using System.Runtime.InteropServices;

namespace ReturnFire.Desktop.Audio;

/// <summary>
/// Points the process's standard error at the null device for the life of the scope (Linux and
/// macOS; elsewhere it does nothing). The sound libraries under Raylib write their own error lines
/// there while they look for a sound card, which a machine without one would print by the dozen.
/// Nothing managed may write to standard error inside the scope.
/// </summary>
internal readonly struct NativeErrorsMuted : IDisposable
{
    private const int StandardError = 2;
    private const int WriteOnly = 1;

    private readonly int saved;

    private NativeErrorsMuted(int saved) => this.saved = saved;

    public static NativeErrorsMuted Begin()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()))
            return new NativeErrorsMuted(-1);
        try
        {
            int saved = dup(StandardError);
            if (saved < 0)
                return new NativeErrorsMuted(-1);
            int nul = open("/dev/null", WriteOnly);
            if (nul < 0 || dup2(nul, StandardError) < 0)
            {
                if (nul >= 0)
                    close(nul);
                close(saved);
                return new NativeErrorsMuted(-1);
            }
            close(nul);
            return new NativeErrorsMuted(saved);
        }
        catch (DllNotFoundException)
        {
            return new NativeErrorsMuted(-1);
        }
        catch (EntryPointNotFoundException)
        {
            return new NativeErrorsMuted(-1);
        }
    }

    public void Dispose()
    {
        if (saved < 0)
            return;
        dup2(saved, StandardError);
        close(saved);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int dup(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int dup2(int fd, int fd2);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int open([MarshalAs(UnmanagedType.LPStr)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
