using System.Numerics;

namespace ReturnFire.Engine.UI;

/// <summary>
/// The rectangle of a UI object: anchors and pivot as fractions of the parent's rectangle, an
/// anchored position and a size delta in canvas units. It sits beside the object's
/// <see cref="Transform"/>, which keeps the rotation (about Z) and the scale, so tweens and
/// punches of the transform move UI as they move anything else.
/// </summary>
/// <remarks>
/// <para>UI space has x to the right and y downwards, like view pixels and the pointer: anchors
/// (0, 0) are the parent's top-left corner, (1, 1) its bottom-right; a positive anchored y moves
/// down; a positive angle about Z turns clockwise on screen. Canvas units are those of the
/// 1080 × 1920 reference (see <see cref="Canvas"/>).</para>
/// <para>The rectangle is worked out from the direct parent's <see cref="RectTransform"/>; a
/// parent without one counts as an empty rectangle at its origin, and the rectangle of a root
/// canvas is the whole view. The anchored position is the pivot's offset from the anchor
/// reference point, the point of the anchor rectangle at the pivot's fractions.</para>
/// <para>The transform's local position is kept equal to where the pivot sits in the parent's
/// space, so its world position is the pivot in view pixels (UI world space is the view). The
/// two stay in step both ways: setting the anchored position moves the transform at once, and a
/// write to the transform's local position (a tween, say) becomes the new anchored position at the
/// next layout or read. A parent's size change moves the transforms below it at the next UI pass;
/// the rectangle and the conversions below are always worked out afresh.</para>
/// </remarks>
public sealed class RectTransform : Component
{
    private Vec2 anchorMin = new(0.5f);
    private Vec2 anchorMax = new(0.5f);
    private Vec2 pivot = new(0.5f);
    private Vec2 anchoredPosition;
    private Vec2 sizeDelta = new(100f, 100f);

    // The transform's local x, y as last written or read here, and the anchor reference point
    // they were measured from: a different local position means someone else moved the object.
    private bool synced;
    private Vec2 syncedLocal;
    private Vec2 syncedAnchorRef;

    private UiRect rect;
    private Matrix3x2 localToView = Matrix3x2.Identity;

    private Transform? cachedParent;
    private RectTransform? parentRect;

    /// <summary>The canvas on this same object, if any.</summary>
    internal Canvas? canvas;

    /// <summary>The top-left anchor, as fractions of the parent's rectangle.</summary>
    public Vec2 AnchorMin
    {
        get => anchorMin;
        set => Change(ref anchorMin, value);
    }

    /// <summary>The bottom-right anchor, as fractions of the parent's rectangle.</summary>
    public Vec2 AnchorMax
    {
        get => anchorMax;
        set => Change(ref anchorMax, value);
    }

    /// <summary>The point that the position refers to and that rotation and scale turn about, as
    /// fractions of this rectangle ((0, 0) top left, (0.5, 0.5) centre).</summary>
    public Vec2 Pivot
    {
        get => pivot;
        set => Change(ref pivot, value);
    }

    /// <summary>The pivot's offset from the anchor reference point, in canvas units (y down).</summary>
    public Vec2 AnchoredPosition
    {
        get
        {
            FoldOutsideMove();
            return anchoredPosition;
        }
        set => Change(ref anchoredPosition, value);
    }

    /// <summary>Size beyond the anchor rectangle, in canvas units: the size itself when both
    /// anchors are equal, a margin when they stretch.</summary>
    public Vec2 SizeDelta
    {
        get => sizeDelta;
        set => Change(ref sizeDelta, value);
    }

    /// <summary>Sets both anchors at once (one layout instead of two).</summary>
    public void SetAnchors(Vec2 min, Vec2 max)
    {
        if (OwnerOrNull is null)
        {
            anchorMin = min;
            anchorMax = max;
            return;
        }
        Refresh();
        anchorMin = min;
        anchorMax = max;
        Relayout();
    }

    /// <summary>Anchors to the parent's corners with no margin: the rectangle fills the parent.</summary>
    public void FillParent()
    {
        SetAnchors(Vec2.Zero, Vec2.One);
        SizeDelta = Vec2.Zero;
        AnchoredPosition = Vec2.Zero;
    }

    /// <summary>The rectangle in canvas units, relative to the pivot, worked out now.</summary>
    public UiRect Rect
    {
        get
        {
            Refresh();
            return rect;
        }
    }

    /// <summary>The rectangle's size in canvas units.</summary>
    public Vec2 Size => Rect.Size;

    /// <summary>Maps this rectangle's local points (canvas units, relative to the pivot) to view
    /// pixels, with every rotation and scale above included. Worked out now.</summary>
    public Matrix3x2 LocalToView
    {
        get
        {
            Refresh();
            return localToView;
        }
    }

    /// <summary>The pivot in view pixels. Setting it moves the anchored position so the pivot lands
    /// there (ignored on a root canvas, which always covers the view).</summary>
    public Vec2 ScreenPosition
    {
        get => LocalToView.Translation;
        set => SetScreenPosition(value);
    }

    /// <summary>The root canvas above (or on) this object, or null outside any canvas.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c is not null)
                    found = c;
            }
            return found;
        }
    }

    /// <summary>
    /// The four corners in view pixels: top-left, top-right, bottom-right, bottom-left as the
    /// rectangle lies unrotated (z from the transforms, normally 0).
    /// </summary>
    /// <exception cref="ArgumentException">Fewer than four places in <paramref name="corners"/>.</exception>
    public void GetWorldCorners(Span<Vec3> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("GetWorldCorners needs room for four corners.", nameof(corners));
        Refresh();
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Vec3.Transform(new Vec3(rect.X, rect.Y, 0f), m);
        corners[1] = Vec3.Transform(new Vec3(rect.XMax, rect.Y, 0f), m);
        corners[2] = Vec3.Transform(new Vec3(rect.XMax, rect.YMax, 0f), m);
        corners[3] = Vec3.Transform(new Vec3(rect.X, rect.YMax, 0f), m);
    }

    /// <summary>The smallest view-pixel rectangle around the (possibly turned) rectangle.</summary>
    public UiRect GetScreenRect()
    {
        Refresh();
        return Bounds(rect, localToView);
    }

    /// <summary>
    /// Converts a view-pixel point to this rectangle's local space (canvas units, relative to the
    /// pivot). False, with <paramref name="localPoint"/> zero, when the rectangle is squashed flat
    /// (a zero scale, or turned edge-on about X or Y) and no point maps back.
    /// </summary>
    public bool ScreenPointToLocalPoint(Vec2 screenPoint, out Vec2 localPoint)
    {
        Refresh();
        if (!Matrix3x2.Invert(localToView, out var inverse))
        {
            localPoint = Vec2.Zero;
            return false;
        }
        localPoint = Vector2.Transform(screenPoint, inverse);
        return true;
    }

    /// <summary>A local point (canvas units, relative to the pivot) in view pixels.</summary>
    public Vec2 LocalPointToScreenPoint(Vec2 localPoint) => Vector2.Transform(localPoint, LocalToView);

    /// <summary>Whether a view-pixel point lies on the rectangle (edges included).</summary>
    public bool ContainsScreenPoint(Vec2 screenPoint) =>
        ScreenPointToLocalPoint(screenPoint, out var local) && rect.Contains(local);

    /// <summary>The rectangle as the last UI pass (or query) left it, for drawing and hit tests.</summary>
    internal UiRect LayoutRect => rect;

    internal Matrix3x2 LayoutMatrix => localToView;

    internal override void EngineRegister()
    {
        var go = GameObject;
        for (int i = 0; i < go.ComponentCount; i++)
        {
            if (go.GetComponentAt(i) is RectTransform other && !ReferenceEquals(other, this) && !other.IsDestroyed)
            {
                go.components.Remove(this);
                throw new InvalidOperationException($"{go.Name} already has a RectTransform (images, texts, particles and canvases add one): use GetComponent<RectTransform>().");
            }
        }
        var lp = Transform.LocalPosition;
        syncedLocal = new Vec2(lp.X, lp.Y);
    }

    private RectTransform? ParentRect
    {
        get
        {
            var p = Transform.Parent;
            if (!ReferenceEquals(p, cachedParent) || parentRect is null || parentRect.IsDestroyed)
            {
                cachedParent = p;
                parentRect = p?.GameObject.GetComponent<RectTransform>();
            }
            return parentRect;
        }
    }

    private void Change(ref Vec2 field, Vec2 value)
    {
        if (OwnerOrNull is null)
        {
            field = value;
            return;
        }
        Refresh();
        field = value;
        Relayout();
    }

    private bool IsRootCanvasRect => canvas is not null && !canvas.IsDestroyed && canvas.IsRootCanvas;

    private void Relayout()
    {
        if (IsRootCanvasRect)
            canvas!.LayoutRoot();
        else
            LayoutIn(ParentRect);
    }

    /// <summary>Works out this rectangle and every one above it, from the root canvas down.</summary>
    internal void Refresh()
    {
        if (IsRootCanvasRect)
        {
            canvas!.LayoutRoot();
            return;
        }
        var parent = ParentRect;
        parent?.Refresh();
        LayoutIn(parent);
    }

    /// <summary>Lays this rectangle out in its parent's current rectangle (the UI pass goes top down).</summary>
    internal void LayoutIn(RectTransform? parent)
    {
        var parentBox = parent is null ? default : parent.rect;
        Vec2 pmin = parentBox.Min, psize = parentBox.Size;
        Vec2 aMin = pmin + psize * anchorMin;
        Vec2 aMax = pmin + psize * anchorMax;
        Vec2 size = Vec2.Max(aMax - aMin + sizeDelta, Vec2.Zero);
        Vec2 anchorRef = Vec2.Lerp(aMin, aMax, pivot);

        var t = Transform;
        var lp = t.LocalPosition;
        var current = new Vec2(lp.X, lp.Y);
        if (current != syncedLocal)
            anchoredPosition = current - (synced ? syncedAnchorRef : anchorRef);

        var local = anchorRef + anchoredPosition;
        if (local != current)
            t.LocalPosition = new Vec3(local.X, local.Y, lp.Z);
        synced = true;
        syncedLocal = local;
        syncedAnchorRef = anchorRef;

        rect = new UiRect(-pivot * size, size);
        UpdateMatrix();
    }

    /// <summary>A root canvas's rectangle: the whole view, centred on the pivot.</summary>
    internal void LayoutAsRoot(Vec2 size)
    {
        rect = new UiRect(-size * 0.5f, size);
        pivot = new Vec2(0.5f);
        UpdateMatrix();
    }

    private void UpdateMatrix()
    {
        var m = Transform.LocalToWorldMatrix;
        localToView = new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
    }

    private void FoldOutsideMove()
    {
        if (OwnerOrNull is null)
            return;
        if (!synced)
        {
            Refresh();
            return;
        }
        var lp = Transform.LocalPosition;
        var current = new Vec2(lp.X, lp.Y);
        if (current == syncedLocal)
            return;
        anchoredPosition = current - syncedAnchorRef;
        syncedLocal = current;
    }

    private void SetScreenPosition(Vec2 screenPoint)
    {
        if (OwnerOrNull is null)
            throw new InvalidOperationException("A RectTransform must be on an object before it can be placed on screen.");
        if (IsRootCanvasRect)
            return;
        Refresh();
        var parent = Transform.Parent;
        var pm = parent is null ? Matrix4x4.Identity : parent.LocalToWorldMatrix;
        var parentToView = new Matrix3x2(pm.M11, pm.M12, pm.M21, pm.M22, pm.M41, pm.M42);
        if (!Matrix3x2.Invert(parentToView, out var inverse))
            return;
        var local = Vector2.Transform(screenPoint, inverse);
        anchoredPosition = local - syncedAnchorRef;
        LayoutIn(ParentRect);
    }

    internal static UiRect Bounds(UiRect r, Matrix3x2 m)
    {
        var a = Vector2.Transform(r.Min, m);
        var b = Vector2.Transform(new Vec2(r.XMax, r.Y), m);
        var c = Vector2.Transform(r.Max, m);
        var d = Vector2.Transform(new Vec2(r.X, r.YMax), m);
        var min = Vec2.Min(Vec2.Min(a, b), Vec2.Min(c, d));
        var max = Vec2.Max(Vec2.Max(a, b), Vec2.Max(c, d));
        return UiRect.FromMinMax(min, max);
    }
}
