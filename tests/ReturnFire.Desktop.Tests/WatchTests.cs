/*
 * Checks the option that reloads level files while the game runs: which command lines the parser
 * takes or refuses, and a live run whose level file is edited twice. The live test starts the
 * process itself, gathers its output lines in a queue filled by event handlers, and alternates
 * between waiting for a line and making the next edit. WaitFor consumes the queue, so the expected
 * lines must also come in that order.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace ReturnFire.Desktop.Tests;

public class WatchTests
{
    [Theory]
    [InlineData("--watch", "--watch needs --content DIR")]
    [InlineData("--watch --content c --replay r.rfrec", "--watch cannot be given with --replay")]
    [InlineData("--watch --content c --record r.rfrec", "--watch cannot be given with --record")]
    [InlineData("--watch --content c --demo render", "--demo cannot be given with it")]
    public void Watch_is_refused_where_it_could_not_do_what_it_says(string line, string message)
    {
        Assert.False(CommandLine.TryParse(line.Split(' '), out _, out string error));
        Assert.Contains(message, error);
    }

    [Fact]
    public void Watch_is_taken_with_a_content_folder_in_either_order()
    {
        Assert.True(CommandLine.TryParse(["--watch", "--content", "c"], out var before, out _));
        Assert.True(CommandLine.TryParse(["--content=c", "--watch"], out var after, out _));
        Assert.True(before.Watch && after.Watch);
    }

    [Fact]
    public void A_level_file_changed_while_the_game_runs_is_reloaded_and_a_broken_change_is_kept_out_each_in_one_line()
    {
        using var content = TempFolder.CopyOfContent();
        string level = content.File("levels/level24.json");
        // Started by hand because the edits have to happen while the game is running and its
        // output is being read.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "ReturnFire.Desktop.dll"), "--content", content.Path, "--watch", "--headless", "--autoplay", "--seconds", "600", "--data-dir", content.File("data") })
            psi.ArgumentList.Add(a);
        // The two handlers below add from other threads while the test takes, so the queue has to
        // be thread-safe. A null Data only marks the end of a stream and is left out.
        var lines = new BlockingCollection<string>();
        using var game = new Process { StartInfo = psi };
        game.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
        game.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
        game.Start();
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        var said = new List<string>();
        try
        {
            // No edit before this line: a change made before the game watches could be read as
            // part of the first load and never be reported as a reload.
            WaitFor(lines, said, "watching ");
            Edit(level, l => l["playerSpeed"] = 4.5);
            WaitFor(lines, said, "reloaded levels/level24.json: it plays from its next start");
            // Valid JSON with text where a number belongs, so the refusal must come from checking
            // the level and name the exact field.
            Edit(level, l => l["groups"]![0]!["enemies"]![0]!["offset"] = "by the door");
            string kept = WaitFor(lines, said, "levels/level24.json: groups[0].enemies[0].offset: ");
            Assert.EndsWith(": kept the level as it was", kept);
            Assert.True(game.WaitForExit(TimeSpan.FromMinutes(5)), "the run did not end");
            // Without a limit it also waits for the last lines to be read.
            game.WaitForExit();
            Assert.True(game.ExitCode == 0, string.Join("\n", said));
        }
        finally
        {
            // Reached with the game still running when a wait or assertion failed; left alive, it
            // would go on using the folder about to be deleted.
            if (!game.HasExited)
                game.Kill(entireProcessTree: true);
        }
    }

    /// <summary>The first line starting with <paramref name="start"/>, the lines before it kept in <paramref name="said"/>.</summary>
    private static string WaitFor(BlockingCollection<string> lines, List<string> said, string start)
    {
        var giveUp = DateTime.UtcNow.AddMinutes(2);
        while (DateTime.UtcNow < giveUp)
        {
            // Waits in steps of a second, so the two-minute limit is also noticed when the game
            // says nothing.
            if (!lines.TryTake(out string? line, TimeSpan.FromSeconds(1)))
                continue;
            said.Add(line);
            if (line.StartsWith(start, StringComparison.Ordinal))
                return line;
        }
        Assert.Fail($"the game never said \"{start}…\"; it said:\n{string.Join("\n", said)}");
        // Never reached, since Assert.Fail throws; the compiler asks for a return value.
        return "";
    }

    /// <summary>Rewrites a level file as an editor saves: a new file moved over the old one.</summary>
    private static void Edit(string path, Action<JsonObject> edit)
    {
        // The file is read afresh each time, so the second edit keeps the speed set by the first.
        var level = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        edit(level);
        File.WriteAllText(path + ".tmp", level.ToJsonString());
        // The finished file replaces the old one in one move within the same folder, so the game
        // does not come upon a half-written level.
        File.Move(path + ".tmp", path, overwrite: true);
    }
}
