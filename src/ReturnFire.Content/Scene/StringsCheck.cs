using ReturnFire.Content.Levels;
using ReturnFire.Engine;
using ReturnFire.Game.Core;
using ReturnFire.Game.UI;

namespace ReturnFire.Content.Scene;

/// <summary>
/// Checks the player-visible texts of every language: a key the game shows that a language lacks,
/// a key a language holds that nothing shows, a letter the fonts do not draw, and a text too wide
/// for the box it is shown in at its reference size (before any shrinking to fit). Each problem
/// reads <c>file: key: problem</c>. A text too wide is a warning (the label shrinks it to fit, and
/// the width is an estimate); the rest are errors.
/// </summary>
public static class StringsCheck
{
    /// <summary>Keys the game's code shows besides the screens' labels (switch states, level captions,
    /// the lessons, the adverts); their widths are not checked, their boxes being filled at run time.</summary>
    public static readonly string[] CodeKeys =
    [
        SettingsPanel.OnKey, SettingsPanel.OffKey, SettingsPanel.SoftKey, MenuCanvas.LevelKey, EndingCanvas.LevelKey,
        FirstLevelTutorial.StrokeCaptionKey, FirstLevelTutorial.MissedCaptionKey, FirstLevelTutorial.RocketMessageKey,
        FeedbackScene.ComboCaptionKey, .. HouseAdWords.Keys, .. ChapterPictures.Keys,
    ];

    /// <summary>The keys the game shows: <see cref="CodeKeys"/> and the feedback texts named in the folder's settings.</summary>
    public static List<string> ShownKeys(string contentFolder) => [.. CodeKeys, .. FeedbackSettings.Read(contentFolder).TextKeys()];

    /// <summary>Where a text is shown: its box in canvas units and its reference size.</summary>
    public readonly record struct Box(string Key, float Width, float Height, float FontSize, bool Wrap, bool Heavy);

    /// <summary>Line height in shares of the font size, as the labels lay lines out.</summary>
    public const float LineHeight = 1.2f;

    /// <summary>Every key the screens show, with its box, from screens built headless.</summary>
    public static List<Box> ScreenBoxes(GameStrings strings)
    {
        using var host = new EngineHost(new EngineOptions { Log = static _ => { } });
        var settings = host.CreateObject("Settings").AddComponent(new PlayerSettings());
        GameScreens.Build(host, new GameAssets { Strings = strings }, settings);
        var found = new List<LocalizedText>();
        host.FindObjectsOfType(found, Inactive.Include);
        var boxes = new List<Box>(found.Count);
        foreach (var shown in found)
        {
            if (shown.text is null)
                continue;
            var size = shown.text.RectTransform.Size;
            boxes.Add(new Box(shown.key, size.X, size.Y, shown.text.FontSize, shown.text.Wrap, shown.text.Heavy));
        }
        return boxes;
    }

    /// <summary>Checks the strings of <paramref name="contentFolder"/> against the screens, the feedback
    /// texts its settings name, and its fonts.</summary>
    /// <param name="baked">Whether the renderer bakes a character into its atlases; null: any the font holds.</param>
    public static Findings Check(GameStrings strings, string contentFolder, Func<char, bool>? baked = null)
    {
        var boxes = ScreenBoxes(strings);
        if (FontMetrics.ReadBoth(contentFolder) is not var (heavy, regular))
        {
            // Without its fonts the game draws with the built-in one: only the keys can be checked.
            var keysOnly = Check(strings, boxes, ShownKeys(contentFolder), null, null, static _ => true);
            keysOnly.Warnings.Add($"fonts/{FontMetrics.HeavyFile} or fonts/{FontMetrics.RegularFile} is absent: the texts' widths and letters were not checked");
            return keysOnly;
        }
        return Check(strings, boxes, ShownKeys(contentFolder), heavy, regular, c => heavy.Has(c) && regular.Has(c) && (baked is null || baked(c)));
    }

    public sealed record Findings(List<string> Errors, List<string> Warnings);

    public static Findings Check(GameStrings strings, IReadOnlyList<Box> boxes, IReadOnlyList<string> codeKeys, FontMetrics? heavy, FontMetrics? regular, Func<char, bool> hasGlyph)
    {
        var problems = new List<string>();
        var warnings = new List<string>();
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (var box in boxes)
            used.Add(box.Key);
        foreach (var key in codeKeys)
            used.Add(key);
        var usedInOrder = new List<string>(used);
        usedInOrder.Sort(StringComparer.Ordinal);

        foreach (string language in strings.Languages)
        {
            string file = FileOf(language);
            var texts = strings.TextsOf(language);
            foreach (string key in usedInOrder)
                if (!texts.ContainsKey(key))
                    problems.Add($"{file}: {key}: missing: the game shows this key");
            var own = new List<string>(texts.Keys);
            own.Sort(StringComparer.Ordinal);
            foreach (string key in own)
            {
                string text = texts[key];
                if (!used.Contains(key))
                    problems.Add($"{file}: {key}: not shown anywhere in the game (a misspelt key?)");
                foreach (char c in text)
                    if (!hasGlyph(c))
                    {
                        problems.Add($"{file}: {key}: the fonts do not draw '{c}' (U+{(int)c:X4})");
                        break;
                    }
            }
            foreach (var box in boxes)
                if (texts.TryGetValue(box.Key, out string? text) && (box.Heavy ? heavy : regular) is { } font && TooLong(text, box, font) is string tooLong)
                    warnings.Add($"{file}: {box.Key}: \"{text}\" {tooLong}");
        }
        return new Findings(problems, warnings);
    }

    public static string FileOf(string language) => $"{StringsFiles.FolderName}/{language}.json";

    private static string? TooLong(string text, Box box, FontMetrics font)
    {
        float width = font.Width(text, box.FontSize);
        if (!box.Wrap)
            return width > box.Width ? $"is {width:F0} wide at size {box.FontSize:F0}, its box {box.Width:F0}" : null;
        int lines = (int)MathF.Ceiling(width / box.Width);
        float height = lines * box.FontSize * LineHeight;
        return height > box.Height ? $"takes {lines} lines at size {box.FontSize:F0}, its box holds {MathF.Floor(box.Height / (box.FontSize * LineHeight)):F0}" : null;
    }
}
