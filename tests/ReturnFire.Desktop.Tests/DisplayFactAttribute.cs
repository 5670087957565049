namespace ReturnFire.Desktop.Tests;

/// <summary>A test that opens a window: skipped, with the reason, where there is no display.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!WindowApp.HasDisplay())
            Skip = "No display (DISPLAY and WAYLAND_DISPLAY are unset): window tests need one, for example xvfb-run.";
    }
}

/// <summary>Window tests share the one window a process can have, so they never run side by side.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
