namespace ReturnFire.Desktop.Tests;

/// <summary>A test that opens a real window: it runs only where a display is present and says so when skipped.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowApp.HasDisplay())
            Skip = "needs a display (DISPLAY or WAYLAND_DISPLAY); CI provides one with xvfb-run";
    }
}
