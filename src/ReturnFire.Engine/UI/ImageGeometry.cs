using System.Numerics;

namespace ReturnFire.Engine.UI;

/// <summary>
/// Triangles of a (sliced) image and its fill. Every cell of the slice grid is clipped against the
/// fill's half-planes; a radial fill is cut into sectors of at most 90°, each the meeting of two
/// half-planes, so every piece stays convex and texture coordinates stay exact (they are affine in
/// each cell).
/// </summary>
internal static class ImageGeometry
{
    private struct ClipVertex
    {
        public Vec2 P;
        public Vec2 Uv;
    }

    /// <summary>Keeps points p with <c>Normal · p + Offset ≥ 0</c>.</summary>
    private struct HalfPlane
    {
        public Vec2 Normal;
        public float Offset;

        public HalfPlane(Vec2 normal, float offset)
        {
            Normal = normal;
            Offset = offset;
        }

        public readonly float Distance(Vec2 p) => Vec2.Dot(Normal, p) + Offset;
    }

    public static void Fill(UiMesh mesh, UiRect r, ReadOnlySpan<float> xs, ReadOnlySpan<float> us, ReadOnlySpan<float> ys, ReadOnlySpan<float> vs,
        FillMethod method, FillOrigin origin, bool clockwise, float amount, Matrix3x2 toView, Color color)
    {
        if (method != FillMethod.None && amount <= 0f)
            return;
        Span<HalfPlane> planes = stackalloc HalfPlane[8];
        Span<int> pieceStarts = stackalloc int[5];
        int pieces = Pieces(r, method, origin, clockwise, amount, planes, pieceStarts);

        Span<ClipVertex> a = stackalloc ClipVertex[12];
        Span<ClipVertex> b = stackalloc ClipVertex[12];
        for (int piece = 0; piece < pieces; piece++)
        {
            for (int row = 0; row < 3; row++)
            {
                if (ys[row + 1] <= ys[row])
                    continue;
                for (int col = 0; col < 3; col++)
                {
                    if (xs[col + 1] <= xs[col])
                        continue;
                    a[0] = new ClipVertex { P = new Vec2(xs[col], ys[row]), Uv = new Vec2(us[col], vs[row]) };
                    a[1] = new ClipVertex { P = new Vec2(xs[col + 1], ys[row]), Uv = new Vec2(us[col + 1], vs[row]) };
                    a[2] = new ClipVertex { P = new Vec2(xs[col + 1], ys[row + 1]), Uv = new Vec2(us[col + 1], vs[row + 1]) };
                    a[3] = new ClipVertex { P = new Vec2(xs[col], ys[row + 1]), Uv = new Vec2(us[col], vs[row + 1]) };
                    int n = 4;
                    for (int k = pieceStarts[piece]; k < pieceStarts[piece + 1] && n >= 3; k++)
                    {
                        n = Clip(a, n, planes[k], b);
                        b[..n].CopyTo(a);
                    }
                    Emit(mesh, a[..n], toView, color);
                }
            }
        }
    }

    /// <summary>Whether a local point lies in the filled part of <paramref name="r"/>.</summary>
    public static bool InsideFill(Vec2 p, UiRect r, FillMethod method, FillOrigin origin, bool clockwise, float amount)
    {
        switch (method)
        {
            case FillMethod.None:
                return true;
            case FillMethod.Horizontal:
                return origin == FillOrigin.Right ? p.X >= r.XMax - amount * r.Width : p.X <= r.X + amount * r.Width;
            case FillMethod.Vertical:
                return origin == FillOrigin.Top ? p.Y <= r.Y + amount * r.Height : p.Y >= r.YMax - amount * r.Height;
            default:
                if (amount >= 1f)
                    return true;
                if (amount <= 0f)
                    return false;
                // Angles are measured on the rectangle squeezed to a square, so an eighth of a fill
                // from the top ends exactly at a corner, whatever the aspect.
                var q = (p - r.Center) / (r.Size * 0.5f);
                float angle = MathF.Atan2(q.Y, q.X) * (180f / MathF.PI);
                float start = StartAngle(origin);
                float along = clockwise ? angle - start : start - angle;
                along %= 360f;
                if (along < 0f)
                    along += 360f;
                return along <= amount * 360f;
        }
    }

    /// <summary>Screen angle (degrees, clockwise from the right, y down) of a radial fill's first ray.</summary>
    private static float StartAngle(FillOrigin origin) => origin switch
    {
        FillOrigin.Right => 0f,
        FillOrigin.Bottom => 90f,
        FillOrigin.Left => 180f,
        _ => -90f,
    };

    private static int Pieces(UiRect r, FillMethod method, FillOrigin origin, bool clockwise, float amount, Span<HalfPlane> planes, Span<int> starts)
    {
        starts[0] = 0;
        switch (method)
        {
            case FillMethod.None:
                starts[1] = 0;
                return 1;
            case FillMethod.Horizontal:
                planes[0] = origin == FillOrigin.Right
                    ? new HalfPlane(new Vec2(1f, 0f), -(r.XMax - amount * r.Width))
                    : new HalfPlane(new Vec2(-1f, 0f), r.X + amount * r.Width);
                starts[1] = amount >= 1f ? 0 : 1;
                return 1;
            case FillMethod.Vertical:
                planes[0] = origin == FillOrigin.Top
                    ? new HalfPlane(new Vec2(0f, -1f), r.Y + amount * r.Height)
                    : new HalfPlane(new Vec2(0f, 1f), -(r.YMax - amount * r.Height));
                starts[1] = amount >= 1f ? 0 : 1;
                return 1;
        }
        if (amount >= 1f)
        {
            starts[1] = 0;
            return 1;
        }
        float sweep = amount * 360f;
        float start = StartAngle(origin);
        float lo = clockwise ? start : start - sweep;
        var c = r.Center;
        var halfSize = r.Size * 0.5f;
        int count = 0;
        while (sweep > 0f)
        {
            float step = MathF.Min(sweep, 90f);
            var d0 = Direction(lo, halfSize);
            var d1 = Direction(lo + step, halfSize);
            // Inside the sector: to the clockwise side of the first ray and the other side of the last.
            var n0 = new Vec2(-d0.Y, d0.X);
            var n1 = new Vec2(d1.Y, -d1.X);
            planes[2 * count] = new HalfPlane(n0, -Vec2.Dot(n0, c));
            planes[2 * count + 1] = new HalfPlane(n1, -Vec2.Dot(n1, c));
            count++;
            starts[count] = 2 * count;
            lo += step;
            sweep -= step;
        }
        return count;
    }

    /// <summary>A ray at <paramref name="degrees"/> on the rectangle squeezed to a square, in local units.</summary>
    private static Vec2 Direction(float degrees, Vec2 halfSize)
    {
        float a = degrees * (MathF.PI / 180f);
        return new Vec2(MathF.Cos(a) * halfSize.X, MathF.Sin(a) * halfSize.Y);
    }

    private static int Clip(ReadOnlySpan<ClipVertex> input, int count, HalfPlane plane, Span<ClipVertex> output)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            var a = input[i];
            var b = input[i + 1 == count ? 0 : i + 1];
            float da = plane.Distance(a.P), db = plane.Distance(b.P);
            if (da >= 0f)
                output[n++] = a;
            if ((da >= 0f) != (db >= 0f))
            {
                float t = da / (da - db);
                output[n++] = new ClipVertex { P = Vec2.Lerp(a.P, b.P, t), Uv = Vec2.Lerp(a.Uv, b.Uv, t) };
            }
        }
        return n;
    }

    private static void Emit(UiMesh mesh, ReadOnlySpan<ClipVertex> polygon, Matrix3x2 toView, Color color)
    {
        if (polygon.Length < 3)
            return;
        var first = new UiVertex(Vector2.Transform(polygon[0].P, toView), polygon[0].Uv, color);
        var prev = new UiVertex(Vector2.Transform(polygon[1].P, toView), polygon[1].Uv, color);
        for (int i = 2; i < polygon.Length; i++)
        {
            var next = new UiVertex(Vector2.Transform(polygon[i].P, toView), polygon[i].Uv, color);
            mesh.AddTriangle(first, prev, next);
            prev = next;
        }
    }
}
