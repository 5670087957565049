using Raylib_cs;
using ReturnFire.Engine;

namespace ReturnFire.Desktop.Rendering;

/// <summary>
/// The window's pointer and keys: the first touch where there is one, otherwise the mouse with its
/// left button, in view pixels (the letterbox bars lie outside 0..width, 0..height).
/// </summary>
public sealed class RaylibInput : IInputSource
{
    /// <summary>Engine key and the window's key for each keyboard key of the engine; with
    /// <see cref="GamepadMap"/> tested to cover every one.</summary>
    internal static readonly (Key Key, KeyboardKey Native)[] KeyMap = BuildKeyMap();

    /// <summary>The first gamepad's buttons as engine keys: A the bottom face button, B the right
    /// one, Start the right middle one, and the d-pad (the left stick past half way counts as it).</summary>
    internal static readonly (Key Key, GamepadButton Native)[] GamepadMap =
    {
        (Key.GamepadA, GamepadButton.RightFaceDown),
        (Key.GamepadB, GamepadButton.RightFaceRight),
        (Key.GamepadStart, GamepadButton.MiddleRight),
        (Key.GamepadUp, GamepadButton.LeftFaceUp),
        (Key.GamepadDown, GamepadButton.LeftFaceDown),
        (Key.GamepadLeft, GamepadButton.LeftFaceLeft),
        (Key.GamepadRight, GamepadButton.LeftFaceRight),
    };

    private const int Gamepad = 0;
    private const float StickAsPad = 0.5f;

    /// <summary>Whether the mouse or touch drives the pointer; off while another source (the
    /// autoplay bot) owns it, so the two never fight over presses. Keys are read either way.</summary>
    public bool ReadsPointer { get; set; } = true;

    /// <summary>Whether quick clicks (a press and release between two polls) are seen here;
    /// false where the window's native layer could not be reached, and such clicks are lost.</summary>
    public bool SeesQuickClicks { get; } = MouseButtonTap.Install();

    /// <summary>Engine key by window key code (Key.None where the game has none).</summary>
    private static readonly Key[] KeyOfNative = BuildReverseMap();

    private readonly int[] pressesSincePoll = new int[(int)Key.Count];
    private readonly bool[] wentDown = new bool[(int)Key.Count];

    public void Poll(InputState input, ScreenInfo screen)
    {
        if (ReadsPointer)
        {
            PollPointer(input, screen);
            input.SetMouseExtras(Raylib.IsMouseButtonDown(MouseButton.Right), Raylib.IsMouseButtonDown(MouseButton.Middle), Raylib.GetMouseWheelMove());
        }
        else
            MouseButtonTap.Take();
        TakeKeyPresses();
        var map = KeyMap;
        for (int i = 0; i < map.Length; i++)
        {
            var key = map[i].Key;
            ApplyKey(input, key, Raylib.IsKeyDown(map[i].Native), pressesSincePoll[(int)key]);
            wentDown[(int)key] = input.GetKeyDown(key);
        }
        PollGamepad(input);
    }

    private static void PollGamepad(InputState input)
    {
        bool present = Raylib.IsGamepadAvailable(Gamepad);
        float x = present ? Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftX) : 0f;
        float y = present ? Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftY) : 0f;
        var map = GamepadMap;
        for (int i = 0; i < map.Length; i++)
        {
            var key = map[i].Key;
            bool held = present && Raylib.IsGamepadButtonDown(Gamepad, map[i].Native);
            held |= key switch
            {
                Key.GamepadUp => y < -StickAsPad,
                Key.GamepadDown => y > StickAsPad,
                Key.GamepadLeft => x < -StickAsPad,
                Key.GamepadRight => x > StickAsPad,
                _ => false,
            };
            input.SetKey(key, held);
        }
    }

    /// <summary>The key went down on this window's keyboard in the last poll, however briefly it
    /// was held (for the window's own keys, whoever else writes the game's input).</summary>
    public bool WentDown(Key key) => wentDown[(int)key];

    // The window's key state is only what it is at the poll; its queue of presses also holds the
    // keys that went down and up again since (a quick tap of Escape or F11).
    private void TakeKeyPresses()
    {
        Array.Clear(pressesSincePoll);
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var key = FromNative(code);
            if (key != Key.None)
                pressesSincePoll[(int)key]++;
        }
    }

    /// <summary>
    /// Reports one key as the window left it at the poll, <paramref name="held"/>, after
    /// <paramref name="presses"/> presses since the last poll. Presses that leave the key as it was
    /// are replayed as the edges the state hides: a tap reads as down and up in this frame, a
    /// release and a new press as up and down.
    /// </summary>
    internal static void ApplyKey(InputState input, Key key, bool held, int presses)
    {
        if (presses > 0 && held == input.GetKey(key))
            input.SetKey(key, !held);
        input.SetKey(key, held);
    }

    /// <summary>The engine key of a window key code, or <see cref="Key.None"/>.</summary>
    internal static Key FromNative(int code) => (uint)code < (uint)KeyOfNative.Length ? KeyOfNative[code] : Key.None;

    private static Key[] BuildReverseMap()
    {
        int size = 0;
        foreach (var (_, native) in KeyMap)
            size = Math.Max(size, (int)native + 1);
        var keys = new Key[size];
        foreach (var (key, native) in KeyMap)
            keys[(int)native] = key;
        return keys;
    }

    private static void PollPointer(InputState input, ScreenInfo screen)
    {
        var (presses, releases) = MouseButtonTap.Take();
        Vec2 position;
        bool held;
        if (Raylib.GetTouchPointCount() > 0)
        {
            position = Raylib.GetTouchPosition(0);
            held = true;
        }
        else
        {
            position = Raylib.GetMousePosition();
            held = Raylib.IsMouseButtonDown(MouseButton.Left);
        }
        var at = screen.WindowToView(position);
        // A press and its release between two polls leave the state as it was: replay the edges
        // the state hides, so a tap is a down and an up in this frame.
        if (held == input.PointerHeld)
        {
            if (!held && presses > 0)
                input.SetPointer(held: true, at);
            else if (held && releases > 0)
                input.SetPointer(held: false, at);
        }
        input.SetPointer(held, at);
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (var k = Key.None + 1; k < Key.GamepadA; k++)
            list.Add((k, ToNative(k)));
        return list.ToArray();
    }

    /// <summary>The window's code for an engine key.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The key has no code (<see cref="Key.None"/>, <see cref="Key.Count"/>).</exception>
    internal static KeyboardKey ToNative(Key key)
    {
        if (key >= Key.A && key <= Key.Z)
            return KeyboardKey.A + (key - Key.A);
        if (key >= Key.D0 && key <= Key.D9)
            return KeyboardKey.Zero + (key - Key.D0);
        if (key >= Key.F1 && key <= Key.F12)
            return KeyboardKey.F1 + (key - Key.F1);
        return key switch
        {
            Key.Space => KeyboardKey.Space,
            Key.Enter => KeyboardKey.Enter,
            Key.Escape => KeyboardKey.Escape,
            Key.Backspace => KeyboardKey.Backspace,
            Key.Tab => KeyboardKey.Tab,
            Key.Left => KeyboardKey.Left,
            Key.Right => KeyboardKey.Right,
            Key.Up => KeyboardKey.Up,
            Key.Down => KeyboardKey.Down,
            Key.LeftShift => KeyboardKey.LeftShift,
            Key.RightShift => KeyboardKey.RightShift,
            Key.LeftControl => KeyboardKey.LeftControl,
            Key.RightControl => KeyboardKey.RightControl,
            Key.LeftAlt => KeyboardKey.LeftAlt,
            Key.RightAlt => KeyboardKey.RightAlt,
            Key.PageUp => KeyboardKey.PageUp,
            Key.PageDown => KeyboardKey.PageDown,
            Key.Home => KeyboardKey.Home,
            Key.End => KeyboardKey.End,
            Key.Minus => KeyboardKey.Minus,
            Key.Equal => KeyboardKey.Equal,
            Key.LeftBracket => KeyboardKey.LeftBracket,
            Key.RightBracket => KeyboardKey.RightBracket,
            _ => throw new ArgumentOutOfRangeException(nameof(key), key, "This key has no window key code."),
        };
    }
}
