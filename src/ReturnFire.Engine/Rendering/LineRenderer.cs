namespace ReturnFire.Engine.Rendering;

/// <summary>How a line's ribbon is turned.</summary>
public enum LineAlignment
{
    /// <summary>Always faces the camera.</summary>
    View,

    /// <summary>Lies flat in its object's XY plane, facing along the object's Z.</summary>
    TransformZ,
}

/// <summary>Width and colour along a ribbon: shared by lines and trails.</summary>
public abstract class RibbonRenderer : Renderer
{
    /// <summary>Width at the start (a line's first point, a trail's head), world units.</summary>
    public float startWidth = 0.1f;

    /// <summary>Width at the end (a line's last point, a trail's oldest point), world units.</summary>
    public float endWidth = 0.1f;

    /// <summary>Width over 0..1 along the ribbon; null blends start to end width.</summary>
    public Curve? widthCurve;

    public float widthMultiplier = 1f;

    public LineAlignment alignment = LineAlignment.View;

    private Gradient? gradient;
    private Gradient? cachedPair;
    private Color startColor = Color.White;
    private Color endColor = Color.White;
    private bool useGradient;

    /// <summary>
    /// Colour along the ribbon (0 = start, 1 = end). Setting it switches the ribbon to the gradient;
    /// setting <see cref="StartColor"/> or <see cref="EndColor"/> switches it to a plain blend of the
    /// two, seeded from the gradient's ends. Reading it while in the plain blend gives a two-key
    /// gradient of the pair (made once per change).
    /// </summary>
    public Gradient ColorGradient
    {
        get
        {
            if (useGradient && gradient is not null)
                return gradient;
            cachedPair ??= Gradient.TwoColors(startColor, endColor);
            return cachedPair;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            gradient = value;
            useGradient = true;
        }
    }

    public Color StartColor
    {
        get => useGradient && gradient is not null ? gradient.Evaluate(0f) : startColor;
        set
        {
            LeaveGradient();
            startColor = value;
            cachedPair = null;
        }
    }

    public Color EndColor
    {
        get => useGradient && gradient is not null ? gradient.Evaluate(1f) : endColor;
        set
        {
            LeaveGradient();
            endColor = value;
            cachedPair = null;
        }
    }

    /// <summary>Colour at <paramref name="t"/> (0..1) along the ribbon.</summary>
    public Color ColorAt(float t) =>
        useGradient && gradient is not null ? gradient.Evaluate(t) : Color.Lerp(startColor, endColor, t);

    /// <summary>Width at <paramref name="t"/> (0..1) along the ribbon, world units.</summary>
    public float WidthAt(float t) =>
        (widthCurve is null ? MathX.Lerp(startWidth, endWidth, t) : widthCurve.Evaluate(t)) * widthMultiplier;

    protected override Material DefaultMaterial => RenderSystem.DefaultLineMaterial;

    /// <summary>Writes the ribbon's points in world space, start first; returns how many.</summary>
    internal abstract int GetWorldPoints(Span<Vec3> into);

    internal abstract int PointCapacityNeeded { get; }

    private void LeaveGradient()
    {
        if (!useGradient)
            return;
        if (gradient is not null)
        {
            startColor = gradient.Evaluate(0f);
            endColor = gradient.Evaluate(1f);
        }
        useGradient = false;
    }
}

/// <summary>A polyline drawn as a ribbon through its points, in world space or its object's space.</summary>
public sealed class LineRenderer : RibbonRenderer
{
    private Vec3[] positions = new Vec3[2];
    private int positionCount = 2;

    public bool useWorldSpace = true;

    /// <summary>Joins the last point back to the first.</summary>
    public bool loop;

    /// <summary>Number of points; growing keeps the old ones and adds points at the origin.</summary>
    public int PositionCount
    {
        get => positionCount;
        set
        {
            if (value < 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: a line has 0 or more points.");
            if (value > positions.Length)
                Array.Resize(ref positions, Math.Max(value, positions.Length * 2));
            for (int i = positionCount; i < value; i++)
                positions[i] = Vec3.Zero;
            positionCount = value;
        }
    }

    public void SetPosition(int index, Vec3 position) => positions[Check(index)] = position;

    public Vec3 GetPosition(int index) => positions[Check(index)];

    /// <summary>Replaces all points (the count becomes the span's length).</summary>
    public void SetPositions(ReadOnlySpan<Vec3> points)
    {
        PositionCount = points.Length;
        points.CopyTo(positions);
    }

    /// <summary>Copies up to <paramref name="into"/>.Length points; returns how many.</summary>
    public int GetPositions(Span<Vec3> into)
    {
        int n = Math.Min(into.Length, positionCount);
        positions.AsSpan(0, n).CopyTo(into);
        return n;
    }

    public override Bounds Bounds
    {
        get
        {
            if (positionCount == 0)
                return new Bounds(Transform.Position, Vec3.Zero);
            var m = Transform.LocalToWorldMatrix;
            var first = useWorldSpace ? positions[0] : Vec3.Transform(positions[0], m);
            var b = new Bounds(first, Vec3.Zero);
            for (int i = 1; i < positionCount; i++)
                b.Encapsulate(useWorldSpace ? positions[i] : Vec3.Transform(positions[i], m));
            return b;
        }
    }

    internal override int PointCapacityNeeded => positionCount + (loop ? 1 : 0);

    internal override int GetWorldPoints(Span<Vec3> into)
    {
        int n = positionCount;
        var m = Transform.LocalToWorldMatrix;
        for (int i = 0; i < n; i++)
            into[i] = useWorldSpace ? positions[i] : Vec3.Transform(positions[i], m);
        if (loop && n > 2)
            into[n++] = into[0];
        return n;
    }

    private int Check(int index)
    {
        if ((uint)index >= (uint)positionCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"{this} has {positionCount} point(s).");
        return index;
    }
}

/// <summary>
/// Leaves a fading ribbon behind its moving object: a point is recorded each time the object has
/// moved <see cref="minVertexDistance"/>, and each point lives <see cref="time"/> seconds. The
/// ribbon runs from the object (start) to the oldest point (end).
/// </summary>
public sealed class TrailRenderer : RibbonRenderer
{
    /// <summary>
    /// Records world positions (true), or positions in the parent's space (false) so that the whole
    /// trail moves with the parent: a finger's trail under the camera stays on the screen.
    /// </summary>
    public bool useWorldSpace = true;

    /// <summary>Seconds a recorded point lives (scaled time unless <see cref="useUnscaledTime"/>).</summary>
    public float time = 0.5f;

    /// <summary>World units the object must move before a new point is recorded.</summary>
    public float minVertexDistance = 0.1f;

    /// <summary>Records new points while true; old ones still age away.</summary>
    public bool emitting = true;

    public bool useUnscaledTime;

    private Vec3[] points = new Vec3[32];
    private double[] births = new double[32];
    private int head;
    private int count;

    /// <summary>Recorded points (the live head at the object is not counted).</summary>
    public int PositionCount => count;

    /// <summary>Recorded point <paramref name="index"/>, 0 the oldest, in the recording space (see <see cref="useWorldSpace"/>).</summary>
    public Vec3 GetPosition(int index)
    {
        if ((uint)index >= (uint)count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"{this} holds {count} point(s).");
        return points[(head + index) % points.Length];
    }

    /// <summary>Forgets every recorded point (a pooled bullet's trail on reuse).</summary>
    public void Clear()
    {
        count = 0;
        head = 0;
    }

    public override Bounds Bounds
    {
        get
        {
            var b = new Bounds(Transform.Position, Vec3.Zero);
            var toWorld = RecordingToWorld();
            for (int i = 0; i < count; i++)
                b.Encapsulate(Vec3.Transform(points[(head + i) % points.Length], toWorld));
            return b;
        }
    }

    private System.Numerics.Matrix4x4 RecordingToWorld() =>
        useWorldSpace || Transform.Parent is null ? System.Numerics.Matrix4x4.Identity : Transform.Parent.LocalToWorldMatrix;

    private Vec3 RecordedPosition => useWorldSpace ? Transform.Position : Transform.LocalPosition;

    internal double Clock => useUnscaledTime ? Host.Time.UnscaledTime : Host.Time.ScaledTime;

    /// <summary>Ages points out and records the object's position; called once a frame after the late callbacks.</summary>
    internal void Step()
    {
        double now = Clock;
        while (count > 0 && now - births[head] >= time)
        {
            head = (head + 1) % points.Length;
            count--;
        }
        if (!emitting)
            return;
        var here = RecordedPosition;
        if (count > 0)
        {
            var last = points[(head + count - 1) % points.Length];
            if (Vec3.DistanceSquared(last, here) < minVertexDistance * minVertexDistance)
                return;
        }
        if (count == points.Length)
            Grow();
        int at = (head + count) % points.Length;
        points[at] = here;
        births[at] = now;
        count++;
    }

    protected override void OnCreate() => Clear();

    internal override int PointCapacityNeeded => count + 1;

    internal override int GetWorldPoints(Span<Vec3> into)
    {
        int n = 0;
        if (emitting)
            into[n++] = Transform.Position;
        var toWorld = RecordingToWorld();
        for (int i = count - 1; i >= 0; i--)
        {
            var p = Vec3.Transform(points[(head + i) % points.Length], toWorld);
            if (n > 0 && p == into[n - 1])
                continue;
            into[n++] = p;
        }
        return n;
    }

    private void Grow()
    {
        var np = new Vec3[points.Length * 2];
        var nb = new double[points.Length * 2];
        for (int i = 0; i < count; i++)
        {
            np[i] = points[(head + i) % points.Length];
            nb[i] = births[(head + i) % points.Length];
        }
        points = np;
        births = nb;
        head = 0;
    }
}
