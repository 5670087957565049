using ReturnFire.Engine.UI;

namespace ReturnFire.Engine.Tests.UI;

public class ImageTests
{
    /// <summary>An image of <paramref name="w"/> × <paramref name="h"/> canvas units with its top-left
    /// corner at the canvas's (0, 0): view pixels are half its units.</summary>
    private static (UiScene Ui, Image Image) Fixture(float w, float h)
    {
        var ui = new UiScene();
        var image = ui.Box("Image", ui.Canvas, new Vec2(w, h) * 0.5f, new Vec2(w, h));
        ui.Frames();
        return (ui, image);
    }

    private static UiMesh Mesh(Image image)
    {
        var mesh = new UiMesh();
        image.FillMesh(mesh);
        return mesh;
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Default, 0.3f, 0f, 0f, 0.3f, 1f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.3f, 0.7f, 0f, 1f, 1f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Default, 0.25f, 0f, 0.75f, 1f, 1f)]  // from the bottom
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.25f, 0f, 0f, 1f, 0.25f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Default, 1f, 0f, 0f, 1f, 1f)]
    [InlineData(FillMethod.None, FillOrigin.Default, 0.1f, 0f, 0f, 1f, 1f)]          // no fill method: the amount does nothing
    public void Linear_fills_cover_their_share_from_their_origin(FillMethod method, FillOrigin origin, float amount,
        float minX, float minY, float maxX, float maxY)
    {
        var (ui, image) = Fixture(400f, 200f);
        using var _ = ui;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        var mesh = Mesh(image);

        var lo = new Vec2(float.MaxValue);
        var hi = new Vec2(float.MinValue);
        foreach (var v in mesh.Vertices)
        {
            lo = Vec2.Min(lo, v.Position);
            hi = Vec2.Max(hi, v.Position);
        }
        // View pixels: the image is 200 × 100.
        Assert.Equal(new Vec2(minX * 200f, minY * 100f), lo);
        Assert.Equal(new Vec2(maxX * 200f, maxY * 100f), hi);
        Assert.Equal((maxX - minX) * (maxY - minY) * 20000f, mesh.Area(), 1);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void An_empty_fill_draws_nothing_and_catches_nothing(float amount)
    {
        var (ui, image) = Fixture(400f, 200f);
        using var _ = ui;
        image.FillMethod = FillMethod.Radial;
        image.FillAmount = amount;
        Assert.Equal(0, Mesh(image).TriangleCount);
        Assert.False(image.HitTest(new Vec2(100f, 50f)));
    }

    // Radial fills are measured on the rectangle squeezed to a square, so every eighth ends on a
    // corner or an edge middle and covers exactly that share of the area, whatever the aspect.
    [Theory]
    [InlineData(0.125f, 200f, 200f)]
    [InlineData(0.25f, 200f, 200f)]
    [InlineData(0.375f, 400f, 200f)]
    [InlineData(0.5f, 400f, 200f)]
    [InlineData(0.625f, 200f, 600f)]
    [InlineData(0.875f, 200f, 600f)]
    [InlineData(1f, 400f, 200f)]
    public void Radial_fills_cover_their_share_of_the_area_either_way_round(float amount, float w, float h)
    {
        var (ui, image) = Fixture(w, h);
        using var _ = ui;
        image.FillMethod = FillMethod.Radial;
        image.FillAmount = amount;
        float full = w * h * 0.25f;
        foreach (bool clockwise in new[] { true, false })
        {
            image.FillClockwise = clockwise;
            Assert.Equal(amount * full, Mesh(image).Area(), 0);
        }
    }

    [Theory]
    [InlineData(true, 0.25f, 0.3f, 0.9f, true)]     // clockwise from the top: the top-right quarter
    [InlineData(true, 0.25f, -0.3f, 0.9f, false)]
    [InlineData(false, 0.25f, -0.3f, 0.9f, true)]   // anticlockwise: the top-left quarter
    [InlineData(false, 0.25f, 0.3f, 0.9f, false)]
    [InlineData(true, 0.75f, -0.9f, -0.2f, true)]   // three quarters reach the left side below the middle
    [InlineData(true, 0.75f, -0.9f, 0.2f, false)]   // but not above it
    public void Radial_fills_catch_the_pointer_only_on_their_sector(bool clockwise, float amount, float right, float up, bool hit)
    {
        var (ui, image) = Fixture(400f, 400f);
        using var _ = ui;
        image.FillMethod = FillMethod.Radial;
        image.FillClockwise = clockwise;
        image.FillAmount = amount;
        // The image spans view pixels 0..200; (right, up) are fractions of its half size from the centre.
        Assert.Equal(hit, image.HitTest(new Vec2(100f + right * 100f, 100f - up * 100f)));
    }

    [Fact]
    public void Circles_and_rounded_rectangles_catch_the_pointer_on_their_shape_only()
    {
        var (ui, image) = Fixture(400f, 200f);
        using var _ = ui;
        var nearCorner = new Vec2(3f, 3f);
        Assert.True(image.HitTest(nearCorner));

        image.Shape = UiShape.Circle;
        Assert.False(image.HitTest(nearCorner));
        Assert.True(image.HitTest(new Vec2(100f, 50f)));
        Assert.True(image.HitTest(new Vec2(199f, 50f)));

        image.Shape = UiShape.RoundedRectangle;
        image.CornerRadius = 40f;   // 20 view pixels
        Assert.False(image.HitTest(nearCorner));
        Assert.True(image.HitTest(new Vec2(8f, 8f)));
        Assert.True(image.HitTest(new Vec2(100f, 1f)));
    }

    [Fact]
    public void Rounded_rectangles_keep_their_corners_as_they_stretch_and_turn_into_pills()
    {
        var (ui, image) = Fixture(400f, 200f);
        using var _ = ui;
        image.Shape = UiShape.RoundedRectangle;
        image.CornerRadius = 30f;

        var mesh = Mesh(image);
        // Nine cells of two triangles each, covering the rectangle once.
        Assert.Equal(18, mesh.TriangleCount);
        Assert.Equal(20000f, mesh.Area(), 1);
        Assert.Equal(15f, CornerCellEdge(mesh), 3);
        Assert.Same(Sprite.ForShape(UiShape.Circle), image.MeshSprite);

        image.CornerRadius = 500f;
        mesh = Mesh(image);
        Assert.Equal(50f, CornerCellEdge(mesh), 3);     // half the height: a pill
        Assert.Equal(20000f, mesh.Area(), 1);
    }

    /// <summary>Width in view pixels of the top-left corner cell: where the texture's centre is first drawn.</summary>
    private static float CornerCellEdge(UiMesh mesh)
    {
        float min = float.MaxValue;
        foreach (var v in mesh.Vertices)
        {
            if (v.Uv == new Vec2(0.5f))
                min = MathF.Min(min, v.Position.X);
        }
        return min;
    }

    [Fact]
    public void A_bordered_sprite_slices_and_a_kept_aspect_fits_by_the_pivot()
    {
        var (ui, image) = Fixture(400f, 200f);
        using var _ = ui;
        image.Sprite = Sprite.FromPixels("Frame", 64, 32, new byte[64 * 32 * 4], new Vec4(8f, 4f, 8f, 4f));
        var mesh = Mesh(image);
        Assert.Equal(18, mesh.TriangleCount);
        float leftStrip = float.MaxValue;
        foreach (var v in mesh.Vertices)
        {
            if (MathF.Abs(v.Uv.X - 8f / 64f) < 1e-5f)
                leftStrip = MathF.Min(leftStrip, v.Position.X);
        }
        Assert.Equal(4f, leftStrip, 3);   // 8 sprite pixels = 8 canvas units = 4 view pixels

        image.Sprite = Sprite.FromPixels("Wide", 40, 10, new byte[40 * 10 * 4]);
        image.PreserveAspect = true;
        image.RectTransform.Pivot = new Vec2(0.5f, 0f);
        image.RectTransform.AnchoredPosition = new Vec2(200f, 0f);
        ui.Frames();
        var box = Bounds(Mesh(image));
        // 4:1 inside 2:1: full width, a quarter as high, at the top because the pivot is.
        Assert.Equal(new Vec4(0f, 0f, 200f, 50f), box);
        Assert.False(image.HitTest(new Vec2(100f, 75f)));
    }

    private static Vec4 Bounds(UiMesh mesh)
    {
        var lo = new Vec2(float.MaxValue);
        var hi = new Vec2(float.MinValue);
        foreach (var v in mesh.Vertices)
        {
            lo = Vec2.Min(lo, v.Position);
            hi = Vec2.Max(hi, v.Position);
        }
        return new Vec4(lo.X, lo.Y, hi.X, hi.Y);
    }

    [Fact]
    public void Vertex_colours_carry_the_tint_times_the_group_alpha()
    {
        var (ui, image) = Fixture(100f, 100f);
        using var _ = ui;
        ui.Canvas.GameObject.AddComponent(new CanvasGroup { Alpha = 0.5f });
        image.Color = new Color(1f, 0.5f, 0f, 0.6f);
        ui.Frames();
        var mesh = Mesh(image);
        Assert.All(mesh.Vertices.ToArray(), v => Assert.Equal(new Color(1f, 0.5f, 0f, 0.3f), v.Color));
    }
}
