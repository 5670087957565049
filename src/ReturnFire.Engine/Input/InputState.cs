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

    /// <summary>Moves the pointer without changing whether it is held.</summary>
    public void MovePointer(Vec2 position) => PointerPosition = position;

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
