/*
 * Checks how raylib's keys and gamepad buttons reach the engine: the two tables in RaylibInput,
 * the lookups ToNative and FromNative, and ApplyKey, which turns one poll's state into key edges.
 * The table tests read the maps directly. The edge test runs a real EngineHost whose input source
 * is a WindowKey, so each Step polls values that the test set just before it.
 */
using Raylib_cs;
using ReturnFire.Desktop.Rendering;
using ReturnFire.Engine;

namespace ReturnFire.Desktop.Tests;

public class KeyMapTests
{
    [Fact]
    public void Every_engine_key_has_its_own_window_key_or_gamepad_button()
    {
        // Keyed by the window's key, so that a second engine key claiming the same one is found
        // and the failure can name both.
        var seen = new Dictionary<KeyboardKey, Key>();
        foreach (var (key, native) in RaylibInput.KeyMap)
        {
            // Null has the code 0, which FromNative must read as no key at all.
            Assert.NotEqual(KeyboardKey.Null, native);
            Assert.False(seen.TryGetValue(native, out var other), $"{key} and {other} both map to {native}");
            seen.Add(native, key);
        }
        var buttons = new Dictionary<GamepadButton, Key>();
        foreach (var (key, native) in RaylibInput.GamepadMap)
        {
            Assert.False(buttons.TryGetValue(native, out var other), $"{key} and {other} both map to {native}");
            Assert.DoesNotContain(key, seen.Values);
            buttons.Add(native, key);
        }
        // The count leaves out Key.None, which stands for no key. A key added to the enum without
        // an entry in either map makes the sum fall short.
        Assert.Equal((int)Key.Count - 1, seen.Count + buttons.Count);
    }

    /// <summary>The bottom face button is the one that presses (the screens read it as Enter), the
    /// right one goes back, the right middle one pauses.</summary>
    [Theory]
    [InlineData(GamepadButton.RightFaceDown, Key.GamepadA)]
    [InlineData(GamepadButton.RightFaceRight, Key.GamepadB)]
    [InlineData(GamepadButton.MiddleRight, Key.GamepadStart)]
    [InlineData(GamepadButton.LeftFaceUp, Key.GamepadUp)]
    [InlineData(GamepadButton.LeftFaceDown, Key.GamepadDown)]
    public void Gamepad_buttons_map_to_the_engine_keys_the_screens_read(GamepadButton button, Key key) =>
        Assert.Contains((key, button), RaylibInput.GamepadMap);

    /// <summary>
    /// Tries the first and last key of the letters, digits and function keys: a range shifted by
    /// one, or of a different length on the two sides, fails at one of its ends.
    /// </summary>
    [Theory]
    [InlineData(Key.A, KeyboardKey.A)]
    [InlineData(Key.Z, KeyboardKey.Z)]
    [InlineData(Key.D0, KeyboardKey.Zero)]
    [InlineData(Key.D9, KeyboardKey.Nine)]
    [InlineData(Key.F1, KeyboardKey.F1)]
    [InlineData(Key.F12, KeyboardKey.F12)]
    [InlineData(Key.Space, KeyboardKey.Space)]
    public void Ranges_line_up_at_both_ends(Key key, KeyboardKey native) => Assert.Equal(native, RaylibInput.ToNative(key));

    [Fact]
    public void Every_window_key_code_of_the_map_reads_back_as_its_engine_key()
    {
        foreach (var (key, native) in RaylibInput.KeyMap)
            Assert.Equal(key, RaylibInput.FromNative((int)native));
        // Codes outside the map, zero and negative ones included, must give Key.None and not throw
        // or index out of range.
        Assert.Equal(Key.None, RaylibInput.FromNative(0));
        Assert.Equal(Key.None, RaylibInput.FromNative(-1));
        Assert.Equal(Key.None, RaylibInput.FromNative(100_000));
    }

    /// <summary>One key as the window reports it at each poll: held or not, and the presses its
    /// queue holds since the poll before.</summary>
    private sealed class WindowKey : IInputSource
    {
        public bool Held;
        public int Presses;

        public void Poll(InputState input, ScreenInfo screen) => RaylibInput.ApplyKey(input, Key.Escape, Held, Presses);
    }

    /// <summary>
    /// Each row gives the state at the first poll, the state and queued presses at the second, and
    /// the edges expected from it. In the row true, true, 1 the key looks held throughout, yet the
    /// one queued press proves that it was let go and pressed again, so both edges are due.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1, true, true)]    // pressed and released between two polls
    [InlineData(false, false, 2, true, true)]
    [InlineData(false, true, 1, true, false)]    // an ordinary press
    [InlineData(true, false, 0, false, true)]    // an ordinary release
    [InlineData(true, true, 1, true, true)]      // released and pressed again between two polls
    [InlineData(true, true, 0, false, false)]
    [InlineData(false, false, 0, false, false)]
    public void Presses_the_key_state_hides_reach_the_game_as_both_edges(bool heldBefore, bool held, int presses, bool down, bool up)
    {
        var key = new WindowKey { Held = heldBefore };
        using var host = new EngineHost(new EngineOptions { Log = static _ => { } }) { InputSource = key };
        // This step only sets the state before; the edges it may raise itself are not looked at.
        host.Step(1f / 60f);
        (key.Held, key.Presses) = (held, presses);
        host.Step(1f / 60f);
        var input = host.Input;
        Assert.Equal((down, up, held), (input.GetKeyDown(Key.Escape), input.GetKeyUp(Key.Escape), input.GetKey(Key.Escape)));
        // WindowKey does not empty its count when polled, so the test clears it, as a drained
        // queue would be. The next step must then show no edge: each lasts a single step.
        key.Presses = 0;
        host.Step(1f / 60f);
        Assert.Equal((false, false, held), (input.GetKeyDown(Key.Escape), input.GetKeyUp(Key.Escape), input.GetKey(Key.Escape)));
    }
}
