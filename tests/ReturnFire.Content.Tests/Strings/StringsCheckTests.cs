/*
 * Tests the check that compares the language files with the keys the game shows. The shipped
 * strings must pass without findings, while changed ones must give exact messages. Faults in the
 * texts are made in memory by WithFrench, which alters a copy of the French dictionary; faults in
 * files are made in a ContentCopy and run through the levels check command or StringsFiles. Font
 * widths, language file parsing and the need for a reference language are tested directly.
 */
using ReturnFire.Content.Levels;
using ReturnFire.Content.Scene;
using ReturnFire.Content.Tests.Levels;
using ReturnFire.Game.Core;

namespace ReturnFire.Content.Tests.Strings;

/// <summary>The shipped languages against the keys the game shows, and the check's own findings.</summary>
public class StringsCheckTests
{
    /// <summary>
    /// Loaded once and shared by the tests here, so a test that needs other texts must change a
    /// copy.
    /// </summary>
    private static readonly GameStrings Shipped = ContentLibrary.Load().Strings;

    [Fact]
    public void Every_key_the_game_shows_exists_in_every_shipped_language_and_the_check_finds_nothing_wrong()
    {
        // The comparison is ordered: English has to come first, not just be present.
        Assert.Equal(new[] { "en", "fr" }, Shipped.Languages);
        // Keys come from two sources, the content folder and the boxes on the screens; the set
        // merges those found in both.
        var keys = new HashSet<string>(StringsCheck.ShownKeys(ContentLibrary.DefaultFolder));
        foreach (var box in StringsCheck.ScreenBoxes(Shipped))
            keys.Add(box.Key);
        // The screens' buttons, titles and captions are all found, not a handful.
        Assert.True(keys.Count >= 25, $"only {keys.Count} keys found on the screens");
        Assert.Contains("feedback.unstoppable", keys);
        Assert.Contains("advert.line.rooftops", keys);
        // Looks up each key without going through StringsCheck.Check, so a check that wrongly
        // finds nothing cannot hide a missing text.
        foreach (string language in Shipped.Languages)
            foreach (string key in keys)
                Assert.True(Shipped.TextsOf(language).ContainsKey(key), $"{language} lacks {key}");

        var findings = StringsCheck.Check(Shipped, ContentLibrary.DefaultFolder);
        Assert.Empty(findings.Errors);
        Assert.Empty(findings.Warnings);
    }

    [Fact]
    public void The_second_language_is_a_translation_with_its_accented_letters()
    {
        var english = Shipped.TextsOf("en");
        var french = Shipped.TextsOf("fr");
        // Capitals with accents show that the letters survived reading, and the differing RESUME
        // text below shows that French is not a copy of English.
        Assert.Contains(french.Values, static t => t.Contains('É'));
        Assert.Contains(french.Values, static t => t.Contains('Ç'));
        Assert.NotEqual(english["pause.resume"], french["pause.resume"]);
    }

    /// <summary>
    /// Gives the shipped strings with only French changed. The function receives a fresh copy and
    /// returns the dictionary to use, so it may edit the copy in place; English stays first and as
    /// shipped.
    /// </summary>
    private static GameStrings WithFrench(Func<Dictionary<string, string>, Dictionary<string, string>> change)
    {
        var french = change(new Dictionary<string, string>(Shipped.TextsOf("fr")));
        return new GameStrings(new[]
        {
            new KeyValuePair<string, IReadOnlyDictionary<string, string>>("en", Shipped.TextsOf("en")),
            new KeyValuePair<string, IReadOnlyDictionary<string, string>>("fr", french),
        });
    }

    /// <summary>
    /// Each row changes a single key, so a single error is due. Adding win.nxet, for example,
    /// leaves win.next in place, so only the unknown key is reported and nothing is missing.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        // changed key, its new text (empty: removed), what the check says
        { "win.next", "", "strings/fr.json: win.next: missing: the game shows this key" },
        { "settings.on", "", "strings/fr.json: settings.on: missing: the game shows this key" },
        { "win.nxet", "SUIVANT", "strings/fr.json: win.nxet: not shown anywhere in the game (a misspelt key?)" },
        { "win.money", "お金", "strings/fr.json: win.money: the fonts do not draw 'お' (U+304A)" },
        { "advert.play_now", "", "strings/fr.json: advert.play_now: missing: the game shows this key" },
        { "advert.line.harbour", "", "strings/fr.json: advert.line.harbour: missing: the game shows this key" },
        { "feedback.unstoppable", "", "strings/fr.json: feedback.unstoppable: missing: the game shows this key" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_in_a_language_is_an_error_naming_its_file_and_key(string key, string text, string expected)
    {
        var strings = WithFrench(t =>
        {
            // An empty text in the row stands for removing the key, which tests a missing entry
            // rather than a blank one.
            if (text.Length == 0)
                t.Remove(key);
            else
                t[key] = text;
            return t;
        });
        var findings = StringsCheck.Check(strings, ContentLibrary.DefaultFolder);
        // Compares the whole list, so a second error caused by the same change would fail the test
        // too.
        Assert.Equal(new[] { expected }, findings.Errors);
    }

    [Fact]
    public void A_text_wider_than_its_box_at_its_reference_size_is_a_warning_with_its_width()
    {
        // The NEXT button's caption box is 354 wide at size 88: eight heavy capitals overflow it.
        var strings = WithFrench(t => { t["win.next"] = "CONTINUER"; return t; });
        var findings = StringsCheck.Check(strings, ContentLibrary.DefaultFolder);
        Assert.Empty(findings.Errors);
        var warning = Assert.Single(findings.Warnings);
        Assert.StartsWith("strings/fr.json: win.next: \"CONTINUER\" is ", warning);
        // The measured width in the middle of the message is left unchecked, so only the key,
        // text, size and box width are fixed here.
        Assert.EndsWith("wide at size 88, its box 354", warning);
    }

    [Fact]
    public void Font_widths_grow_with_the_letters_and_the_size_and_an_accent_does_not_widen_a_letter()
    {
        var (heavy, regular) = FontMetrics.ReadBoth(ContentLibrary.DefaultFolder)!.Value;
        // Width must scale in proportion to size: twice the size gives twice the width, compared
        // to three decimals.
        Assert.Equal(2f * heavy.Width("NEXT", 40f), heavy.Width("NEXT", 80f), 3);
        // Would fail if each letter counted as equally wide, since both words have four letters.
        Assert.True(heavy.Width("MMMM", 50f) > heavy.Width("IIII", 50f) * 2f);
        // The factor lets the heavy font be up to 5% narrower than the regular one, but no more.
        Assert.True(heavy.Width("NEXT", 50f) > regular.Width("NEXT", 50f) * 0.95f);
        Assert.Equal(heavy.Width("E", 50f), heavy.Width("É", 50f), 3);
        Assert.True(heavy.Has('ß') && heavy.Has('ñ') && !heavy.Has('お'));
    }

    [Fact]
    public void Levels_check_refuses_content_whose_language_lacks_a_key_and_says_which()
    {
        using var copy = new ContentCopy();
        // The trailing comma is cut along with the entry, so the file stays valid JSON and the
        // missing key is the fault found. The searched text must match the file's spacing exactly,
        // as Replace changes nothing without a match.
        copy.Edit("strings/fr.json", static s => s.Replace("\"win.next\": \"SUIVANT\",", ""));
        var output = new StringWriter();
        var error = new StringWriter();

        int code = LevelTools.Run(new[] { "check", copy.Folder }, output, error);

        Assert.Equal(1, code);
        Assert.Contains("strings/fr.json: win.next: missing: the game shows this key", error.ToString());
    }

    [Fact]
    public void Levels_check_refuses_a_feedback_text_the_settings_name_that_no_language_holds()
    {
        using var copy = new ContentCopy();
        // One renamed key gives two errors per language: the new name has no text, and the old
        // text is no longer shown. With two languages that makes four.
        copy.Edit("settings.json", static s => s.Replace("\"feedback.wham\"", "\"feedback.kapow\""));
        var output = new StringWriter();
        var error = new StringWriter();

        int code = LevelTools.Run(new[] { "check", copy.Folder }, output, error);

        Assert.Equal(1, code);
        // The order is checked too: English before French, and within a language the missing key
        // before the unused one.
        Assert.Equal(
            new[]
            {
                "strings/en.json: feedback.kapow: missing: the game shows this key",
                "strings/en.json: feedback.wham: not shown anywhere in the game (a misspelt key?)",
                "strings/fr.json: feedback.kapow: missing: the game shows this key",
                "strings/fr.json: feedback.wham: not shown anywhere in the game (a misspelt key?)",
            },
            error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    /// <summary>
    /// Every row is a whole file's content. The repeated key is refused because keeping the last
    /// value would drop the first without a word.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { """{ "a": 3 }""", "strings/xx.json: a: must be a text in double quotes, not number" },
        { """{ "a": "" }""", "strings/xx.json: a: is empty: a player would see nothing" },
        { """{ "a": "ONE", "a": "TWO" }""", "strings/xx.json: a: appears twice: the second would silently win" },
        { """[ "a" ]""", "strings/xx.json: the top level must be an object { ... }" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_language_file_is_refused_naming_the_key(string json, string expected)
    {
        // Parse works on bytes and uses the path in its messages, so no strings/xx.json has to
        // exist.
        var e = Assert.Throws<ContentError>(() => StringsFiles.Parse("strings/xx.json", System.Text.Encoding.UTF8.GetBytes(json)));
        Assert.Equal(expected, e.Message);
    }

    [Fact]
    public void A_content_folder_without_the_reference_language_is_refused()
    {
        using var copy = new ContentCopy();
        // The French file stays in the copy, which shows that another language cannot stand in for
        // the reference one.
        File.Delete(copy.PathOf("strings/en.json"));
        var e = Assert.Throws<ContentError>(() => StringsFiles.Read(copy.Folder));
        Assert.StartsWith("strings/en.json: the reference language's file is missing", e.Message);
    }
}
