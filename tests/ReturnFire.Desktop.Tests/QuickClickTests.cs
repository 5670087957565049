/*
 * Sends fake mouse and keyboard events through the X server to a real raylib window, and checks
 * that a press and release arriving between two polls still reach the game. Both tests open a
 * window and a separate X connection, attach a RaylibInput to an EngineHost and drive it with a
 * local Frame function, where EndDrawing polls the window's events before Step runs the game on
 * them. Ten frames let the window settle before the events are sent; the next frame must show both
 * edges, and the one after it none.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using ReturnFire.Desktop.Rendering;
using ReturnFire.Engine;

using static ReturnFire.Desktop.Tests.XTest;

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
            Assert.True(input.SeesQuickClicks, "the window's button events could not be reached");
            using var host = new EngineHost(new EngineOptions { ScreenWidth = 270, ScreenHeight = 480 });
            host.InputSource = input;
            void Frame()
            {
                Raylib.BeginDrawing();
                Raylib.EndDrawing();
                host.Screen.SetWindow(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                host.Step(1f / 60f);
            }

            var corner = Raylib.GetWindowPosition();
            // Screen -1 means the screen the pointer is already on. Half of 270 by 480 is 135,
            // 240, so the pointer lands in the middle of the window and the click goes there.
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
            // One poll took in both events, so down and up are set in the same frame, while held
            // is false because the button is up again by then.
            Assert.Equal((true, true, false), (host.Input.PointerDown, host.Input.PointerUp, host.Input.PointerHeld));
            // A frame without new events has to clear both edges, or one tap would count twice.
            Frame();
            Assert.Equal((false, false, false), (host.Input.PointerDown, host.Input.PointerUp, host.Input.PointerHeld));
        }
        finally
        {
            // XOpenDisplay returns zero when it fails, and there is then no connection to close.
            if (display != IntPtr.Zero)
                XCloseDisplay(display);
            Raylib.CloseWindow();
        }
    }

    [WindowFact(SendsClicks = true)]
    public void A_key_pressed_and_released_between_two_polls_reaches_the_game_and_the_window_as_a_press()
    {
        Assert.True(WindowApp.OpenWindow(270, 480, "Quick key"), "the window did not open");
        IntPtr display = XOpenDisplay(null);
        try
        {
            Assert.NotEqual(IntPtr.Zero, display);
            var input = new RaylibInput();
            using var host = new EngineHost(new EngineOptions { ScreenWidth = 270, ScreenHeight = 480 });
            host.InputSource = input;
            void Frame()
            {
                Raylib.BeginDrawing();
                Raylib.EndDrawing();
                host.Step(1f / 60f);
            }

            // The keys go to the window with the focus: put the pointer over it and give it the focus.
            var corner = Raylib.GetWindowPosition();
            XTestFakeMotionEvent(display, -1, (int)corner.X + 135, (int)corner.Y + 240, 0);
            Raylib.SetWindowFocused();
            XSync(display, false);
            for (int i = 0; i < 10; i++)
                Frame();

            // These are X keysyms; the server's keyboard map turns each into the keycode that
            // XTestFakeKeyEvent takes.
            const ulong escape = 0xFF1B, f11 = 0xFFC8;
            foreach (ulong keysym in new[] { escape, f11 })
            {
                uint code = XKeysymToKeycode(display, keysym);
                XTestFakeKeyEvent(display, code, true, 0);
                XTestFakeKeyEvent(display, code, false, 0);
            }
            XSync(display, false);
            Thread.Sleep(200);
            Frame();
            var keys = host.Input;
            Assert.Equal((true, true, false), (keys.GetKeyDown(Key.Escape), keys.GetKeyUp(Key.Escape), keys.GetKey(Key.Escape)));
            // F11 is asked of the input source itself and Escape through the host's input, so both
            // ways of reading the same poll are covered.
            Assert.True(input.WentDown(Key.F11), "the window's fullscreen key was missed");
            Frame();
            Assert.Equal((false, false), (keys.GetKeyDown(Key.Escape), input.WentDown(Key.F11)));
        }
        finally
        {
            if (display != IntPtr.Zero)
                XCloseDisplay(display);
            Raylib.CloseWindow();
        }
    }
}
