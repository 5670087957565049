/*
 * Sends a real click to the game's window and checks that the engine sees both its edges. The
 * events are faked with the XTest extension over a second connection to the X server, so they
 * reach the window as a mouse's would. Frame polls the window and then steps the host, which reads
 * RaylibInput. The order matters: the pointer is moved and settles first, then press and release
 * are sent together, one frame must show both edges and the next must show none.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using ReturnFire.Desktop.Rendering;
using ReturnFire.Engine;

namespace ReturnFire.Desktop.Tests;

/// <summary>A press and its release reaching the window together, as a touchpad tap sends them.</summary>
[Collection(WindowCollection.Name)]
public sealed class QuickClickTests
{
    [WindowFact(SendsClicks = true)]
    public void A_press_and_release_between_two_polls_reach_the_game_as_both_edges()
    {
        Assert.True(WindowApp.OpenWindow(270, 480, "Quick click"), "the window did not open");
        IntPtr display = XOpenDisplay(null);
        try
        {
            Assert.NotEqual(IntPtr.Zero, display);
            var input = new RaylibInput();
            // Polling the button's state alone would miss this click, since the button is up
            // before and after the poll; the input has to receive the events themselves.
            Assert.True(input.SeesQuickClicks, "the window's button events could not be reached");
            using var host = new EngineHost(new EngineOptions { ScreenWidth = 270, ScreenHeight = 480 });
            host.InputSource = input;
            void Frame()
            {
                // Raylib polls window events in EndDrawing, so even an empty drawing is needed to
                // fetch the input before the step.
                Raylib.BeginDrawing();
                Raylib.EndDrawing();
                host.Screen.SetWindow(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                host.Step(1f / 60f);
            }

            var corner = Raylib.GetWindowPosition();
            // XTest takes screen coordinates, so the window's corner is added to its centre: 135
            // and 240 are half of 270 and 480. Screen -1 means the one the pointer is on.
            XTestFakeMotionEvent(display, -1, (int)corner.X + 135, (int)corner.Y + 240, 0);
            XSync(display, false);
            for (int i = 0; i < 10; i++)
                Frame();
            Assert.False(host.Input.PointerHeld);

            XTestFakeButtonEvent(display, 1, true, 0);
            XTestFakeButtonEvent(display, 1, false, 0);
            XSync(display, false);
            // Both events must be in the window's queue before its next poll.
            Thread.Sleep(200);
            Frame();
            Assert.Equal((true, true, false), (host.Input.PointerDown, host.Input.PointerUp, host.Input.PointerHeld));
            Frame();
            Assert.Equal((false, false, false), (host.Input.PointerDown, host.Input.PointerUp, host.Input.PointerHeld));
        }
        finally
        {
            // This also runs when opening the display failed, and XCloseDisplay must not be given
            // a null pointer.
            if (display != IntPtr.Zero)
                XCloseDisplay(display);
            Raylib.CloseWindow();
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XSync(IntPtr display, bool discard);

    /// <summary>
    /// The delay is C's unsigned long, 64 bits wide on 64-bit Linux, and a bool is passed as a
    /// four-byte integer, the size of X's Bool.
    /// </summary>
    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool isPress, ulong delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
}
