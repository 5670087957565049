namespace ReturnFire.Desktop.Tests;

/// <summary>A test that opens a real window: it runs only where a display is present and says so when skipped.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowApp.DisplayProblem() is string problem)
            Skip = $"needs a display ({problem}); CI provides one with xvfb-run";
    }
}
