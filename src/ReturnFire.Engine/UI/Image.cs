namespace ReturnFire.Engine.UI;

/// <summary>How an image shows only part of itself.</summary>
public enum FillMethod
{
    /// <summary>The whole image.</summary>
    None,
    /// <summary>A share of the width, from the left or the right.</summary>
    Horizontal,
    /// <summary>A share of the height, from the bottom or the top.</summary>
    Vertical,
    /// <summary>A sector around the centre, like a clock hand sweeping.</summary>
    Radial,
}

/// <summary>Where a fill starts: the edge for horizontal and vertical fills, the direction of the
/// first ray for radial ones.</summary>
public enum FillOrigin
{
    /// <summary>Left for horizontal, bottom for vertical, top for radial fills.</summary>
    Default,
    Left,
    Right,
    Top,
    Bottom,
}

/// <summary>
/// A picture filling its rectangle: a sprite, or one of the built-in shapes, tinted by its colour.
/// It can be nine-sliced (a sprite with a border, or a rounded rectangle), keep its sprite's aspect,
/// and show only a filled part of itself; the pointer hits only the visible shape and fill.
/// </summary>
public sealed class Image : Graphic
{
    private Sprite? sprite;
    private UiShape shape = UiShape.Rectangle;
    private float cornerRadius = 24f;
    private float fillAmount = 1f;

    /// <summary>Catches the pointer by default, so that buttons and panels are solid.</summary>
    public override bool RaycastTarget { get; set; } = true;

    /// <summary>The picture; null draws <see cref="Shape"/>.</summary>
    public Sprite? Sprite
    {
        get => sprite;
        set => sprite = value;
    }

    /// <summary>The built-in shape drawn when there is no sprite.</summary>
    public UiShape Shape
    {
        get => shape;
        set
        {
            if ((uint)value >= (uint)UiShape.Count)
                throw new ArgumentOutOfRangeException(nameof(value), value, "Not a built-in shape.");
            shape = value;
        }
    }

    /// <summary>Corner radius of a <see cref="UiShape.RoundedRectangle"/> in canvas units, at most
    /// half the shorter side (a larger one gives a pill).</summary>
    public float CornerRadius
    {
        get => cornerRadius;
        set => cornerRadius = value > 0f ? value : 0f;
    }

    public FillMethod FillMethod { get; set; }

    public FillOrigin FillOrigin { get; set; }

    /// <summary>Radial fills sweep clockwise on screen unless this is off.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>0..1: the share shown when <see cref="FillMethod"/> is set (clamped; NaN counts as 0).</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = value > 0f ? (value < 1f ? value : 1f) : 0f;
    }

    /// <summary>Fit the sprite inside the rectangle at its own aspect instead of stretching it
    /// (not for nine-sliced images).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>The sprite that is drawn: the given one or the shape's.</summary>
    public override Sprite MeshSprite => sprite ?? Sprite.ForShape(shape);

    public override void FillMesh(UiMesh mesh)
    {
        var r = DrawnRect(LayoutRect);
        if (r.Width <= 0f || r.Height <= 0f)
            return;
        Span<float> xs = stackalloc float[4];
        Span<float> us = stackalloc float[4];
        Span<float> ys = stackalloc float[4];
        Span<float> vs = stackalloc float[4];
        SliceGrid(r, xs, us, ys, vs);
        ImageGeometry.Fill(mesh, r, xs, us, ys, vs, FillMethod, FillOrigin, FillClockwise, fillAmount, LayoutMatrix, DrawColor);
    }

    internal override bool ContainsLocal(Vec2 local)
    {
        var r = DrawnRect(LayoutRect);
        if (!r.Contains(local))
            return false;
        if (sprite is null && shape == UiShape.Circle)
        {
            var q = (local - r.Center) / (r.Size * 0.5f);
            if (q.LengthSquared() > 1f)
                return false;
        }
        else if (sprite is null && shape == UiShape.RoundedRectangle)
        {
            float radius = MathF.Min(cornerRadius, MathF.Min(r.Width, r.Height) * 0.5f);
            var inner = Vec2.Abs(local - r.Center) - (r.Size * 0.5f - new Vec2(radius));
            if (inner.X > 0f && inner.Y > 0f && inner.LengthSquared() > radius * radius)
                return false;
        }
        return ImageGeometry.InsideFill(local, r, FillMethod, FillOrigin, FillClockwise, fillAmount);
    }

    /// <summary>The rectangle the picture covers: the layout rectangle, or for a kept aspect the
    /// largest one of the sprite's aspect inside it, placed by the pivot.</summary>
    private UiRect DrawnRect(UiRect r)
    {
        if (!PreserveAspect || IsSliced || r.Width <= 0f || r.Height <= 0f)
            return r;
        var s = MeshSprite;
        float aspect = (float)s.Width / s.Height;
        float w = r.Width, h = r.Height;
        if (w / h > aspect)
            w = h * aspect;
        else
            h = w / aspect;
        var pivot = RectTransform.Pivot;
        return new UiRect(r.X + (r.Width - w) * pivot.X, r.Y + (r.Height - h) * pivot.Y, w, h);
    }

    private bool IsSliced => sprite is null ? shape == UiShape.RoundedRectangle : sprite.HasBorder;

    /// <summary>Column and row edges (canvas units) and their texture coordinates: a three by three
    /// grid, whose border cells are empty when the image is not sliced.</summary>
    private void SliceGrid(UiRect r, Span<float> xs, Span<float> us, Span<float> ys, Span<float> vs)
    {
        Vec4 local = Vec4.Zero, uv = Vec4.Zero;
        if (sprite is null && shape == UiShape.RoundedRectangle)
        {
            float radius = MathF.Min(cornerRadius, MathF.Min(r.Width, r.Height) * 0.5f);
            local = new Vec4(radius);
            uv = new Vec4(radius > 0f ? 0.5f : 0f);
        }
        else if (sprite is not null && sprite.HasBorder)
        {
            var b = sprite.Border;
            local = b;
            uv = new Vec4(b.X / sprite.Width, b.Y / sprite.Height, b.Z / sprite.Width, b.W / sprite.Height);
            // Borders wider than the rectangle shrink together, as the picture would.
            float fx = local.X + local.Z > r.Width ? r.Width / (local.X + local.Z) : 1f;
            float fy = local.Y + local.W > r.Height ? r.Height / (local.Y + local.W) : 1f;
            local = new Vec4(local.X * fx, local.Y * fy, local.Z * fx, local.W * fy);
        }
        xs[0] = r.X;
        xs[1] = r.X + local.X;
        xs[2] = r.XMax - local.Z;
        xs[3] = r.XMax;
        us[0] = 0f;
        us[1] = uv.X;
        us[2] = 1f - uv.Z;
        us[3] = 1f;
        ys[0] = r.Y;
        ys[1] = r.Y + local.Y;
        ys[2] = r.YMax - local.W;
        ys[3] = r.YMax;
        vs[0] = 0f;
        vs[1] = uv.Y;
        vs[2] = 1f - uv.W;
        vs[3] = 1f;
    }
}
