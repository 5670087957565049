/*
 * Checks how a Text component takes strings and numbers, and what it reports as its value, version
 * and drawn size. The tests build a UiScene, hang one Text under its canvas and read the results
 * straight after a call, with no frame run in between. The last two cover the cost of rewriting:
 * an unchanged text keeps its version, and a counter that is rewritten often makes no garbage.
 */
using ReturnFire.Engine.UI;

namespace ReturnFire.Engine.Tests.UI;

public class TextTests
{
    private static Text MakeText(UiScene ui) => ui.Host.CreateObject("Text", ui.Canvas.Transform).AddComponent(new Text());

    [Theory]
    [InlineData("x", 12L, "x12")]
    [InlineData("+", 0L, "+0")]
    [InlineData("LEVEL ", 42L, "LEVEL 42")]
    [InlineData("", -7L, "-7")]
    [InlineData("", long.MinValue, "-9223372036854775808")]
    public void Numbers_are_written_as_plain_decimal_digits_after_a_prefix(string prefix, long number, string expected)
    {
        using var ui = new UiScene();
        var text = MakeText(ui);
        text.SetText(prefix, number);
        Assert.Equal(expected, text.Value);
        Assert.Equal(expected, text.Chars.ToString());
    }

    [Theory]
    // UI text scale set → held, and a 40-unit text drawn at
    [InlineData(1f, 1f, 40f)]
    [InlineData(1.5f, 1.5f, 60f)]
    [InlineData(9f, 3f, 120f)]
    [InlineData(0f, 0.5f, 20f)]
    [InlineData(float.NaN, 1f, 40f)]
    public void The_ui_text_scale_multiplies_every_text_s_drawn_size_and_keeps_its_own(float set, float held, float drawn)
    {
        using var ui = new UiScene();
        var text = MakeText(ui);
        text.FontSize = 40f;
        // The scale is held between 0.5 and 3: 9 becomes 3, so 40 units are drawn at 40 × 3 = 120,
        // and 0 becomes 0.5, giving 20. NaN is held as 1.
        ui.Host.GetSystem<UISystem>().TextScale = set;
        Assert.Equal(held, ui.Host.GetSystem<UISystem>().TextScale);
        Assert.Equal(drawn, text.DisplayFontSize, 3);
        Assert.Equal(40f, text.FontSize);
    }

    [Fact]
    public void Writing_the_same_text_again_changes_nothing()
    {
        using var ui = new UiScene();
        var text = MakeText(ui);
        Assert.True(text.SetNumber(5));
        int version = text.Version;
        string shown = text.Value;

        // The comparison is by characters, not by the call used: the number 5, SetText and the
        // Value setter all meet the same "5".
        Assert.False(text.SetNumber(5));
        Assert.False(text.SetText("5"));
        text.Value = "5";
        Assert.Equal(version, text.Version);
        // The same string object comes back, so reading Value again after these writes builds no
        // new one.
        Assert.Same(shown, text.Value);

        Assert.True(text.SetNumber(50));
        Assert.Equal(version + 1, text.Version);
        Assert.Equal("50", text.Value);

        text.Value = "";
        Assert.Equal(0, text.Chars.Length);
        Assert.Throws<ArgumentNullException>(() => text.Value = null!);
    }

    [Fact]
    public void Counting_up_a_number_allocates_nothing()
    {
        using var ui = new UiScene();
        var text = MakeText(ui);
        text.SetText("+", 123456789);   // the buffer grows once to its working size
        // The counter covers this thread only, so tests running on others do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
            text.SetText("+", i);
        // Checked before Value is read, because building that string may allocate.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("+999", text.Value);
    }
}
