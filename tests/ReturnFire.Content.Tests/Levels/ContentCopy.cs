/*
 * Gives a test its own copy of the JSON content under a unique temporary folder, which it can
 * change through Edit without touching the files other tests read. Dispose deletes the copy, so
 * the owner must finish loading from it first.
 */
namespace ReturnFire.Content.Tests.Levels;

/// <summary>A copy of the shipped content folder that a test may break; removed at the end.</summary>
internal sealed class ContentCopy : IDisposable
{
    public ContentCopy()
    {
        Folder = Path.Combine(Path.GetTempPath(), "rf-content-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.EnumerateFiles(ContentLibrary.DefaultFolder, "*.json", SearchOption.AllDirectories))
        {
            string target = Path.Combine(Folder, Path.GetRelativePath(ContentLibrary.DefaultFolder, file));
            // File.Copy does not create folders, so the subfolder has to exist before the copy.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public string Folder { get; }

    public string PathOf(string relative) => Path.Combine(Folder, relative);

    public void Edit(string relative, Func<string, string> change)
    {
        string path = PathOf(relative);
        string before = File.ReadAllText(path);
        string after = change(before);
        // A replacement that matches nothing would leave the content intact and make the calling
        // test meaningless, so it fails here.
        Assert.NotEqual(before, after);
        File.WriteAllText(path, after);
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
