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
    /// <summary>The whole of a regular file of at most <paramref name="maxBytes"/> bytes.</summary>
    /// <exception cref="FileNotFoundException">Nothing is there.</exception>
    /// <exception cref="IOException">A folder, a pipe or a device; too long; unreadable.</exception>
    public static byte[] ReadAll(string path, int maxBytes)
    {
        switch (FileKinds.Of(path))
        {
            case FileKind.Missing:
                throw new FileNotFoundException("does not exist", path);
            case FileKind.Folder:
                throw new IOException("is a folder, not a file");
            case FileKind.Pipe or FileKind.Device or FileKind.Socket or FileKind.Unknown:
                throw new IOException(NotRegular);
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
        switch (FileKinds.Of(target))
        {
            case FileKind.Folder:
                throw new IOException("is a folder, not a file: nothing was written");
            case FileKind.Pipe or FileKind.Device or FileKind.Socket or FileKind.Unknown:
                throw new IOException(NotRegular + ": nothing was written");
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

    private const string NotRegular = "is not a regular file (a pipe, a device or a socket)";
}
