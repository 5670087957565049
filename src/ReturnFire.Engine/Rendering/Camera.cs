using System.Numerics;

namespace ReturnFire.Engine.Rendering;

/// <summary>What a camera paints behind the scene.</summary>
public enum CameraClear
{
    /// <summary>The camera's <see cref="Camera.backgroundColor"/>.</summary>
    SolidColor,

    /// <summary>A vertical blend from the render settings' sky colours.</summary>
    SkyGradient,
}

/// <summary>
/// A perspective (or, with <see cref="orthographic"/>, a parallel) view of the scene from its
/// object's pose. Screen positions are view pixels (the host's <see cref="ScreenInfo"/>: origin at
/// the top left, y down), so the same math answers headless on the host's virtual screen and in the
/// window. Depths are world units along the camera's forward axis.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees; read clamped to 1..179.</summary>
    public float fieldOfView = 60f;

    /// <summary>Distance of the near clip plane in world units (read as at least 0.01).</summary>
    public float nearClipPlane = 0.3f;

    /// <summary>Distance of the far clip plane in world units (read as beyond the near plane).</summary>
    public float farClipPlane = 500f;

    /// <summary>Draws a parallel projection: sizes on screen do not shrink with depth (a plan view).</summary>
    public bool orthographic;

    /// <summary>With <see cref="orthographic"/>: half the view's height in world units (read as at least 0.01).</summary>
    public float orthographicSize = 10f;

    public CameraClear clear = CameraClear.SkyGradient;
    public Color backgroundColor = new(0.55f, 0.78f, 0.95f);

    /// <summary>Layers this camera draws.</summary>
    public LayerMask cullingMask = LayerMask.Everything;

    internal int listIndex = -1;

    /// <summary>The field of view as used: clamped to 1..179 degrees.</summary>
    public float FieldOfView => Math.Clamp(float.IsNaN(fieldOfView) ? 60f : fieldOfView, 1f, 179f);

    public float Near => MathF.Max(0.01f, nearClipPlane);

    public float Far => MathF.Max(Near + 0.01f, farClipPlane);

    /// <summary>The orthographic half height as used.</summary>
    public float OrthographicSize => float.IsFinite(orthographicSize) ? MathF.Max(0.01f, orthographicSize) : 10f;

    /// <summary>Width over height of the view the camera draws into.</summary>
    public float Aspect => (float)Host.Screen.Width / Host.Screen.Height;

    public Vec2 ScreenSize => Host.Screen.Size;

    /// <summary>The enabled camera tagged <see cref="MainCameraTag"/> of the current host, or null.</summary>
    public static Camera? Main => EngineHost.CurrentOrNull?.FindSystem<RenderSystem>()?.MainCamera;

    /// <summary>World to camera space (row-vector convention): the camera at the origin looking along +Z, Y up.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quat.Conjugate(t.Rotation));
        }
    }

    /// <summary>Camera space to clip space (row-vector convention, depth −1 at the near plane, +1 at the far).</summary>
    public Matrix4x4 ProjectionMatrix => orthographic ? Orthographic(OrthographicSize, Aspect, Near, Far) : Perspective(FieldOfView, Aspect, Near, Far);

    /// <summary>A left-handed parallel projection of half height <paramref name="halfHeight"/> world
    /// units: +Z forward, clip depth −1..1, as <see cref="Perspective"/>.</summary>
    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far) => new(
        1f / (halfHeight * aspect), 0f, 0f, 0f,
        0f, 1f / halfHeight, 0f, 0f,
        0f, 0f, 2f / (far - near), 0f,
        0f, 0f, -(far + near) / (far - near), 1f);

    /// <summary>A left-handed perspective projection: +Z forward, clip depth −1..1, as the backend draws it.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * MathX.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (far - near), 1f,
            0f, 0f, -2f * far * near / (far - near), 0f);
    }

    /// <summary>
    /// Whether any of a sphere (centre and radius in world units) lies inside the camera's view volume,
    /// between the clip planes. The sides are those of the game view's own aspect
    /// (<see cref="ScreenInfo.ViewAspect"/>), not the window's pixels, so the answer is the same with a
    /// window of any size and without one. Conservative at the corners (a sphere just off a corner may
    /// count as seen), never the other way.
    /// </summary>
    public bool SeesSphere(Vec3 centre, float radius)
    {
        var t = Transform;
        var local = Vec3.Transform(centre - t.Position, Quat.Conjugate(t.Rotation));
        if (local.Z < Near - radius || local.Z > Far + radius)
            return false;
        float tanHalf = MathF.Tan(FieldOfView * MathX.Deg2Rad * 0.5f);
        return OutsideSide(MathF.Abs(local.Y), local.Z, tanHalf) <= radius
            && OutsideSide(MathF.Abs(local.X), local.Z, tanHalf * ScreenInfo.ViewAspect) <= radius;
    }

    /// <summary>Signed distance of a point (offset across, depth along) beyond a side plane of the view
    /// whose half-angle has the tangent <paramref name="tanHalf"/>.</summary>
    private static float OutsideSide(float across, float depth, float tanHalf) =>
        (across - depth * tanHalf) / MathF.Sqrt(1f + tanHalf * tanHalf);

    /// <summary>A world point in view pixels (x right, y down) and its depth along the camera's forward
    /// in world units; points behind the camera get a negative depth and mirrored x, y.</summary>
    public Vec3 WorldToScreenPoint(Vec3 world)
    {
        var v = WorldToViewportPoint(world);
        var size = ScreenSize;
        return new Vec3(v.X * size.X, (1f - v.Y) * size.Y, v.Z);
    }

    /// <summary>A world point in viewport units: (0, 0) bottom left, (1, 1) top right, z the depth in world units.</summary>
    public Vec3 WorldToViewportPoint(Vec3 world)
    {
        var t = Transform;
        var local = Vec3.Transform(world - t.Position, Quat.Conjugate(t.Rotation));
        if (orthographic)
        {
            float half = OrthographicSize;
            return new Vec3((local.X / (half * Aspect) + 1f) * 0.5f, (local.Y / half + 1f) * 0.5f, local.Z);
        }
        float tanHalf = MathF.Tan(FieldOfView * MathX.Deg2Rad * 0.5f);
        float z = local.Z;
        float d = MathF.Abs(z) < 1e-12f ? 1e-12f : z;
        float nx = local.X / (d * tanHalf * Aspect);
        float ny = local.Y / (d * tanHalf);
        return new Vec3((nx + 1f) * 0.5f, (ny + 1f) * 0.5f, z);
    }

    /// <summary>The world point at view pixel (x, y) and depth z (world units along the camera's forward).</summary>
    public Vec3 ScreenToWorldPoint(Vec3 screen)
    {
        var size = ScreenSize;
        return ViewportToWorldPoint(new Vec3(screen.X / size.X, 1f - screen.Y / size.Y, screen.Z));
    }

    public Vec3 ViewportToWorldPoint(Vec3 viewport)
    {
        var t = Transform;
        float z = viewport.Z;
        if (orthographic)
        {
            float half = OrthographicSize;
            var flat = new Vec3((viewport.X * 2f - 1f) * half * Aspect, (viewport.Y * 2f - 1f) * half, z);
            return t.Position + Vec3.Transform(flat, t.Rotation);
        }
        float tanHalf = MathF.Tan(FieldOfView * MathX.Deg2Rad * 0.5f);
        var local = new Vec3((viewport.X * 2f - 1f) * z * tanHalf * Aspect, (viewport.Y * 2f - 1f) * z * tanHalf, z);
        return t.Position + Vec3.Transform(local, t.Rotation);
    }

    /// <summary>The ray from the near plane through view pixel <paramref name="screen"/> (a pointer
    /// position); an orthographic camera's rays all run along its forward.</summary>
    public Ray ScreenPointToRay(Vec2 screen)
    {
        var size = ScreenSize;
        return ViewportPointToRay(new Vec2(screen.X / size.X, 1f - screen.Y / size.Y));
    }

    public Ray ViewportPointToRay(Vec2 viewport)
    {
        var onNear = ViewportToWorldPoint(new Vec3(viewport, Near));
        return new Ray(onNear, orthographic ? Transform.Forward : onNear - Transform.Position);
    }

    public Vec3 ViewportToScreenPoint(Vec3 viewport)
    {
        var size = ScreenSize;
        return new Vec3(viewport.X * size.X, (1f - viewport.Y) * size.Y, viewport.Z);
    }

    public Vec3 ScreenToViewportPoint(Vec3 screen)
    {
        var size = ScreenSize;
        return new Vec3(screen.X / size.X, 1f - screen.Y / size.Y, screen.Z);
    }

    protected override void OnEnable() => Host.GetSystem<RenderSystem>().Register(this);

    protected override void OnDisable() => Host.GetSystem<RenderSystem>().Unregister(this);
}
