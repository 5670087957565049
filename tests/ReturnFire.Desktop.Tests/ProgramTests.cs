/*
 * Tests the command line, mostly by starting the program in its own process and reading its exit
 * code, its output and the files it leaves. Parsing is checked directly through CommandLine. Each
 * run gets a temporary data folder, and two runs share one where progress has to carry over.
 * StoredLevel and StoredInt open the save once the program has ended and show what really reached
 * the disk, while the JSON report shows what the run counted.
 */
using System.Text.Json;

namespace ReturnFire.Desktop.Tests;

public class ProgramTests
{
    /// <summary>
    /// The cases are an unknown option, numbers out of range or not numbers, options whose value is
    /// missing, and one followed by another option, which must not be taken as its value. The error
    /// must name the option at fault, which comes first in each case.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--seconds", "-1")]
    [InlineData("--seed")]
    [InlineData("--level", "0")]
    [InlineData("--report")]
    [InlineData("--content", "--headless")]
    public void Bad_options_are_named_and_rejected(params string[] args)
    {
        Assert.False(CommandLine.TryParse(args, out _, out string error));
        Assert.Contains(args[0], error);
    }

    [Fact]
    public void Options_parse_into_their_values()
    {
        Assert.True(CommandLine.TryParse(
            new[] { "--headless", "--frames", "600", "--seconds", "2.5", "--seed", "42", "--data-dir", "d", "--level", "3", "--reset-progress", "--content", "c", "--debug" },
            out var o, out _));
        Assert.True(o.Headless);
        Assert.True(o.Debug);
        Assert.Equal(600, o.Frames);
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal(42UL, o.Seed);
        Assert.Equal("d", o.DataDir);
        Assert.Equal(3, o.Level);
        Assert.True(o.ResetProgress);
        Assert.Equal("c", o.Content);
    }

    /// <summary>
    /// Exit code 2 marks a wrong command line, apart from the 1 of a run that failed. The word
    /// --headless was not typed, so finding it in the output shows that the help was printed.
    /// </summary>
    [Fact]
    public void An_unknown_option_prints_the_help_and_exits_with_2()
    {
        var (code, output) = ProgramRun.Start("--no-such-thing");
        Assert.Equal(2, code);
        Assert.Contains("unknown option --no-such-thing", output);
        Assert.Contains("--headless", output);
    }

    [Fact]
    public void Headless_run_writes_a_report_of_the_frames_it_ran()
    {
        using var dir = new TempFolder();
        string report = dir.File("r.json");
        var (code, output) = ProgramRun.Start("--headless", "--frames", "600", "--data-dir", dir.Path, "--report", report);
        Assert.True(code == 0, output);

        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        Assert.Equal(600, root.GetProperty("frames").GetInt64());
        // 600 frames at 60 a second make 10.0 seconds of game time, however long the run really
        // took; compared to two decimals.
        Assert.Equal(10.0, root.GetProperty("gameSeconds").GetDouble(), 2);
        Assert.Equal(0, root.GetProperty("exceptions").GetInt32());
        // These depend on the play or the machine, so only their presence is checked.
        foreach (var key in new[] { "levelsStarted", "levelsWon", "realSeconds", "allocatedBytesPerFrame", "bulletsCaught", "bulletsSent", "victimsKilled", "moneyEarned", "comboBest", "coinsLanded", "hapticImpulses" })
            Assert.True(root.TryGetProperty(key, out _), key);
        // Frame times differ from machine to machine; what holds on all of them is that the median
        // is not above the 99th percentile.
        var ms = root.GetProperty("frameMs");
        Assert.True(ms.GetProperty("p50").GetDouble() <= ms.GetProperty("p99").GetDouble());
    }

    [Theory]
    [InlineData(null)]       // nothing set
    [InlineData(":4242")]    // set, but no server answers there
    public void Without_a_display_the_window_run_says_so_and_exits_1(string? display)
    {
        using var dir = new TempFolder();
        // A null value removes the variable from the child's environment. WAYLAND_DISPLAY goes in
        // both cases, or a Wayland desktop could still offer a display.
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };
        var (code, output) = ProgramRun.StartWith(environment, "--frames", "10", "--data-dir", dir.Path);
        Assert.True(code == 1, output);
        Assert.Contains("No display found", output);
    }

    [Fact]
    public void A_report_that_cannot_be_written_is_said_after_the_run_and_exits_1_with_the_save_intact()
    {
        using var dir = new TempFolder();
        // A file cannot also be a folder, so taken/r.json can be neither created nor opened,
        // whatever rights the user has.
        File.WriteAllText(dir.File("taken"), "a file where the report's folder would go");
        string report = Path.Combine(dir.File("taken"), "r.json");
        var (code, output) = ProgramRun.Start("--headless", "--frames", "120", "--data-dir", dir.Path, "--report", report, "--screenshot", dir.File("s.png"));
        Assert.True(code == 1, output);
        Assert.Contains($"could not write the report {report}", output);
        // The screenshot option only earns a warning; the exit code 1 comes from the report.
        Assert.Contains("--screenshot is ignored with --headless", output);
        Assert.DoesNotContain("Unhandled", output);
        // 0 is the stored level of a new player, while a save without the key would give -1, so
        // this shows that the save was written despite the failed report.
        Assert.Equal(0, StoredLevel(dir));
    }

    [FullDiskFact]
    public void A_save_the_disk_refuses_is_named_at_exit_with_what_was_not_stored_and_exits_1()
    {
        using var disk = new FullDisk();
        // One level is played through so that there is money and progress to lose; both keys must
        // be named in the error.
        var (code, output) = ProgramRun.Start("--headless", "--autoplay", "--levels", "1", "--data-dir", Path.Combine(disk.Path, "data"));
        Assert.True(code == 1, output);
        // The error has to be the last line of the output, where a player sees it; TrimEnd drops
        // the final line break that would leave an empty last item.
        string last = output.TrimEnd().Split('\n')[^1];
        Assert.StartsWith("error: the save was not stored", last);
        Assert.Contains("MoneyData_Value", last);
        Assert.Contains("CurrentLevelID", last);
        Assert.DoesNotContain("Unhandled", output);
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_is_said_and_exits_1()
    {
        using var dir = new TempFolder();
        // The same obstacle as in the report test: the parent folder of the screenshot is a file.
        File.WriteAllText(dir.File("taken"), "a file where the screenshot's folder would go");
        string shot = Path.Combine(dir.File("taken"), "s.png");
        var (code, output) = ProgramRun.Start("--frames", "10", "--data-dir", dir.Path, "--screenshot", shot);
        Assert.True(code == 1, output);
        Assert.Contains($"could not write the screenshot {shot}", output);
        Assert.Equal(0, StoredLevel(dir));
    }

    [Fact]
    public void The_game_and_the_level_check_read_the_content_folder_given()
    {
        // A copy is edited, so the content the other tests read stays as it is.
        using var content = TempFolder.CopyOfContent();
        // The first level loses one of its three enemies.
        string level01 = content.File("levels/level01.json");
        string text = File.ReadAllText(level01);
        // The text must match the level file to the space and line break. Replace returns the text
        // unchanged when it finds nothing, and the check below then fails here rather than in the
        // kill count.
        string edited = text.Replace(",\n        { \"offset\": [1.8, 0, 7], \"weapon\": \"Pistol\", \"life\": 100 }", "", StringComparison.Ordinal);
        Assert.NotEqual(text, edited);
        File.WriteAllText(level01, edited);

        using var dir = new TempFolder();
        string report = dir.File("r.json");
        var (code, output) = ProgramRun.Start("--headless", "--autoplay", "--levels", "1", "--seconds", "600", "--content", content.Path, "--data-dir", dir.Path, "--report", report);
        Assert.True(code == 0, output);
        using (var doc = JsonDocument.Parse(File.ReadAllText(report)))
        {
            // The level is won with 3 - 1 = 2 victims, which shows that the run read the given
            // folder and not the content beside the program.
            Assert.Equal(1, doc.RootElement.GetProperty("levelsWon").GetInt32());
            Assert.Equal(2, doc.RootElement.GetProperty("victimsKilled").GetInt32());
        }

        // A float ends near 3.4e38, so 1e39 is a valid JSON number that the speed cannot hold. The
        // game and the level check must both refuse it with the same message and exit 1.
        File.WriteAllText(level01, edited.Replace("\"playerSpeed\": 3.2", "\"playerSpeed\": 1e39", StringComparison.Ordinal));
        var (played, playOutput) = ProgramRun.Start("--headless", "--frames", "10", "--content", content.Path, "--data-dir", dir.Path);
        var (checkedCode, checkOutput) = ProgramRun.Start("--content", content.Path, "levels", "check");
        const string problem = "levels/level01.json: playerSpeed: 1e39 is beyond the range";
        Assert.Equal((1, 1), (played, checkedCode));
        Assert.Contains(problem, playOutput);
        Assert.StartsWith(problem, checkOutput);
    }

    [Fact]
    public void The_levels_map_command_keeps_its_own_out_option_and_writes_a_png()
    {
        using var dir = new TempFolder();
        string map = dir.File("map.png");
        string level = Path.Combine(AppContext.BaseDirectory, "content", "levels", "level16.json");
        // The program has options of its own before a command; here --out must reach the map
        // command instead of being rejected as unknown.
        var (code, output) = ProgramRun.Start("levels", "map", level, "--out", map);
        Assert.True(code == 0, output);
        Assert.Contains("map of ", output);
        // The first four bytes of the PNG signature are enough to tell the format.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(map).Take(4));
    }

    [WindowFact]
    public void The_window_saves_a_screenshot_of_its_last_frame()
    {
        using var dir = new TempFolder();
        // The test does not make the shots folder, so the program has to create it before it
        // saves.
        string shot = dir.File("shots/s.png");
        var (code, output) = ProgramRun.Start("--frames", "30", "--data-dir", dir.Path, "--screenshot", shot);
        Assert.True(code == 0, output);
        var bytes = File.ReadAllBytes(shot);
        // A picture of a drawn frame takes well over 1000 bytes; a smaller file would hold next to
        // nothing.
        Assert.True(bytes.Length > 1000);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes.Take(4));
    }

    [Fact]
    public void Three_autoplayed_levels_are_stored_and_the_next_run_goes_on_from_level_four()
    {
        using var dir = new TempFolder();
        string report = dir.File("r.json");
        var (code, output) = ProgramRun.Start("--headless", "--autoplay", "--levels", "3", "--seconds", "900", "--data-dir", dir.Path, "--report", report);
        Assert.True(code == 0, output);
        using (var doc = JsonDocument.Parse(File.ReadAllText(report)))
        {
            Assert.Equal(3, doc.RootElement.GetProperty("levelsWon").GetInt32());
            Assert.Equal(3, doc.RootElement.GetProperty("levelsStarted").GetInt32());
            Assert.Equal(0, doc.RootElement.GetProperty("exceptions").GetInt32());
        }
        // The stored level counts from 0, so three wins take it 0, 1, 2, 3, and 3 stands for level
        // four. The next run wins that one and stores 4.
        Assert.Equal(3, StoredLevel(dir));

        (code, output) = ProgramRun.Start("--headless", "--autoplay", "--levels", "1", "--seconds", "600", "--data-dir", dir.Path);
        Assert.True(code == 0, output);
        Assert.Equal(4, StoredLevel(dir));   // it played level 4 and moved on
    }

    private static int StoredLevel(TempFolder dir) => StoredInt(dir, "CurrentLevelID");

    /// <summary>
    /// Opens the save the program left and closes it again before the next run starts. The default
    /// of -1 keeps a missing key apart from a stored 0.
    /// </summary>
    private static int StoredInt(TempFolder dir, string key)
    {
        using var store = Engine.Storage.KeyValueStore.Open(dir.File(Engine.Storage.KeyValueStore.DefaultFileName));
        return store.GetInt(key, -1);
    }

    [Fact]
    public void The_money_earned_is_the_stored_balance_gained_and_the_next_run_adds_to_it()
    {
        using var dir = new TempFolder();
        string report = dir.File("r.json");
        // The seed is fixed so that the play, and with it the sums and combos below, does not
        // change by chance from one test run to the next.
        var (code, output) = ProgramRun.Start("--headless", "--autoplay", "--levels", "3", "--seed", "1", "--seconds", "900", "--data-dir", dir.Path, "--report", report);
        Assert.True(code == 0, output);
        long earned;
        using (var doc = JsonDocument.Parse(File.ReadAllText(report)))
        {
            var root = doc.RootElement;
            // Kept outside the block because the document is disposed at its end, while the sum is
            // compared with the save afterwards.
            earned = root.GetProperty("moneyEarned").GetInt64();
            Assert.True(earned > 0, "hits earn money");
            Assert.True(root.GetProperty("comboBest").GetInt32() >= 2, "sent bullets chain into combos");
            Assert.True(root.GetProperty("hapticImpulses").GetInt32() > 0, "landing coins tick the haptics");
            Assert.True(root.GetProperty("coinsLanded").GetInt32() > 0);
        }
        int first = StoredInt(dir, "MoneyData_Value");
        Assert.Equal(earned, first);   // from a new device's balance of 0

        (code, output) = ProgramRun.Start("--headless", "--autoplay", "--levels", "1", "--seed", "1", "--seconds", "600", "--data-dir", dir.Path, "--report", report);
        Assert.True(code == 0, output);
        // The second run has written over the first report, and its moneyEarned counts that run
        // alone; the balance must therefore be the first one plus this amount.
        using (var doc = JsonDocument.Parse(File.ReadAllText(report)))
        {
            long more = doc.RootElement.GetProperty("moneyEarned").GetInt64();
            Assert.True(more > 0);
            Assert.Equal(first + more, StoredInt(dir, "MoneyData_Value"));   // it went on from the stored balance
        }
    }
}
