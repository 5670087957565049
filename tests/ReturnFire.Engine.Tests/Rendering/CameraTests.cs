/*
 * Checks the camera's mapping between screen pixels, world points, rays and clip space, and its
 * test for which spheres it sees. Screen points have their origin at the top left with Y growing
 * down, and their Z is the depth along the camera's forward. CameraTests builds a tagged camera in
 * a fresh host and compares each mapping with its inverse, with values worked out by hand or with
 * the matrices. CameraViewVolumeTests tries spheres near the borders of the view and repeats the
 * question in windows of different shapes.
 */
using System.Numerics;
using ReturnFire.Engine.Rendering;

namespace ReturnFire.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The main tag is what lets Camera.Main find the result. The angles are pitch, yaw and roll in
    /// degrees, and the caller owns the host and must keep it alive while using the camera.
    /// </summary>
    private static Camera MakeCamera(EngineHost host, Vec3 position, Vec3 euler, float fov = 60f)
    {
        var go = host.CreateObject("Main Camera");
        go.Tag = Camera.MainCameraTag;
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        return go.AddComponent(new Camera { fieldOfView = fov, nearClipPlane = 0.3f, farClipPlane = 200f });
    }

    private static void AssertClose(Vec3 expected, Vec3 actual, float tolerance = 1e-3f)
    {
        // One distance covers all three axes, and a NaN fails too, because a comparison with it is
        // false.
        Assert.True(Vec3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The rows take in the screen's centre, its top left and bottom right corners, and a depth of
    /// 0.31, just beyond the near plane at 0.3.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, float> RoundTrips => new()
    {
        // screen x, y, depth; camera yaw, pitch; fov; screen width
        { 270f, 480f, 5f, 0f, 0f, 60f, 540f },
        { 0f, 0f, 1f, 0f, 0f, 60f, 540f },
        { 540f, 960f, 40f, 35f, 20f, 45f, 540f },
        { 12.5f, 900f, 0.31f, -120f, -60f, 90f, 540f },
        { 800f, 100f, 12f, 10f, 5f, 30f, 1080f },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Screen_to_world_and_back_returns_the_same_pixel_and_depth(float x, float y, float depth, float yaw, float pitch, float fov, float width)
    {
        // The height follows from a 9:16 portrait shape: 540 gives 960 and 1080 gives 1920.
        using var host = new EngineHost(new EngineOptions { ScreenWidth = (int)width, ScreenHeight = (int)(width * 16 / 9) });
        var cam = MakeCamera(host, new Vec3(3f, 2f, -7f), new Vec3(pitch, yaw, 0f), fov);

        var world = cam.ScreenToWorldPoint(new Vec3(x, y, depth));
        var back = cam.WorldToScreenPoint(world);

        // The tolerance grows with depth because float error does: 0.08 at depth 40, but never
        // less than 0.002.
        AssertClose(new Vec3(x, y, depth), back, 2e-3f * MathF.Max(1f, depth));
        // The depth is measured along the camera's forward, not as a straight distance.
        Assert.Equal(depth, Vec3.Dot(world - cam.Transform.Position, cam.Transform.Forward), 3);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 0f)]
    [InlineData(-45f, 30f)]
    [InlineData(180f, -80f)]
    public void A_ray_through_the_screen_centre_runs_along_the_camera_forward_from_the_near_plane(float yaw, float pitch)
    {
        using var host = new EngineHost();
        var cam = MakeCamera(host, new Vec3(1f, 5f, 2f), new Vec3(pitch, yaw, 0f));

        // Half of the host's own screen size is used, so the test holds for whatever size a
        // default host has.
        var ray = cam.ScreenPointToRay(host.Screen.Size / 2f);

        AssertClose(cam.Transform.Forward, ray.Direction, 1e-4f);
        // The ray starts on the near plane, 0.3 ahead of the camera, and not at the camera itself.
        AssertClose(cam.Transform.Position + cam.Transform.Forward * cam.nearClipPlane, ray.Origin, 1e-4f);
    }

    [Fact]
    public void Screen_edges_match_the_field_of_view_and_y_grows_downwards()
    {
        using var host = new EngineHost(new EngineOptions { ScreenWidth = 540, ScreenHeight = 960 });
        var cam = MakeCamera(host, Vec3.Zero, Vec3.Zero, fov: 90f);

        // With a 90° vertical view the top edge at depth 10 is 10 units up; the aspect sets the side edges.
        var topCentre = cam.WorldToScreenPoint(new Vec3(0f, 10f, 10f));
        // The half width at depth 10 is 10 · 540 / 960 = 5.625, so this point must land on the
        // right edge, at pixel 540.
        var rightCentre = cam.WorldToScreenPoint(new Vec3(10f * 540f / 960f, 0f, 10f));
        var below = cam.WorldToScreenPoint(new Vec3(0f, -1f, 10f));

        AssertClose(new Vec3(270f, 0f, 10f), topCentre);
        AssertClose(new Vec3(540f, 480f, 10f), rightCentre);
        Assert.True(below.Y > 480f, "a point below the axis must land in the lower half (y down)");
    }

    [Fact]
    public void The_projection_matrix_agrees_with_the_screen_math()
    {
        using var host = new EngineHost(new EngineOptions { ScreenWidth = 540, ScreenHeight = 960 });
        var cam = MakeCamera(host, new Vec3(-2f, 3f, 4f), new Vec3(25f, 140f, 0f), fov: 50f);
        var world = cam.ScreenToWorldPoint(new Vec3(100f, 700f, 9f));

        // Vectors are rows here, so the view matrix stands on the left and is applied before the
        // projection.
        var clip = Vector4.Transform(new Vec4(world, 1f), cam.WorldToCameraMatrix * cam.ProjectionMatrix);
        var ndc = new Vec3(clip.X, clip.Y, clip.Z) / clip.W;

        // The backend draws with these matrices, so they must put the point on the same pixel.
        Assert.Equal(100f / 540f * 2f - 1f, ndc.X, 3);
        // Y is flipped because pixels count down while clip space counts up: pixel 700 of 960
        // becomes about -0.458.
        Assert.Equal(1f - 700f / 960f * 2f, ndc.Y, 3);
        Assert.InRange(ndc.Z, -1f, 1f);
    }

    [Fact]
    public void Only_a_camera_tagged_main_is_the_main_camera()
    {
        using var host = new EngineHost();
        // A camera without the tag exists first, so the null below shows that Main does not settle
        // for any camera it finds.
        var other = host.CreateObject("Other").AddComponent(new Camera());
        Assert.Null(Camera.Main);

        var main = MakeCamera(host, Vec3.Zero, Vec3.Zero);
        Assert.Same(main, Camera.Main);

        // The object keeps its tag; switching off the component alone is enough to take it out of
        // Main.
        main.Enabled = false;
        Assert.Null(Camera.Main);
        GC.KeepAlive(other);
    }

    [Theory]
    [InlineData(270f, 480f, 5f, 0f)]
    [InlineData(0f, 0f, 80f, 0f)]
    [InlineData(540f, 960f, 30f, 40f)]
    public void An_orthographic_camera_maps_pixels_to_world_without_perspective_and_back(float x, float y, float depth, float yaw)
    {
        using var host = new EngineHost(new EngineOptions { ScreenWidth = 540, ScreenHeight = 960 });
        var cam = MakeCamera(host, new Vec3(4f, 60f, -3f), new Vec3(90f, yaw, 0f));
        cam.orthographic = true;
        // The size is half the view's height: 20 units over 480 pixels, whatever the depth.
        cam.orthographicSize = 20f;

        var world = cam.ScreenToWorldPoint(new Vec3(x, y, depth));
        AssertClose(new Vec3(x, y, depth), cam.WorldToScreenPoint(world), 2e-3f);
        // The same pixel at another depth lies straight along the view: no perspective.
        var deeper = cam.ScreenToWorldPoint(new Vec3(x, y, depth + 10f));
        AssertClose(cam.Transform.Forward * 10f, deeper - world, 1e-3f);
        // The view's top edge is orthographicSize above its centre, in world units.
        var top = cam.ScreenToWorldPoint(new Vec3(270f, 0f, depth));
        var centre = cam.ScreenToWorldPoint(new Vec3(270f, 480f, depth));
        Assert.Equal(20f, Vec3.Distance(top, centre), 3);
        // Every ray runs along the forward, from the pixel on the near plane.
        var ray = cam.ScreenPointToRay(new Vec2(x, y));
        AssertClose(cam.Transform.Forward, ray.Direction, 1e-4f);
        // The pixel mapped at the near depth must give the ray's origin, which ties the two
        // mappings together.
        AssertClose(cam.ScreenToWorldPoint(new Vec3(x, y, cam.Near)), ray.Origin, 1e-3f);
    }

    [Fact]
    public void An_orthographic_projection_matrix_agrees_with_the_cameras_own_mapping()
    {
        using var host = new EngineHost(new EngineOptions { ScreenWidth = 540, ScreenHeight = 960 });
        var cam = MakeCamera(host, new Vec3(0f, 50f, 0f), new Vec3(90f, 0f, 0f));
        cam.orthographic = true;
        cam.orthographicSize = 12f;
        // Lies 50 units below a camera that looks straight down. It is inside the view, whose half
        // height is 12 and half width 12 · 540 / 960 = 6.75, so clip X and Y stay within one.
        var world = new Vec3(5f, 0f, -7f);

        var clip = Vector4.Transform(new Vector4(world, 1f), cam.WorldToCameraMatrix * cam.ProjectionMatrix);
        var viewport = cam.WorldToViewportPoint(world);

        // A parallel projection leaves W at one, so clip coordinates can be compared below without
        // dividing.
        Assert.Equal(1f, clip.W, 5);
        Assert.Equal(viewport.X * 2f - 1f, clip.X, 4);
        // Viewport Y grows upwards like clip Y, so unlike the pixel case it needs no flip.
        Assert.Equal(viewport.Y * 2f - 1f, clip.Y, 4);
        Assert.InRange(clip.Z, -1f, 1f);
    }
}

public class CameraViewVolumeTests
{
    public static TheoryData<Vec3, float, bool> Spheres
    {
        get
        {
            // A camera at the origin looking along +Z, 60° high; the view's sides at 10 units ahead lie
            // 10·tan 30° ≈ 5.77 up and down and 5.77·9/16 ≈ 3.25 left and right.
            float half = 10f * MathF.Tan(30f * MathX.Deg2Rad) * ScreenInfo.ViewAspect;
            // A side plane leans by the angle whose tangent is tan 30° · 9/16, so a sphere of
            // radius r beside it still touches while its centre is r · √(1 + tan²) out. For radius
            // 1 that is about 1.051, and the rows below stand 0.02 either side of it.
            float slant = MathF.Sqrt(1f + MathF.Pow(MathF.Tan(30f * MathX.Deg2Rad) * ScreenInfo.ViewAspect, 2f));
            // The sphere at z = -1 has its centre behind the camera but reaches to z = 0.5, past
            // the near plane at 0.3, so it counts as seen. The one at z = 250 begins at 240,
            // beyond the far plane at 200.
            return new()
            {
                { new Vec3(0f, 0f, 10f), 0.1f, true },
                { new Vec3(0f, 0f, -10f), 1f, false },
                { new Vec3(0f, 0f, -1f), 1.5f, true },
                { new Vec3(0f, 0f, 250f), 10f, false },
                { new Vec3(0f, 5.5f, 10f), 0.1f, true },
                { new Vec3(0f, 6.2f, 10f), 0.1f, false },
                // Beside the view, as far out as the radius reaches (measured across the slanted side), and just past it.
                { new Vec3(half + 1f * slant - 0.02f, 0f, 10f), 1f, true },
                { new Vec3(half + 1f * slant + 0.02f, 0f, 10f), 1f, false },
                { new Vec3(-(half + 1f * slant + 0.02f), 0f, 10f), 1f, false },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Spheres))]
    public void A_sphere_is_seen_while_any_of_it_is_inside_the_view_volume(Vec3 centre, float radius, bool seen)
    {
        using var host = new EngineHost(new EngineOptions { ScreenWidth = 540, ScreenHeight = 960 });
        var cam = host.CreateObject("cam").AddComponent(new Camera { fieldOfView = 60f, nearClipPlane = 0.3f, farClipPlane = 200f });
        Assert.Equal(seen, cam.SeesSphere(centre, radius));
    }

    [Fact]
    public void What_the_camera_sees_does_not_depend_on_the_window()
    {
        // Just outside the portrait view's side, well inside what a landscape window's pixels would show.
        var beside = new Vec3(4.5f, 0f, 10f);
        // The half width at depth 10 must stay about 3.25 in each window. Taken from the window,
        // it would be about 10.3 at 1920 × 1080, showing the first sphere, and about 1.7 at 301 ×
        // 1000, hiding the second.
        foreach (var (w, h) in new[] { (540, 960), (1920, 1080), (301, 1000) })
        {
            using var host = new EngineHost(new EngineOptions { ScreenWidth = w, ScreenHeight = h });
            host.Screen.SetWindow(w, h);
            var cam = host.CreateObject("cam").AddComponent(new Camera { fieldOfView = 60f });
            Assert.False(cam.SeesSphere(beside, 0.5f), $"seen in a {w} × {h} window");
            Assert.True(cam.SeesSphere(new Vec3(3f, 0f, 10f), 0.1f), $"unseen in a {w} × {h} window");
        }
    }
}
