/*
 * Runs the program in a child process with an output path that is a named pipe, a folder or a
 * device, and checks that it exits with 1 and names the path and the reason. The theory covers the
 * analytics export and the headless report, the window test the screenshot. ProgramRun.StartWithin
 * puts a time limit on each run, so a program that blocks on the pipe fails the test instead of
 * hanging it.
 */
using ReturnFire.Engine.Mediation;

namespace ReturnFire.Desktop.Tests;

/// <summary>What the program writes on request goes only into a regular file: a pipe, a folder or a
/// device named as the output is refused in one line, with exit 1, and never waited on.</summary>
public class OutputTargetTests
{
    [Theory]
    [InlineData("analytics", "pipe")]
    [InlineData("analytics", "folder")]
    [InlineData("analytics", "device")]
    [InlineData("report", "pipe")]
    [InlineData("report", "folder")]
    [InlineData("report", "device")]
    public void An_output_that_is_not_a_regular_file_is_refused(string output, string kind)
    {
        // The pipe and /dev/null need a Unix system; elsewhere the test passes without checking
        // anything.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            return;
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(AnalyticsLog.FileName),
            """
            {"time":"2026-01-01T00:00:00.000Z","session":"a","kind":"start","name":"Level_1","value":0}
            {"time":"2026-01-01T00:00:04.000Z","session":"a","kind":"complete","name":"Level_1","value":0}

            """);
        string target = kind switch
        {
            "pipe" => dir.File("out"),
            "folder" => dir.File("out"),
            _ => "/dev/null",
        };
        // 0x1B6 is octal 666, read and write for everyone before the umask; mkfifo returns 0 on
        // success.
        if (kind == "pipe")
            Assert.Equal(0, mkfifo(target, 0x1B6));
        if (kind == "folder")
            Directory.CreateDirectory(target);
        string[] args = output == "analytics"
            ? ["analytics", "--data-dir", dir.Path, "--out", target]
            : ["--headless", "--frames", "30", "--data-dir", dir.Path, "--report", target];

        // Opening a pipe for writing blocks until a reader comes, and none does here, so a waiting
        // program would run into the 90 seconds and a TimeoutException.
        var (code, said) = ProgramRun.StartWithin(TimeSpan.FromSeconds(90), null, args);

        Assert.True(code == 1, said);
        string why = kind == "folder" ? "is a folder, not a file: nothing was written" : "is not a regular file (a pipe, a device or a socket): nothing was written";
        Assert.Contains(output == "analytics" ? $"error: {target}: {why}" : $"error: could not write the report {target}: {why}", said);
        Assert.DoesNotContain("Unhandled", said);
        // The refusal must also leave no partial or temporary file inside the folder.
        if (kind == "folder")
            Assert.Empty(Directory.GetFileSystemEntries(target));
    }

    [WindowFact]
    public void A_screenshot_into_a_pipe_is_refused_and_the_window_closes()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            return;
        using var dir = new TempFolder();
        string shot = dir.File("shot.png");
        Assert.Equal(0, mkfifo(shot, 0x1B6));
        var (code, said) = ProgramRun.StartWithin(TimeSpan.FromSeconds(90), null, "--frames", "10", "--data-dir", dir.Path, "--screenshot", shot);
        Assert.True(code == 1, said);
        Assert.Contains($"error: could not write the screenshot {shot}: is not a regular file (a pipe, a device or a socket): nothing was written", said);
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);
}
