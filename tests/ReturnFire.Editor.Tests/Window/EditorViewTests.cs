/*
 * Checks the editor's camera arithmetic and the memory that keeps a view for each level. The view
 * tests build a bare host with one camera, place the camera from an EditorView, change the view
 * and place it again, then compare where a fixed ground point shows on screen. Panned, Zoomed,
 * Walked and Sane return a new view, so a change has no effect on screen until its result is
 * placed on the camera. The memory tests write to a folder of their own under the temporary path
 * and read it back through ViewMemory.
 */
using ReturnFire.Editor.Window;
using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;
using ReturnFire.Engine.Splines;

namespace ReturnFire.Editor.Tests.Window;

public class EditorViewTests
{
    /// <summary>
    /// Builds a 540 x 960 host with nothing in it but a tagged main camera. The caller owns the
    /// host and must dispose it, which the tests do through a using on the returned value.
    /// </summary>
    private static (EngineHost Host, Camera Camera) Rig()
    {
        var host = new EngineHost(new EngineOptions { ScreenWidth = 540, ScreenHeight = 960 });
        var go = host.CreateObject("Camera");
        go.Tag = Camera.MainCameraTag;
        return (host, go.AddComponent(new Camera()));
    }

    /// <summary>
    /// Casts the ray through a pixel onto the plane at height 0. A ray that misses the plane fails
    /// the test here, before a meaningless point can be compared.
    /// </summary>
    private static Vec3 Ground(Camera camera, Vec2 at)
    {
        Assert.True(Picking.OnGround(camera.ScreenPointToRay(at), 0f, out var p));
        return p;
    }

    /// <summary>
    /// A plan view with a chosen turn and a centre away from the origin, so that an error in
    /// turning about the wrong point shows. Sane runs last, so the tests start from a view already
    /// in range.
    /// </summary>
    private static EditorView Plan(float yaw) => new EditorView { TopCentre = new Vec2(10f, -4f), TopHalfHeight = 30f, TopYaw = yaw, EyeFieldOfView = 60f }.Sane();

    [Theory]
    [InlineData(0f, 40f, 0f)]
    [InlineData(0f, 0f, -55f)]
    [InlineData(90f, 30f, 20f)]
    [InlineData(217f, -12f, 64f)]
    public void Panning_the_plan_keeps_the_ground_under_the_pointer_at_any_turn(float yaw, float dx, float dy)
    {
        var (host, camera) = Rig();
        using var _ = host;
        var view = Plan(yaw);
        view.Place(camera, null);
        var at = new Vec2(200f, 300f);
        // The ground point is taken before the pan and projected again after it: it must have
        // moved by just the pointer's own (dx, dy) in pixels, whatever the yaw.
        var under = Ground(camera, at);

        view = view.Panned(new Vec2(dx, dy), host.Screen.Height);
        view.Place(camera, null);

        var now = camera.WorldToScreenPoint(under);
        Assert.True(Vec2.Distance(at + new Vec2(dx, dy), new Vec2(now.X, now.Y)) < 0.05f, $"went to {now}");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-2.5f)]
    [InlineData(40f)]
    public void Zooming_the_plan_keeps_its_anchor_where_it_was_on_screen_and_stays_in_range(float notches)
    {
        var (host, camera) = Rig();
        using var _ = host;
        var view = Plan(30f);
        view.Place(camera, null);
        var at = new Vec2(120f, 700f);
        var anchor = Ground(camera, at);

        // The anchor is a ground point, so its X and Z go in as the two plan coordinates. It must
        // stay on its pixel for 40 notches too, where the half height has to remain within its
        // limits.
        view = view.Zoomed(notches, new Vec2(anchor.X, anchor.Z));
        view.Place(camera, null);

        var now = camera.WorldToScreenPoint(anchor);
        Assert.True(Vec2.Distance(at, new Vec2(now.X, now.Y)) < 0.05f, $"went to {now}");
        Assert.InRange(view.TopHalfHeight, EditorView.MinHalfHeight, EditorView.MaxHalfHeight);
        // Positive notches zoom in, which makes the half height smaller than the starting 30; the
        // negative row must not bring it below 30.
        Assert.Equal(notches > 0, view.TopHalfHeight < 30f);
    }

    [Theory]
    [InlineData(0f, 30f, 0.1f)]
    [InlineData(137f, 30f, 0.1f)]
    [InlineData(250f, 8f, 0.25f)]
    public void The_plan_s_centre_shows_raised_by_its_part_of_the_height_at_any_turn_and_zoom(float yaw, float halfHeight, float rise)
    {
        var (host, camera) = Rig();
        using var _ = host;
        var view = Plan(yaw);
        view.TopHalfHeight = halfHeight;
        // TopCentre holds X and Z, so its Y becomes the world's Z.
        var centre = new Vec3(view.TopCentre.X, 0f, view.TopCentre.Y);

        view.Place(camera, null, rise);

        var at = camera.WorldToScreenPoint(centre);
        // Screen y grows downwards and the middle of the view is (270, 480). A rise of 0.1 puts
        // the centre 96 px higher, at y 384, and a rise of 0.25 puts it at y 240.
        Assert.True(Vec2.Distance(new Vec2(270f, 480f - rise * 960f), new Vec2(at.X, at.Y)) < 0.05f, $"the centre shows at {at}");
        // Zooming about a point still keeps that point where it was.
        var pointer = new Vec2(100f, 200f);
        var anchor = Ground(camera, pointer);
        // The rise has to be passed again, as the view itself does not hold it; leaving it out
        // would shift the picture and lose the anchor.
        view.Zoomed(2f, new Vec2(anchor.X, anchor.Z)).Place(camera, null, rise);
        var now = camera.WorldToScreenPoint(anchor);
        Assert.True(Vec2.Distance(pointer, new Vec2(now.X, now.Y)) < 0.05f, $"went to {now}");
    }

    [Fact]
    public void The_eye_stands_at_eye_height_over_its_point_of_the_path_and_looks_along_it()
    {
        var (host, camera) = Rig();
        using var _ = host;
        var spline = host.CreateObject("Path").AddComponent(new Spline { Type = SplineType.Linear });
        // A straight path 20 units long on the X axis makes the answers plain: 5 units walked is a
        // quarter of the way, at x = 5, looking along +X.
        spline.SetPoints([new SplinePoint(Vec3.Zero, Vec3.UnitY, 1f, Color.White), new SplinePoint(new Vec3(20f, 0f, 0f), Vec3.UnitY, 1f, Color.White)]);
        var view = Plan(0f);
        view.Mode = ViewMode.Eye;
        view.EyePitch = 0f;
        // The length goes in because the view keeps its place as a share of the path from 0 to 1,
        // not as a distance.
        view = view.Walked(5f, spline.Length);

        view.Place(camera, spline);

        Assert.False(camera.orthographic);
        Assert.True(Vec3.Distance(new Vec3(5f, EditorView.EyeHeight, 0f), camera.Transform.Position) < 1e-3f, $"{camera.Transform.Position}");
        Assert.True(Vec3.Distance(Vec3.UnitX, camera.Transform.Forward) < 1e-3f, $"{camera.Transform.Forward}");
        // Both walks start from the view at 5 units and run far past an end of the path; the share
        // must stop at exactly 1 or 0.
        Assert.Equal(1.0, view.Walked(1000f, spline.Length).EyePercent);
        Assert.Equal(0.0, view.Walked(-1000f, spline.Length).EyePercent);
    }

    /// <summary>
    /// Rows for the repair test: one with infinities, NaN and a mode number of 9, the others with
    /// finite values far outside the limits on either side.
    /// </summary>
    public static TheoryData<EditorView> Wild => new()
    {
        new EditorView { Mode = (ViewMode)9, TopCentre = new Vec2(float.NaN, 1f), TopHalfHeight = float.PositiveInfinity, TopYaw = float.NaN, EyePercent = double.NaN, EyeYaw = float.NegativeInfinity, EyePitch = float.NaN, EyeFieldOfView = float.NaN },
        new EditorView { TopHalfHeight = -5f, TopYaw = 1e9f, EyePercent = 7, EyeYaw = 900f, EyePitch = -400f, EyeFieldOfView = 0f },
        new EditorView { TopHalfHeight = 1e9f, EyePercent = -3, EyeFieldOfView = 500f },
    };

    [Theory]
    [MemberData(nameof(Wild))]
    public void A_view_with_wild_numbers_is_brought_into_range(EditorView wild)
    {
        var v = wild.Sane();

        Assert.True(Enum.IsDefined(v.Mode));
        Assert.True(float.IsFinite(v.TopCentre.X) && float.IsFinite(v.TopCentre.Y));
        Assert.InRange(v.TopHalfHeight, EditorView.MinHalfHeight, EditorView.MaxHalfHeight);
        Assert.InRange(v.TopYaw, 0f, 360f);
        Assert.InRange(v.EyePercent, 0.0, 1.0);
        Assert.InRange(v.EyeYaw, -180f, 180f);
        Assert.InRange(v.EyePitch, -EditorView.MaxEyePitch, EditorView.MaxEyePitch);
        Assert.InRange(v.EyeFieldOfView, EditorView.MinFieldOfView, EditorView.MaxFieldOfView);
        // Repairing a repaired view must change nothing, or a view would drift each time it is
        // repaired.
        Assert.Equal(v, v.Sane());
    }
}

/// <summary>
/// Each test here makes a fresh folder name from a Guid, so runs side by side do not meet, and
/// deletes the folder in a finally block even when a check fails.
/// </summary>
public class ViewMemoryTests
{
    /// <summary>
    /// Three ways to be unreadable: text that is no JSON, JSON whose root is an array, and an entry
    /// whose number is a string.
    /// </summary>
    [Theory]
    [InlineData("not json at all {")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"/x/level.json\": {\"topX\": \"far\"}}")]
    public void A_broken_memory_file_opens_the_level_on_an_overview_says_why_and_is_mended_by_the_next_keep(string text)
    {
        string folder = Path.Combine(Path.GetTempPath(), "rf-views-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, ViewMemory.FileName), text);
            var said = new List<string>();
            // The second argument receives the memory's messages, which lets the test check that
            // the trouble is reported rather than swallowed.
            var memory = new ViewMemory(folder, said.Add);

            Assert.Null(memory.Recall("/x/level.json"));
            Assert.NotEmpty(said);

            var view = new EditorView { Mode = ViewMode.Eye, TopHalfHeight = 12f, EyePercent = 0.25, EyeFieldOfView = 50f }.Sane();
            memory.Keep("/x/level.json", view);
            // A second ViewMemory on the same folder can only know the view from the file, so this
            // shows that Keep replaced the broken text.
            Assert.Equal(view, new ViewMemory(folder).Recall("/x/level.json"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_memory_forgets_the_oldest_levels_past_its_bound_and_keeps_the_newest()
    {
        string folder = Path.Combine(Path.GetTempPath(), "rf-views-" + Guid.NewGuid().ToString("N"));
        try
        {
            var memory = new ViewMemory(folder);
            var view = new EditorView { TopHalfHeight = 20f }.Sane();
            // The loop runs to MaxLevels inclusive and so keeps one level too many. The yaw
            // carries the number i, which tells the recalled views apart.
            for (int i = 0; i <= ViewMemory.MaxLevels; i++)
                memory.Keep($"/levels/{i}.json", view with { TopYaw = i });

            Assert.Null(memory.Recall("/levels/0.json"));
            Assert.Equal(ViewMemory.MaxLevels, memory.Recall($"/levels/{ViewMemory.MaxLevels}.json")!.Value.TopYaw);
            // Level 1 is the oldest that still fits, so exactly one entry was dropped.
            Assert.Equal(1f, memory.Recall("/levels/1.json")!.Value.TopYaw);
        }
        finally
        {
            // The test does not create the folder itself, so it may be missing if a check fails
            // early.
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }
}
