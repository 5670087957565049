namespace ReturnFire.Desktop;

/// <summary>A rectangle of the desktop in screen pixels: a window's client area or a monitor.</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public bool Contains(int x, int y) => x >= X && x < X + Width && y >= Y && y < Y + Height;

    /// <summary>A rectangle of the given size centred on this one (it may overhang when larger).</summary>
    public ScreenRect Centre(int width, int height) => new(X + (Width - width) / 2, Y + (Height - height) / 2, width, height);
}

/// <summary>
/// Where the window opens: the pure part of placing it, from the monitors' rectangles to the
/// window's, so that it can be reasoned about without a display.
/// </summary>
public static class WindowPlacement
{
    /// <summary>The game is designed for a portrait phone: 9 wide to 16 high.</summary>
    public const int AspectWidth = 9;
    public const int AspectHeight = 16;

    /// <summary>The smallest client area the window may be given (and resized to).</summary>
    public const int MinWidth = 180;
    public const int MinHeight = 320;

    /// <summary>Pixels of a monitor's height kept for the desktop's panels and the window's title
    /// bar: the work area is not known to the window library, so it is taken as the monitor less this.</summary>
    public const int PanelMargin = 48;

    /// <summary>The share of the work area a first window may take, leaving the title bar and the
    /// desktop around it visible.</summary>
    public const float WorkAreaShare = 0.9f;

    /// <summary>
    /// The first window on <paramref name="monitor"/>: portrait at 9:16, as tall as
    /// <see cref="WorkAreaShare"/> of the monitor's work area allows (narrower where the monitor is
    /// too narrow for that height), never below the minimum size, centred in the work area.
    /// </summary>
    public static ScreenRect FirstWindow(ScreenRect monitor)
    {
        int workHeight = Math.Max(0, monitor.Height - PanelMargin);
        // Whole multiples of the aspect keep the picture exactly 9:16.
        int byHeight = (int)(workHeight * WorkAreaShare) / AspectHeight;
        int byWidth = (int)(monitor.Width * WorkAreaShare) / AspectWidth;
        int units = Math.Max(MinHeight / AspectHeight, Math.Min(byHeight, byWidth));
        int width = units * AspectWidth;
        int height = units * AspectHeight;
        var work = new ScreenRect(monitor.X, monitor.Y, monitor.Width, workHeight);
        return work.Centre(width, height);
    }

    /// <summary>
    /// The window as it was left (<paramref name="stored"/>), where that still makes sense on the
    /// monitors there are now. A stored size below the minimum or larger than every monitor is not
    /// the player's choice but a damaged or foreign save: the first window instead. A position whose
    /// title bar (the top edge's centre, where the window is dragged from) lies on no monitor, as when
    /// the monitor it was on is gone, is centred on <paramref name="current"/> at its stored size.
    /// </summary>
    /// <param name="monitors">Every monitor's rectangle on the desktop; none: <paramref name="current"/> alone.</param>
    /// <param name="current">The monitor the window opened on.</param>
    public static ScreenRect Restore(ScreenRect stored, ReadOnlySpan<ScreenRect> monitors, ScreenRect current)
    {
        if (stored.Width < MinWidth || stored.Height < MinHeight || !FitsSomeMonitor(stored, monitors, current))
            return FirstWindow(current);
        int titleX = stored.X + stored.Width / 2;
        if (OnSomeMonitor(titleX, stored.Y, monitors, current))
            return stored;
        var work = new ScreenRect(current.X, current.Y, current.Width, Math.Max(0, current.Height - PanelMargin));
        return FitInside(work.Centre(stored.Width, stored.Height), current);
    }

    private static bool FitsSomeMonitor(ScreenRect window, ReadOnlySpan<ScreenRect> monitors, ScreenRect current)
    {
        if (monitors.IsEmpty)
            return window.Width <= current.Width && window.Height <= current.Height;
        for (int i = 0; i < monitors.Length; i++)
        {
            if (window.Width <= monitors[i].Width && window.Height <= monitors[i].Height)
                return true;
        }
        return false;
    }

    private static bool OnSomeMonitor(int x, int y, ReadOnlySpan<ScreenRect> monitors, ScreenRect current)
    {
        if (monitors.IsEmpty)
            return current.Contains(x, y);
        for (int i = 0; i < monitors.Length; i++)
        {
            if (monitors[i].Contains(x, y))
                return true;
        }
        return false;
    }

    /// <summary>Moves a window that overhangs the monitor back onto it; a window too big for it
    /// keeps its top-left corner on it, so the title bar stays reachable.</summary>
    private static ScreenRect FitInside(ScreenRect window, ScreenRect monitor) => window with
    {
        X = Math.Max(monitor.X, Math.Min(window.X, monitor.X + monitor.Width - window.Width)),
        Y = Math.Max(monitor.Y, Math.Min(window.Y, monitor.Y + monitor.Height - window.Height)),
    };
}
