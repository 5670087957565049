namespace ReturnFire.Engine;

/// <summary>
/// This frame's pointer and keys. Positions are screen pixels with the origin at the top left.
/// A source writes the raw state once per frame; edges (down, up) are worked out here, so a press
/// and a release inside one frame still read as both.
/// </summary>
public sealed class InputState
{
    private readonly bool[] keyHeld = new bool[(int)Key.Count];
    private readonly bool[] keyDown = new bool[(int)Key.Count];
    private readonly bool[] keyUp = new bool[(int)Key.Count];
    private Vec2 lastFramePosition;

    /// <summary>The primary pointer went down this frame.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>The primary pointer is held (also true in the frame it went down).</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>The primary pointer was released this frame.</summary>
    public bool PointerUp { get; private set; }

    /// <summary>Last known pointer position in screen pixels.</summary>
    public Vec2 PointerPosition { get; private set; }

    /// <summary>Pointer movement since the last frame, in pixels.</summary>
    public Vec2 PointerDelta => PointerPosition - lastFramePosition;

    /// <summary>The mouse's right button is held (tools pan and orbit with it; the game never reads it).</summary>
    public bool SecondaryHeld { get; private set; }

    /// <summary>The mouse's middle button is held.</summary>
    public bool MiddleHeld { get; private set; }

    /// <summary>Wheel notches turned this frame, positive away from the user; 0 in every frame without a turn.</summary>
    public float Scroll { get; private set; }

    public bool GetKey(Key key) => keyHeld[(int)key];
    public bool GetKeyDown(Key key) => keyDown[(int)key];
    public bool GetKeyUp(Key key) => keyUp[(int)key];

    public bool AnyKeyDown
    {
        get
        {
            for (int i = 0; i < keyDown.Length; i++)
            {
                if (keyDown[i])
                    return true;
            }
            return false;
        }
    }

    internal void BeginFrame()
    {
        PointerDown = false;
        PointerUp = false;
        Scroll = 0f;
        lastFramePosition = PointerPosition;
        Array.Clear(keyDown);
        Array.Clear(keyUp);
    }

    /// <summary>Reports the pointer: held or not, and where. Called by input sources.</summary>
    public void SetPointer(bool held, Vec2 position)
    {
        PointerPosition = position;
        if (held && !PointerHeld)
            PointerDown = true;
        else if (!held && PointerHeld)
            PointerUp = true;
        PointerHeld = held;
    }

    /// <summary>Reports the mouse's other buttons and adds wheel notches. Called by input sources.
    /// Runs record only the primary pointer and the keys, which is all the game reads.</summary>
    public void SetMouseExtras(bool secondaryHeld, bool middleHeld, float scroll)
    {
        SecondaryHeld = secondaryHeld;
        MiddleHeld = middleHeld;
        if (float.IsFinite(scroll))
            Scroll += scroll;
    }

    /// <summary>Moves the pointer without changing whether it is held.</summary>
    public void MovePointer(Vec2 position) => PointerPosition = position;

    /// <summary>This frame's pointer and keys exactly, edges included (for recording a run).</summary>
    public InputFrame Capture()
    {
        var f = new InputFrame
        {
            PointerDown = PointerDown,
            PointerHeld = PointerHeld,
            PointerUp = PointerUp,
            PointerPosition = PointerPosition,
        };
        for (int i = 1; i < keyHeld.Length; i++)
        {
            if (keyHeld[i]) f.KeysHeld.Set(i);
            if (keyDown[i]) f.KeysDown.Set(i);
            if (keyUp[i]) f.KeysUp.Set(i);
        }
        return f;
    }

    /// <summary>Replaces this frame's pointer and keys with a captured frame, edges included, whatever
    /// sources wrote before (a replay has the last word).</summary>
    public void Apply(in InputFrame frame)
    {
        PointerDown = frame.PointerDown;
        PointerHeld = frame.PointerHeld;
        PointerUp = frame.PointerUp;
        PointerPosition = frame.PointerPosition;
        for (int i = 1; i < keyHeld.Length; i++)
        {
            keyHeld[i] = frame.KeysHeld.Get(i);
            keyDown[i] = frame.KeysDown.Get(i);
            keyUp[i] = frame.KeysUp.Get(i);
        }
    }

    /// <summary>Reports one key. Called by input sources.</summary>
    public void SetKey(Key key, bool held)
    {
        int i = (int)key;
        if ((uint)i >= (uint)keyHeld.Length || key == Key.None)
            return;
        if (held && !keyHeld[i])
            keyDown[i] = true;
        else if (!held && keyHeld[i])
            keyUp[i] = true;
        keyHeld[i] = held;
    }
}

/// <summary>One frame of input as the game saw it: pointer edges, position in screen pixels, and keys.</summary>
public struct InputFrame
{
    public bool PointerDown;
    public bool PointerHeld;
    public bool PointerUp;
    public Vec2 PointerPosition;
    public KeySet KeysHeld;
    public KeySet KeysDown;
    public KeySet KeysUp;

    public readonly bool HasKeys => !KeysHeld.IsEmpty || !KeysDown.IsEmpty || !KeysUp.IsEmpty;
}

/// <summary>A set of <see cref="Key"/>s as 128 bits (every key the enum names fits).</summary>
public struct KeySet
{
    public ulong Low;
    public ulong High;

    public readonly bool IsEmpty => (Low | High) == 0;

    public readonly bool Get(int key) => key < 64 ? (Low >> key & 1) != 0 : (High >> (key - 64) & 1) != 0;

    public void Set(int key)
    {
        if (key < 64) Low |= 1UL << key;
        else High |= 1UL << (key - 64);
    }
}

/// <summary>Writes the pointer and keys of one frame into the input state.</summary>
public interface IInputSource
{
    void Poll(InputState input, ScreenInfo screen);
}

/// <summary>Feeds several sources in turn (a person's mouse and the bot, say); later ones win on conflicts.</summary>
public sealed class CombinedInput : IInputSource
{
    private readonly IInputSource[] sources;

    public CombinedInput(params IInputSource[] sources) => this.sources = sources;

    public void Poll(InputState input, ScreenInfo screen)
    {
        for (int i = 0; i < sources.Length; i++)
            sources[i].Poll(input, screen);
    }
}
