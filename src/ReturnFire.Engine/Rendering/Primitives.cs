namespace ReturnFire.Engine.Rendering;

/// <summary>The built-in shapes.</summary>
public enum PrimitiveType
{
    Cube,
    Sphere,
    Capsule,
    Cylinder,
    Cone,
    Plane,
    Quad,
}


/// <summary>
/// Procedural meshes, centred on the origin unless said otherwise, sized in world units. Segment
/// counts default low: the stylised look reads well with few triangles, and vertex work is what a
/// software renderer pays for first.
/// </summary>
public static class Primitives
{
    private static readonly Lazy<Mesh>[] shared =
    {
        new(() => Box(Vec3.One, "Cube").MarkReadOnly()),
        new(() => Sphere(0.5f, name: "Sphere").MarkReadOnly()),
        new(() => Capsule(0.5f, 2f, name: "Capsule").MarkReadOnly()),
        new(() => Cylinder(0.5f, 2f, name: "Cylinder").MarkReadOnly()),
        new(() => Cone(0.5f, 1f, name: "Cone").MarkReadOnly()),
        new(() => Plane(10f, 10f, name: "Plane").MarkReadOnly()),
        new(() => Quad(1f, 1f, "Quad").MarkReadOnly()),
    };

    /// <summary>The shared, read-only mesh of a shape at its standard size: cube 1, sphere diameter 1,
    /// capsule 2 tall and 1 wide, cylinder 2 tall and 1 wide, cone 1 tall and 1 wide, plane 10 × 10
    /// facing up, quad 1 × 1 facing −Z.</summary>
    public static Mesh Get(PrimitiveType type) => shared[(int)type].Value;

    /// <summary>A box of <paramref name="size"/> with a 0..1 texture square on each face.</summary>
    public static Mesh Box(Vec3 size, string name = "Box")
    {
        var h = size * 0.5f;
        var v = new Vec3[24];
        var n = new Vec3[24];
        var uv = new Vec2[24];
        var t = new int[36];
        ReadOnlySpan<Vec3> normals = [Vec3.UnitX, -Vec3.UnitX, Vec3.UnitY, -Vec3.UnitY, Vec3.UnitZ, -Vec3.UnitZ];
        for (int f = 0; f < 6; f++)
        {
            var nf = normals[f];
            // Two axes across the face.
            var u = MathF.Abs(nf.Y) > 0.5f ? Vec3.UnitX : Vec3.UnitY;
            var w = Vec3.Cross(nf, u);
            for (int k = 0; k < 4; k++)
            {
                float su = (k & 1) == 0 ? -1f : 1f;
                float sw = (k & 2) == 0 ? -1f : 1f;
                var p = nf + u * su + w * sw;
                v[f * 4 + k] = p * h;
                n[f * 4 + k] = nf;
                uv[f * 4 + k] = new Vec2((su + 1f) * 0.5f, (sw + 1f) * 0.5f);
            }
            int b = f * 4;
            t[f * 6 + 0] = b;
            t[f * 6 + 1] = b + 1;
            t[f * 6 + 2] = b + 3;
            t[f * 6 + 3] = b;
            t[f * 6 + 4] = b + 3;
            t[f * 6 + 5] = b + 2;
        }
        FixWinding(v, n, t);
        return new Mesh(name, v, t, n, uv);
    }

    /// <summary>A sphere of <paramref name="radius"/>: <paramref name="segments"/> around, <paramref name="rings"/> from pole to pole.</summary>
    public static Mesh Sphere(float radius, int segments = 12, int rings = 8, string name = "Sphere")
    {
        Check(segments >= 3 && rings >= 2, $"A sphere needs at least 3 segments and 2 rings, not {segments} and {rings}.");
        var profile = new ProfilePoint[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            float a = MathF.PI * i / rings - MathF.PI / 2f;
            float r = MathF.Cos(a), y = MathF.Sin(a);
            profile[i] = new ProfilePoint(i == 0 || i == rings ? 0f : r * radius, y * radius, r, y, (float)i / rings);
        }
        return Lathe(name, profile, segments);
    }

    /// <summary>A capsule <paramref name="height"/> tall in all (caps included) along Y, of <paramref name="radius"/>;
    /// a height below twice the radius gives a sphere.</summary>
    public static Mesh Capsule(float radius, float height, int segments = 12, int capRings = 4, string name = "Capsule")
    {
        Check(segments >= 3 && capRings >= 1, $"A capsule needs at least 3 segments and 1 cap ring, not {segments} and {capRings}.");
        float half = MathF.Max(0f, height * 0.5f - radius);
        var profile = new ProfilePoint[capRings * 2 + 2];
        float length = 2f * half + MathF.PI * radius;
        int k = 0;
        for (int i = 0; i <= capRings; i++)
        {
            float a = -MathF.PI / 2f + MathF.PI / 2f * i / capRings;
            float r = MathF.Cos(a), y = MathF.Sin(a);
            float arc = radius * (a + MathF.PI / 2f);
            profile[k++] = new ProfilePoint(i == 0 ? 0f : r * radius, -half + y * radius, r, y, arc / length);
        }
        for (int i = 0; i <= capRings; i++)
        {
            float a = MathF.PI / 2f * i / capRings;
            float r = MathF.Cos(a), y = MathF.Sin(a);
            float arc = 2f * half + radius * (a + MathF.PI / 2f);
            profile[k++] = new ProfilePoint(i == capRings ? 0f : r * radius, half + y * radius, r, y, arc / length);
        }
        return Lathe(name, profile, segments);
    }

    /// <summary>A closed cylinder along Y, <paramref name="height"/> tall.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16, string name = "Cylinder")
    {
        Check(segments >= 3, $"A cylinder needs at least 3 segments, not {segments}.");
        float h = height * 0.5f;
        var b = new ShapeBuilder();
        b.Ring(radius, -h, 1f, 0f, 0f, segments);
        b.Ring(radius, h, 1f, 0f, 1f, segments);
        b.Band(0, segments);
        b.Cap(radius, h, 1f, segments);
        b.Cap(radius, -h, -1f, segments);
        return b.Build(name);
    }

    /// <summary>A cone along Y with its base at −height/2 and its tip at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments = 16, string name = "Cone")
    {
        Check(segments >= 3, $"A cone needs at least 3 segments, not {segments}.");
        float h = height * 0.5f;
        float slant = MathF.Sqrt(radius * radius + height * height);
        float nr = slant < 1e-6f ? 1f : height / slant, ny = slant < 1e-6f ? 0f : radius / slant;
        var b = new ShapeBuilder();
        b.Ring(radius, -h, nr, ny, 0f, segments);
        b.Ring(0f, h, nr, ny, 1f, segments);
        b.Band(0, segments, skipTop: true);
        b.Cap(radius, -h, -1f, segments);
        return b.Build(name);
    }

    /// <summary>A flat rectangle in the XZ plane facing +Y, split into cells for finer fog and lighting.</summary>
    public static Mesh Plane(float width, float depth, int cellsX = 1, int cellsZ = 1, string name = "Plane")
    {
        Check(cellsX >= 1 && cellsZ >= 1, $"A plane needs at least one cell each way, not {cellsX} × {cellsZ}.");
        int vx = cellsX + 1, vz = cellsZ + 1;
        var v = new Vec3[vx * vz];
        var n = new Vec3[v.Length];
        var uv = new Vec2[v.Length];
        for (int z = 0; z < vz; z++)
        {
            for (int x = 0; x < vx; x++)
            {
                float fx = (float)x / cellsX, fz = (float)z / cellsZ;
                v[z * vx + x] = new Vec3((fx - 0.5f) * width, 0f, (fz - 0.5f) * depth);
                n[z * vx + x] = Vec3.UnitY;
                uv[z * vx + x] = new Vec2(fx, fz);
            }
        }
        var t = new int[cellsX * cellsZ * 6];
        int k = 0;
        for (int z = 0; z < cellsZ; z++)
        {
            for (int x = 0; x < cellsX; x++)
            {
                int a = z * vx + x;
                t[k++] = a;
                t[k++] = a + vx;
                t[k++] = a + 1;
                t[k++] = a + 1;
                t[k++] = a + vx;
                t[k++] = a + vx + 1;
            }
        }
        FixWinding(v, n, t);
        return new Mesh(name, v, t, n, uv);
    }

    /// <summary>A rectangle in the XY plane facing −Z (towards a default camera behind it).</summary>
    public static Mesh Quad(float width, float height, string name = "Quad")
    {
        float w = width * 0.5f, h = height * 0.5f;
        Vec3[] v = [new(-w, -h, 0f), new(w, -h, 0f), new(-w, h, 0f), new(w, h, 0f)];
        Vec3[] n = [-Vec3.UnitZ, -Vec3.UnitZ, -Vec3.UnitZ, -Vec3.UnitZ];
        Vec2[] uv = [new(0f, 0f), new(1f, 0f), new(0f, 1f), new(1f, 1f)];
        int[] t = [0, 2, 1, 1, 2, 3];
        FixWinding(v, n, t);
        return new Mesh(name, v, t, n, uv);
    }

    /// <summary>Creates an object with a renderer of the shared <paramref name="type"/> mesh and the default lit material.</summary>
    public static GameObject CreateObject(EngineHost host, PrimitiveType type, string name, Transform? parent = null)
    {
        var go = host.CreateObject(name, parent);
        go.AddComponent(new MeshRenderer { Mesh = Get(type) });
        return go;
    }

    private static void Check(bool ok, string message)
    {
        if (!ok)
            throw new ArgumentException(message);
    }

    /// <summary>Turns every triangle whose corners run the wrong way for its vertex normals.</summary>
    internal static void FixWinding(ReadOnlySpan<Vec3> v, ReadOnlySpan<Vec3> n, Span<int> t)
    {
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            var face = Vec3.Cross(v[b] - v[a], v[c] - v[a]);
            if (Vec3.Dot(face, n[a] + n[b] + n[c]) > 0f)
            {
                t[i + 1] = c;
                t[i + 2] = b;
            }
        }
    }

    private readonly struct ProfilePoint
    {
        public readonly float Radius, Y, NormalRadial, NormalY, V;

        public ProfilePoint(float radius, float y, float normalRadial, float normalY, float v)
        {
            Radius = radius;
            Y = y;
            NormalRadial = normalRadial;
            NormalY = normalY;
            V = v;
        }
    }

    /// <summary>A surface of revolution about Y from a profile running bottom to top; points on the axis
    /// (radius 0) close the ends with one triangle per segment.</summary>
    private static Mesh Lathe(string name, ProfilePoint[] profile, int segments)
    {
        var b = new ShapeBuilder();
        for (int i = 0; i < profile.Length; i++)
        {
            var p = profile[i];
            b.Ring(p.Radius, p.Y, p.NormalRadial, p.NormalY, p.V, segments);
        }
        for (int i = 0; i + 1 < profile.Length; i++)
            b.Band(i, segments, skipBottom: profile[i].Radius == 0f, skipTop: profile[i + 1].Radius == 0f);
        return b.Build(name);
    }

    private sealed class ShapeBuilder
    {
        private readonly List<Vec3> v = new();
        private readonly List<Vec3> n = new();
        private readonly List<Vec2> uv = new();
        private readonly List<int> t = new();
        private readonly List<int> ringStarts = new();

        /// <summary>segments + 1 vertices (the seam doubled for texture coordinates).</summary>
        public void Ring(float radius, float y, float normalRadial, float normalY, float texV, int segments)
        {
            ringStarts.Add(v.Count);
            for (int j = 0; j <= segments; j++)
            {
                float a = MathF.Tau * j / segments;
                float c = MathF.Cos(a), s = MathF.Sin(a);
                v.Add(new Vec3(radius * c, y, radius * s));
                n.Add(Vec3.Normalize(new Vec3(normalRadial * c, normalY, normalRadial * s)));
                uv.Add(new Vec2((float)j / segments, texV));
            }
        }

        /// <summary>Triangles between ring <paramref name="ring"/> and the next one.</summary>
        public void Band(int ring, int segments, bool skipBottom = false, bool skipTop = false)
        {
            int a0 = ringStarts[ring], b0 = ringStarts[ring + 1];
            for (int j = 0; j < segments; j++)
            {
                int a = a0 + j, b = b0 + j;
                if (!skipBottom)
                {
                    t.Add(a);
                    t.Add(b + 1);
                    t.Add(a + 1);
                }
                if (!skipTop)
                {
                    t.Add(a);
                    t.Add(b);
                    t.Add(b + 1);
                }
            }
        }

        /// <summary>A flat disc at <paramref name="y"/> facing up (<paramref name="facing"/> 1) or down (−1).</summary>
        public void Cap(float radius, float y, float facing, int segments)
        {
            int centre = v.Count;
            var normal = new Vec3(0f, facing, 0f);
            v.Add(new Vec3(0f, y, 0f));
            n.Add(normal);
            uv.Add(new Vec2(0.5f, 0.5f));
            for (int j = 0; j <= segments; j++)
            {
                float a = MathF.Tau * j / segments;
                float c = MathF.Cos(a), s = MathF.Sin(a);
                v.Add(new Vec3(radius * c, y, radius * s));
                n.Add(normal);
                uv.Add(new Vec2(0.5f + 0.5f * c, 0.5f + 0.5f * s));
            }
            for (int j = 0; j < segments; j++)
            {
                t.Add(centre);
                t.Add(centre + 1 + j);
                t.Add(centre + 2 + j);
            }
        }

        public Mesh Build(string name)
        {
            var va = v.ToArray();
            var na = n.ToArray();
            var ta = t.ToArray();
            FixWinding(va, na, ta);
            return new Mesh(name, va, ta, na, uv.ToArray());
        }
    }
}
