using Raylib_cs;

namespace ReturnFire.Desktop;

/// <summary>
/// Encodes an image as a PNG file's bytes in memory. Raylib's own export opens the path itself, with
/// no guard: a pipe there holds the program for ever, so the bytes go through
/// <see cref="Engine.Storage.RegularFile.Write"/> instead.
/// </summary>
internal static unsafe class PngBytes
{
    /// <exception cref="IOException">The image could not be encoded.</exception>
    public static byte[] Of(Image image)
    {
        int size = 0;
        byte* data;
        fixed (byte* fileType = ".png\0"u8)
            data = Raylib.ExportImageToMemory(image, (sbyte*)fileType, &size);
        if (data is null)
            throw new IOException("the PNG could not be encoded");
        try
        {
            return size > 0 ? new ReadOnlySpan<byte>(data, size).ToArray() : throw new IOException("the PNG could not be encoded");
        }
        finally
        {
            Raylib.MemFree(data);
        }
    }
}
