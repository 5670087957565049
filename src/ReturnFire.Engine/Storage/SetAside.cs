using System.Globalization;

namespace ReturnFire.Engine.Storage;

/// <summary>Moves what stands where a file belongs to a free name beside it, so that nothing in it is
/// lost and the file can be made afresh.</summary>
public static class SetAside
{
    // Only bounds the search in a folder that refuses every name; real starts never come close.
    private const int MaxNames = 1000;

    /// <summary>Renames <paramref name="path"/> (a file, folder, pipe or link: the link itself, not what
    /// it names) to <c>PATH.corrupt-yyyyMMdd-HHmmss</c>, or that with <c>-N</c> when taken.</summary>
    /// <returns>The name it now has.</returns>
    /// <exception cref="IOException">It could not be moved.</exception>
    public static string Move(string path, DateTime utcNow)
    {
        string stem = path + ".corrupt-" + utcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string reason = "no free name";
        for (int n = 0; n < MaxNames; n++)
        {
            string backup = n == 0 ? stem : stem + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (Path.Exists(backup))
                continue;
            try
            {
                // A real folder moves as a folder; anything else, a link to one included, is renamed
                // as a name, without overwriting a name someone took meanwhile.
                if (Directory.Exists(path) && new DirectoryInfo(path).LinkTarget is null)
                    Directory.Move(path, backup);
                else
                    File.Move(path, backup, overwrite: false);
                return backup;
            }
            catch (IOException) when (Path.Exists(backup))
            {
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                reason = e.Message;
                break;
            }
        }
        throw new IOException($"could not move {path} aside ({reason})");
    }
}
