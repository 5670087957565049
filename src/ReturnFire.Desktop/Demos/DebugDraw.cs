using Raylib_cs;
using ReturnFire.Engine;
using RColor = Raylib_cs.Color;

namespace ReturnFire.Desktop.Demos;

/// <summary>Where a debug-drawn demo is looked at from, in the game's axes (Y up, +Z forward).</summary>
public readonly record struct DebugView(Vec3 Position, Vec3 Target, float FieldOfViewDegrees);

/// <summary>
/// A demo that draws itself with <see cref="DebugDraw"/>: the window calls <see cref="Draw"/> every frame
/// inside a 3D block looking from <see cref="View"/>, after the frame has been simulated.
/// </summary>
public interface IDebugDrawDemo
{
    DebugView View { get; }

    /// <summary>Draws the scene's state; reads it only.</summary>
    void Draw(EngineHost host);
}

/// <summary>
/// Shaded debug shapes in the game's axes, drawn with Raylib's immediate mode: capsules, spheres, boxes,
/// lines and ground discs, lit by one fixed light. The game's left-handed space becomes Raylib's
/// right-handed one by mirroring Z, here and nowhere else.
/// </summary>
public static class DebugDraw
{
    private const int Segments = 12;
    private const int CapRings = 3;
    private static readonly Vec3 light = Vec3.Normalize(new Vec3(-0.45f, 0.85f, -0.6f));

    /// <summary>Starts a 3D block from <paramref name="view"/>; end it with <see cref="End"/>.</summary>
    public static void Begin(DebugView view)
    {
        var camera = new Camera3D
        {
            Position = Ray(view.Position),
            Target = Ray(view.Target),
            Up = new Vec3(0f, 1f, 0f),
            FovY = view.FieldOfViewDegrees,
            Projection = CameraProjection.Perspective,
        };
        Raylib.BeginMode3D(camera);
        // Mirroring the space flips every triangle's winding, so draw both sides.
        Rlgl.DisableBackfaceCulling();
    }

    public static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    /// <summary>A game-space point in Raylib's space.</summary>
    public static Vec3 Ray(Vec3 p) => new(p.X, p.Y, -p.Z);

    public static RColor Shade(RColor c, Vec3 normal)
    {
        float k = 0.38f + 0.62f * MathF.Max(0f, Vec3.Dot(normal, light));
        return new RColor((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);
    }

    /// <summary>A capsule between the centres of its two round ends.</summary>
    public static void Capsule(Vec3 a, Vec3 b, float radius, RColor color)
    {
        var axis = b - a;
        float length = axis.Length();
        var u = length > 1e-6f ? axis / length : Vec3.UnitY;
        var v = Vec3.Normalize(Vec3.Cross(u, MathF.Abs(u.Y) < 0.9f ? Vec3.UnitY : Vec3.UnitX));
        var w = Vec3.Cross(u, v);
        Rlgl.CheckRenderBatchLimit(Segments * (2 * CapRings + 1) * 6);
        Rlgl.Begin(DrawMode.Triangles);
        // Rings from the bottom pole to the top pole; the two equators make the straight part.
        int rings = 2 * CapRings + 2;
        for (int r = 0; r < rings - 1; r++)
        {
            Ring(r, a, b, out var c0, out float lat0);
            Ring(r + 1, a, b, out var c1, out float lat1);
            for (int s = 0; s < Segments; s++)
            {
                float t0 = s * MathF.Tau / Segments, t1 = (s + 1) * MathF.Tau / Segments;
                var n00 = Normal(u, v, w, lat0, t0);
                var n01 = Normal(u, v, w, lat0, t1);
                var n10 = Normal(u, v, w, lat1, t0);
                var n11 = Normal(u, v, w, lat1, t1);
                Vertex(c0 + n00 * radius, n00, color);
                Vertex(c0 + n01 * radius, n01, color);
                Vertex(c1 + n11 * radius, n11, color);
                Vertex(c0 + n00 * radius, n00, color);
                Vertex(c1 + n11 * radius, n11, color);
                Vertex(c1 + n10 * radius, n10, color);
            }
        }
        Rlgl.End();
    }

    private static void Ring(int r, Vec3 a, Vec3 b, out Vec3 center, out float latitude)
    {
        if (r <= CapRings)
        {
            center = a;
            latitude = -MathF.PI / 2f + r * (MathF.PI / 2f) / CapRings;
        }
        else
        {
            center = b;
            latitude = (r - CapRings - 1) * (MathF.PI / 2f) / CapRings;
        }
    }

    private static Vec3 Normal(Vec3 u, Vec3 v, Vec3 w, float latitude, float angle) =>
        u * MathF.Sin(latitude) + (v * MathF.Cos(angle) + w * MathF.Sin(angle)) * MathF.Cos(latitude);

    public static void Sphere(Vec3 center, float radius, RColor color) => Capsule(center, center, radius, color);

    /// <summary>A box of full extents <paramref name="size"/> turned by <paramref name="rotation"/>.</summary>
    public static void Box(Vec3 center, Quat rotation, Vec3 size, RColor color)
    {
        var x = Vec3.Transform(Vec3.UnitX, rotation) * (size.X * 0.5f);
        var y = Vec3.Transform(Vec3.UnitY, rotation) * (size.Y * 0.5f);
        var z = Vec3.Transform(Vec3.UnitZ, rotation) * (size.Z * 0.5f);
        Rlgl.CheckRenderBatchLimit(36);
        Rlgl.Begin(DrawMode.Triangles);
        Face(center, x, y, z, color);
        Face(center, -x, y, -z, color);
        Face(center, y, z, x, color);
        Face(center, -y, z, -x, color);
        Face(center, z, x, y, color);
        Face(center, -z, x, -y, color);
        Rlgl.End();
    }

    /// <summary>The face of a box whose outward half-axis is <paramref name="n"/>, spanned by the other two.</summary>
    private static void Face(Vec3 c, Vec3 n, Vec3 s, Vec3 t, RColor color)
    {
        var normal = Vec3.Normalize(n);
        var p = c + n;
        Vertex(p - s - t, normal, color);
        Vertex(p + s - t, normal, color);
        Vertex(p + s + t, normal, color);
        Vertex(p - s - t, normal, color);
        Vertex(p + s + t, normal, color);
        Vertex(p - s + t, normal, color);
    }

    public static void Line(Vec3 a, Vec3 b, RColor color) => Raylib.DrawLine3D(Ray(a), Ray(b), color);

    /// <summary>A flat disc lying on the ground plane at <paramref name="center"/>.</summary>
    public static void Disc(Vec3 center, float radius, RColor color)
    {
        Rlgl.CheckRenderBatchLimit(Segments * 3 * 2);
        Rlgl.Begin(DrawMode.Triangles);
        for (int s = 0; s < Segments * 2; s++)
        {
            float t0 = s * MathF.Tau / (Segments * 2), t1 = (s + 1) * MathF.Tau / (Segments * 2);
            Vertex(center, Vec3.UnitY, color);
            Vertex(center + new Vec3(MathF.Cos(t0), 0f, MathF.Sin(t0)) * radius, Vec3.UnitY, color);
            Vertex(center + new Vec3(MathF.Cos(t1), 0f, MathF.Sin(t1)) * radius, Vec3.UnitY, color);
        }
        Rlgl.End();
    }

    /// <summary>A checkered floor of <paramref name="tiles"/> × <paramref name="tiles"/> squares centred on the origin at y = 0.</summary>
    public static void Floor(int tiles, float tile, RColor light, RColor dark)
    {
        float half = tiles * tile * 0.5f;
        for (int i = 0; i < tiles; i++)
        {
            Rlgl.CheckRenderBatchLimit(tiles * 6);
            Rlgl.Begin(DrawMode.Triangles);
            for (int j = 0; j < tiles; j++)
            {
                var c = ((i + j) & 1) == 0 ? light : dark;
                var a = new Vec3(-half + i * tile, 0f, -half + j * tile);
                var dx = new Vec3(tile, 0f, 0f);
                var dz = new Vec3(0f, 0f, tile);
                Flat(a, c);
                Flat(a + dx, c);
                Flat(a + dx + dz, c);
                Flat(a, c);
                Flat(a + dx + dz, c);
                Flat(a + dz, c);
            }
            Rlgl.End();
        }
    }

    private static void Flat(Vec3 p, RColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        var r = Ray(p);
        Rlgl.Vertex3f(r.X, r.Y, r.Z);
    }

    private static void Vertex(Vec3 p, Vec3 normal, RColor color)
    {
        var c = Shade(color, normal);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        var r = Ray(p);
        Rlgl.Vertex3f(r.X, r.Y, r.Z);
    }
}
