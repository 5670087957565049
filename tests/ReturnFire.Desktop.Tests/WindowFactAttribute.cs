using System.Runtime.InteropServices;

namespace ReturnFire.Desktop.Tests;

/// <summary>A test that opens a real window: it runs only where a display is present and says so when skipped.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    private bool sendsClicks;
    private bool startsXServer;

    public WindowFactAttribute()
    {
        if (WindowApp.DisplayProblem() is string problem)
            Skip = $"needs a display ({problem}); CI provides one with xvfb-run";
        else
            HeldDisplay.Hold();
    }

    /// <summary>The test sends clicks to the window through the X test extension, whose library
    /// must be installed (CI installs it).</summary>
    public bool SendsClicks
    {
        get => sendsClicks;
        set
        {
            sendsClicks = value;
            if (value && Skip is null && !NativeLibrary.TryLoad("libXtst.so.6", out _))
                Skip = "needs the X test extension's library (libXtst.so.6) to send clicks";
        }
    }

    /// <summary>The test starts a virtual X server of its own (<see cref="OwnXServer"/>), whose
    /// program must be installed (CI installs it).</summary>
    public bool StartsXServer
    {
        get => startsXServer;
        set
        {
            startsXServer = value;
            if (value && Skip is null && !OwnXServer.Installed())
                Skip = "needs Xvfb to start a screen of its own";
        }
    }
}
