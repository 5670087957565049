using Raylib_cs;

namespace ReturnFire.Desktop.Rendering;

/// <summary>
/// Takes back the window's close request (its close button, the desktop's close), so that a tool
/// can ask before it loses work. The graphics library copies the native layer's request into a
/// flag of its own at every poll and keeps it for good; neither is exported, so both are found as
/// <see cref="MouseButtonTap"/> finds its callback, and the library's flag is written only where
/// the bytes around it read as the open window they describe.
/// </summary>
internal static unsafe class WindowCloseVeto
{
    // Raylib 5.5 keeps its window state first in its core record: the title pointer, the flags,
    // then one byte each for ready, fullscreen and should-close.
    private const int ReadyOffset = 12;
    private const int ShouldCloseOffset = 14;

    private static bool searched;
    private static delegate* unmanaged<IntPtr, int, void> setShouldClose;
    private static byte* core;

    /// <summary>Clears the pending close request; false where that cannot be done here (the window then closes).</summary>
    public static bool Cancel()
    {
        if (!Set(close: false))
            return false;
        if (core is not null && Raylib.WindowShouldClose() && core[ReadyOffset] == 1 && core[ShouldCloseOffset] == 1)
            core[ShouldCloseOffset] = 0;
        return !Raylib.WindowShouldClose();
    }

    /// <summary>Makes or clears the native layer's close request, as the desktop's close button makes
    /// it (the library sees it at its next poll); false where it cannot be reached.</summary>
    internal static bool Set(bool close)
    {
        IntPtr window = (IntPtr)Raylib.GetWindowHandle();
        if (window == IntPtr.Zero)
            return false;
        if (!searched)
        {
            searched = true;
            setShouldClose = (delegate* unmanaged<IntPtr, int, void>)MouseButtonTap.FindHidden("glfwSetWindowShouldClose");
            core = (byte*)MouseButtonTap.FindHidden("CORE");
        }
        if (setShouldClose is null)
            return false;
        setShouldClose(window, close ? 1 : 0);
        return true;
    }
}
