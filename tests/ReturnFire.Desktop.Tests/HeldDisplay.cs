using System.Runtime.InteropServices;

namespace ReturnFire.Desktop.Tests;

/// <summary>
/// A connection to the X display held for the life of the test process. An X server resets when
/// its last client leaves, and a window that opens during the reset is refused ("failed to open
/// display"): without this, closing one test's window, here or in a program a test started, could
/// make the next window fail to open.
/// </summary>
internal static class HeldDisplay
{
    private static readonly Lazy<IntPtr> connection = new(Open, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Opens the connection unless it is open; does nothing where there is no X display.</summary>
    public static void Hold() => _ = connection.Value;

    private static IntPtr Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || WindowApp.DisplayProblem() is not null || !NativeLibrary.TryLoad("libX11.so.6", out _))
            return IntPtr.Zero;
        // The display check just before closed its own connection, which may have set off a
        // reset: try again until the server takes connections.
        for (int attempt = 0; attempt < 100; attempt++)
        {
            IntPtr display = XOpenDisplay(null);
            if (display != IntPtr.Zero)
                return display;
            Thread.Sleep(20);
        }
        return IntPtr.Zero;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string? name);
}
