using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;
using ReturnFire.Engine.Splines;

namespace ReturnFire.Editor.Window;

/// <summary>From above (a plan, orthographic) or from the walker's eye at a point of the path.</summary>
public enum ViewMode
{
    Top,
    Eye,
}

/// <summary>
/// Where the editor looks from: the plan's centre on the ground, its half height and turn, and the
/// eye's place on the path with its look. A plain value, so that it can be kept per level and
/// compared; <see cref="Place"/> puts a camera where it says.
/// </summary>
public record struct EditorView
{
    public const float EyeHeight = 1.7f;
    public const float MinHalfHeight = 3f;
    public const float MaxHalfHeight = 400f;
    public const float MinFieldOfView = 20f;
    public const float MaxFieldOfView = 90f;
    public const float MaxEyePitch = 80f;

    // The plan is looked at from this high above the ground, so every prop stands under the camera.
    private const float TopHeight = 200f;

    public ViewMode Mode { get; set; }

    /// <summary>The ground point (x, z) at the plan's centre, world metres.</summary>
    public Vec2 TopCentre { get; set; }

    /// <summary>Half the plan's height in world metres (its zoom).</summary>
    public float TopHalfHeight { get; set; }

    /// <summary>The plan's turn about the vertical, degrees; 0 has the path's +Z up the screen.</summary>
    public float TopYaw { get; set; }

    /// <summary>The eye's place on the path, 0 (start) .. 1 (end).</summary>
    public double EyePercent { get; set; }

    /// <summary>The eye's look away from along the path, degrees (yaw right, pitch down).</summary>
    public float EyeYaw { get; set; }
    public float EyePitch { get; set; }

    /// <summary>The eye's vertical field of view, degrees (its zoom).</summary>
    public float EyeFieldOfView { get; set; }

    /// <summary>A plan over <paramref name="ground"/> (the level's extent) with a margin, and the eye at the start.</summary>
    /// <param name="visibleHeight">The part of the view's height the ground shows in (the rest lies under panels), 0 .. 1.</param>
    public static EditorView Overlooking(Bounds ground, float aspect, float visibleHeight = 1f)
    {
        float halfHeight = MathF.Max(ground.Extents.Z / Math.Clamp(visibleHeight, 0.1f, 1f), ground.Extents.X / MathF.Max(0.1f, aspect)) * 1.1f;
        return new EditorView
        {
            Mode = ViewMode.Top,
            TopCentre = new Vec2(ground.Center.X, ground.Center.Z),
            TopHalfHeight = Math.Clamp(halfHeight, MinHalfHeight, MaxHalfHeight),
            EyeFieldOfView = 62f,
            EyePitch = 8f,
        };
    }

    /// <summary>This view with every number brought into its range (a stored view may hold anything).</summary>
    public readonly EditorView Sane()
    {
        var v = this;
        v.Mode = Enum.IsDefined(Mode) ? Mode : ViewMode.Top;
        v.TopCentre = float.IsFinite(TopCentre.X) && float.IsFinite(TopCentre.Y) ? TopCentre : Vec2.Zero;
        v.TopHalfHeight = float.IsFinite(TopHalfHeight) ? Math.Clamp(TopHalfHeight, MinHalfHeight, MaxHalfHeight) : 40f;
        v.TopYaw = float.IsFinite(TopYaw) ? MathX.Repeat(TopYaw, 360f) : 0f;
        v.EyePercent = double.IsFinite(EyePercent) ? Math.Clamp(EyePercent, 0.0, 1.0) : 0.0;
        v.EyeYaw = float.IsFinite(EyeYaw) ? MathX.Repeat(EyeYaw + 180f, 360f) - 180f : 0f;
        v.EyePitch = float.IsFinite(EyePitch) ? Math.Clamp(EyePitch, -MaxEyePitch, MaxEyePitch) : 0f;
        v.EyeFieldOfView = float.IsFinite(EyeFieldOfView) && EyeFieldOfView > 0f ? Math.Clamp(EyeFieldOfView, MinFieldOfView, MaxFieldOfView) : 62f;
        return v;
    }

    /// <summary>Moves the plan by a pointer drag of <paramref name="pixels"/> on a view
    /// <paramref name="viewHeight"/> pixels tall, so the ground under the pointer stays under it.</summary>
    public readonly EditorView Panned(Vec2 pixels, float viewHeight)
    {
        var v = this;
        float metresPerPixel = 2f * TopHalfHeight / MathF.Max(1f, viewHeight);
        // Screen right and up are the plan's turned +X and +Z; a drag pulls the ground with it.
        var right = PlanRight(TopYaw);
        var up = new Vec2(-right.Y, right.X);
        v.TopCentre = TopCentre - right * (pixels.X * metresPerPixel) + up * (pixels.Y * metresPerPixel);
        return v.Sane();
    }

    /// <summary>Zooms by wheel notches (positive: closer) about the ground point <paramref name="anchor"/>
    /// (x, z), which stays where it was on screen; the eye narrows its field of view instead.</summary>
    public readonly EditorView Zoomed(float notches, Vec2 anchor)
    {
        var v = this;
        float factor = MathF.Pow(0.85f, notches);
        if (Mode == ViewMode.Eye)
        {
            v.EyeFieldOfView = EyeFieldOfView * factor;
            return v.Sane();
        }
        v.TopHalfHeight = TopHalfHeight * factor;
        v = v.Sane();
        float kept = v.TopHalfHeight / TopHalfHeight;
        v.TopCentre = anchor + (TopCentre - anchor) * kept;
        return v;
    }

    /// <summary>Turns the plan about its centre, or the eye's look, by a drag of <paramref name="pixels"/>.</summary>
    public readonly EditorView Orbited(Vec2 pixels)
    {
        const float degreesPerPixel = 0.3f;
        var v = this;
        if (Mode == ViewMode.Top)
            v.TopYaw = TopYaw + pixels.X * degreesPerPixel;
        else
        {
            v.EyeYaw = EyeYaw + pixels.X * degreesPerPixel;
            v.EyePitch = EyePitch + pixels.Y * degreesPerPixel;
        }
        return v.Sane();
    }

    /// <summary>The eye moved <paramref name="metres"/> along a path <paramref name="pathLength"/> long.</summary>
    public readonly EditorView Walked(float metres, float pathLength)
    {
        var v = this;
        v.EyePercent = pathLength > 0f ? EyePercent + metres / pathLength : 0.0;
        return v.Sane();
    }

    /// <summary>Puts <paramref name="camera"/> at this view: straight down over the plan, or at the
    /// walker's eye on <paramref name="path"/> (the level's start without one).</summary>
    /// <param name="planRise">How far above the view's middle the plan's centre shows, a part of the
    /// view's height: the middle of what panels leave uncovered. Being a part of the height, it
    /// holds at every zoom, so zooming about a point and turning about the centre work as without it.</param>
    public readonly void Place(Camera camera, Spline? path, float planRise = 0f)
    {
        var t = camera.Transform;
        if (Mode == ViewMode.Top)
        {
            camera.orthographic = true;
            camera.orthographicSize = TopHalfHeight;
            camera.nearClipPlane = 1f;
            camera.farClipPlane = TopHeight * 2f;
            var right = PlanRight(TopYaw);
            var up = new Vec2(-right.Y, right.X);
            var over = TopCentre - up * (planRise * 2f * TopHalfHeight);
            t.SetPositionAndRotation(new Vec3(over.X, TopHeight, over.Y), MathX.Euler(90f, TopYaw, 0f));
            return;
        }
        camera.orthographic = false;
        camera.fieldOfView = EyeFieldOfView;
        camera.nearClipPlane = 0.1f;
        camera.farClipPlane = 300f;
        Vec3 at = Vec3.Zero, along = Vec3.UnitZ;
        if (path is not null && path.PointCount >= 2)
        {
            var sample = path.Evaluate(EyePercent);
            at = sample.Position;
            along = sample.Direction;
        }
        float pathYaw = MathF.Atan2(along.X, along.Z) * MathX.Rad2Deg;
        t.SetPositionAndRotation(at + Vec3.UnitY * EyeHeight, MathX.Euler(EyePitch, pathYaw + EyeYaw, 0f));
    }

    /// <summary>Screen right on the plan, as a ground direction (x, z), for a plan turned <paramref name="yaw"/> degrees.</summary>
    private static Vec2 PlanRight(float yaw)
    {
        float a = yaw * MathX.Deg2Rad;
        return new Vec2(MathF.Cos(a), -MathF.Sin(a));
    }
}
