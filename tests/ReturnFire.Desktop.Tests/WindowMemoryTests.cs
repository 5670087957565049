using System.Text.Json;
using ReturnFire.Engine.Storage;

namespace ReturnFire.Desktop.Tests;

/// <summary>
/// The program started twice on a 1366 × 768 screen of its own with one data folder, as a player
/// starts it on two days: the first start fits the screen, the next opens where the last was left.
/// </summary>
public class WindowMemoryTests : IClassFixture<OwnXServer>
{
    private readonly OwnXServer screen;

    public WindowMemoryTests(OwnXServer screen) => this.screen = screen;

    [WindowFact(StartsXServer = true)]
    public void TheFirstStartFitsA768PixelScreenAndIsRememberedAtClose()
    {
        using var dir = new TempFolder();
        var opened = Run(dir);

        Assert.Equal(opened.Width * 16, opened.Height * 9);
        Assert.InRange(opened.Height, WindowPlacement.MinHeight, OwnXServer.ScreenHeight * 0.9);
        Assert.InRange(opened.X, 0, OwnXServer.ScreenWidth - opened.Width);
        Assert.InRange(opened.Y, 0, OwnXServer.ScreenHeight - opened.Height);
        Assert.Equal(opened, Stored(dir));
    }

    [WindowFact(StartsXServer = true)]
    public void TheNextStartReopensWhereTheWindowWasLeftOnAScreenThatStillExists()
    {
        using var dir = new TempFolder();
        Run(dir);
        // Where the player dragged and resized it to (not 9:16: the picture letterboxes).
        var left = new ScreenRect(40, 60, 450, 600);
        Store(dir, left);
        Assert.Equal(left, Run(dir));
        Assert.Equal(left, Stored(dir));

        // Left on a monitor that is no longer there: the same size, back on this screen.
        Store(dir, left with { X = 3000 });
        var back = Run(dir);
        Assert.Equal((left.Width, left.Height), (back.Width, back.Height));
        Assert.InRange(back.X, 0, OwnXServer.ScreenWidth - back.Width);
        Assert.InRange(back.Y, 0, OwnXServer.ScreenHeight - back.Height);
    }

    [WindowFact(StartsXServer = true)]
    public void AStartInFullscreenKeepsTheWindowToComeBackTo()
    {
        using var dir = new TempFolder();
        Run(dir);
        var left = new ScreenRect(40, 60, 450, 600);
        Store(dir, left, fullscreen: true);
        Run(dir);
        Assert.Equal(left, Stored(dir));
        using var store = KeyValueStore.Open(dir.File(KeyValueStore.DefaultFileName));
        Assert.Equal(1, store.GetInt("Settings_Fullscreen"));
    }

    /// <summary>Starts the program on the test's screen and gives the window it opened with.</summary>
    private ScreenRect Run(TempFolder dir)
    {
        string report = dir.File("report.json");
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = screen.Display, ["WAYLAND_DISPLAY"] = null };
        var (code, output) = ProgramRun.StartWith(environment, "--frames", "10", "--data-dir", dir.Path, "--report", report);
        Assert.True(code == 0, output);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var window = doc.RootElement.GetProperty("window");
        return new ScreenRect(window.GetProperty("x").GetInt32(), window.GetProperty("y").GetInt32(),
            window.GetProperty("width").GetInt32(), window.GetProperty("height").GetInt32());
    }

    private static void Store(TempFolder dir, ScreenRect window, bool fullscreen = false)
    {
        using var store = KeyValueStore.Open(dir.File(KeyValueStore.DefaultFileName));
        store.SetInt(WindowMemory.XKey, window.X);
        store.SetInt(WindowMemory.YKey, window.Y);
        store.SetInt(WindowMemory.WidthKey, window.Width);
        store.SetInt(WindowMemory.HeightKey, window.Height);
        store.SetInt("Settings_Fullscreen", fullscreen ? 1 : 0);
    }

    private static ScreenRect? Stored(TempFolder dir)
    {
        using var store = KeyValueStore.Open(dir.File(KeyValueStore.DefaultFileName));
        return new WindowMemory(store).Stored();
    }
}
