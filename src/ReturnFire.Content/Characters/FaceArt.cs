using System.Numerics;
using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;

namespace ReturnFire.Content.Characters;

/// <summary>
/// The procedural pieces of faces and bodies, made once at start: the head mesh (its texture
/// coordinates wrap the face around +Z, two cheek blend shapes), the torso mesh (four material
/// bands, five body-shape blend shapes), the face textures with and without black eyes, the cross
/// eye, the slap stain, the outfit patterns with their grayscale versions, and a mesh merger.
/// </summary>
public static class FaceArt
{
    /// <summary>Where the eyes sit on the head sphere: degrees to each side of the front, and above the equator.</summary>
    public const float EyeYaw = 24f, EyePitch = 12f;
    /// <summary>Centre of the cheek swellings: degrees to each side and below the equator.</summary>
    public const float CheekYaw = 42f, CheekPitch = -22f;

    private const int HeadSegments = 24, HeadRings = 14;

    /// <summary>A unit-radius direction on the head at <paramref name="yaw"/> to the right of the front and <paramref name="pitch"/> up, degrees.</summary>
    public static Vec3 OnHead(float yaw, float pitch)
    {
        float y = yaw * MathX.Deg2Rad, p = pitch * MathX.Deg2Rad;
        return new Vec3(MathF.Sin(y) * MathF.Cos(p), MathF.Sin(p), MathF.Cos(y) * MathF.Cos(p));
    }

    private static readonly Lazy<Mesh> head = new(() => BuildHead());

    /// <summary>The head, radius 0.5, a little taller than wide; blend shapes 0 and 1 swell the left and right cheeks.</summary>
    public static Mesh Head => head.Value;

    private static Mesh BuildHead()
    {
        var v = new List<Vec3>();
        var uv = new List<Vec2>();
        for (int i = 0; i <= HeadRings; i++)
        {
            float pitch = -90f + 180f * i / HeadRings;
            for (int j = 0; j <= HeadSegments; j++)
            {
                // u = 0.5 at the front (+Z), growing to the right; the seam is at the back.
                float yaw = -180f + 360f * j / HeadSegments;
                var d = OnHead(yaw, pitch);
                // A rounder chin and a slightly longer skull.
                var p = new Vec3(d.X * 0.5f, d.Y * (d.Y < 0f ? 0.54f : 0.52f), d.Z * 0.5f);
                v.Add(p);
                uv.Add(new Vec2((float)j / HeadSegments, (float)i / HeadRings));
            }
        }
        var t = new List<int>();
        int row = HeadSegments + 1;
        for (int i = 0; i < HeadRings; i++)
        {
            for (int j = 0; j < HeadSegments; j++)
            {
                int a = i * row + j, b = a + 1, c = a + row, d = c + 1;
                // Counter-clockwise seen from outside (left-handed, x right, y up).
                t.Add(a); t.Add(c); t.Add(b);
                t.Add(b); t.Add(c); t.Add(d);
            }
        }
        var mesh = new Mesh("Head", v.ToArray(), t.ToArray(), uv: uv.ToArray());
        mesh.RecalculateNormals();
        for (int side = -1; side <= 1; side += 2)
        {
            var centre = OnHead(side * CheekYaw, CheekPitch);
            var delta = new Vec3[v.Count];
            for (int k = 0; k < v.Count; k++)
            {
                var n = Vec3.Normalize(v[k]);
                float a = MathF.Acos(Math.Clamp(Vec3.Dot(n, centre), -1f, 1f));
                float w = MathF.Exp(-(a * a) / (2f * 0.3f * 0.3f));
                delta[k] = n * (0.16f * w);
            }
            mesh.AddBlendShape(side < 0 ? "CheekLeft" : "CheekRight", delta);
        }
        return mesh;
    }

    /// <summary>Texture coordinates of a point of the head at <paramref name="yaw"/>, <paramref name="pitch"/> degrees.</summary>
    private static Vec2 HeadUv(float yaw, float pitch) => new((yaw + 180f) / 360f, (pitch + 90f) / 180f);

    /// <summary>The face textures: light skin (tinted by the material's colour), blushed cheeks, and the
    /// bruise of a black eye on neither, the left, the right or both eyes.</summary>
    public static Texture2D FaceNone => faces.Value[0];
    public static Texture2D FaceLeft => faces.Value[1];
    public static Texture2D FaceRight => faces.Value[2];
    public static Texture2D FaceBoth => faces.Value[3];

    private static readonly Lazy<Texture2D[]> faces = new(() => new[]
    {
        Face(left: false, right: false, "Face"), Face(left: true, right: false, "Face Black Left"), Face(left: false, right: true, "Face Black Right"), Face(left: true, right: true, "Face Black Both"),
    });

    private static Texture2D Face(bool left, bool right, string name)
    {
        var tex = new Texture2D(128, 64, name);
        var leftEye = HeadUv(-EyeYaw, EyePitch);
        var rightEye = HeadUv(EyeYaw, EyePitch);
        var leftCheek = HeadUv(-CheekYaw, CheekPitch);
        var rightCheek = HeadUv(CheekYaw, CheekPitch);
        var bruise = new Color(0.32f, 0.16f, 0.42f);
        var blush = new Color(1f, 0.78f, 0.78f);
        for (int y = 0; y < tex.Height; y++)
        {
            for (int x = 0; x < tex.Width; x++)
            {
                var p = new Vec2((x + 0.5f) / tex.Width, (y + 0.5f) / tex.Height);
                var c = new Color(1f, 0.98f, 0.96f);
                c = Mix(c, blush, Spot(p, leftCheek, 0.05f) + Spot(p, rightCheek, 0.05f));
                if (left)
                    c = Mix(c, bruise, Ring(p, leftEye));
                if (right)
                    c = Mix(c, bruise, Ring(p, rightEye));
                tex.SetPixel(x, y, c);
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>A soft round spot of <paramref name="radius"/> (in u, with v doubled so it stays round on the head).</summary>
    private static float Spot(Vec2 p, Vec2 centre, float radius)
    {
        var d = p - centre;
        d.Y *= 2f;
        float k = d.Length() / radius;
        return MathX.Clamp01(1f - k * k) * 0.7f;
    }

    /// <summary>The bruise around an eye: dark in a ring, fading out.</summary>
    private static float Ring(Vec2 p, Vec2 eye)
    {
        var d = p - eye;
        d.Y *= 1.6f;
        float k = d.Length() / 0.075f;
        return MathX.Clamp01(1.3f - k * k) * 0.95f;
    }

    private static Color Mix(Color a, Color b, float t) => new(MathX.Lerp(a.R, b.R, t), MathX.Lerp(a.G, b.G, t), MathX.Lerp(a.B, b.B, t), 1f);

    private static readonly Lazy<Texture2D> cross = new(() =>
    {
        var tex = new Texture2D(32, 32, "Cross Eye") { Wrap = TextureWrap.Clamp };
        return tex.Fill(static (u, v) =>
        {
            float r = Vec2.Distance(new Vec2(u, v), new Vec2(0.5f));
            if (r > 0.5f)
                return new Color(1f, 0.98f, 0.96f);
            float d = MathF.Min(MathF.Abs(u - v), MathF.Abs(u + v - 1f));
            return d < 0.11f && r < 0.42f ? new Color(0.08f, 0.06f, 0.08f) : Color.White;
        });
    });

    /// <summary>A white eye with a black cross, the eye of a dead victim.</summary>
    public static Texture2D CrossEye => cross.Value;

    private static readonly Lazy<Texture2D> stain = new(() =>
    {
        var tex = new Texture2D(64, 64, "Slap Stain") { Wrap = TextureWrap.Clamp };
        return tex.Fill(static (u, v) =>
        {
            // A palm and four fingers, soft at the rim.
            float a = Blob(u, v, 0.5f, 0.35f, 0.22f, 0.2f);
            for (int f = 0; f < 4; f++)
            {
                float x = 0.29f + f * 0.14f;
                float top = 0.86f - MathF.Abs(f - 1.5f) * 0.07f;
                for (float s = 0.52f; s < top; s += 0.04f)
                    a = MathF.Max(a, Blob(u, v, x + (s - 0.5f) * (x - 0.5f) * 0.4f, s, 0.055f, 0.055f));
            }
            return new Color(1f, 0.15f, 0.2f, a);
        });
    });

    private static float Blob(float u, float v, float cx, float cy, float rx, float ry)
    {
        float dx = (u - cx) / rx, dy = (v - cy) / ry;
        return MathX.Clamp01((1f - (dx * dx + dy * dy)) * 3f);
    }

    /// <summary>A red hand print, transparent around it.</summary>
    public static Texture2D SlapStain => stain.Value;

    /// <summary>An outfit pattern on white (the material's colour tints it): 0 plain, 1 stripes, 2 checks, 3 dots.</summary>
    public static Texture2D Pattern(int kind) => patterns.Value[kind & 3].colour;

    /// <summary>The grayscale version of <see cref="Pattern"/>.</summary>
    public static Texture2D PatternGray(int kind) => patterns.Value[kind & 3].gray;

    private static readonly Lazy<(Texture2D colour, Texture2D gray)[]> patterns = new(() =>
    {
        var result = new (Texture2D, Texture2D)[4];
        for (int k = 0; k < 4; k++)
        {
            var c = new Texture2D(32, 32, $"Pattern {k}");
            int kind = k;
            c.Fill((u, v) => PatternAt(kind, u, v));
            var g = new Texture2D(32, 32, $"Pattern {k} Gray");
            for (int y = 0; y < 32; y++)
            {
                for (int x = 0; x < 32; x++)
                {
                    var p = c.GetPixel(x, y);
                    byte l = (byte)((p.R * 30 + p.G * 59 + p.B * 11) / 100 * 0.8f);
                    g.SetPixel(x, y, new Color32(l, l, l));
                }
            }
            g.Apply();
            result[k] = (c, g);
        }
        return result;
    });

    private static Color PatternAt(int kind, float u, float v)
    {
        var light = Color.White;
        var dark = new Color(0.72f, 0.72f, 0.76f);
        switch (kind)
        {
            case 1:
                return MathX.Repeat(v * 8f, 1f) < 0.35f ? dark : light;
            case 2:
                return ((int)(u * 8f) + (int)(v * 8f)) % 2 == 0 ? dark : light;
            case 3:
            {
                float du = MathX.Repeat(u * 8f, 1f) - 0.5f, dv = MathX.Repeat(v * 8f, 1f) - 0.5f;
                return du * du + dv * dv < 0.06f ? dark : light;
            }
            default:
                return light;
        }
    }

    /// <summary>
    /// A torso from the hips up to the shoulders, <paramref name="height"/> tall, <paramref name="width"/>
    /// wide and <paramref name="depth"/> deep, in four material bands (0 skin at the neck, 1 the belt,
    /// 2 the collar, 3 the outfit) with blend shapes 0 breath, 1 slouch, 2 female, 3 big, 4 muscled.
    /// </summary>
    public static Mesh Torso(float height, float width, float depth, string name = "Torso")
    {
        const int rings = 12, segments = 16;
        var v = new List<Vec3>();
        var uv = new List<Vec2>();
        var shapes = new List<Vec3>[5];
        for (int s = 0; s < 5; s++)
            shapes[s] = new List<Vec3>();
        for (int i = 0; i <= rings; i++)
        {
            float t = (float)i / rings;
            // Narrower at the waist, full at the chest, rounding into the shoulders and the neck.
            float rx = width * 0.5f * (0.86f + 0.14f * MathF.Sin(t * MathF.PI * 0.9f + 0.3f));
            float rz = depth * 0.5f * (0.9f + 0.1f * MathF.Sin(t * MathF.PI));
            if (t > 0.85f)
            {
                float k = (t - 0.85f) / 0.15f;
                rx *= 1f - 0.55f * k * k;
                rz *= 1f - 0.35f * k * k;
            }
            float y = t * height;
            for (int j = 0; j <= segments; j++)
            {
                float a = MathF.PI * 2f * j / segments;
                float sx = MathF.Sin(a), cz = MathF.Cos(a);
                v.Add(new Vec3(sx * rx, y, cz * rz));
                uv.Add(new Vec2((float)j / segments, t));
                float front = MathF.Max(0f, cz);
                float chest = Bump(t, 0.68f, 0.12f);
                float waist = Bump(t, 0.3f, 0.14f);
                float hips = Bump(t, 0.04f, 0.12f);
                float belly = Bump(t, 0.32f, 0.2f);
                float shoulders = Bump(t, 0.82f, 0.1f);
                shapes[0].Add(new Vec3(sx * rx, 0f, cz * rz) * (0.05f * chest));
                shapes[1].Add(new Vec3(0f, -0.03f * height * t, 0.06f * depth * t * t));
                shapes[2].Add(new Vec3(sx * rx * (0.18f * hips - 0.14f * waist - 0.1f * shoulders), 0f, cz * rz * (-0.08f * waist) + 0.35f * depth * front * front * chest));
                shapes[3].Add(new Vec3(sx * rx * (0.28f * belly + 0.1f), 0f, cz * rz * 0.15f + 0.55f * depth * front * belly));
                shapes[4].Add(new Vec3(sx * rx * (0.35f * shoulders + 0.2f * chest - 0.08f * waist), 0f, cz * rz * (0.15f * chest) + 0.12f * depth * front * chest));
            }
        }
        var bands = new List<int>[4];
        for (int b = 0; b < 4; b++)
            bands[b] = new List<int>();
        int row = segments + 1;
        for (int i = 0; i < rings; i++)
        {
            int band = i == 0 ? 1 : i == rings - 1 ? 0 : i == rings - 2 ? 2 : 3;
            for (int j = 0; j < segments; j++)
            {
                int a = i * row + j, b = a + 1, c = a + row, d = c + 1;
                bands[band].AddRange(new[] { a, c, b, b, c, d });
            }
        }
        // The shoulder top is closed by a fan of skin.
        int top = v.Count;
        v.Add(new Vec3(0f, height, 0f));
        uv.Add(new Vec2(0.5f, 1f));
        for (int s = 0; s < 5; s++)
            shapes[s].Add(Vec3.Zero);
        for (int j = 0; j < segments; j++)
        {
            int a = rings * row + j;
            bands[0].AddRange(new[] { a, top, a + 1 });
        }
        var all = new List<int>();
        var runs = new SubMesh[4];
        for (int b = 0; b < 4; b++)
        {
            runs[b] = new SubMesh(all.Count, bands[b].Count);
            all.AddRange(bands[b]);
        }
        var mesh = new Mesh(name, v.ToArray(), all.ToArray(), uv: uv.ToArray());
        mesh.SetSubMeshes(runs);
        string[] names = { "Breath", "Slouch", "Female", "Big", "Muscled" };
        for (int s = 0; s < 5; s++)
            mesh.AddBlendShape(names[s], shapes[s].ToArray());
        return mesh;
    }

    private static float Bump(float t, float centre, float width)
    {
        float d = (t - centre) / width;
        return MathF.Exp(-d * d);
    }

    /// <summary>One mesh of several placed primitives, for pieces drawn in one go.</summary>
    public static Mesh Merge(string name, ReadOnlySpan<(Mesh mesh, Matrix4x4 place)> parts)
    {
        var v = new List<Vec3>();
        var n = new List<Vec3>();
        var uv = new List<Vec2>();
        var t = new List<int>();
        foreach (var (mesh, place) in parts)
        {
            int first = v.Count;
            var verts = mesh.Vertices;
            var norms = mesh.Normals;
            var uvs = mesh.UV;
            Matrix4x4.Invert(place, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            for (int i = 0; i < verts.Length; i++)
            {
                v.Add(Vector3.Transform(verts[i], place));
                n.Add(MathX.SafeNormalize(Vector3.TransformNormal(norms[i], normalMatrix), Vec3.UnitY));
                uv.Add(uvs[i]);
            }
            var idx = mesh.Indices;
            for (int i = 0; i < idx.Length; i++)
                t.Add(first + idx[i]);
        }
        return new Mesh(name, v.ToArray(), t.ToArray(), n.ToArray(), uv.ToArray());
    }

    /// <summary>Scale, then the Euler angles (degrees), then the move.</summary>
    public static Matrix4x4 Place(Vec3 position, Vec3 scale, Vec3 euler = default) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(MathX.Euler(euler)) * Matrix4x4.CreateTranslation(position);
}
