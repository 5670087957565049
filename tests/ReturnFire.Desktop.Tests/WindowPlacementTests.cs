/*
 * Checks the arithmetic that places the program's window, using plain rectangles, so no display is
 * needed. One group of tests covers the size and position of a first window on a given monitor;
 * the other covers what becomes of a stored rectangle when it is restored against a list of
 * monitors. Some checks state limits that must hold for several screen sizes, others pin exact
 * rectangles, so changing a margin or a share of the screen means working those numbers out again.
 */
namespace ReturnFire.Desktop.Tests;

public class WindowPlacementTests
{
    [Theory]
    [InlineData(1366, 768)]
    [InlineData(1280, 1024)]
    [InlineData(1920, 1080)]
    [InlineData(3840, 2160)]
    [InlineData(800, 600)]
    [InlineData(1080, 1920)] // a monitor turned on its side
    [InlineData(400, 1600)] // narrower than a 9:16 window of 90 % of its height
    public void FirstWindowIsPortraitAsTallAsTheWorkAreaAllowsAndCentredOnIt(int screenWidth, int screenHeight)
    {
        // The monitor starts at X 1920, so a placement that forgot to add the monitor's own corner
        // would fail the range checks below.
        var monitor = new ScreenRect(1920, 0, screenWidth, screenHeight);
        var window = WindowPlacement.FirstWindow(monitor);

        int workHeight = screenHeight - WindowPlacement.PanelMargin;
        // Cross-multiplied to stay in whole numbers: it holds only when the width is a multiple of
        // 9 and the height the same multiple of 16.
        Assert.Equal(window.Width * 16, window.Height * 9);
        Assert.InRange(window.Height, 0, workHeight * 0.9);
        Assert.InRange(window.Width, 0, screenWidth * 0.9);
        // As large as the limits allow, short of one step of the aspect.
        Assert.True(window.Height > workHeight * 0.9 - 16 || window.Width > screenWidth * 0.9 - 9, $"{window} is smaller than it may be");
        Assert.InRange(window.X - monitor.X, 0, screenWidth - window.Width);
        Assert.InRange(window.Y - monitor.Y, 0, workHeight - window.Height);
        // Halving whole numbers may cost a pixel: a 945 wide window at 67 on a 1080 wide screen
        // gives 67 + 472 - 540 = -1.
        Assert.InRange(Math.Abs(window.X - monitor.X + window.Width / 2 - screenWidth / 2), 0, 1);
    }

    [Fact]
    public void FirstWindowOnA768PixelScreenLeavesItsPanelsAndTitleBarRoom()
    {
        var window = WindowPlacement.FirstWindow(new ScreenRect(0, 0, 1366, 768));
        // 360 × 640 is 40 steps of 9 × 16, and 503 is (1366 - 360) / 2.
        Assert.Equal(new ScreenRect(503, 40, 360, 640), window);
    }

    [Fact]
    public void FirstWindowOnATinyScreenKeepsTheMinimumSize()
    {
        // Nine tenths of 240 is only 216, less than the minimum height, so the minimum must win
        // over the share of the screen.
        var window = WindowPlacement.FirstWindow(new ScreenRect(0, 0, 320, 240));
        Assert.Equal((WindowPlacement.MinWidth, WindowPlacement.MinHeight), (window.Width, window.Height));
    }

    private static readonly ScreenRect Left = new(0, 0, 1920, 1080);
    private static readonly ScreenRect Right = new(1920, 0, 1366, 768);

    /// <summary>
    /// A row holds the failure message, the stored window, the monitors and the expected result. A
    /// recentred window keeps its size: 360 wide on 1920 starts at (1920 - 360) / 2 = 780. The 1070
    /// tall one would be centred above the screen's top, so its Y stops at 0.
    /// </summary>
    public static TheoryData<string, ScreenRect, ScreenRect[], ScreenRect> Restores => new()
    {
        { "kept where it was", new(100, 50, 450, 800), [Left, Right], new(100, 50, 450, 800) },
        { "kept on the second monitor", new(2000, 30, 360, 640), [Left, Right], new(2000, 30, 360, 640) },
        { "kept with its title bar on a monitor though its corner is off it", new(-100, 10, 450, 800), [Left], new(-100, 10, 450, 800) },
        { "its monitor gone: centred on the current one", new(2000, 30, 360, 640), [Left], new(780, 196, 360, 640) },
        { "its title bar above every monitor: centred", new(100, -40, 450, 800), [Left], new(735, 116, 450, 800) },
        { "too tall for the work area, its monitor gone: kept on the screen", new(2000, 0, 600, 1070), [Left], new(660, 0, 600, 1070) },
        { "no monitor listed: the current one decides", new(100, 50, 450, 800), [], new(100, 50, 450, 800) },
    };

    [Theory]
    [MemberData(nameof(Restores))]
    public void RestoreKeepsAWindowLeftOnAMonitorAndBringsBackOneThatIsOffThem(string because, ScreenRect stored, ScreenRect[] monitors, ScreenRect expected)
    {
        Assert.True(expected == WindowPlacement.Restore(stored, monitors, Left), because);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(179, 800)]
    [InlineData(450, 319)]
    [InlineData(-450, -800)]
    [InlineData(1921, 800)] // wider than every monitor
    [InlineData(450, 1081)]
    public void RestoreOfASizeNoMonitorCanHoldOpensTheFirstWindow(int width, int height)
    {
        // The corner (10, 10) lies on Left while Right is passed as the current monitor, so a
        // result on Right shows that the stored position was dropped along with the size.
        var stored = new ScreenRect(10, 10, width, height);
        Assert.Equal(WindowPlacement.FirstWindow(Right), WindowPlacement.Restore(stored, [Left, Right], Right));
    }
}
