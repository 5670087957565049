/*
 * Starts the program on data folders in awkward states: held by another process, with a pipe,
 * device or folder in place of the analytics log, with damaged log lines, or with a file where the
 * folder should be. Each test prepares a temporary folder, runs the game or the analytics tool on
 * it, and compares the exit code and the printed text. Where the game must stop, the tests also
 * check that it left the existing files as they were.
 */
using System.Text.Json;
using ReturnFire.Engine.Mediation;
using ReturnFire.Engine.Storage;

namespace ReturnFire.Desktop.Tests;

/// <summary>The program against a data folder that a person or another program has touched.</summary>
public class DataFolderTests
{
    /// <summary>
    /// One well-formed log line. Tests compare against it exactly or derive a "complete" event by
    /// replacing the word "start", so that word may occur only once in it.
    /// </summary>
    private const string Event = """{"time":"2026-01-01T00:00:00.000Z","session":"a","kind":"start","name":"Level_1","value":0}""";

    [Fact]
    public void A_second_game_on_a_held_data_folder_says_so_and_stops_while_the_analytics_tool_still_reads_it()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(AnalyticsLog.FileName), Event + "\n");
        // This test's own process holds the folder, as a first game would.
        Assert.Equal(FolderLock.Outcome.Taken, FolderLock.TryTake(dir.Path, out var held, out _));
        // The lock lasts until the end of this block, so both program runs inside meet a held
        // folder: the game is refused, the analytics tool is not.
        using (held)
        {
            var (code, output) = ProgramRun.Start("--headless", "--autoplay", "--levels", "1", "--seed", "1", "--data-dir", dir.Path);
            Assert.Equal(GameRun.DataFolderInUseExitCode, code);
            Assert.Equal($"error: {dir.Path} is in use by another running game; one game at a time plays on a data folder (close the other, or give another --data-dir).", output.Trim());
            Assert.False(File.Exists(dir.File(KeyValueStore.DefaultFileName)), "the stopped game touched the save");
            // The log must be the same to the character, which shows that the refused game added
            // no event before it stopped.
            Assert.Equal(Event + "\n", File.ReadAllText(dir.File(AnalyticsLog.FileName)));

            (code, output) = ProgramRun.Start("analytics", "--data-dir", dir.Path);
            Assert.True(code == 0, output);
            Assert.Contains("1 events from", output);
        }
        // With the lock disposed, the same folder works again. This shows that the lock caused the
        // refusal and that the refused run left nothing behind that blocks a later one.
        var (again, said) = ProgramRun.Start("--headless", "--frames", "10", "--data-dir", dir.Path);
        Assert.True(again == 0, said);
    }

    [UnixTheory]
    [InlineData("fifo", "is a named pipe, not a regular file")]
    [InlineData("full", "is a device, not a regular file")]
    public void The_game_moves_a_pipe_or_device_log_aside_says_so_once_and_plays_on(string what, string said)
    {
        using var dir = new TempFolder();
        string log = dir.File(AnalyticsLog.FileName);
        if (what == "fifo")
            UnixFiles.Make("fifo", log);
        else
            File.CreateSymbolicLink(log, "/dev/" + what);
        string report = dir.File("r.json");

        // The run is limited to one level and 300 seconds, yet it must win the level, so a bad log
        // may not stop or stall play.
        var (code, output) = ProgramRun.Start("--headless", "--autoplay", "--levels", "1", "--seconds", "300", "--seed", "1", "--data-dir", dir.Path, "--report", report);
        Assert.True(code == 0, output);
        // Exactly one output line may mention the log, however many events the run records.
        Assert.Single(output.Split('\n'), l => l.Contains(log, StringComparison.Ordinal));
        // The text after ".corrupt-" is left open, as the test cannot know it beforehand.
        Assert.Contains($"Analytics: {log} {said}; moved it to {log}.corrupt-", output);
        using (var doc = JsonDocument.Parse(File.ReadAllText(report)))
            Assert.Equal(1, doc.RootElement.GetProperty("levelsWon").GetInt32());
        var messages = new List<string>();
        // Reads back the log that replaced the one moved aside: the level's completion must be in
        // it, and reading must raise no messages.
        Assert.Contains(AnalyticsLog.Read(dir.Path, messages), e => e.Name == "Level_Progression:Level_1:COMPLETE");
        Assert.Empty(messages);
    }

    [UnixTheory]
    [InlineData("folder", "is a folder, not a file")]
    [InlineData("fifo", "is a named pipe, not a regular file")]
    [InlineData("zero", "is a device, not a regular file")]
    public void The_analytics_tool_says_what_is_wrong_with_a_log_that_is_no_file_and_draws_nothing(string what, string said)
    {
        using var dir = new TempFolder();
        string log = dir.File(AnalyticsLog.FileName);
        if (what == "folder")
            Directory.CreateDirectory(log);
        else if (what == "fifo")
            UnixFiles.Make("fifo", log);
        else
            File.CreateSymbolicLink(log, "/dev/" + what);
        string png = dir.File("funnel.png");

        var (code, output) = ProgramRun.Start("analytics", "--data-dir", dir.Path, "--out", png);
        Assert.Equal(1, code);
        // The whole output is compared, so the error must be the only thing printed.
        Assert.Equal($"error: {log} {said}", output.Trim());
        Assert.False(File.Exists(png));
    }

    [Fact]
    public void The_analytics_tool_skips_lines_of_wrong_types_and_broken_text_with_a_warning_each()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(AnalyticsLog.FileName), string.Join("\n",
            Event,
            """{"name":"Level_1","kind":5,"value":1}""",
            """{"time":"2026-01-01T00:00:01.000Z","session":"a","kind":"value","name":"\ud800","value":1}""",
            Event.Replace("start", "complete", StringComparison.Ordinal)) + "\n");

        var (code, output) = ProgramRun.Start("analytics", "--data-dir", dir.Path);
        Assert.True(code == 0, output);
        Assert.Contains("2 events from", output);
        Assert.Contains("warning: analytics.jsonl: line 2: field kind: not a string; skipped", output);
        Assert.Contains("warning: analytics.jsonl: line 3: field name: not valid text", output);
        // One table row must begin with 1, 1, 1 and 0, whatever the spacing. The (?m) lets ^ match
        // at the start of any output line.
        Assert.Matches(@"(?m)^\s+1\s+1\s+1\s+0\s", output);
    }

    [Theory]
    [InlineData("--headless", "--frames", "10")]
    [InlineData("analytics")]
    public void A_data_folder_that_is_a_file_stops_the_game_and_the_tool_with_one_line(params string[] args)
    {
        using var dir = new TempFolder();
        string notFolder = dir.File("save-here");
        File.WriteAllText(notFolder, "kept");
        // The folder option is appended to each case's arguments, so the game and the tool get the
        // same bad path.
        var (code, output) = ProgramRun.Start([.. args, "--data-dir", notFolder]);
        Assert.Equal(1, code);
        Assert.StartsWith($"error: the data folder {notFolder} is a file, not a folder", output.Trim());
        Assert.Single(output.Trim().Split('\n'));
        // The file in the folder's place must keep its text, so neither program may replace it to
        // make room.
        Assert.Equal("kept", File.ReadAllText(notFolder));
    }
}
