using System.Numerics;
using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;

namespace ReturnFire.Content.Kit;

/// <summary>
/// Collects flat-shaded faces with a colour each into one mesh, so a whole street side or an arch
/// is one renderer. Faces are given in the module's space; boxes may turn about Y and tilt about X.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vec3> vertices = new();
    private readonly List<Vec3> normals = new();
    private readonly List<Vec2> uv = new();
    private readonly List<Color32> colors = new();
    private readonly List<int> triangles = new();

    public int VertexCount => vertices.Count;

    /// <summary>A quad with corners in order around it (either way round: the winding follows
    /// <paramref name="normal"/>).</summary>
    public void Quad(Vec3 a, Vec3 b, Vec3 c, Vec3 d, Vec3 normal, Color color, Vec2 uvA, Vec2 uvB, Vec2 uvC, Vec2 uvD)
    {
        int i = vertices.Count;
        var c32 = Color32.From(color);
        Add(a, normal, uvA, c32);
        Add(b, normal, uvB, c32);
        Add(c, normal, uvC, c32);
        Add(d, normal, uvD, c32);
        Triangle(i, i + 1, i + 2, normal);
        Triangle(i, i + 2, i + 3, normal);
    }

    /// <summary>A flat-coloured triangle, visible from both sides (flags and pennants).</summary>
    public void TwoSidedTriangle(Vec3 a, Vec3 b, Vec3 c, Color color)
    {
        var n = MathX.SafeNormalize(Vec3.Cross(b - a, c - a), Vec3.UnitY);
        var c32 = Color32.From(color);
        var f = KitLook.FlatUv;
        for (int side = 0; side < 2; side++)
        {
            var ns = side == 0 ? n : -n;
            int i = vertices.Count;
            Add(a, ns, f, c32);
            Add(b, ns, f, c32);
            Add(c, ns, f, c32);
            Triangle(i, i + 1, i + 2, ns);
        }
    }

    /// <summary>
    /// A box of <paramref name="size"/> (in its own axes) centred on <paramref name="center"/>, turned
    /// by <paramref name="yawDegrees"/> about Y. The bottom face is left out unless
    /// <paramref name="bottom"/> is set (boxes stand on something or reach below the floor).
    /// </summary>
    public void Box(Vec3 center, Vec3 size, Color color, BoxUv mapping = BoxUv.Flat, float yawDegrees = 0f, bool bottom = false, Color? topColor = null) =>
        Box(center, size, MathX.Euler(0f, yawDegrees, 0f), color, mapping, bottom, topColor);

    /// <summary>A box of <paramref name="size"/> (in its own axes) centred on <paramref name="center"/>, turned by <paramref name="rotation"/>.</summary>
    public void Box(Vec3 center, Vec3 size, Quat rotation, Color color, BoxUv mapping = BoxUv.Flat, bool bottom = false, Color? topColor = null)
    {
        var h = size * 0.5f;
        Span<Vec3> axes = [Vec3.UnitX, -Vec3.UnitX, Vec3.UnitY, -Vec3.UnitY, Vec3.UnitZ, -Vec3.UnitZ];
        Span<Vec3> world = stackalloc Vec3[4];
        Span<Vec2> uvs = stackalloc Vec2[4];
        for (int f = 0; f < 6; f++)
        {
            var n = axes[f];
            if (n.Y < -0.5f && !bottom)
                continue;
            // Two axes across the face, chosen so that u runs left to right seen from outside and v runs up.
            Vec3 u, v;
            if (MathF.Abs(n.Y) > 0.5f)
            {
                u = Vec3.UnitX;
                v = n.Y > 0f ? Vec3.UnitZ : -Vec3.UnitZ;
            }
            else
            {
                v = Vec3.UnitY;
                u = Vec3.Cross(n, v);
            }
            float hu = MathF.Abs(Vec3.Dot(u, h)), hv = MathF.Abs(Vec3.Dot(v, h)), hn = MathF.Abs(Vec3.Dot(n, h));
            var faceCentre = n * hn;
            Span<Vec3> corners =
            [
                faceCentre - u * hu - v * hv,
                faceCentre + u * hu - v * hv,
                faceCentre + u * hu + v * hv,
                faceCentre - u * hu + v * hv,
            ];
            var worldN = Vec3.Transform(n, rotation);
            for (int k = 0; k < 4; k++)
                world[k] = center + Vec3.Transform(corners[k], rotation);
            bool top = n.Y > 0.5f;
            var faceColor = top && topColor is { } tc ? tc : color;
            Map(mapping, top || n.Y < -0.5f, world, hu * 2f, hv * 2f, uvs);
            Quad(world[0], world[1], world[2], world[3], worldN, faceColor, uvs[0], uvs[1], uvs[2], uvs[3]);
        }
    }

    private static void Map(BoxUv mapping, bool horizontal, ReadOnlySpan<Vec3> world, float width, float height, Span<Vec2> uvs)
    {
        switch (mapping)
        {
            case BoxUv.Facade when !horizontal:
            {
                float cells = MathF.Max(1f, MathF.Round(width / KitLook.WindowWidth));
                for (int k = 0; k < 4; k++)
                {
                    float across = k is 1 or 2 ? cells : 0f;
                    uvs[k] = new Vec2(across, world[k].Y / KitLook.FloorHeight);
                }
                break;
            }
            case BoxUv.Metres:
                uvs[0] = new Vec2(0f, 0f);
                uvs[1] = new Vec2(width, 0f);
                uvs[2] = new Vec2(width, height);
                uvs[3] = new Vec2(0f, height);
                break;
            default:
                for (int k = 0; k < 4; k++)
                    uvs[k] = KitLook.FlatUv;
                break;
        }
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh(name, vertices.ToArray(), triangles.ToArray(), normals.ToArray(), uv.ToArray());
        mesh.SetColors(colors.ToArray());
        return mesh.MarkReadOnly();
    }

    private void Add(Vec3 p, Vec3 n, Vec2 t, Color32 c)
    {
        vertices.Add(p);
        normals.Add(n);
        uv.Add(t);
        colors.Add(c);
    }

    /// <summary>Adds the triangle wound so that it faces along <paramref name="normal"/>: in the engine's
    /// left-handed view a front face's corners run so that their cross product points away from the normal.</summary>
    private void Triangle(int a, int b, int c, Vec3 normal)
    {
        var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
        if (Vector3.Dot(face, normal) > 0f)
            (b, c) = (c, b);
        triangles.Add(a);
        triangles.Add(b);
        triangles.Add(c);
    }
}
