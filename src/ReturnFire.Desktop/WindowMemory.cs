using ReturnFire.Engine.Storage;

namespace ReturnFire.Desktop;

/// <summary>
/// The window's last size and position (its client area, in screen pixels), kept in the device's
/// store so that the next start opens where this one was left. Whether it filled the screen is the
/// player's setting, kept by the game under its own key; a window filling the screen is not
/// remembered as a size, so that leaving fullscreen still comes back to the window left.
/// </summary>
public sealed class WindowMemory
{
    public const string XKey = "Window_X";
    public const string YKey = "Window_Y";
    public const string WidthKey = "Window_Width";
    public const string HeightKey = "Window_Height";

    private readonly KeyValueStore store;
    private ScreenRect last;

    public WindowMemory(KeyValueStore store) => this.store = store;

    /// <summary>The window as stored, or null when the store holds no complete window (a first start).</summary>
    public ScreenRect? Stored()
    {
        if (!store.HasKey(XKey) || !store.HasKey(YKey) || !store.HasKey(WidthKey) || !store.HasKey(HeightKey))
            return null;
        return new ScreenRect(store.GetInt(XKey), store.GetInt(YKey), store.GetInt(WidthKey), store.GetInt(HeightKey));
    }

    /// <summary>Takes <paramref name="window"/> as the window's state without storing it: the one it
    /// opened with needs no write until it changes.</summary>
    public void Opened(ScreenRect window) => last = window;

    /// <summary>
    /// Stores the window when it differs from the one last seen; called every half second, it writes
    /// only on a change (the store then writes its file a moment later) and allocates nothing once the
    /// keys exist.
    /// </summary>
    public void Track(ScreenRect window)
    {
        if (window != last)
            Store(window);
    }

    /// <summary>Stores the window as it closes, changed or not, so the next start finds it.</summary>
    public void Closing(ScreenRect window) => Store(window);

    private void Store(ScreenRect window)
    {
        last = window;
        store.SetInt(XKey, window.X);
        store.SetInt(YKey, window.Y);
        store.SetInt(WidthKey, window.Width);
        store.SetInt(HeightKey, window.Height);
    }
}
