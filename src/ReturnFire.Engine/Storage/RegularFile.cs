using System.Runtime.InteropServices;

namespace ReturnFire.Engine.Storage;

/// <summary>
/// Reading and writing files that a person or another program may have put anything in place of:
/// only regular files are read or written, reads are bounded, and a write goes to a temporary file
/// beside the target that is then moved over it, so a reader never sees half a file. Every refusal
/// is an <see cref="IOException"/> whose message is one short clause about the file ("is a folder,
/// not a file"), for the caller to put after the file's name.
/// </summary>
public static class RegularFile
{
    public enum Kind
    {
        Missing,
        Regular,
        Folder,
        /// <summary>A named pipe, a device or a socket: opening one may wait for ever, reading one may never end.</summary>
        Special,
    }

    /// <summary>What stands at <paramref name="path"/>, symbolic links followed.</summary>
    public static Kind KindOf(string path)
    {
        if (!OperatingSystem.IsWindows() && UnixMode(path) is int mode)
        {
            return (mode & FileTypeMask) switch
            {
                RegularType => Kind.Regular,
                DirectoryType => Kind.Folder,
                _ => Kind.Special,
            };
        }
        if (Directory.Exists(path))
            return Kind.Folder;
        return File.Exists(path) ? Kind.Regular : Kind.Missing;
    }

    /// <summary>The whole of a regular file of at most <paramref name="maxBytes"/> bytes.</summary>
    /// <exception cref="FileNotFoundException">Nothing is there.</exception>
    /// <exception cref="IOException">A folder, a pipe or a device; too long; unreadable.</exception>
    public static byte[] ReadAll(string path, int maxBytes)
    {
        switch (KindOf(path))
        {
            case Kind.Missing:
                throw new FileNotFoundException("does not exist", path);
            case Kind.Folder:
                throw new IOException("is a folder, not a file");
            case Kind.Special:
                throw new IOException("is not a regular file (a pipe, a device or a socket)");
        }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
            long length = stream.Length;
            if (length > maxBytes)
                throw new IOException(TooLong(length, maxBytes));
            // The file may grow while it is read: read one byte past the limit to see it.
            var buffer = new byte[length + 1];
            int filled = 0;
            while (true)
            {
                if (filled == buffer.Length)
                {
                    if (buffer.Length > maxBytes)
                        throw new IOException(TooLong(filled, maxBytes));
                    Array.Resize(ref buffer, (int)Math.Min((long)maxBytes + 1, buffer.Length * 2L));
                }
                int read = stream.Read(buffer, filled, buffer.Length - filled);
                if (read == 0)
                    break;
                filled += read;
            }
            if (filled > maxBytes)
                throw new IOException(TooLong(filled, maxBytes));
            Array.Resize(ref buffer, filled);
            return buffer;
        }
        catch (FileNotFoundException)
        {
            throw new FileNotFoundException("does not exist", path);
        }
        catch (UnauthorizedAccessException)
        {
            throw new IOException("cannot be read: permission denied");
        }
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> as the whole of <paramref name="path"/>, making its folder if
    /// needed: into a new temporary file beside it, then moved into place. A symbolic link keeps
    /// pointing where it did and its file is the one replaced.
    /// </summary>
    /// <exception cref="IOException">The target is a folder, a pipe or a device, or cannot be written.</exception>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        string target;
        try
        {
            target = FinalTarget(Path.GetFullPath(path));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or IOException or UnauthorizedAccessException)
        {
            throw new IOException($"is not a usable file name: {e.Message}");
        }
        switch (KindOf(target))
        {
            case Kind.Folder:
                throw new IOException("is a folder, not a file: nothing was written");
            case Kind.Special:
                throw new IOException("is not a regular file (a pipe, a device or a socket): nothing was written");
        }
        string folder = Path.GetDirectoryName(target)!;
        string temp = Path.Combine(folder, "." + Path.GetFileName(target) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            Directory.CreateDirectory(folder);
            // A new name of our own: never opens whatever else stands beside the target.
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw new IOException("cannot be written: " + (e is UnauthorizedAccessException ? "permission denied" : e.Message));
        }
    }

    private static string FinalTarget(string full)
    {
        var link = new FileInfo(full).LinkTarget is null ? null : File.ResolveLinkTarget(full, returnFinalTarget: true);
        return link?.FullName ?? full;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static string TooLong(long length, int maxBytes) =>
        $"holds {length} bytes, more than the {maxBytes / (1024 * 1024)} MiB allowed";

    private const int FileTypeMask = 0xF000;
    private const int RegularType = 0x8000;
    private const int DirectoryType = 0x4000;

    /// <summary>
    /// The file's mode bits from the runtime's own native layer, which fills a layout of its own on
    /// every Unix (the C library's differs from system to system); null where it cannot say.
    /// </summary>
    private static int? UnixMode(string path)
    {
        try
        {
            return NativeStat(path, out var status) == 0 ? status.Mode : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Room for the whole status record; only the mode, after the leading flags, is read.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct NativeStatus
    {
        [FieldOffset(4)] public int Mode;
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
    private static extern int NativeStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, out NativeStatus status);
}
