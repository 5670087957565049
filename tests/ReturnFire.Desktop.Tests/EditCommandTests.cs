/*
 * Runs the edit command in a process without a display, so that each refusal has to come from the
 * program's own checks and not from a failed window. The cases follow the order of those checks:
 * first the arguments, with exit code 2, then the level file and then the display, both with exit
 * code 1.
 */
namespace ReturnFire.Desktop.Tests;

/// <summary>The <c>edit</c> command's refusals, as a designer meets them at the terminal (no window needed).</summary>
public sealed class EditCommandTests
{
    /// <summary>
    /// Both variables are overridden, because either one could lead the program to a display.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Theory]
    [InlineData(2, "usage: edit FILE", "edit")]
    [InlineData(2, "usage: edit FILE", "edit", "a.json", "b.json")]
    [InlineData(2, "edit takes", "edit", "a.json", "--levels", "3")]
    public void Wrong_words_or_options_are_refused_with_the_usage(int code, string said, params string[] args)
    {
        var (exit, output) = ProgramRun.StartWith(NoDisplay, args);
        Assert.Equal(code, exit);
        Assert.Contains(said, output);
    }

    [Fact]
    public void A_broken_level_is_said_as_levels_check_says_it_before_any_window_is_asked_for()
    {
        using var content = new TempFolder();
        Directory.CreateDirectory(content.File("levels"));
        // The unknown kind is the second module, so the message must point at modules[1], counted
        // from zero.
        File.WriteAllText(content.File("levels/broken.json"), """{ "modules": [ { "kind": "Straight" }, { "kind": "Sideways" }, { "kind": "End" } ] }""");

        var (exit, output) = ProgramRun.StartWith(NoDisplay, "edit", content.File("levels/broken.json"), "--content", content.Path);

        Assert.Equal(1, exit);
        Assert.Contains("levels/broken.json: modules[1].kind", output);
        // The display is missing here too, so this shows that the level is checked first.
        Assert.DoesNotContain("No display", output);
        Assert.Equal("""{ "modules": [ { "kind": "Straight" }, { "kind": "Sideways" }, { "kind": "End" } ] }""", File.ReadAllText(content.File("levels/broken.json")));
    }

    [Fact]
    public void Without_a_display_the_editor_says_it_needs_one()
    {
        string level = Path.Combine(AppContext.BaseDirectory, "content", "levels", "level01.json");
        string before = File.ReadAllText(level);

        var (exit, output) = ProgramRun.StartWith(NoDisplay, "edit", level);

        Assert.Equal(1, exit);
        Assert.Contains("No display found", output);
        // The level lies in the content beside the tests, not in a copy, so a stray write would
        // reach other tests.
        Assert.Equal(before, File.ReadAllText(level));
    }
}
