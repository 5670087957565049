using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace ReturnFire.Engine.Storage;

/// <summary>What a name in the file system stands for, symbolic links followed.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Folder,
    Pipe,
    Device,
    Socket,
    /// <summary>The system could not say (another kind, or no way to ask it).</summary>
    Unknown,
}

/// <summary>
/// Tells regular files from what only looks like one. A named pipe opened to read waits for a writer
/// that may never come, and a device such as a link to <c>/dev/zero</c> reports a length of 0 yet
/// never ends, so a program that reads or writes files a person can touch asks this first.
/// </summary>
public static unsafe class FileKinds
{
    /// <summary>The kind of what <paramref name="path"/> names, following symbolic links.</summary>
    public static FileKind Of(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            byte* buffer = stackalloc byte[StatxBufferBytes];
            if (TryStatx(AtCurrentFolder, path, 0, buffer, out int error))
                return KindOfMode(*(ushort*)(buffer + StatxModeOffset));
            if (error is ENOENT or ENOTDIR)
                return FileKind.Missing;
        }
        else if (OperatingSystem.IsMacOS())
        {
            byte* buffer = stackalloc byte[StatxBufferBytes];
            if (TryStat(path, buffer))
                return KindOfMode(*(ushort*)(buffer + MacStatModeOffset));
        }
        if (Directory.Exists(path))
            return FileKind.Folder;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>The kind of an open file; <see cref="FileKind.Unknown"/> where the system cannot say.</summary>
    public static FileKind Of(SafeFileHandle handle)
    {
        if (!OperatingSystem.IsLinux())
            return FileKind.Unknown;
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            byte* buffer = stackalloc byte[StatxBufferBytes];
            return TryStatx((int)handle.DangerousGetHandle(), "", AtEmptyPath, buffer, out _) ? KindOfMode(*(ushort*)(buffer + StatxModeOffset)) : FileKind.Unknown;
        }
        finally
        {
            if (added)
                handle.DangerousRelease();
        }
    }

    /// <summary>
    /// What tells one version of a file from another without reading it: its length, the times of
    /// its last write and last change, and (on Linux) its file number, which a file moved over it
    /// by rename does not share. <see cref="FileStamp.Missing"/> when nothing is there.
    /// </summary>
    public static FileStamp StampOf(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            byte* buffer = stackalloc byte[StatxBufferBytes];
            if (TryStatx(AtCurrentFolder, path, 0, buffer, StatxBasicStats, out int error))
            {
                return new FileStamp(
                    KindOfMode(*(ushort*)(buffer + StatxModeOffset)),
                    *(long*)(buffer + StatxSizeOffset),
                    StatxNanoseconds(buffer + StatxModifiedOffset),
                    StatxNanoseconds(buffer + StatxChangedOffset),
                    *(ulong*)(buffer + StatxFileNumberOffset));
            }
            if (error is ENOENT or ENOTDIR)
                return FileStamp.Missing;
        }
        var kind = Of(path);
        if (kind == FileKind.Missing)
            return FileStamp.Missing;
        try
        {
            var info = new FileInfo(path);
            return new FileStamp(kind, kind == FileKind.Regular ? info.Length : 0, info.LastWriteTimeUtc.Ticks * 100, info.CreationTimeUtc.Ticks * 100, 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new FileStamp(FileKind.Unknown, 0, 0, 0, 0);
        }
    }

    private static long StatxNanoseconds(byte* timestamp) => *(long*)timestamp * 1_000_000_000L + *(uint*)(timestamp + 8);

    /// <summary>"a folder", "a named pipe", …: what a message calls the thing a path names.</summary>
    public static string Name(FileKind kind) => kind switch
    {
        FileKind.Regular => "a regular file",
        FileKind.Folder => "a folder",
        FileKind.Pipe => "a named pipe",
        FileKind.Device => "a device",
        FileKind.Socket => "a socket",
        FileKind.Missing => "nothing",
        _ => "not a file",
    };

    /// <summary>Completes "PATH …" in a message: what is wrong with a name that is not a regular file.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Folder => "is a folder, not a file",
        FileKind.Pipe => "is a named pipe, not a regular file",
        FileKind.Device => "is a device, not a regular file",
        FileKind.Socket => "is a socket, not a regular file",
        FileKind.Missing => "does not exist",
        _ => "is not a regular file",
    };

    /// <summary>Completes "PATH …" in a message: what is wrong with a name that should be a folder.</summary>
    public static string DescribeNotFolder(FileKind kind) => kind switch
    {
        FileKind.Regular => "is a file, not a folder",
        FileKind.Pipe => "is a named pipe, not a folder",
        FileKind.Device => "is a device, not a folder",
        FileKind.Socket => "is a socket, not a folder",
        FileKind.Missing => "does not exist",
        _ => "is not a folder",
    };

    // statx's record has the same layout on every Linux architecture, unlike stat's.
    private const int StatxBufferBytes = 256;
    private const int StatxModeOffset = 28;
    private const uint StatxType = 0x1;
    private const uint StatxBasicStats = 0x7ff;
    private const int StatxFileNumberOffset = 32;
    private const int StatxSizeOffset = 40;
    private const int StatxChangedOffset = 96;
    private const int StatxModifiedOffset = 112;
    // macOS's stat record starts with a 4-byte device number, then the 2-byte mode.
    private const int MacStatModeOffset = 4;
    private const int AtCurrentFolder = -100;
    private const int AtEmptyPath = 0x1000;
    private const int ENOENT = 2;
    private const int ENOTDIR = 20;

    private static bool TryStatx(int folder, string path, int flags, byte* buffer, out int error) =>
        TryStatx(folder, path, flags, buffer, StatxType, out error);

    private static bool TryStatx(int folder, string path, int flags, byte* buffer, uint mask, out int error)
    {
        error = 0;
        try
        {
            if (statx(folder, path, flags, mask, buffer) == 0)
                return true;
            error = Marshal.GetLastPInvokeError();
        }
        catch (EntryPointNotFoundException)
        {
            // A C library older than statx: the callers fall back to what .NET can tell.
        }
        return false;
    }

    private static bool TryStat(string path, byte* buffer)
    {
        try
        {
            return stat(path, buffer) == 0;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }

    private static FileKind KindOfMode(int modeBits)
    {
        int mode = modeBits & 0xF000;
        return mode switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Folder,
            0x1000 => FileKind.Pipe,
            0x2000 or 0x6000 => FileKind.Device,
            0xC000 => FileKind.Socket,
            _ => FileKind.Unknown,
        };
    }

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int statx(int dirfd, string pathname, int flags, uint mask, byte* statxbuf);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int stat(string pathname, byte* statbuf);
}
