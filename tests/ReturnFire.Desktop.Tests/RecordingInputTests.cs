namespace ReturnFire.Desktop.Tests;

/// <summary>What the program does with a recording path that names no recording file: it says so
/// in one line and stops with code 1, without waiting on a pipe or reading a device without end.</summary>
public class RecordingInputTests
{
    [UnixTheory]
    [InlineData("folder")]
    [InlineData("fifo")]
    [InlineData("/dev/zero")]
    [InlineData("/dev/urandom")]
    [InlineData("link to /dev/zero")]
    public void A_replay_of_what_is_not_a_regular_file_is_refused_in_one_line(string kind)
    {
        using var dir = new TempFolder();
        string path = UnixFiles.Make(kind, dir.File("run.rec"));

        var (code, output) = ProgramRun.Start("--headless", "--replay", path, "--data-dir", dir.File("data"));

        Assert.True(code == 1, output);
        Assert.Equal($"error: {path} cannot be read (it is {UnixFiles.Described(kind)}, not a recording file)", output.Trim());
    }

    [UnixTheory]
    [InlineData("folder")]
    [InlineData("fifo")]
    [InlineData("/dev/full")]
    [InlineData("link to /dev/null")]
    public void A_recording_to_what_is_not_a_regular_file_is_refused_before_the_run(string kind)
    {
        using var dir = new TempFolder();
        string path = UnixFiles.Make(kind, dir.File("run.rec"));

        var (code, output) = ProgramRun.Start("--headless", "--autoplay", "--frames", "600", "--record", path, "--data-dir", dir.File("data"));

        Assert.True(code == 1, output);
        Assert.Contains($"error: could not write the recording {path}: it is {UnixFiles.Described(kind)}, not a file a recording can be written to", output);
        if (kind == "folder")
            Assert.Empty(Directory.GetFileSystemEntries(path));
    }
}
