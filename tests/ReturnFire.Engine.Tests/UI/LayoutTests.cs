/*
 * Checks where the UI puts its rectangles, what each canvas draws and how canvas groups combine.
 * Each test builds a UiScene, places rects in canvas units and reads results in view pixels, with
 * y pointing down. The default scene's scale is 0.5, so 1080 × 1920 units fill a 540 × 960 view
 * and many expected numbers are half of those passed in. Rects and transforms can be read right
 * after a change, while tests of window size, draw lists and groups call Frames first, so that a
 * UI pass has run.
 */
using ReturnFire.Engine.UI;

namespace ReturnFire.Engine.Tests.UI;

public class LayoutTests
{
    private const float Tolerance = 1e-3f;

    /// <summary>
    /// Compares position and size side by side and prints both rectangles on failure. The tolerance
    /// is a parameter because rounded view sizes need a looser one.
    /// </summary>
    private static void AssertRect(float x, float y, float w, float h, UiRect actual, float tolerance = Tolerance)
    {
        Assert.True(MathF.Abs(actual.X - x) < tolerance && MathF.Abs(actual.Y - y) < tolerance
            && MathF.Abs(actual.Width - w) < tolerance && MathF.Abs(actual.Height - h) < tolerance,
            $"expected (x {x}, y {y}, w {w}, h {h}), got {actual}");
    }

    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960, 0.5f)]          // the default portrait window
    [InlineData(1280, 1024, 352, 0, 576, 1024, 0.533333f)] // wide window: bars left and right
    [InlineData(1920, 1080, 656, 0, 608, 1080, 0.5625f)]   // rounded view width: the height decides
    [InlineData(1080, 2400, 0, 240, 1080, 1920, 1f)]       // tall phone: bars above and below
    [InlineData(900, 1600, 0, 0, 900, 1600, 0.833333f)]
    public void Canvas_fits_the_letterboxed_view_and_keeps_edge_anchors_on_its_edges(
        int windowW, int windowH, int viewX, int viewY, int viewW, int viewH, float scale)
    {
        using var ui = new UiScene(windowW, windowH);
        var screen = ui.Host.Screen;
        // For 1280 × 1024 the view is 1024 * 9 / 16 = 576 wide, which leaves (1280 - 576) / 2 =
        // 352 pixels for the bar on each side.
        Assert.Equal((viewX, viewY, viewW, viewH), (screen.ViewX, screen.ViewY, screen.Width, screen.Height));

        // Anchor and pivot are both the top-right corner, so the offset of (-30, 30) is the gap to
        // the two edges.
        var badge = ui.Rect("Badge", ui.Canvas, new Vec2(1f, 0f), new Vec2(1f, 0f), new Vec2(1f, 0f), new Vec2(-30f, 30f), new Vec2(300f, 120f));
        // Stretched along the bottom edge: the width is the canvas width less 100, and the pivot
        // on the bottom edge puts the bar 40 units above the canvas's end.
        var bar = ui.Rect("Bar", ui.Canvas, new Vec2(0f, 1f), new Vec2(1f, 1f), new Vec2(0.5f, 1f), new Vec2(0f, -40f), new Vec2(-100f, 80f));
        var backdrop = ui.Rect("Backdrop", ui.Canvas, Vec2.Zero, Vec2.One, new Vec2(0.5f), Vec2.Zero, Vec2.Zero);
        ui.Frames();

        // The scale is the smaller of width / 1080 and height / 1920. For the 608 × 1080 view that
        // is 0.5625 and not 0.56296, so the canvas becomes slightly wider than 1080 units.
        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
        var size = ui.Canvas.Size;
        // The reference fits exactly along one side and at least along the other: same aspect, no cropping.
        Assert.True(MathF.Abs(size.X - 1080f) < 0.01f || MathF.Abs(size.Y - 1920f) < 0.01f, $"canvas size {size}");
        Assert.True(size.X >= 1080f - 0.01f && size.Y >= 1920f - 0.01f, $"canvas size {size}");

        // The left edge lies 30 + 300 = 330 units in from the right side of the view.
        AssertRect(viewW - 330f * scale, 30f * scale, 300f * scale, 120f * scale, badge.GetScreenRect(), 0.01f);
        // The margin of 100 is split evenly by the centred pivot, giving 50 on the left; the top
        // is 40 + 80 = 120 units above the bottom.
        AssertRect(50f * scale, viewH - 120f * scale, viewW - 100f * scale, 80f * scale, bar.GetScreenRect(), 0.01f);
        // A stretched panel covers the view exactly and nothing of the bars around it.
        AssertRect(0f, 0f, viewW, viewH, backdrop.GetScreenRect(), 0.01f);
        // View pixels are window pixels less the bars: the badge's corner in the window.
        var corner = ui.Host.Screen.WindowToView(new Vec2(viewX + viewW - 30f * scale, viewY + 30f * scale));
        // The converted point is the badge's top-right corner; one pixel left and one down lands
        // inside, clear of any doubt about the edge itself.
        Assert.True(badge.ContainsScreenPoint(corner - new Vec2(1f, -1f)));
    }

    // The parent covers canvas units x 100..500, y 200..500; expected rectangles are in canvas units.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 250f, 325f, 100f, 50f)]     // centred
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 100f, 50f, 300f, 350f, 100f, 50f)]          // pivot moves the box, not the anchor
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 110f, 220f, 100f, 50f)]                // top-left corner
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 390f, 430f, 100f, 50f)]              // bottom-right corner
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -60f, 120f, 230f, 360f, 240f)]            // stretched with margins
    [InlineData(0f, 0.5f, 1f, 0.5f, 0.5f, 0.5f, 0f, 10f, -20f, 80f, 110f, 320f, 380f, 80f)]         // stretched across only
    [InlineData(0f, 0f, 1f, 1f, 0f, 1f, 15f, -5f, -30f, -30f, 115f, 225f, 370f, 270f)]              // stretched, pivot bottom-left
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, -10f, 50f, 300f, 325f, 0f, 50f)]        // a negative size is empty
    public void Anchors_pivot_position_and_size_place_the_rect_in_its_parent(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        using var ui = new UiScene();
        // Anchors and pivot at zero make the position the parent's top-left corner, which gives
        // the 100..500 by 200..500 area the rows count on.
        var parent = ui.Rect("Parent", ui.Canvas, Vec2.Zero, Vec2.Zero, Vec2.Zero, new Vec2(100f, 200f), new Vec2(400f, 300f));
        // Where the anchors differ, the size is added to the span between them. In the row with
        // margins the width is 400 - 40 = 360, and the centred pivot puts the left edge at 300 -
        // 180 = 120.
        var child = ui.Rect("Child", parent, new Vec2(minX, minY), new Vec2(maxX, maxY), new Vec2(pivotX, pivotY), new Vec2(posX, posY), new Vec2(sizeX, sizeY));

        var r = child.GetScreenRect();
        // Doubling turns view pixels back into canvas units at the default scale of 0.5.
        AssertRect(x, y, w, h, new UiRect(r.X * 2f, r.Y * 2f, r.Width * 2f, r.Height * 2f));
        // Size is in canvas units already, and for the row with width -10 it must read 0 rather
        // than the negative number.
        Assert.Equal(new Vec2(w, h), child.Size);
    }

    [Fact]
    public void Rotation_and_scale_come_from_the_transform_and_turn_about_the_pivot()
    {
        using var ui = new UiScene();
        // In view pixels the pivot is at (270, 480) and the box measures 100 × 50; the numbers
        // below follow from that.
        var box = ui.Rect("Box", ui.Canvas, Vec2.Zero, Vec2.Zero, new Vec2(0.5f), new Vec2(540f, 960f), new Vec2(200f, 100f));
        Span<Vec3> corners = stackalloc Vec3[4];

        box.Transform.LocalEulerAngles = new Vec3(0f, 0f, 90f);
        // Corner 0 is the top left. Its offset from the pivot, (-50, -25), turns into (25, -50),
        // which is (295, 430) on screen.
        box.GetWorldCorners(corners);
        // A positive angle turns clockwise on screen (y down): the top-left corner swings to the top right.
        Assert.Equal(295f, corners[0].X, 3);
        Assert.Equal(430f, corners[0].Y, 3);
        // The bounds of the turned box have width and height swapped, still centred on (270, 480).
        AssertRect(245f, 430f, 50f, 100f, box.GetScreenRect());

        box.Transform.LocalRotation = Quat.Identity;
        // Moving the pivot to the top left leaves the anchored position alone, so that corner now
        // sits on (270, 480).
        box.Pivot = Vec2.Zero;
        box.Transform.LocalScale = new Vec3(2f, 2f, 1f);
        // The pivot stays put and the box grows away from it.
        AssertRect(270f, 480f, 200f, 100f, box.GetScreenRect());

        // Scale 2 is still set, so the round trip below has to undo rotation and scale together.
        box.Transform.LocalEulerAngles = new Vec3(0f, 0f, 30f);
        var screenPoint = new Vec2(300f, 520f);
        Assert.True(box.ScreenPointToLocalPoint(screenPoint, out var local));
        var back = box.LocalPointToScreenPoint(local);
        Assert.Equal(screenPoint.X, back.X, 3);
        Assert.Equal(screenPoint.Y, back.Y, 3);
        // Local points are measured from the pivot, so the pivot's own screen position must come
        // back as the origin.
        Assert.True(box.ScreenPointToLocalPoint(new Vec2(270f, 480f), out var atPivot));
        Assert.True(atPivot.Length() < Tolerance);

        // A scale of zero squeezes the box into a point and cannot be inverted, so the conversion
        // reports failure and even the pivot is not contained.
        box.Transform.LocalScale = Vec3.Zero;
        Assert.False(box.ScreenPointToLocalPoint(screenPoint, out _));
        Assert.False(box.ContainsScreenPoint(new Vec2(270f, 480f)));
    }

    [Fact]
    public void Transform_world_position_is_the_pivot_in_view_pixels_both_ways()
    {
        using var ui = new UiScene();
        var panel = ui.Rect("Panel", ui.Canvas, new Vec2(0.5f), new Vec2(0.5f), new Vec2(0.5f), Vec2.Zero, new Vec2(600f, 600f));
        // A child of the panel is scaled by 1.5 * 0.5 = 0.75 view pixels per unit, around the
        // panel's centre at (270, 480).
        panel.Transform.LocalScale = new Vec3(1.5f, 1.5f, 1f);
        var hand = ui.Rect("Hand", panel, new Vec2(0.5f), new Vec2(0.5f), new Vec2(0.5f), new Vec2(100f, -100f), new Vec2(80f, 80f));
        ui.Frames();

        // Setting the anchored position moves the transform at once (before any UI pass).
        hand.AnchoredPosition = new Vec2(40f, 20f);
        Assert.Equal(270f + 40f * 0.75f, hand.Transform.Position.X, 3);
        Assert.Equal(480f + 20f * 0.75f, hand.Transform.Position.Y, 3);

        // Game code moves a hand to the finger through the transform: the rect follows.
        hand.Transform.Position = new Vec3(123f, 456f, 0f);
        var pivot = hand.ScreenPosition;
        Assert.Equal(123f, pivot.X, 2);
        Assert.Equal(456f, pivot.Y, 2);
        // The anchored position is worked back from the screen: 147 pixels left of the centre,
        // divided by 0.75, is -196 units.
        Assert.Equal((123f - 270f) / 0.75f, hand.AnchoredPosition.X, 2);

        // A tween writes the local position: the anchored position follows it, and the next pass keeps it.
        hand.Transform.LocalPosition = new Vec3(-50f, 30f, 0f);
        Assert.Equal(new Vec2(-50f, 30f), hand.AnchoredPosition);
        // A pass that placed the transform from an outdated anchored position would undo the write
        // above; reading it again afterwards rules that out.
        ui.Frames();
        Assert.Equal(new Vec2(-50f, 30f), hand.AnchoredPosition);
        Assert.Equal(270f - 50f * 0.75f, hand.ScreenPosition.X, 3);

        // The opposite direction: setting the pivot's screen position has to move the transform as
        // well.
        hand.ScreenPosition = new Vec2(200f, 300f);
        Assert.Equal(200f, hand.Transform.Position.X, 2);
        Assert.Equal(300f, hand.Transform.Position.Y, 2);
    }

    [Fact]
    public void A_window_resize_moves_edge_anchored_transforms_at_the_next_pass_and_keeps_anchored_positions()
    {
        using var ui = new UiScene();
        var counter = ui.Rect("Counter", ui.Canvas, new Vec2(1f, 0f), new Vec2(1f, 0f), new Vec2(1f, 0f), new Vec2(-20f, 20f), new Vec2(200f, 80f));
        ui.Frames();
        // The gap of 20 units to the right edge is 10 pixels at scale 0.5.
        Assert.Equal(540f - 10f, counter.Transform.Position.X, 3);

        ui.Host.Screen.SetWindow(1280, 1024);
        ui.Frames();

        // The new view is 576 pixels wide, so a unit is now about 0.533 pixels and the gap about
        // 10.67. The anchored position is in units and therefore stays the same.
        float s = 576f / 1080f;
        Assert.Equal(576f - 20f * s, counter.Transform.Position.X, 2);
        Assert.Equal(20f * s, counter.Transform.Position.Y, 2);
        Assert.Equal(new Vec2(-20f, 20f), counter.AnchoredPosition);
    }

    [Fact]
    public void Draw_lists_keep_hierarchy_order_and_skip_what_is_switched_off()
    {
        using var ui = new UiScene();
        // The sort orders 5 and -1 put these canvases after and before the scene's own, against
        // their order of creation.
        var top = ui.MakeCanvas("Top", sortOrder: 5);
        var back = ui.MakeCanvas("Back", sortOrder: -1);
        var a = ui.Box("A", ui.Canvas, new Vec2(100f), new Vec2(50f));
        ui.Box("A1", a, new Vec2(10f), new Vec2(10f));
        var b = ui.Box("B", ui.Canvas, new Vec2(200f), new Vec2(50f));
        var hidden = ui.Box("Hidden", ui.Canvas, new Vec2(300f), new Vec2(50f));
        var off = ui.Box("Off", ui.Canvas, new Vec2(300f), new Vec2(50f));
        var nestedGo = ui.Host.CreateObject("Nested", ui.Canvas.Transform);
        // A canvas below another canvas adds its contents to the outer one's draw list at its
        // place in the hierarchy and gets no entry of its own in the draw order.
        var nested = nestedGo.AddComponent(new Canvas());
        ui.Box("InNested", nested, new Vec2(20f), new Vec2(20f));
        ui.Box("OnTop", top, new Vec2(20f), new Vec2(20f));
        // Two ways of switching off are covered: the whole object here, and only the image
        // component on the next line.
        hidden.GameObject.SetActive(false);
        off.Enabled = false;
        // B was created after A, so finding it first in the list shows that sibling order decides,
        // not creation order.
        b.Transform.SetAsFirstSibling();
        ui.Frames();

        Assert.Equal(new[] { "Back", "Canvas", "Top" }, Names(ui.Ui.DrawOrder.ToArray()));
        Assert.Equal(new[] { "B", "A", "A1", "InNested" }, Names(ui.Canvas.DrawList));

        // Disabling a nested canvas takes its contents out of the outer list; disabling a root
        // canvas removes it from the draw order and empties its list.
        nested.Enabled = false;
        top.Enabled = false;
        ui.Frames();
        Assert.Equal(new[] { "B", "A", "A1" }, Names(ui.Canvas.DrawList));
        Assert.Equal(new[] { "Back", "Canvas" }, Names(ui.Ui.DrawOrder.ToArray()));
        Assert.Empty(top.DrawList);
    }

    /// <summary>
    /// Reduces components to their names, so that a failed comparison shows readable lists.
    /// </summary>
    private static string[] Names<T>(IEnumerable<T> components) where T : Component =>
        components.Select(c => c.Name).ToArray();

    [Fact]
    public void Canvas_groups_nest_alpha_and_flags_unless_a_group_ignores_its_parents()
    {
        using var ui = new UiScene();
        var outer = ui.Rect("Outer", ui.Canvas, Vec2.Zero, Vec2.One, new Vec2(0.5f), Vec2.Zero, Vec2.Zero);
        // The two groups switch off different flags, so each assertion below can be traced to one
        // of them.
        outer.GameObject.AddComponent(new CanvasGroup { Alpha = 0.5f, Interactable = false });
        var inner = ui.Rect("Inner", outer, Vec2.Zero, Vec2.One, new Vec2(0.5f), Vec2.Zero, Vec2.Zero);
        var innerGroup = inner.GameObject.AddComponent(new CanvasGroup { Alpha = 0.5f, BlocksRaycasts = false });
        var image = ui.Box("Image", inner, new Vec2(100f), new Vec2(50f));
        image.Color = new Color(1f, 1f, 1f, 0.8f);
        ui.Frames();

        // Alphas multiply: 0.5 * 0.5 = 0.25, and the image's own 0.8 makes the drawn alpha 0.2.
        // For the flags, one group saying no is enough.
        Assert.Equal(0.25f, image.GroupAlpha, 5);
        Assert.Equal(0.2f, image.DrawColor.A, 5);
        Assert.False(image.GroupInteractable);
        Assert.False(image.GroupBlocksRaycasts);

        // Only the inner group counts now: the outer one's alpha and its Interactable = false no
        // longer reach the image.
        innerGroup.IgnoreParentGroups = true;
        ui.Frames();
        Assert.Equal(0.5f, image.GroupAlpha, 5);
        Assert.True(image.GroupInteractable);
        Assert.False(image.GroupBlocksRaycasts);

        // A disabled group has no effect, not even its IgnoreParentGroups, so the outer group
        // applies again. Its alpha is also 0.5, so only the flags reveal the change.
        innerGroup.Enabled = false;
        ui.Frames();
        Assert.Equal(0.5f, image.GroupAlpha, 5);
        Assert.False(image.GroupInteractable);
        Assert.True(image.GroupBlocksRaycasts);
    }

    [Fact]
    public void A_second_rect_transform_on_one_object_is_refused_with_a_message()
    {
        using var ui = new UiScene();
        var image = ui.Box("Image", ui.Canvas, new Vec2(10f), new Vec2(10f));
        // The image object got its RectTransform from Box, so this is the second one, and
        // AddComponent itself has to throw rather than a later UI pass.
        var e = Assert.Throws<InvalidOperationException>(() => image.GameObject.AddComponent(new RectTransform()));
        Assert.Contains("already has a RectTransform", e.Message);
        // The refused one is not left half-attached.
        Assert.Equal(3, image.GameObject.ComponentCount);
    }
}
