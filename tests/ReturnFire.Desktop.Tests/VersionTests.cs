/*
 * Checks how the version text is split into number and commit, and that the built program prints
 * the same number as the build file and the commit it was built from. Parsing is tested in
 * process, the options by running the program, and git is asked for the current commit where it
 * can be.
 */
using System.ComponentModel;
using System.Text.RegularExpressions;
using ReturnFire.Content;

namespace ReturnFire.Desktop.Tests;

public class VersionTests
{
    [Theory]
    [InlineData("0.1.0+2f7a6e2", "0.1.0", "2f7a6e2")]
    [InlineData("0.1.0", "0.1.0", "unknown")]
    [InlineData("0.1.0+", "0.1.0", "unknown")]
    [InlineData("", "unknown", "unknown")]
    public void An_informational_version_splits_into_number_and_commit(string informational, string number, string commit)
    {
        // Whatever follows the plus sign is the commit. A missing or empty part becomes "unknown",
        // so "0.1.0+" and "0.1.0" give the same pair.
        Assert.Equal((number, commit), GameVersion.Parse(informational));
    }

    [Fact]
    public void Version_prints_the_number_of_the_build_file_and_the_commit_built_from_and_exits_0()
    {
        var (code, output) = ProgramRun.Start("--version");
        Assert.True(code == 0, output);
        var match = Regex.Match(output.Trim(), @"^Return Fire (\S+) \(([0-9a-f]{7}|unknown)\)$");
        Assert.True(match.Success, output);

        string props = File.ReadAllText(Path.Combine(SourceTree.Root, "Directory.Build.props"));
        Assert.Contains($"<Version>{match.Groups[1].Value}</Version>", props);

        // A tree without its repository or without git has no commit to compare.
        string? head = HeadCommit();
        // The program prints seven digits and git the full hash, hence a prefix test. With a
        // commit at hand, a build that prints "unknown" fails here.
        if (head is not null)
            Assert.StartsWith(match.Groups[2].Value, head);
    }

    [Fact]
    public void Help_names_the_version_and_the_version_option()
    {
        var (code, output) = ProgramRun.Start("--help");
        Assert.Equal(0, code);
        Assert.StartsWith(GameVersion.Text, output);
        Assert.Contains("--version", output);
    }

    private static string? HeadCommit()
    {
        try
        {
            var (code, output) = SourceTree.Run("git", "rev-parse", "HEAD");
            return code == 0 ? output.Trim() : null;
        }
        catch (Win32Exception)
        {
            // Process.Start throws this when git is not installed; a folder that is no repository
            // shows as a nonzero exit code instead. Both give null.
            return null;
        }
    }
}
