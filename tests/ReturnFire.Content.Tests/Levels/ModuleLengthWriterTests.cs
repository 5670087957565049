/*
 * Checks that ModuleLengthWriter puts the length of each module on a world text and places that
 * text behind the module. Both tests build a small level in memory with HeadlessLevel, add a
 * holder with texts to the same host, point the writer at the holder and call UpdateModulesLengths
 * once.
 */
using ReturnFire.Content.Levels;
using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;
using ReturnFire.Game.Levels;

namespace ReturnFire.Content.Tests.Levels;

public class ModuleLengthWriterTests
{
    [Fact]
    public void Each_module_gets_its_length_on_a_text_behind_it_and_spare_texts_go_dark()
    {
        var file = LevelFileReader.Parse("levels/three.json", """
            { "modules": [ { "kind": "Straight" }, { "kind": "TurnLeft" }, { "kind": "End" } ] }
            """);
        using var built = new HeadlessLevel(file);
        var host = built.Host;
        var holder = host.CreateObject("Texts");
        // Five texts for three modules leave two spare. Texts 0, 2 and 4 start switched on, so the
        // update has to switch 1 on and 4 off to reach the expected state.
        for (int i = 0; i < 5; i++)
        {
            var text = host.CreateObject($"Text {i}", holder.Transform);
            text.AddComponent(new WorldText());
            // Switched-off texts are found too.
            text.SetActive(i % 2 == 0);
        }
        var writer = host.CreateObject("Writer").AddComponent(new ModuleLengthWriter { textsHolder = holder.Transform });
        writer.UpdateModulesLengths();

        Assert.Equal(5, writer.texts.Count);
        Assert.Equal(new[] { "00 Straight", "01 TurnLeft", "02 End" }, writer.modules.Select(m => m.Name));
        Assert.Equal(new[] { "12.00", "12.49", "8.00" }, writer.texts.Take(3).Select(t => t.Text));
        Assert.Equal(new[] { true, true, true, false, false }, writer.texts.Select(t => t.GameObject.ActiveSelf));
        for (int i = 0; i < 3; i++)
        {
            var m = writer.modules[i].Transform;
            // The text belongs 3 m behind the module's start, measured against the module's own
            // forward direction, which matters after the turn.
            Assert.True(Vec3.Distance(m.Position - 3f * m.Forward, writer.texts[i].Transform.Position) < 1e-4f);
            // The text is rounded to two decimals, so the length is compared to the same
            // precision.
            Assert.Equal(writer.modules[i].wayLength, float.Parse(writer.texts[i].Text, System.Globalization.CultureInfo.InvariantCulture), 2);
        }
    }

    /// <summary>
    /// German writes a decimal comma, so formatting with the current culture would give "12,49".
    /// There is one text for two modules, so the writer must also cope with running out of texts.
    /// </summary>
    [Fact]
    public void Lengths_are_written_the_same_in_every_culture()
    {
        // Kept and put back in the finally block, because the culture would otherwise stay changed
        // for whatever runs next on this thread, even after a failed assertion.
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            var file = LevelFileReader.Parse("levels/two.json", """{ "modules": [ { "kind": "TurnRight" }, { "kind": "End" } ] }""");
            using var built = new HeadlessLevel(file);
            var holder = built.Host.CreateObject("Texts");
            built.Host.CreateObject("Text", holder.Transform).AddComponent(new WorldText());
            var writer = built.Host.CreateObject("Writer").AddComponent(new ModuleLengthWriter { textsHolder = holder.Transform });
            writer.UpdateModulesLengths();
            Assert.Equal("12.49", writer.texts[0].Text);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }
}
