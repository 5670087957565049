using System.Runtime.InteropServices;

namespace ReturnFire.Desktop;

/// <summary>
/// Asks the X library whether a display opens, before the window's native layer tries and, failing,
/// takes the process down. Opening a connection covers every way a display fails: no server,
/// a refused socket, missing authority.
/// </summary>
internal static class XDisplayProbe
{
    private const string Library = "libX11.so.6";

    /// <param name="display">The display's name as DISPLAY gives it (for example <c>:0</c>).</param>
    /// <returns>True when a connection opened (and was closed again); false when it did not, or no
    /// X library is installed, which leaves the window nothing to open either.</returns>
    public static bool CanOpen(string display)
    {
        // The library stays loaded: the window's native layer loads it again at once.
        if (!NativeLibrary.TryLoad(Library, out IntPtr lib))
            return false;
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out IntPtr open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out IntPtr close))
            return false;
        return Probe(display, open, close);
    }

    private static unsafe bool Probe(string display, IntPtr open, IntPtr close)
    {
        IntPtr name = Marshal.StringToCoTaskMemUTF8(display);
        try
        {
            var openDisplay = (delegate* unmanaged<IntPtr, IntPtr>)open;
            var closeDisplay = (delegate* unmanaged<IntPtr, int>)close;
            IntPtr connection = openDisplay(name);
            if (connection == IntPtr.Zero)
                return false;
            closeDisplay(connection);
            return true;
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
    }
}
