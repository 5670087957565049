namespace ReturnFire.Desktop.Tests;

/// <summary>The game started on a content folder with a pipe where a file belongs: it says which
/// file, and stops (data it cannot play without) or goes on (a font), never waiting on the pipe.</summary>
public class ContentInputTests
{
    [Fact]
    public void A_pipe_for_the_settings_stops_the_game_with_the_file_named()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            return;
        using var content = TempFolder.CopyOfContent();
        File.Delete(content.File("settings.json"));
        Assert.Equal(0, mkfifo(content.File("settings.json"), 0x1B6));
        var (code, said) = ProgramRun.StartWithin(TimeSpan.FromSeconds(90), null, "--content", content.Path, "--headless", "--autoplay", "--levels", "1", "--data-dir", content.File("data"));
        Assert.True(code == 1, said);
        Assert.Contains("error: settings.json: is not a regular file (a pipe, a device or a socket)", said);
    }

    [WindowFact]
    public void A_pipe_for_a_font_is_named_and_the_built_in_font_stands_in()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            return;
        using var content = TempFolder.CopyOfContent();
        string font = content.File(Path.Combine("fonts", Rendering.FontLibrary.BoldFile));
        File.Delete(font);
        Assert.Equal(0, mkfifo(font, 0x1B6));
        var (code, said) = ProgramRun.StartWithin(TimeSpan.FromSeconds(90), null, "--content", content.Path, "--frames", "10", "--data-dir", content.File("data"));
        Assert.True(code == 0, said);
        Assert.Contains($"Font {font} is not a regular file (a pipe, a device or a socket); the built-in font is used instead.", said);
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);
}
