using System.Text.Json;
using ReturnFire.Game.Core;

namespace ReturnFire.Content.Levels;

/// <summary>
/// The player-visible texts: one file per language in <c>content/strings</c>, named by its language
/// code (<c>en.json</c>, <c>fr.json</c>), each a flat object of key → text. English is the reference
/// language; the others follow in file-name order.
/// </summary>
public static class StringsFiles
{
    public const string FolderName = "strings";
    public const string ReferenceLanguage = "en";

    /// <summary>Longest text a key may hold, characters: a screen's longest line is a tenth of it.</summary>
    public const int MaxTextLength = 400;

    /// <summary>Reads every language in <paramref name="contentFolder"/>'s strings folder. A content
    /// folder without one (an older copy) gives an English table without texts: the keys show.</summary>
    /// <exception cref="ContentError">A file that is not a flat object of strings, naming the file and the key.</exception>
    public static GameStrings Read(string contentFolder)
    {
        string folder = Path.Combine(contentFolder, FolderName);
        if (!Directory.Exists(folder))
            return GameStrings.Of(ReferenceLanguage, new Dictionary<string, string>());
        var files = Directory.GetFiles(folder, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        var languages = new List<KeyValuePair<string, IReadOnlyDictionary<string, string>>>();
        foreach (var path in files)
        {
            string language = Path.GetFileNameWithoutExtension(path);
            string source = $"{FolderName}/{Path.GetFileName(path)}";
            var texts = Parse(source, ContentFile.Read(path, source)!);
            var entry = new KeyValuePair<string, IReadOnlyDictionary<string, string>>(language, texts);
            if (language == ReferenceLanguage)
                languages.Insert(0, entry);
            else
                languages.Add(entry);
        }
        if (languages.Count == 0 || languages[0].Key != ReferenceLanguage)
            throw new ContentError($"{FolderName}/{ReferenceLanguage}.json", "", "the reference language's file is missing: every other language is checked against it");
        return new GameStrings(languages);
    }

    /// <summary>Reads one language file's text.</summary>
    public static Dictionary<string, string> Parse(string source, ReadOnlyMemory<byte> utf8)
    {
        var root = JsonReading.Parse(source, utf8, out var doc);
        using (doc)
        {
            var texts = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var property in root.Element.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.String)
                    throw new ContentError(source, property.Name, $"must be a text in double quotes, not {property.Value.ValueKind.ToString().ToLowerInvariant()}");
                string text = property.Value.GetString()!;
                if (text.Length == 0)
                    throw new ContentError(source, property.Name, "is empty: a player would see nothing");
                if (text.Length > MaxTextLength)
                    throw new ContentError(source, property.Name, $"is {text.Length} characters long, more than {MaxTextLength}");
                if (!texts.TryAdd(property.Name, text))
                    throw new ContentError(source, property.Name, "appears twice: the second would silently win");
            }
            return texts;
        }
    }
}
