namespace ReturnFire.Engine.Wiring;

/// <summary>What the virtual joystick reports: the drag direction, length 0..1, screen up = +Y.</summary>
public readonly struct JoystickSample : IEquatable<JoystickSample>
{
    public readonly Vec2 direction;
    public readonly bool held;

    public JoystickSample(Vec2 direction, bool held)
    {
        this.direction = direction;
        this.held = held;
    }

    public Vec2 Direction => direction;
    public bool Held => held;

    public bool Equals(JoystickSample other) => direction == other.direction && held == other.held;
    public override bool Equals(object? obj) => obj is JoystickSample s && Equals(s);
    public override int GetHashCode() => HashCode.Combine(direction, held);
}

/// <summary>
/// A joystick without a picture: a drag anywhere on screen (from where the pointer went down), or the
/// arrow keys, gives a direction that is written to <see cref="output"/> every frame.
/// </summary>
public class VirtualJoystick : Behaviour
{
    public DataAsset<JoystickSample>? output;

    /// <summary>Drag distance in pixels that counts as a full push.</summary>
    public float radiusPixels = 150f;

    public bool useArrowKeys = true;

    private Vec2 origin;
    private bool dragging;
    private bool wasActive;

    protected override void OnUpdate()
    {
        if (output is null)
            return;
        var input = Input;
        if (input.PointerDown)
        {
            origin = input.PointerPosition;
            dragging = true;
        }
        if (!input.PointerHeld)
            dragging = false;

        Vec2 dir = Vec2.Zero;
        if (dragging)
        {
            var d = input.PointerPosition - origin;
            dir = new Vec2(d.X, -d.Y) / MathF.Max(1f, radiusPixels);
        }
        if (useArrowKeys)
        {
            if (input.GetKey(Key.Left)) dir.X -= 1f;
            if (input.GetKey(Key.Right)) dir.X += 1f;
            if (input.GetKey(Key.Up)) dir.Y += 1f;
            if (input.GetKey(Key.Down)) dir.Y -= 1f;
        }
        float len = dir.Length();
        if (len > 1f)
            dir /= len;
        bool active = dragging || len > 0f;
        if (active || wasActive)
            output.Value = new JoystickSample(dir, active);
        wasActive = active;
    }

    protected override void OnDisable()
    {
        dragging = false;
        if (wasActive && output is not null)
            output.Value = new JoystickSample(Vec2.Zero, false);
        wasActive = false;
    }
}
