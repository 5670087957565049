/*
 * Checks how the command line is read, at two levels. Forms and values go straight to
 * CommandLine.TryParse, while options that a command refuses are tried on the started program,
 * where the exit code and the printed text count. The last test goes full circle: it damages a
 * copied level, lets the check fail, runs the repair command from that output in a shell and
 * checks again.
 */
using ReturnFire.Engine.Storage;

namespace ReturnFire.Desktop.Tests;

public class CommandLineFormsTests
{
    [Theory]
    [InlineData("levels check --content c --out o.png")]
    [InlineData("--content c --out o.png levels check")]
    [InlineData("levels --content=c check --out=o.png")]
    [InlineData("--content=c levels check --out o.png")]
    [InlineData("levels check --content=c --out=o.png")]
    public void An_option_parses_the_same_with_or_without_equals_and_before_or_after_the_command(string line)
    {
        // The line is cut at every space, so no value in these cases may contain one.
        Assert.True(CommandLine.TryParse(line.Split(' '), out var o, out string error), error);
        Assert.Equal(new[] { "levels", "check" }, o.Command);
        Assert.Equal("c", o.Content);
        Assert.Equal("o.png", o.Out);
        // Named is sorted before comparing, because the cases give the options in different places
        // and only the set of names matters.
        Assert.Equal(new[] { "--content", "--out" }, o.Named.Order());
    }

    [Theory]
    [InlineData("--seed=7", 7UL)]
    [InlineData("--seed 7", 7UL)]
    public void A_number_takes_either_form(string line, ulong seed)
    {
        Assert.True(CommandLine.TryParse(line.Split(' '), out var o, out _));
        Assert.Equal(seed, o.Seed);
    }

    [Fact]
    public void A_value_may_hold_an_equals_sign_and_spaces()
    {
        // Given as a single argument rather than split from a line, since the value holds a space.
        // Only the first equals sign separates name from value, so a=b survives.
        Assert.True(CommandLine.TryParse(["--data-dir=/tmp/my saves/a=b"], out var o, out _));
        Assert.Equal("/tmp/my saves/a=b", o.DataDir);
    }

    [Theory]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--data-dir=", "--data-dir needs a folder")]
    [InlineData("--seed=x", "--seed needs")]
    [InlineData("--bogus=1", "unknown option --bogus")]
    public void A_bad_equals_form_is_named(string arg, string message)
    {
        Assert.False(CommandLine.TryParse([arg], out _, out string error));
        Assert.Contains(message, error);
    }

    [Fact]
    public void The_help_names_the_default_data_folder_and_every_exit_code()
    {
        string help = CommandLine.HelpText;
        Assert.Contains(KeyValueStore.DefaultDataFolder(), help);
        Assert.DoesNotContain("{DataFolder}", help);
        // The code for a folder in use comes from its constant and follows it, while the others
        // are literals that must be edited along with the help.
        foreach (string code in new[] { "0  done", "1  an error", "2  a wrong command line", "3  an exception", "4  a replay diverged", $"{GameRun.DataFolderInUseExitCode}  the data folder is in use" })
            Assert.Contains(code, help);
    }

    [Theory]
    [InlineData("levels", "check", "--seed", "3")]
    [InlineData("analytics", "--content", "c")]
    public void A_command_refuses_an_option_it_would_not_use(params string[] args)
    {
        var (code, output) = ProgramRun.Start(args);
        Assert.Equal(2, code);
        Assert.Contains($"{args[0]} takes", output);
        // Each case ends with an option and its value, so args[^2] is the option: "levels check
        // --seed 3" must print "levels takes" and "not --seed".
        Assert.Contains($"not {args[^2]}", output);
    }

    [UnixShellFact]
    public void The_build_that_a_failed_check_suggests_works_when_pasted_as_printed()
    {
        using var dir = new TempFolder();
        // A space and a quote in the folder: the suggestion must quote the path for the shell.
        string content = Path.Combine(dir.Path, "my 'levels'");
        string source = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (string file in Directory.EnumerateFiles(source, "*.json", SearchOption.AllDirectories))
        {
            // The relative path keeps the subfolders, so the copy has the layout that the check
            // expects.
            string target = Path.Combine(content, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        string level = Path.Combine(content, "levels", "level04.json");
        string text = File.ReadAllText(level);
        // Only the first right turn becomes a left one. The file stays well-formed JSON, so the
        // check has to fail on what the level says and not on its syntax.
        int turn = text.IndexOf("\"TurnRight\"", StringComparison.Ordinal);
        Assert.True(turn > 0);
        File.WriteAllText(level, text[..turn] + "\"TurnLeft\"" + text[(turn + "\"TurnRight\"".Length)..]);

        var (code, output) = ProgramRun.Start("levels", "check", content);
        Assert.True(code == 1, output);
        // The command is whatever stands between the backticks, so the folder name may hold quotes
        // and spaces but no backtick.
        var suggestion = System.Text.RegularExpressions.Regex.Match(output, "run `([^`]+)` to rebuild it");
        Assert.True(suggestion.Success, output);

        var (built, buildOutput) = ProgramRun.Shell(suggestion.Groups[1].Value);
        Assert.True(built == 0, $"{suggestion.Groups[1].Value}\n{buildOutput}");
        // The rebuild's own exit code is not enough: the check that failed before must now pass on
        // the same folder.
        var (checkedAgain, checkOutput) = ProgramRun.Start("levels", "check", "--content=" + content);
        Assert.True(checkedAgain == 0, checkOutput);
    }
}

/// <summary>A test that pastes a line into a Unix shell: skipped on Windows.</summary>
public sealed class UnixShellFactAttribute : FactAttribute
{
    public UnixShellFactAttribute()
    {
        if (OperatingSystem.IsWindows())
            Skip = "needs /bin/sh";
    }
}
