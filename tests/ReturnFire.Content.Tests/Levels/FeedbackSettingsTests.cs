/*
 * Checks the combo and bubble feedback settings in two ways: as shipped, through
 * ContentLibrary.Load, and from short JSON texts given to FeedbackSettings.Parse. The parsed cases
 * fix which parts of settings.json this reader judges, what it fills in for absent fields, and how
 * its errors name the field.
 */
using ReturnFire.Content.Levels;

namespace ReturnFire.Content.Tests.Levels;

public class FeedbackSettingsTests
{
    [Fact]
    public void The_shipped_settings_climb_in_order_and_freeze_only_from_five()
    {
        // Reads the content folder beside the test binaries, so a change to the shipped settings
        // can fail this test without any code changing.
        var content = ContentLibrary.Load(Path.Combine(AppContext.BaseDirectory, "content"));
        var steps = content.Feedback.Steps;
        Assert.Equal(1, steps[0].consecutiveHits);
        // Comparing the two booleans tests both directions: a step at 4 hits must not freeze and a
        // step at 5 must.
        for (int i = 0; i < steps.Length; i++)
            Assert.Equal(steps[i].consecutiveHits >= 5, steps[i].freezeFrame);
        Assert.Contains(content.Feedback.Texts, t => t.consecutiveHits == 3);
        Assert.NotEmpty(content.Feedback.BadMoveTexts);
    }

    [Fact]
    public void Sections_of_other_readers_are_left_alone_and_absent_fields_keep_their_defaults()
    {
        // "frameRate" and "ads" are passed over at the top level, whereas an unknown field inside
        // a combo step is an error, as the "flames" row below shows.
        var s = FeedbackSettings.Parse("settings.json", """
            { "frameRate": 60, "ads": { "banner": true },
              "combo": { "steps": [ { "consecutiveHits": 2, "triggerFlames": true } ] } }
            """);
        var step = Assert.Single(s.Steps);
        Assert.Equal(2, step.consecutiveHits);
        Assert.True(step.triggerFlames);
        Assert.False(step.freezeFrame);
        Assert.Equal(1f, s.ComboDuration);
        // Compared with a fresh FeedbackSettings, so the default texts can change without touching
        // this test.
        Assert.Equal(new FeedbackSettings().Texts, s.Texts);
    }

    /// <summary>
    /// Steps must rise strictly: a second step at 3 after a step at 3 is refused. Texts must be
    /// string keys, so "OUCH!" fails, and so does "feedback." with nothing after its dot.
    /// </summary>
    [Theory]
    [InlineData("""{ "combo": { "steps": [ { "triggerFlames": true } ] } }""", "combo.steps[0].consecutiveHits: missing")]
    [InlineData("""{ "combo": { "steps": [ { "consecutiveHits": 3 }, { "consecutiveHits": 3 } ] } }""", "combo.steps[1].consecutiveHits: must be above the previous step's 3")]
    [InlineData("""{ "combo": { "steps": [ { "consecutiveHits": 1, "freezeFrameDuration": 5 } ] } }""", "combo.steps[0].freezeFrameDuration: 5 is out of range")]
    [InlineData("""{ "combo": { "steps": [ { "consecutiveHits": 1, "flames": true } ] } }""", "combo.steps[0].flames: unknown field")]
    [InlineData("""{ "combo": { "comboDuration": 0 } }""", "combo.comboDuration: 0 is out of range")]
    [InlineData("""{ "combo": { "textFeedbacks": [ { "consecutiveHits": 3, "text": " " } ] } }""", "combo.textFeedbacks[0].text: must not be empty")]
    [InlineData("""{ "bubble": { "badMoveTexts": "OUCH" } }""", "bubble.badMoveTexts: must be a list")]
    [InlineData("""{ "bubble": { "badMoveTexts": [ "feedback.ouch", "OUCH!" ] } }""", "bubble.badMoveTexts[1]: \"OUCH!\" is not a strings key: write a key such as \"feedback.nice\"")]
    [InlineData("""{ "combo": { "textFeedbacks": [ { "consecutiveHits": 3, "text": "feedback." } ] } }""", "combo.textFeedbacks[0].text: \"feedback.\" is not a strings key")]
    [InlineData("""{ "combo": [ ] }""", "combo: must be an object")]
    public void A_broken_section_names_the_file_and_the_field(string json, string expected)
    {
        var e = Assert.Throws<ContentError>(() => FeedbackSettings.Parse("settings.json", json));
        // Only the start is compared, which leaves the rest of the message, such as the allowed
        // range, free to change.
        Assert.StartsWith("settings.json: " + expected, e.Message);
    }
}
