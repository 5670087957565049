using ReturnFire.Content;

namespace ReturnFire.Editor.Tests.Document;

/// <summary>A copy of the shipped content folder (its JSON files) that a test may change; removed at the end.</summary>
internal sealed class TempContent : IDisposable
{
    /// <param name="levels">Whether the catalogue and the levels are copied too, or only the settings and the texts.</param>
    public TempContent(bool levels = true)
    {
        Folder = Path.Combine(Path.GetTempPath(), "rf-editor-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Folder, "levels"));
        foreach (var file in Directory.EnumerateFiles(ContentLibrary.DefaultFolder, "*.json", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(ContentLibrary.DefaultFolder, file);
            if (!levels && (relative == "catalogue.json" || relative.StartsWith("levels", StringComparison.Ordinal)))
                continue;
            string target = Path.Combine(Folder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public string Folder { get; }

    public string PathOf(string relative) => Path.Combine(Folder, relative);

    /// <summary>The shipped level files, by their names under <c>levels/</c>.</summary>
    public static IEnumerable<object[]> ShippedLevels() =>
        Directory.EnumerateFiles(Path.Combine(ContentLibrary.DefaultFolder, "levels"), "*.json")
            .Select(Path.GetFileName).Order(StringComparer.Ordinal).Select(f => new object[] { f! });

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
