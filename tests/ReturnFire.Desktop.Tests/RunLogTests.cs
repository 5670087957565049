/*
 * Checks what a run leaves in its log file and what it says on the terminal, and that losing the
 * log never stops the run. Whole runs go through ProgramRun with a temporary data folder whose log
 * is read afterwards; rotation and failure are also tried on RunLog directly. There the order is
 * Start, a look at Failure, Write and Dispose, and Write must stay harmless once Failure is set.
 */
namespace ReturnFire.Desktop.Tests;

public class RunLogTests
{
    [Fact]
    public void A_won_autoplayed_level_prints_nothing_and_its_log_holds_the_run()
    {
        using var dir = new TempFolder();
        var (code, output) = ProgramRun.Start("--headless", "--autoplay", "--levels", "1", "--data-dir", dir.Path);
        Assert.True(code == 0, output);
        // Nothing at all may reach the terminal in a good run, so a stray debug print anywhere in
        // the program fails here.
        Assert.Equal("", output);

        string[] log = File.ReadAllLines(dir.File(RunLog.FileName));
        Assert.StartsWith(Content.GameVersion.Text + ", started", log[0]);
        Assert.Contains($"options: --headless --autoplay --levels 1 --data-dir {dir.Path}", log);
        Assert.Contains("renderer: none (headless)", log);
        Assert.Contains("audio device: none (headless)", log);
        int started = Array.IndexOf(log, "level 1 started");
        // IndexOf gives -1 for a missing line and 0 for the first, which is the version line; both
        // are refused.
        Assert.True(started > 0, string.Join("\n", log));
        Assert.True(Array.IndexOf(log, "level 1 won") > started, string.Join("\n", log));
        // The blockers' fractions, once on the terminal, are log lines like any other.
        Assert.Contains(log, line => double.TryParse(line, System.Globalization.CultureInfo.InvariantCulture, out double f) && f is > 0 and < 1);
    }

    [Fact]
    public void A_warning_is_said_on_the_terminal_and_kept_in_the_log_word_for_word()
    {
        using var dir = new TempFolder();
        // A folder with the save's name cannot be read as a save, which brings up the warning
        // without needing special file rights.
        Directory.CreateDirectory(dir.File("save.json"));
        var (code, output) = ProgramRun.Start("--headless", "--frames", "30", "--data-dir", dir.Path);
        Assert.True(code == 0, output);
        string warning = Assert.Single(output.Split('\n'), line => line.Contains("save.json is a folder, not a file"));
        Assert.Contains(warning, File.ReadAllLines(dir.File(RunLog.FileName)));
    }

    [Fact]
    public void Each_run_starts_a_fresh_log_and_the_oldest_beyond_the_kept_runs_is_dropped()
    {
        using var dir = new TempFolder();
        // One run more than is kept. If KeptRuns were 3, runs 1 to 4 would leave run 4 at
        // NameOf(0), run 3 at NameOf(1) and run 2 at NameOf(2), with run 1 gone and no NameOf(3).
        for (int run = 1; run <= RunLog.KeptRuns + 1; run++)
        {
            // Disposed at the end of each pass, so a log is closed before the next Start moves it
            // back.
            using var log = RunLog.Start(dir.Path);
            Assert.Null(log.Failure);
            log.Write($"run {run}");
        }
        for (int back = 0; back < RunLog.KeptRuns; back++)
            Assert.Equal($"run {RunLog.KeptRuns + 1 - back}\n", File.ReadAllText(dir.File(RunLog.NameOf(back))));
        Assert.False(File.Exists(dir.File(RunLog.NameOf(RunLog.KeptRuns))));
    }

    [Fact]
    public void A_folder_where_the_log_would_go_ends_the_log_not_the_run_and_is_left_alone()
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir.File(RunLog.FileName));
        // Stands for the previous run's log: a Start that fails must not have shifted or deleted
        // it.
        File.WriteAllText(dir.File(RunLog.NameOf(1)), "an earlier run\n");

        using (var log = RunLog.Start(dir.Path))
        {
            Assert.NotNull(log.Failure);
            log.Write("goes nowhere");
        }
        Assert.True(Directory.Exists(dir.File(RunLog.FileName)));
        Assert.Equal("an earlier run\n", File.ReadAllText(dir.File(RunLog.NameOf(1))));

        var (code, output) = ProgramRun.Start("--headless", "--frames", "30", "--data-dir", dir.Path);
        Assert.True(code == 0, output);
        Assert.Contains("warning: no log is kept", output);
    }

    [FullDiskFact]
    public void A_full_disk_ends_the_log_without_stopping_the_run()
    {
        using var disk = new FullDisk();
        using var log = RunLog.Start(disk.Path);
        // Up to about 10 MB is written, stopping at the first failure; the bound keeps the loop
        // finite should no failure be reported.
        for (int i = 0; i < 10_000 && log.Failure is null; i++)
            log.Write(new string('x', 1000));
        Assert.NotNull(log.Failure);
        // Passes by not throwing.
        log.Write("after the disk filled");
    }
}
