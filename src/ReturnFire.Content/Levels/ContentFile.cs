using ReturnFire.Engine.Storage;

namespace ReturnFire.Content.Levels;

/// <summary>
/// The one way a content JSON file is read: a regular file of bounded size, whatever else stands
/// at its name (a folder, a pipe, a device, a link to one, something unreadable or enormous)
/// reported as a <see cref="ContentError"/> naming the file.
/// </summary>
public static class ContentFile
{
    /// <summary>Largest content file read, bytes: far above the largest course a check accepts.</summary>
    public const int MaxBytes = 8 * 1024 * 1024;

    /// <summary>The file's bytes; null when <paramref name="optional"/> and nothing is there.</summary>
    /// <param name="source">The name messages give the file (as the designer wrote it).</param>
    public static byte[]? Read(string fullPath, string source, bool optional = false)
    {
        try
        {
            return RegularFile.ReadAll(fullPath, MaxBytes);
        }
        catch (FileNotFoundException) when (optional)
        {
            return null;
        }
        catch (FileNotFoundException)
        {
            throw new ContentError(source, "", "does not exist");
        }
        catch (IOException e)
        {
            throw new ContentError(source, "", e.Message);
        }
    }
}
