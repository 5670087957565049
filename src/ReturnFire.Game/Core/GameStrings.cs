namespace ReturnFire.Game.Core;

/// <summary>
/// Every text a player reads, by key, in each shipped language, and the language being shown.
/// The first language given is the reference: a key another language lacks shows the reference's
/// text, and a key no language holds shows the key itself, so a gap reads as a gap and never as a
/// blank.
/// </summary>
public sealed class GameStrings
{
    private readonly string[] languages;
    private readonly Dictionary<string, IReadOnlyDictionary<string, string>> textsByLanguage;

    /// <param name="texts">Language code → key → text; the first is the reference language.</param>
    public GameStrings(IReadOnlyList<KeyValuePair<string, IReadOnlyDictionary<string, string>>> texts)
    {
        if (texts.Count == 0)
            throw new ArgumentException("at least one language is needed", nameof(texts));
        languages = new string[texts.Count];
        textsByLanguage = new Dictionary<string, IReadOnlyDictionary<string, string>>(texts.Count);
        for (int i = 0; i < texts.Count; i++)
        {
            languages[i] = texts[i].Key;
            textsByLanguage[texts[i].Key] = texts[i].Value;
        }
        Language = languages[0];
    }

    /// <summary>The shipped languages, the reference first.</summary>
    public IReadOnlyList<string> Languages => languages;

    public string ReferenceLanguage => languages[0];

    /// <summary>The language shown; set it with <see cref="SetLanguage"/>.</summary>
    public string Language { get; private set; }

    /// <summary>Raised after the shown language changed, so texts on screen follow at once.</summary>
    public event Action? onChanged;

    /// <summary>Shows <paramref name="language"/>; an unknown one is refused and changes nothing.</summary>
    /// <returns>Whether the language is shipped.</returns>
    public bool SetLanguage(string language)
    {
        if (!textsByLanguage.ContainsKey(language))
            return false;
        if (language != Language)
        {
            Language = language;
            onChanged?.Invoke();
        }
        return true;
    }

    /// <summary>The language after the shown one, wrapping round.</summary>
    public string NextLanguage()
    {
        int at = Array.IndexOf(languages, Language);
        return languages[(at + 1) % languages.Length];
    }

    public IReadOnlyDictionary<string, string> TextsOf(string language) => textsByLanguage[language];

    /// <summary>The text of <paramref name="key"/> in the shown language.</summary>
    public string Get(string key)
    {
        if (textsByLanguage[Language].TryGetValue(key, out var text))
            return text;
        if (textsByLanguage[languages[0]].TryGetValue(key, out text))
            return text;
        return key;
    }

    /// <summary>A table of one language, for tests and for builds without a strings folder.</summary>
    public static GameStrings Of(string language, IReadOnlyDictionary<string, string> texts)
        => new(new[] { new KeyValuePair<string, IReadOnlyDictionary<string, string>>(language, texts) });
}
