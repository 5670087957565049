/*
 * Tests the adverts option and the analytics of the desktop program, from the command line to the
 * printed funnel. Two tests let the bot win four levels in a temporary data folder and then read
 * the logs or report left there; the one with adverts also runs the analytics command on that same
 * folder. Another writes a short log by hand, so that the expected counts and averages can be
 * worked out from its lines. IndexFrom carries the search forward through the event names.
 */
using System.Text.Json;
using ReturnFire.Engine.Mediation;

namespace ReturnFire.Desktop.Tests;

public class AnalyticsProgramTests
{
    [Theory]
    [InlineData("fill", AdFill.Full)]
    [InlineData("nofill", AdFill.None)]
    [InlineData("off", AdFill.Off)]
    public void The_ads_option_picks_the_fill(string word, AdFill fill)
    {
        Assert.True(CommandLine.TryParse(new[] { "--ads", word }, out var o, out _));
        Assert.Equal(fill, o.Ads);
    }

    /// <summary>
    /// The first row has a value that is no known fill; the other two end where a value is due. The
    /// error must name the option in each case.
    /// </summary>
    [Theory]
    [InlineData("--ads", "some")]
    [InlineData("--ads")]
    [InlineData("--out")]
    public void Bad_ads_and_out_values_are_named(params string[] args)
    {
        Assert.False(CommandLine.TryParse(args, out _, out string error));
        Assert.Contains(args[0], error);
    }

    [Fact]
    public void Four_autoplayed_levels_with_adverts_log_their_events_in_order_and_the_funnel_counts_them()
    {
        // A fresh folder keeps events of other runs out of the log, which the single
        // First_App_Launch below depends on.
        using var dir = new TempFolder();
        var (code, output) = ProgramRun.Start("--headless", "--autoplay", "--levels", "4", "--seed", "1", "--seconds", "900", "--data-dir", dir.Path, "--ads", "fill");
        Assert.True(code == 0, output);

        var messages = new List<string>();
        var events = AnalyticsLog.Read(dir.Path, messages);
        Assert.Empty(messages);
        // Value events keep their bare name and other kinds get their kind in front, so "start
        // Level_1" and "Level_Progression:Level_1:START" stay apart. Names and events share their
        // indexes, which the duration check below uses.
        var names = events.Select(e => (e.Kind == AnalyticsKind.Value ? "" : AnalyticsEvent.KindText(e.Kind) + " ") + e.Name).ToList();

        // Each level: its start, its module times, its win and duration, then the last module's time.
        int at = 0;
        for (int n = 1; n <= 4; n++)
        {
            // The search goes on from the last level's completion, so levels logged out of order
            // are not found and fail here.
            at = IndexFrom(names, $"start Level_{n}", at);
            Assert.Equal($"Level_Progression:Level_{n}:START", names[at + 1]);
            int end = IndexFrom(names, $"complete Level_{n}", at);
            // Only the events between this level's start and its completion count, so a module
            // time from another level cannot satisfy this.
            Assert.Contains(names.Skip(at).Take(end - at), x => x.StartsWith("Others:Module_Duration:", StringComparison.Ordinal));
            Assert.Equal($"Level_Progression:Level_{n}:COMPLETE", names[end + 1]);
            Assert.Equal($"Others:Level_Duration:Level_{n}", names[end + 2]);
            Assert.StartsWith("Others:Module_Duration:", names[end + 3]);
            Assert.True(events[end + 2].Value > 5, "a level lasts more than a few seconds");
            at = end;
        }
        // The interstitial after the third win, shown and closed before level 4 starts.
        int show = names.IndexOf("IS:Win_Next_Level:Show");
        // IndexOf gives -1 for a missing event, and the first comparison then fails, so a missing
        // interstitial cannot pass as an early one.
        Assert.True(show > names.IndexOf("complete Level_3") && show < names.IndexOf("start Level_4"), string.Join("\n", names));
        Assert.Equal("IS:Win_Next_Level:Close", names[show + 1]);
        Assert.Equal(1, names.Count(x => x == "Level_Progression:First_App_Launch"));

        (code, output) = ProgramRun.Start("analytics", "--data-dir", dir.Path);
        Assert.True(code == 0, output);
        // Each row reads level, starts, wins, fails and average duration; the bot wins every level
        // at its first try, hence 1, 1 and 0.
        for (int n = 1; n <= 4; n++)
            Assert.Matches($@"(?m)^\s+{n}\s+1\s+1\s+0\s+\d+\.\d s\s+00 ", output);
    }

    [Theory]
    [InlineData("nofill")]
    [InlineData("off")]
    public void Without_adverts_the_bot_still_wins_four_levels(string ads)
    {
        using var dir = new TempFolder();
        string report = dir.File("r.json");
        var (code, output) = ProgramRun.Start("--headless", "--autoplay", "--levels", "4", "--seed", "1", "--seconds", "900", "--data-dir", dir.Path, "--ads", ads, "--report", report);
        Assert.True(code == 0, output);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(4, doc.RootElement.GetProperty("levelsWon").GetInt32());
        var names = AnalyticsLog.Read(dir.Path, new List<string>()).Select(e => e.Name).ToList();
        // Neither setting may log an interstitial event, even though the third win is reached in
        // both.
        Assert.DoesNotContain(names, n => n.StartsWith("IS:", StringComparison.Ordinal));
        Assert.Equal(4, names.Count(n => n.EndsWith(":COMPLETE", StringComparison.Ordinal)));
        // With no fill the third win asks and hears there is none; with adverts off nothing asks.
        Assert.Equal(ads == "nofill", File.ReadAllLines(dir.File(RunLog.FileName)).Contains("No IS Available"));
    }

    [Fact]
    public void The_analytics_command_skips_a_torn_line_with_a_warning_and_draws_the_chart()
    {
        using var dir = new TempFolder();
        // Two sessions play Level_1: a fails after 10 seconds and b wins after 20. The eighth line
        // breaks off in the middle of a word, as when a program stops while writing.
        File.WriteAllText(dir.File(AnalyticsLog.FileName),
            """
            {"time":"2026-01-01T00:00:00.000Z","session":"a","kind":"start","name":"Level_1","value":0}
            {"time":"2026-01-01T00:00:01.000Z","session":"a","kind":"value","name":"Others:Module_Duration:00 Straight","value":4}
            {"time":"2026-01-01T00:00:02.000Z","session":"a","kind":"fail","name":"Level_1","value":0}
            {"time":"2026-01-01T00:00:02.000Z","session":"a","kind":"value","name":"Others:Level_Duration:Level_1","value":10}
            {"time":"2026-01-01T00:00:03.000Z","session":"b","kind":"start","name":"Level_1","value":0}
            {"time":"2026-01-01T00:00:04.000Z","session":"b","kind":"complete","name":"Level_1","value":0}
            {"time":"2026-01-01T00:00:04.000Z","session":"b","kind":"value","name":"Others:Level_Duration:Level_1","value":20}
            {"time":"2026-01-01T00:00:05.000Z","session":"b","kind":"sta
            """);
        string png = dir.File("chart/funnel.png");
        var (code, output) = ProgramRun.Start("analytics", "--data-dir", dir.Path, "--out", png);
        Assert.True(code == 0, output);
        Assert.Contains("warning: analytics.jsonl: line 8: cut short", output);
        // From the seven whole lines come 2 starts, 1 win, 1 fail and an average of (10 + 20) / 2
        // = 15.0 seconds; the only module time gives 4.0.
        Assert.Matches(@"(?m)^\s+1\s+2\s+1\s+1\s+15\.0 s\s+00 Straight 4\.0", output);
        var bytes = File.ReadAllBytes(png);
        // Looks only at the first four bytes of the PNG signature; what the chart shows is not
        // tested.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
    }

    [Theory]
    [InlineData("analytics", "--bogus")]
    [InlineData("analytics", "--out")]
    public void The_analytics_command_names_a_word_it_does_not_take(params string[] args)
    {
        var (code, output) = ProgramRun.Start(args);
        // A wrong command line ends with exit code 2, and the output must repeat the word at
        // fault, here the second argument.
        Assert.Equal(2, code);
        Assert.Contains(args[1], output);
    }

    /// <summary>
    /// Finds the name at or after the given index and returns its place; when it is absent the test
    /// fails with the full list of events, as a bare -1 would tell little.
    /// </summary>
    private static int IndexFrom(List<string> names, string name, int from)
    {
        int i = names.IndexOf(name, from);
        Assert.True(i >= 0, $"{name} missing after event {from}:\n" + string.Join("\n", names));
        return i;
    }
}
