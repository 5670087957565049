using System.Runtime.InteropServices;

namespace ReturnFire.Desktop.Replays;

/// <summary>What stands at a path, symbolic links followed.</summary>
internal enum FileKind
{
    /// <summary>Nothing, or the system would not say (the open that follows reports why).</summary>
    Unknown,
    Regular,
    Folder,
    Pipe,
    Device,
    Socket,
}

/// <summary>
/// Tells a regular file from the things a path may also name. Opening a named pipe waits for the
/// other end, and a device never ends, so a file from outside is looked at before it is opened.
/// </summary>
internal static class FileKinds
{
    private const int TypeMask = 0xF000;
    private const int PipeType = 0x1000;
    private const int CharDeviceType = 0x2000;
    private const int FolderType = 0x4000;
    private const int BlockDeviceType = 0x6000;
    private const int RegularType = 0x8000;
    private const int SocketType = 0xC000;

    private const int CurrentFolder = -100;
    private const uint StatxType = 1;
    // The mode's offset in the statx record (Linux, every architecture) and in macOS's stat record.
    private const int LinuxModeOffset = 28;
    private const int MacModeOffset = 4;
    private const int StatBufferBytes = 512;

    public static FileKind Of(string path)
    {
        int mode = ModeOf(path);
        if (mode < 0)
            return Directory.Exists(path) ? FileKind.Folder : FileKind.Unknown;
        return (mode & TypeMask) switch
        {
            RegularType => FileKind.Regular,
            FolderType => FileKind.Folder,
            PipeType => FileKind.Pipe,
            CharDeviceType or BlockDeviceType => FileKind.Device,
            SocketType => FileKind.Socket,
            _ => FileKind.Unknown,
        };
    }

    /// <summary>"a folder", "a named pipe", ...: what a message says the path is instead of a file.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Folder => "a folder",
        FileKind.Pipe => "a named pipe",
        FileKind.Device => "a device",
        FileKind.Socket => "a socket",
        FileKind.Regular => "a regular file",
        _ => "not a file",
    };

    /// <summary>The file's mode bits, or -1 where the system cannot be asked or the call fails.</summary>
    private static unsafe int ModeOf(string path)
    {
        byte* buffer = stackalloc byte[StatBufferBytes];
        try
        {
            if (OperatingSystem.IsLinux())
                return statx(CurrentFolder, path, 0, StatxType, buffer) == 0 ? *(ushort*)(buffer + LinuxModeOffset) : -1;
            if (OperatingSystem.IsMacOS())
                return stat(path, buffer) == 0 ? *(ushort*)(buffer + MacModeOffset) : -1;
        }
        catch (DllNotFoundException)
        {
        }
        catch (EntryPointNotFoundException)
        {
        }
        return -1;
    }

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern unsafe int statx(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern unsafe int stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte* buffer);
}
