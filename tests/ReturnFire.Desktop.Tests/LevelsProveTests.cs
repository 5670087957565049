/*
 * Checks the levels prove command, which has the bot play levels under a range of seeds and
 * reports which it won. The parsing tests call CommandLine.TryParse in this process; the others
 * start the program and read its exit code and output. Exit code 2 means a command line that was
 * refused, 1 a lost level or content that does not load, and 0 that every run was won. The runs
 * that play use TwoLevelContent, which keeps them short.
 */
namespace ReturnFire.Desktop.Tests;

public class LevelsProveTests
{
    /// <summary>
    /// Both ends belong to the range, and a single seed gives a range whose ends are equal. The row
    /// 1..10000 is the longest range accepted, and the last row reaches the greatest 64-bit value,
    /// where stepping past the end would wrap round to 0.
    /// </summary>
    [Theory]
    [InlineData("--seeds 1..8", 1UL, 8UL)]
    [InlineData("--seeds=3", 3UL, 3UL)]
    [InlineData("--seeds 0..0", 0UL, 0UL)]
    [InlineData("--seeds 5..5", 5UL, 5UL)]
    [InlineData("--seeds 1..10000", 1UL, 10000UL)]
    [InlineData("--seeds 18446744073709551614..18446744073709551615", 18446744073709551614UL, 18446744073709551615UL)]
    public void A_seed_or_a_range_of_seeds_parses(string line, ulong first, ulong last)
    {
        Assert.True(CommandLine.TryParse(("levels prove " + line).Split(' '), out var o, out string error), error);
        Assert.Equal(new SeedRange(first, last), o.Seeds);
    }

    /// <summary>
    /// The range 1..10001 is one seed too long. For 0..18446744073709551615 the number of seeds is
    /// 2 to the power 64, which wraps to 0 in a ulong, so a plain last - first + 1 would slip under
    /// the limit.
    /// </summary>
    [Theory]
    [InlineData("--seeds")]
    [InlineData("--seeds=")]
    [InlineData("--seeds 8..1")]
    [InlineData("--seeds 1..")]
    [InlineData("--seeds ..3")]
    [InlineData("--seeds 1...3")]
    [InlineData("--seeds 1..2..3")]
    [InlineData("--seeds -1..2")]
    [InlineData("--seeds a..b")]
    [InlineData("--seeds 1-8")]
    [InlineData("--seeds 1..10001")]
    [InlineData("--seeds 0..18446744073709551615")]
    [InlineData("--jobs 0")]
    [InlineData("--jobs many")]
    public void A_bad_seed_range_or_job_count_is_refused_naming_the_option(string line)
    {
        Assert.False(CommandLine.TryParse(("levels prove " + line).Split(' '), out _, out string error));
        // Splitting at a space or an equals sign leaves the option's name, so both ways of writing
        // a value expect the same start, such as "--seeds needs ".
        Assert.StartsWith(line.Split(' ', '=')[0] + " needs ", error);
    }

    [Theory]
    [InlineData("levels prove --seeds 8..1", "--seeds needs a seed or a range A..B")]
    [InlineData("levels check --seeds 1..2", "--seeds is an option of levels prove only")]
    [InlineData("--headless --jobs 2", "--jobs is an option of levels prove only")]
    [InlineData("levels prove extra", "levels prove: wrong number of arguments")]
    public void A_wrong_prove_command_line_exits_2_with_a_message(string line, string message)
    {
        var (exitCode, output) = ProgramRun.Start(line.Split(' '));
        Assert.Equal(2, exitCode);
        Assert.Contains(message, output);
    }

    [Fact]
    public void Every_level_of_a_small_catalogue_is_won_under_every_seed_and_the_temporary_folders_go()
    {
        using var content = TwoLevelContent();
        using var temp = new TempFolder();
        // On Unix, .NET takes its temporary folder from TMPDIR. Pointing it at an empty folder of
        // the test's own lets the last assertion see whatever the run leaves behind.
        var (exitCode, output) = ProgramRun.StartWith(new Dictionary<string, string?> { ["TMPDIR"] = temp.Path },
            "levels", "prove", "--seeds", "1..2", "--jobs=2", "--content", content.Path);

        Assert.True(exitCode == 0, output);
        Assert.Matches(@"level 01 \(level01\.json\): won 2/2, game time median \d+\.\d s, worst \d+\.\d s, kills \d+–\d+, money \d+–\d+", output);
        Assert.Matches(@"level 02 \(level02\.json\): won 2/2, ", output);
        // Two levels under two seeds make the 4 runs.
        Assert.Matches(@"all: won 4/4 runs of 2 levels under seeds 1\.\.2, .*game-seconds per real second: \d+\.\d with 2 processes", output);
        Assert.Empty(Directory.EnumerateFileSystemEntries(temp.Path));
    }

    [Fact]
    public void A_level_the_bot_cannot_finish_within_the_bound_is_reported_lost_with_exit_1()
    {
        using var content = TwoLevelContent();
        // The bound is 5 seconds of game time, too short to win either level, so both must be
        // listed with both seeds and the exit code must be 1, not the 2 of a bad command line.
        var (exitCode, output) = ProgramRun.Start("levels", "prove", "--seeds", "1..2", "--seconds", "5", "--content", content.Path);

        Assert.Equal(1, exitCode);
        Assert.Contains("level 01 (level01.json): won 0/2, lost under seed 1 (not won within 5 s of game time), seed 2 (not won within 5 s of game time)", output);
        Assert.Contains("levels prove: lost level 01 (level01.json) under seeds 1, 2; level 02 (level02.json) under seeds 1, 2", output);
    }

    [Fact]
    public void Content_that_does_not_load_is_named_and_nothing_is_played()
    {
        using var content = TwoLevelContent();
        // The closing brace is missing, so the catalogue is not valid JSON.
        File.WriteAllText(Path.Combine(content.Path, "catalogue.json"), """{ "chapters": [] """);
        var (exitCode, output) = ProgramRun.Start("levels", "prove", "--content", content.Path);

        Assert.Equal(1, exitCode);
        Assert.Contains("catalogue.json", output);
        Assert.DoesNotContain("all: won", output);
    }

    /// <summary>The shipped content with a catalogue of only its first two levels, the second looping.</summary>
    private static TempFolder TwoLevelContent()
    {
        // Works on a copy, so the shipped catalogue stays as it is. The caller disposes the
        // folder.
        var folder = TempFolder.CopyOfContent();
        File.WriteAllText(Path.Combine(folder.Path, "catalogue.json"), """
            { "chapters": [ { "name": "Canal Town", "icon": "town", "levels": [
                { "file": "levels/level01.json", "looped": false },
                { "file": "levels/level02.json" } ] } ] }
            """);
        return folder;
    }
}
