namespace ReturnFire.Engine.UI;

/// <summary>
/// A screen-overlay canvas: the UI below its object is drawn over the 3D view and receives the
/// pointer, in the order of <see cref="SortOrder"/>. Switching it off (<see cref="Behaviour.Enabled"/>
/// or its object) hides it and stops its pointer events; its objects keep running.
/// </summary>
/// <remarks>
/// <para>Scale: a root canvas lays its children out in canvas units, the units of the 1080 × 1920
/// reference, and maps them to view pixels by <c>min(view width / 1080, view height / 1920)</c>, so
/// the reference always fits the view. With the letterboxed 9:16 view both ratios agree (up to the
/// rounding of the view to whole pixels), so the scale is uniform and the canvas is the reference
/// size, give or take a unit along one side.</para>
/// <para>A root canvas drives its own transform (view centre, no rotation, the scale above): UI
/// world space is then the view in pixels, y down, which is where pointer positions live too.
/// A canvas under another canvas is laid out like any rectangle and draws in its parent's order;
/// switching it off hides its part of the tree. Canvases of equal sort order draw in the order
/// they were created, the later on top.</para>
/// </remarks>
public sealed class Canvas : Behaviour
{
    /// <summary>The size, in canvas units, that layouts are designed for.</summary>
    public static readonly Vec2 ReferenceResolution = new(1080f, 1920f);

    internal readonly List<Graphic> drawList = new();
    internal int sequence;
    private UISystem? system;
    private RectTransform? rectTransform;
    private int sortOrder;
    private float scaleFactor = 1f;
    private Vec2 size = ReferenceResolution;

    /// <summary>Higher draws later, on top, and is hit first. Root canvases only.</summary>
    public int SortOrder
    {
        get => sortOrder;
        set => sortOrder = value;
    }

    /// <summary>The rectangle of the canvas's object (added with the canvas when missing).</summary>
    public RectTransform RectTransform => rectTransform ?? throw new InvalidOperationException("The canvas is not on an object yet.");

    /// <summary>No canvas above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            var parent = Transform.Parent;
            return parent is null || parent.GameObject.GetComponentInParent<Canvas>(Inactive.Include) is null;
        }
    }

    /// <summary>The top canvas of this canvas's tree (itself when it is a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var found = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c is not null)
                    found = c;
            }
            return found;
        }
    }

    /// <summary>View pixels per canvas unit for the current view size (a nested canvas uses its root's).</summary>
    public float ScaleFactor
    {
        get
        {
            var root = RootCanvas;
            if (ReferenceEquals(root, this))
            {
                LayoutRoot();
                return scaleFactor;
            }
            return root.ScaleFactor;
        }
    }

    /// <summary>The canvas's size in canvas units: about 1080 × 1920 for a root canvas.</summary>
    public Vec2 Size => IsRootCanvas ? LayoutRootAndSize() : RectTransform.Size;

    /// <summary>The graphics of this root canvas in drawing order (parents before children,
    /// siblings in order), as the last UI pass found them; empty for a switched-off canvas.
    /// Valid until the next pass.</summary>
    public IReadOnlyList<Graphic> DrawList => drawList;

    internal override void EngineRegister()
    {
        var go = GameObject;
        rectTransform = go.GetComponent<RectTransform>() ?? go.AddComponent(new RectTransform());
        rectTransform.canvas = this;
        system = Host.GetSystem<UISystem>();
        system.Register(this);
    }

    internal override void EngineDestroy()
    {
        system?.Unregister(this);
        if (rectTransform is not null && ReferenceEquals(rectTransform.canvas, this))
            rectTransform.canvas = null;
    }

    private Vec2 LayoutRootAndSize()
    {
        LayoutRoot();
        return size;
    }

    /// <summary>Fits the canvas to the view and places its transform so that UI world space is the view.</summary>
    internal void LayoutRoot()
    {
        var screen = Host.Screen;
        float s = MathF.Min(screen.Width / ReferenceResolution.X, screen.Height / ReferenceResolution.Y);
        scaleFactor = s;
        size = new Vec2(screen.Width / s, screen.Height / s);

        var t = Transform;
        var position = new Vec3(screen.Width * 0.5f, screen.Height * 0.5f, 0f);
        var scale = new Vec3(s, s, s);
        var parent = t.Parent;
        if (parent is null)
        {
            if (t.LocalPosition != position)
                t.LocalPosition = position;
            if (t.LocalRotation != Quat.Identity)
                t.LocalRotation = Quat.Identity;
        }
        else
        {
            // Under a plain object the canvas still covers the view: undo whatever is above it.
            if (Vec3.DistanceSquared(t.Position, position) > 1e-8f)
                t.Position = position;
            if (t.Rotation != Quat.Identity)
                t.Rotation = Quat.Identity;
            var ps = parent.LossyScale;
            scale = new Vec3(Divide(s, ps.X), Divide(s, ps.Y), Divide(s, ps.Z));
        }
        if (t.LocalScale != scale)
            t.LocalScale = scale;
        RectTransform.LayoutAsRoot(size);
    }

    private static float Divide(float a, float b) => b == 0f ? a : a / b;
}
