using System.Numerics;

namespace ReturnFire.Engine.UI;

/// <summary>
/// Something a canvas draws: an image, a text or UI particles. It has a colour, may catch the
/// pointer (<see cref="RaycastTarget"/>), and lives on an object with a <see cref="RectTransform"/>
/// (added with the graphic when missing). Switching it off hides it and stops it catching the pointer.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color color = Color.White;
    internal RectTransform? rectTransform;

    // What the last UI pass found above this graphic.
    internal Canvas? layoutCanvas;
    internal float groupAlpha = 1f;
    internal bool groupInteractable = true;
    internal bool groupBlocksRaycasts = true;

    private protected Graphic() { }

    /// <summary>Tint, multiplied into the sprite or glyphs; its alpha multiplies the groups' alpha.</summary>
    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>Whether the pointer can hit this graphic. Off, the pointer passes through to what lies below.</summary>
    public abstract bool RaycastTarget { get; set; }

    public RectTransform RectTransform => rectTransform ?? throw new InvalidOperationException($"{GetType().Name} is not on an object yet.");

    /// <summary>The root canvas that drew this graphic in the last UI pass (null when it was not drawn).</summary>
    public Canvas? LayoutCanvas => layoutCanvas;

    /// <summary>Product of the canvas groups' alphas above, as of the last UI pass.</summary>
    public float GroupAlpha => groupAlpha;

    /// <summary>Whether the canvas groups above let the pointer's events through, as of the last UI pass.</summary>
    public bool GroupInteractable => groupInteractable;

    /// <summary>Whether the canvas groups above let this graphic catch the pointer, as of the last UI pass.</summary>
    public bool GroupBlocksRaycasts => groupBlocksRaycasts;

    /// <summary>The rectangle (canvas units, relative to the pivot) as of the last UI pass.</summary>
    public UiRect LayoutRect => RectTransform.LayoutRect;

    /// <summary>Local canvas units to view pixels, as of the last UI pass.</summary>
    public Matrix3x2 LayoutMatrix => RectTransform.LayoutMatrix;

    /// <summary>The colour to draw with: <see cref="Color"/> with the groups' alpha applied.</summary>
    public Color DrawColor => new(color.R, color.G, color.B, color.A * groupAlpha);

    /// <summary>
    /// Whether a view-pixel point lands on the visible part of this graphic as the last UI pass laid
    /// it out (its rectangle, and for images the shape and fill). False when squashed flat.
    /// </summary>
    public bool HitTest(Vec2 viewPoint)
    {
        if (!Matrix3x2.Invert(LayoutMatrix, out var inverse))
            return false;
        return ContainsLocal(Vector2.Transform(viewPoint, inverse));
    }

    /// <summary>Whether a local point (canvas units, relative to the pivot) is on the graphic.</summary>
    internal virtual bool ContainsLocal(Vec2 local) => LayoutRect.Contains(local);

    /// <summary>
    /// Adds this graphic's triangles in view pixels, as laid out by the last UI pass, to
    /// <paramref name="mesh"/>. Texts add nothing: the renderer shapes their glyphs.
    /// </summary>
    public virtual void FillMesh(UiMesh mesh) { }

    /// <summary>The picture the triangles' texture coordinates refer to, or null for none.</summary>
    public virtual Sprite? MeshSprite => null;

    internal override void EngineRegister()
    {
        var go = GameObject;
        rectTransform = go.GetComponent<RectTransform>() ?? go.AddComponent(new RectTransform());
    }

    internal void Capture(Canvas canvas, float alpha, bool interactable, bool blocks)
    {
        layoutCanvas = canvas;
        groupAlpha = alpha;
        groupInteractable = interactable;
        groupBlocksRaycasts = blocks;
    }
}
