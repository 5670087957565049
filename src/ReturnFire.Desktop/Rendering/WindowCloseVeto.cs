using Raylib_cs;

namespace ReturnFire.Desktop.Rendering;

/// <summary>
/// Takes back the window's close request (its close button, the desktop's close), so that a tool
/// can ask before it loses work: the graphics library keeps the request for good once made, and
/// only its native layer can clear it (found as <see cref="MouseButtonTap"/> finds its callback).
/// </summary>
internal static unsafe class WindowCloseVeto
{
    private static bool searched;
    private static delegate* unmanaged<IntPtr, int, void> setShouldClose;

    /// <summary>Clears the pending close request; false where that cannot be done here (the window then closes).</summary>
    public static bool Cancel()
    {
        IntPtr window = (IntPtr)Raylib.GetWindowHandle();
        if (window == IntPtr.Zero)
            return false;
        if (!searched)
        {
            searched = true;
            setShouldClose = (delegate* unmanaged<IntPtr, int, void>)MouseButtonTap.FindHidden("glfwSetWindowShouldClose");
        }
        if (setShouldClose is null)
            return false;
        setShouldClose(window, 0);
        return !Raylib.WindowShouldClose();
    }
}
