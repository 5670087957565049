/*
 * Checks how the tools write a command that a user can paste into a shell: ToolCommand.Quote
 * protects a word, and ToolCommand.PathForUser shortens a path where it can.
 */
using ReturnFire.Content.Levels;

namespace ReturnFire.Content.Tests.Levels;

public class ToolCommandTests
{
    /// <summary>
    /// Single quotes keep spaces, $ and backticks as they are. A single quote cannot stand inside
    /// them, so it's becomes 'it', an escaped quote and 's' joined together. An empty word needs ''
    /// or it would vanish from the command.
    /// </summary>
    [UnixShellTheory]
    [InlineData("content/levels/level01.json", "content/levels/level01.json")]
    [InlineData("my levels/a.json", "'my levels/a.json'")]
    [InlineData("it's.json", "'it'\\''s.json'")]
    [InlineData("$HOME/`x`.json", "'$HOME/`x`.json'")]
    [InlineData("", "''")]
    public void A_word_is_quoted_only_when_the_shell_would_change_it(string word, string quoted)
    {
        Assert.Equal(quoted, ToolCommand.Quote(word));
    }

    [Fact]
    public void A_file_under_the_current_folder_is_named_from_it_and_one_outside_in_full()
    {
        string here = Directory.GetCurrentDirectory();
        string inside = Path.Combine(here, "levels", "a.json");
        string outside = Path.GetFullPath(Path.Combine(here, "..", "elsewhere", "a.json"));
        Assert.Equal(Path.Combine("levels", "a.json"), ToolCommand.PathForUser(inside));
        Assert.Equal(outside, ToolCommand.PathForUser(outside));
    }
}

/// <summary>A theory about a Unix shell's quoting: skipped on Windows, which quotes otherwise.</summary>
public sealed class UnixShellTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// xUnit skips a theory whose Skip is set, so setting it here decides once for each test with
    /// this attribute.
    /// </summary>
    public UnixShellTheoryAttribute()
    {
        if (OperatingSystem.IsWindows())
            Skip = "Windows quotes with double quotes";
    }
}
