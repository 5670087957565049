using ReturnFire.Engine.Storage;

namespace ReturnFire.Content.Levels;

/// <summary><c>content/catalogue.json</c>: the chapters in play order and the levels in each.</summary>
public sealed class CatalogueFile
{
    public const string FileName = "catalogue.json";

    public List<ChapterEntry> Chapters { get; } = new();

    public sealed class ChapterEntry
    {
        public string Name { get; set; } = "";
        public string Icon { get; set; } = "";
        public List<LevelEntry> Levels { get; } = new();
    }

    public sealed class LevelEntry
    {
        /// <summary>Path of the level file inside the content folder, with forward slashes.</summary>
        public string File { get; set; } = "";
        /// <summary>
        /// Parse repeats this default for an absent field, so the two must change together.
        /// </summary>
        public bool Looped { get; set; } = true;
    }

    /// <summary>
    /// Reads the catalogue and checks it: at least one chapter, each with a picture the game draws, no empty chapter, every level file
    /// named relative to the content folder, inside it, ending in .json and present.
    /// </summary>
    public static CatalogueFile Parse(string source, string text, string contentFolder) =>
        Parse(JsonReading.Parse(source, text, out var doc), doc, contentFolder);

    private static CatalogueFile Parse(JsonReading root, System.Text.Json.JsonDocument doc, string contentFolder)
    {
        using (doc)
        {
            root.OnlyFields("chapters");
            var cat = new CatalogueFile();
            foreach (var c in root.Required("chapters").Array(minCount: 1))
            {
                c.Object().OnlyFields("name", "icon", "levels");
                var chapter = new ChapterEntry
                {
                    Name = c.Required("name").String(),
                    Icon = ChapterIcon(c),
                };
                var levels = c.Required("levels");
                var list = levels.Array();
                if (list.Count == 0)
                    throw levels.Error($"chapter \"{chapter.Name}\" is empty: every chapter needs at least one level");
                foreach (var l in list)
                {
                    l.Object().OnlyFields("file", "looped");
                    var fileField = l.Required("file");
                    var entry = new LevelEntry
                    {
                        File = fileField.String(),
                        Looped = l.Optional("looped")?.Bool() ?? true,
                    };
                    CheckLevelPath(fileField, entry.File, contentFolder);
                    chapter.Levels.Add(entry);
                }
                cat.Chapters.Add(chapter);
            }
            bool anyLooped = cat.Chapters.Any(ch => ch.Levels.Any(l => l.Looped));
            if (!anyLooped)
                throw root.Required("chapters").Error("no level is looping: after the last level the game cycles over looping levels, so mark at least one with \"looped\": true");
            return cat;
        }
    }

    /// <summary>A chapter's picture on the menu is one the game draws: a name it has no picture of would show an empty bubble.</summary>
    private static string ChapterIcon(JsonReading chapter)
    {
        string known = string.Join(", ", Scene.ChapterPictures.Names);
        if (chapter.Optional("icon") is not { } field)
            throw new ContentError(chapter.File, chapter.Path + ".icon", $"missing: name the chapter's picture, one of {known}");
        string icon = field.String();
        if (!Scene.ChapterPictures.Exists(icon))
            throw field.Error($"\"{icon}\" is not a chapter picture: use one of {known}");
        return icon;
    }

    /// <summary>Level paths stay inside the content folder: nothing in the catalogue reaches anywhere else.</summary>
    private static void CheckLevelPath(JsonReading field, string file, string contentFolder)
    {
        if (file.Length == 0 || Path.IsPathRooted(file) || file.Contains('\\') || file.Contains(':'))
            throw field.Error($"\"{file}\" must be a path inside the content folder, written with forward slashes, such as \"levels/level01.json\"");
        foreach (var part in file.Split('/'))
        {
            if (part is "" or "." or "..")
                throw field.Error($"\"{file}\" must not contain empty, \".\" or \"..\" parts");
        }
        if (!file.EndsWith(".json", StringComparison.Ordinal))
            throw field.Error($"\"{file}\" must name a .json level file");
        string root = Path.GetFullPath(contentFolder);
        string full = Path.GetFullPath(Path.Combine(root, file));
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw field.Error($"\"{file}\" lies outside the content folder");
        switch (FileKinds.Of(full))
        {
            case FileKind.Missing:
                throw field.Error($"names a missing file: {file}");
            case FileKind.Folder:
                throw field.Error($"names a folder, not a level file: {file}");
        }
    }

    public static CatalogueFile Read(string contentFolder) =>
        Parse(ContentFile.Read(Path.Combine(contentFolder, FileName), FileName)!, contentFolder);

    /// <summary>Parses the catalogue's bytes, as read from the content folder.</summary>
    public static CatalogueFile Parse(byte[] bytes, string contentFolder) =>
        Parse(JsonReading.Parse(FileName, bytes, out var doc), doc, contentFolder);
}
