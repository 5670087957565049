namespace ReturnFire.Engine;

/// <summary>
/// What the game may know of and ask of the window it runs in: whether it has the focus, whether
/// it fills the screen, and a request to quit. The program's window fills in the focus and carries
/// out the requests once per frame; without a window (headless runs, tests) the focus stays on and
/// the requests are only recorded.
/// </summary>
public sealed class DeviceWindow : EngineSystem
{
    /// <summary>The window has the keyboard and pointer focus (always true without a window).</summary>
    public bool HasFocus { get; set; } = true;

    /// <summary>The game asks for the window to fill the screen; the window follows at its next frame.</summary>
    public bool Fullscreen { get; set; }

    /// <summary>Set by <see cref="Quit"/>: the program ends after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;
}
