using ReturnFire.Game.Feedback;
using ComboStep = ReturnFire.Game.Feedback.ComboSystem.ComboStep;
using ComboTextFeedback = ReturnFire.Game.Feedback.ComboSystem.ComboTextFeedback;

namespace ReturnFire.Content.Levels;

/// <summary>
/// The combo's steps and named texts and the feedback bubble's texts, from the "combo" and "bubble"
/// sections of <c>content/settings.json</c>. Other sections of that file belong to other readers and
/// are left alone; a file or a section that is absent keeps the defaults here.
/// </summary>
public sealed class FeedbackSettings
{
    public const string FileName = "settings.json";

    /// <summary>Seconds of scaled time after the last hit before a combo ends.</summary>
    public float ComboDuration { get; private set; } = 1f;

    public ComboStep[] Steps { get; private set; } =
    {
        new(1, triggerFlames: false, 0.25f, 6f, constantShake: false, freezeFrame: false, 0f),
        new(2, triggerFlames: false, 0.35f, 10f, constantShake: false, freezeFrame: false, 0f),
        new(3, triggerFlames: true, 0.45f, 14f, constantShake: false, freezeFrame: false, 0f),
        new(5, triggerFlames: true, 0.55f, 18f, constantShake: true, freezeFrame: true, 0.06f),
        new(8, triggerFlames: true, 0.65f, 22f, constantShake: true, freezeFrame: true, 0.08f),
        new(12, triggerFlames: true, 0.8f, 26f, constantShake: true, freezeFrame: true, 0.1f),
    };

    public ComboTextFeedback[] Texts { get; private set; } =
    {
        new(3, "feedback.nice"),
        new(5, "feedback.great"),
        new(8, "feedback.awesome"),
        new(12, "feedback.unstoppable"),
        new(20, "feedback.legendary"),
    };

    public string[] GoodMoveTexts { get; private set; } = { "feedback.perfect", "feedback.super", "feedback.wow" };

    public string[] BadMoveTexts { get; private set; } = { "feedback.ouch", "feedback.bam", "feedback.pow", "feedback.bonk", "feedback.wham" };

    /// <summary>What a feedback text's key starts with: its words in each language are in the strings files.</summary>
    public const string KeyPrefix = "feedback.";

    /// <summary>Every strings key the combo and the bubble show, each once, in the order given.</summary>
    public IReadOnlyList<string> TextKeys()
    {
        var keys = new List<string>();
        foreach (var text in Texts)
            if (!keys.Contains(text.text))
                keys.Add(text.text);
        foreach (string key in GoodMoveTexts.Concat(BadMoveTexts))
            if (!keys.Contains(key))
                keys.Add(key);
        return keys;
    }

    /// <summary>Reads <c>settings.json</c> in <paramref name="contentFolder"/>, or gives the defaults when nothing is there.</summary>
    /// <exception cref="ContentError">A malformed "combo" or "bubble" section, naming the field, or
    /// something other than a readable file where the file belongs.</exception>
    public static FeedbackSettings Read(string contentFolder)
    {
        byte[]? bytes = ContentFile.Read(Path.Combine(contentFolder, FileName), FileName, optional: true);
        if (bytes is null)
            return new FeedbackSettings();
        var root = JsonReading.Parse(FileName, bytes, out var doc);
        return Parse(root, doc);
    }

    public static FeedbackSettings Parse(string source, string text)
    {
        var root = JsonReading.Parse(source, text, out var doc);
        return Parse(root, doc);
    }

    private static FeedbackSettings Parse(JsonReading root, System.Text.Json.JsonDocument doc)
    {
        using (doc)
        {
            var settings = new FeedbackSettings();
            if (root.Optional("combo") is { } combo)
                settings.ReadCombo(combo.Object());
            if (root.Optional("bubble") is { } bubble)
            {
                bubble.Object().OnlyFields("goodMoveTexts", "badMoveTexts");
                if (bubble.Optional("goodMoveTexts") is { } good)
                    settings.GoodMoveTexts = Strings(good);
                if (bubble.Optional("badMoveTexts") is { } bad)
                    settings.BadMoveTexts = Strings(bad);
            }
            return settings;
        }
    }

    private void ReadCombo(JsonReading combo)
    {
        combo.OnlyFields("comboDuration", "steps", "textFeedbacks");
        if (combo.Optional("comboDuration") is { } duration)
            ComboDuration = duration.Float(min: 0.05f, max: 60f);
        if (combo.Optional("steps") is { } steps)
        {
            var list = steps.Array();
            var read = new ComboStep[list.Count];
            for (int i = 0; i < list.Count; i++)
            {
                var s = list[i].Object();
                s.OnlyFields("consecutiveHits", "triggerFlames", "bounceStrength", "shakeStrength", "constantShake", "freezeFrame", "freezeFrameDuration");
                read[i] = new ComboStep(
                    s.Required("consecutiveHits").Int(min: 1),
                    s.Optional("triggerFlames")?.Bool() ?? false,
                    s.Optional("bounceStrength")?.Float(min: -2f, max: 2f) ?? 0f,
                    s.Optional("shakeStrength")?.Float(min: 0f, max: 90f) ?? 0f,
                    s.Optional("constantShake")?.Bool() ?? false,
                    s.Optional("freezeFrame")?.Bool() ?? false,
                    s.Optional("freezeFrameDuration")?.Float(min: 0f, max: 1f) ?? 0f);
                // The combo looks steps up from the last one down: out of order, a lower step would hide a higher one.
                if (i > 0 && read[i].consecutiveHits <= read[i - 1].consecutiveHits)
                    throw s.Required("consecutiveHits").Error($"must be above the previous step's {read[i - 1].consecutiveHits}: steps go in ascending order");
            }
            Steps = read;
        }
        if (combo.Optional("textFeedbacks") is { } texts)
        {
            var list = texts.Array();
            var read = new ComboTextFeedback[list.Count];
            for (int i = 0; i < list.Count; i++)
            {
                var t = list[i].Object();
                t.OnlyFields("consecutiveHits", "text");
                read[i] = new ComboTextFeedback(t.Required("consecutiveHits").Int(min: 1), TextKey(t.Required("text")));
            }
            Texts = read;
        }
    }

    private static string[] Strings(JsonReading list)
    {
        var items = list.Array();
        var read = new string[items.Count];
        for (int i = 0; i < items.Count; i++)
            read[i] = TextKey(items[i]);
        return read;
    }

    /// <summary>A feedback text is a key of the strings files, so each language shows its own words.</summary>
    private static string TextKey(JsonReading value)
    {
        string s = value.String();
        if (s.Trim().Length == 0)
            throw value.Error("must not be empty");
        if (!s.StartsWith(KeyPrefix, StringComparison.Ordinal) || s.Length == KeyPrefix.Length || s.Contains(' '))
            throw value.Error($"\"{s}\" is not a strings key: write a key such as \"{KeyPrefix}nice\" and give its text in each strings/<language>.json");
        return s;
    }

    /// <summary>Fills a combo system and a bubble with these settings.</summary>
    public void Apply(ComboSystem combo, BubbleTextFB bubble)
    {
        combo.comboDuration = ComboDuration;
        combo.steps = Steps;
        combo.textFeedbacks = Texts;
        bubble.goodMoveTexts = GoodMoveTexts;
        bubble.badMoveTexts = BadMoveTexts;
    }
}
