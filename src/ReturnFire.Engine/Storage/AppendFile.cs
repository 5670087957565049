using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace ReturnFire.Engine.Storage;

/// <summary>
/// A regular file that only grows, one whole record at a time. On Linux it is opened with the
/// system's append mode and each record is one write, so the system places it at the true end of
/// the file even when someone else appended meanwhile; a write that fails half way is cut back off,
/// so the file never keeps part of a record unless even that fails (<see cref="HasTornTail"/>).
/// Nothing is buffered: a record is in the file, or it was refused with an exception.
/// </summary>
public sealed unsafe class AppendFile : IDisposable
{
    private readonly SafeFileHandle handle;

    private AppendFile(string path, SafeFileHandle handle)
    {
        Path = path;
        this.handle = handle;
        Length = RandomAccess.GetLength(handle);
    }

    public string Path { get; }

    /// <summary>Bytes in the file, as this writer has seen it grow.</summary>
    public long Length { get; private set; }

    /// <summary>A failed record left part of itself at the end of the file.</summary>
    public bool HasTornTail { get; private set; }

    /// <summary>Opens (creating when missing) a regular file to append to; never waits on a pipe.</summary>
    /// <exception cref="IOException">The name is not a regular file, or cannot be opened.</exception>
    /// <exception cref="UnauthorizedAccessException">Not allowed.</exception>
    public static AppendFile Open(string path)
    {
        SafeFileHandle handle = OperatingSystem.IsLinux()
            ? OpenForAppend(path)
            : File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
        // Asked of the open file, so that nothing swapped in after a look at the name gets through.
        FileKind kind = FileKinds.Of(handle);
        if (kind is not (FileKind.Regular or FileKind.Unknown))
        {
            handle.Dispose();
            throw new IOException($"{path} {FileKinds.Describe(kind)}");
        }
        return new AppendFile(path, handle);
    }

    /// <summary>The file's last byte, or -1 when it is empty.</summary>
    public int LastByte()
    {
        if (Length == 0)
            return -1;
        Span<byte> one = stackalloc byte[1];
        return RandomAccess.Read(handle, one, Length - 1) == 1 ? one[0] : -1;
    }

    /// <summary>Appends <paramref name="record"/> whole, or throws and leaves the file as it was
    /// (see <see cref="HasTornTail"/> for the one case it cannot).</summary>
    /// <exception cref="IOException">The write failed (a full disk, an input/output error).</exception>
    public void Append(ReadOnlySpan<byte> record)
    {
        try
        {
            if (OperatingSystem.IsLinux())
                WriteAll(record);
            else
                RandomAccess.Write(handle, record, Length);
        }
        catch (IOException)
        {
            CutBack();
            throw;
        }
        Length += record.Length;
    }

    private void WriteAll(ReadOnlySpan<byte> record)
    {
        fixed (byte* start = record)
        {
            int written = 0;
            while (written < record.Length)
            {
                nint n = write(handle, start + written, record.Length - written);
                if (n > 0)
                {
                    written += (int)n;
                    continue;
                }
                int error = n < 0 ? Marshal.GetLastPInvokeError() : 0;
                if (error == EINTR)
                    continue;
                throw new IOException(n == 0 ? "the system wrote nothing" : Marshal.GetPInvokeErrorMessage(error), error);
            }
        }
    }

    /// <summary>Takes off what a failed write left. Only this writer appends while it is open (the
    /// folder's lock sees to that), so all past <see cref="Length"/> is the failed record's.</summary>
    private void CutBack()
    {
        try
        {
            if (RandomAccess.GetLength(handle) > Length)
                RandomAccess.SetLength(handle, Length);
        }
        catch (IOException)
        {
            HasTornTail = true;
            Length = SafeLength();
        }
    }

    private long SafeLength()
    {
        try
        {
            return RandomAccess.GetLength(handle);
        }
        catch (IOException)
        {
            return Length;
        }
    }

    public void Dispose() => handle.Dispose();

    private const int O_RDWR = 0x2;
    private const int O_CREAT = 0x40;
    private const int O_APPEND = 0x400;
    private const int O_NONBLOCK = 0x800;
    private const int O_CLOEXEC = 0x80000;
    private const int EINTR = 4;
    private const int EACCES = 13;
    private const int EPERM = 1;

    private static SafeFileHandle OpenForAppend(string path)
    {
        // Non-blocking only so that opening a pipe returns at once (and is then refused); a regular
        // file's writes are unaffected by it.
        int fd;
        do
            fd = open(path, O_RDWR | O_CREAT | O_APPEND | O_NONBLOCK | O_CLOEXEC, 0x1B6);
        while (fd < 0 && Marshal.GetLastPInvokeError() == EINTR);
        if (fd < 0)
        {
            int error = Marshal.GetLastPInvokeError();
            string message = Marshal.GetPInvokeErrorMessage(error);
            if (error is EACCES or EPERM)
                throw new UnauthorizedAccessException(message);
            throw new IOException(message, error);
        }
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int open(string pathname, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern nint write(SafeFileHandle fd, byte* buffer, nint count);
}
