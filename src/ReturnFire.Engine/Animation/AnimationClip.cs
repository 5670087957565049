namespace ReturnFire.Engine.Animation;

/// <summary>What one curve of a clip drives on its target object.</summary>
public enum ClipProperty
{
    PositionX,
    PositionY,
    PositionZ,
    /// <summary>Local Euler angle about X, in degrees (angles apply Z, then X, then Y).</summary>
    RotationX,
    RotationY,
    RotationZ,
    ScaleX,
    ScaleY,
    ScaleZ,
    /// <summary>The object's own active flag: on where the curve is at least 0.5.</summary>
    Active,
}

/// <summary>What an <see cref="AnimationEvent"/> passes to the method it calls.</summary>
public enum EventArgument
{
    None,
    Float,
    Int,
    String,
}

/// <summary>
/// A moment of a clip that calls a method by name on the components of the animated object: a
/// method with no parameter, or one parameter of the argument's kind.
/// </summary>
public readonly struct AnimationEvent
{
    internal AnimationEvent(float time, string functionName, EventArgument argument, float floatValue, int intValue, string? stringValue)
    {
        Time = time;
        FunctionName = functionName;
        Argument = argument;
        FloatValue = floatValue;
        IntValue = intValue;
        StringValue = stringValue;
    }

    /// <summary>Seconds from the start of the clip, within 0..length.</summary>
    public float Time { get; }
    public string FunctionName { get; }
    public EventArgument Argument { get; }
    public float FloatValue { get; }
    public int IntValue { get; }
    public string? StringValue { get; }

    public override string ToString() => $"{FunctionName} at {Time}s";
}

/// <summary>One keyed curve of a clip: a property of the object at <see cref="Path"/>.</summary>
public readonly struct ClipCurve
{
    internal ClipCurve(string path, ClipProperty property, Curve curve)
    {
        Path = path;
        Property = property;
        Curve = curve;
    }

    /// <summary>Names from the animated object down to the target, separated by '/'; empty for the
    /// animated object itself. A single name that is not a direct child matches the first descendant
    /// of that name.</summary>
    public string Path { get; }
    public ClipProperty Property { get; }
    /// <summary>Keyed in seconds of clip time; it is sampled between 0 and the clip's length.</summary>
    public Curve Curve { get; }
}

/// <summary>
/// Keyframed motion of an object tree: curves on named descendants (local position, Euler rotation in
/// degrees, scale, active flag), a length in seconds, whether it loops, and events. Clips are shared
/// data: any number of animators and clip players may play one clip. Made in code with
/// <see cref="SetCurve"/> and <see cref="AddEvent(float, string)"/>, or read from JSON with
/// <see cref="ClipJson"/>.
/// </summary>
/// <remarks>
/// Editing a clip that is playing takes effect from the next update of each player; its curves are
/// grouped by target once per edit, not per frame.
/// </remarks>
public sealed class AnimationClip
{
    private readonly List<ClipCurve> curves = new();
    private readonly List<AnimationEvent> events = new();
    private float length;
    private ClipLayout? layout;
    private int version;

    /// <param name="name">Shown in messages and used as the default state or clip name.</param>
    /// <param name="length">Seconds, finite and above 0.</param>
    /// <param name="loop">Whether players repeat it by default.</param>
    public AnimationClip(string name, float length, bool loop = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds of one pass, finite and above 0.</summary>
    public float Length
    {
        get => length;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(Length), value, $"The length of clip '{Name}' must be a finite number of seconds above 0.");
            length = value;
            Changed();
        }
    }

    /// <summary>Whether players repeat the clip unless they say otherwise.</summary>
    public bool Loop { get; set; }

    public IReadOnlyList<ClipCurve> Curves => curves;

    /// <summary>The events in time order (events at the same time keep the order they were added in).</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    /// <summary>Sets the curve of one property of one target, replacing an earlier one.</summary>
    public void SetCurve(string path, ClipProperty property, Curve curve)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(curve);
        if ((uint)property > (uint)ClipProperty.Active)
            throw new ArgumentOutOfRangeException(nameof(property), property, "Not a clip property.");
        for (int i = 0; i < curves.Count; i++)
        {
            if (curves[i].Path == path && curves[i].Property == property)
            {
                curves[i] = new ClipCurve(path, property, curve);
                Changed();
                return;
            }
        }
        curves.Add(new ClipCurve(path, property, curve));
        Changed();
    }

    /// <summary>Removes the curve of one property of one target; false when there was none.</summary>
    public bool RemoveCurve(string path, ClipProperty property)
    {
        for (int i = 0; i < curves.Count; i++)
        {
            if (curves[i].Path == path && curves[i].Property == property)
            {
                curves.RemoveAt(i);
                Changed();
                return true;
            }
        }
        return false;
    }

    /// <summary>An event that calls a parameterless method named <paramref name="functionName"/>.</summary>
    public void AddEvent(float time, string functionName) => Insert(time, functionName, EventArgument.None, 0f, 0, null);

    public void AddEvent(float time, string functionName, float argument) => Insert(time, functionName, EventArgument.Float, argument, 0, null);

    public void AddEvent(float time, string functionName, int argument) => Insert(time, functionName, EventArgument.Int, 0f, argument, null);

    public void AddEvent(float time, string functionName, string argument)
    {
        ArgumentNullException.ThrowIfNull(argument);
        Insert(time, functionName, EventArgument.String, 0f, 0, argument);
    }

    public void ClearEvents()
    {
        events.Clear();
        Changed();
    }

    private void Insert(float time, string functionName, EventArgument argument, float f, int i, string? s)
    {
        ArgumentException.ThrowIfNullOrEmpty(functionName);
        if (!(time >= 0f) || !(time <= length))
            throw new ArgumentOutOfRangeException(nameof(time), time, $"An event of clip '{Name}' must lie within 0..{length} s.");
        int at = events.Count;
        while (at > 0 && events[at - 1].Time > time)
            at--;
        events.Insert(at, new AnimationEvent(time, functionName, argument, f, i, s));
        Changed();
    }

    private void Changed()
    {
        version++;
        layout = null;
    }

    /// <summary>Bumped by every edit, so players know to bind again.</summary>
    internal int Version => version;

    /// <summary>The curves grouped by target, made once per edit.</summary>
    internal ClipLayout Layout => layout ??= new ClipLayout(curves);

    public override string ToString() => $"{Name} ({length}s{(Loop ? ", loop" : "")})";
}

/// <summary>A clip's curves grouped by target path: one channel per path with a curve per property.</summary>
internal sealed class ClipLayout
{
    public readonly string[] Paths;
    /// <summary>For channel c, property p: <c>Curves[c * PropertyCount + p]</c>, null when not keyed.</summary>
    public readonly Curve?[] Curves;
    /// <summary>Per channel, a bit per <see cref="ClipProperty"/> that is keyed.</summary>
    public readonly int[] Masks;

    public const int PropertyCount = (int)ClipProperty.Active + 1;

    public ClipLayout(List<ClipCurve> curves)
    {
        var paths = new List<string>();
        for (int i = 0; i < curves.Count; i++)
        {
            if (!paths.Contains(curves[i].Path))
                paths.Add(curves[i].Path);
        }
        Paths = paths.ToArray();
        Curves = new Curve?[Paths.Length * PropertyCount];
        Masks = new int[Paths.Length];
        for (int i = 0; i < curves.Count; i++)
        {
            int c = paths.IndexOf(curves[i].Path);
            int p = (int)curves[i].Property;
            Curves[c * PropertyCount + p] = curves[i].Curve;
            Masks[c] |= 1 << p;
        }
    }
}
