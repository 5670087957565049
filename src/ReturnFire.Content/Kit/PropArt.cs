using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;

namespace ReturnFire.Content.Kit;

/// <summary>
/// The art of one prop kind: the intact model (origin on the floor under its middle, facing +Z),
/// its footprint and height, and the pieces it breaks into. The pieces tile the intact model
/// exactly: boards split along stepped, splintered lines, pots into uneven shards, posts where
/// they snap, so a broken prop reads as the same thing in bits.
/// </summary>
public sealed class PropArt
{
    public required Mesh Intact { get; init; }
    public required PropPiece[] Pieces { get; init; }

    /// <summary>Full size of the intact prop's bounds, metres; its collider.</summary>
    public required Vec3 Size { get; init; }

    /// <summary>Whether the prop stands loose (pushed around, breaks by striking) or is fixed to the street.</summary>
    public required bool Loose { get; init; }

    /// <summary>Mass of the intact prop, kilograms.</summary>
    public required float Mass { get; init; }

    private static readonly Lazy<PropArt>[] kinds = CreateKinds();

    private static Lazy<PropArt>[] CreateKinds()
    {
        var values = Enum.GetValues<PropKind>();
        var list = new Lazy<PropArt>[values.Length];
        for (int i = 0; i < values.Length; i++)
        {
            var kind = values[i];
            list[i] = new Lazy<PropArt>(() => PropShapes.Build(kind));
        }
        return list;
    }

    /// <summary>The shared art of a kind (meshes are read-only: safe to share between hosts).</summary>
    public static PropArt Of(PropKind kind) => kinds[(int)kind].Value;
}

/// <summary>Collects the boxes of a prop, each tagged with the piece it falls off with.</summary>
internal sealed class PropSketch
{
    private readonly List<(Vec3 Center, Vec3 Size, Quat Rotation, Color Color, int Piece)> boxes = new();
    private int pieces;

    public int NewPiece() => pieces++;

    public void Box(int piece, Vec3 center, Vec3 size, Color color, float yaw = 0f, float pitch = 0f, float roll = 0f) =>
        boxes.Add((center, size, MathX.Euler(pitch, yaw, roll), color, piece));

    /// <summary>
    /// A flat board of <paramref name="size"/> split across its width into two pieces along a
    /// stepped crack: <paramref name="steps"/> columns whose break height wanders by the seed, so no
    /// two boards break alike. The board's long side is its local Y (up before turning).
    /// </summary>
    public void CrackedBoard(Vec3 center, Vec3 size, Color color, int seed, float yaw = 0f, float pitch = 0f, float roll = 0f, int steps = 4)
    {
        int a = NewPiece(), b = NewPiece();
        var rotation = MathX.Euler(pitch, yaw, roll);
        float w = size.X / steps;
        for (int i = 0; i < steps; i++)
        {
            // Break height between a quarter and three quarters of the board, different per column.
            float t = 0.25f + 0.5f * Hash(seed * 31 + i);
            float x = -size.X * 0.5f + w * (i + 0.5f);
            float lowH = size.Y * t, highH = size.Y - lowH;
            var low = new Vec3(x, -size.Y * 0.5f + lowH * 0.5f, 0f);
            var high = new Vec3(x, size.Y * 0.5f - highH * 0.5f, 0f);
            boxes.Add((center + Vec3.Transform(low, rotation), new Vec3(w, lowH, size.Z), rotation, color, a));
            boxes.Add((center + Vec3.Transform(high, rotation), new Vec3(w, highH, size.Z), rotation, Shade(color, 0.94f), b));
        }
    }

    /// <summary>An upright ring of <paramref name="staves"/> staves (pots, barrels), grouped into
    /// <paramref name="shards"/> pieces of uneven size.</summary>
    public void Ring(Vec3 baseCenter, float radius, float height, int staves, Color color, int shards, float topRadius = -1f, Func<int, float, Color>? paint = null, int bands = 1)
    {
        if (topRadius < 0f)
            topRadius = radius;
        var ids = new int[shards];
        for (int i = 0; i < shards; i++)
            ids[i] = NewPiece();
        float mid = (radius + topRadius) * 0.5f;
        float width = 2f * mid * MathF.Tan(MathF.PI / staves) + 0.01f;
        float lean = MathF.Atan2(topRadius - radius, height) * MathX.Rad2Deg;
        for (int s = 0; s < staves; s++)
        {
            float yaw = 360f * s / staves;
            var dir = Vec3.Transform(Vec3.UnitZ, MathX.Euler(0f, yaw, 0f));
            // Shards take runs of staves of different lengths: 0,0,1,1,1,2,2,...
            int shard = Math.Min(shards - 1, (int)(shards * MathF.Pow((s + 0.5f) / staves, 1.3f)));
            for (int band = 0; band < bands; band++)
            {
                float y0 = height * band / bands, y1 = height * (band + 1) / bands;
                float r = radius + (topRadius - radius) * ((y0 + y1) * 0.5f / height);
                var c = paint?.Invoke(s, (y0 + y1) * 0.5f / height) ?? color;
                boxes.Add((baseCenter + dir * r + Vec3.UnitY * ((y0 + y1) * 0.5f), new Vec3(width, y1 - y0, 0.05f), MathX.Euler(-lean, yaw, 0f), c, ids[shard]));
            }
        }
    }

    public PropArt Build(string name, bool loose, float mass)
    {
        var intact = new MeshBuilder();
        var min = new Vec3(float.MaxValue);
        var max = new Vec3(float.MinValue);
        for (int i = 0; i < boxes.Count; i++)
        {
            var b = boxes[i];
            intact.Box(b.Center, b.Size, b.Rotation, b.Color, bottom: true);
            Extend(b, ref min, ref max);
        }
        var result = new PropPiece[pieces];
        for (int p = 0; p < pieces; p++)
        {
            var pMin = new Vec3(float.MaxValue);
            var pMax = new Vec3(float.MinValue);
            for (int i = 0; i < boxes.Count; i++)
            {
                if (boxes[i].Piece == p)
                    Extend(boxes[i], ref pMin, ref pMax);
            }
            var centre = (pMin + pMax) * 0.5f;
            var mesh = new MeshBuilder();
            for (int i = 0; i < boxes.Count; i++)
            {
                var b = boxes[i];
                if (b.Piece == p)
                    mesh.Box(b.Center - centre, b.Size, b.Rotation, b.Color, bottom: true);
            }
            result[p] = new PropPiece(mesh.Build($"{name} Piece {p}"), centre, Vec3.Max(pMax - pMin, new Vec3(0.05f)));
        }
        // The collider stands on the floor whatever the art's lowest point.
        var size = new Vec3(max.X - min.X, max.Y, max.Z - min.Z);
        return new PropArt { Intact = intact.Build(name), Pieces = result, Size = size, Loose = loose, Mass = mass };
    }

    private static void Extend((Vec3 Center, Vec3 Size, Quat Rotation, Color Color, int Piece) b, ref Vec3 min, ref Vec3 max)
    {
        var h = b.Size * 0.5f;
        for (int k = 0; k < 8; k++)
        {
            var corner = new Vec3((k & 1) == 0 ? -h.X : h.X, (k & 2) == 0 ? -h.Y : h.Y, (k & 4) == 0 ? -h.Z : h.Z);
            var p = b.Center + Vec3.Transform(corner, b.Rotation);
            min = Vec3.Min(min, p);
            max = Vec3.Max(max, p);
        }
    }

    /// <summary>A repeatable number in 0..1 from an integer.</summary>
    public static float Hash(int n)
    {
        uint x = (uint)n * 2654435761u;
        x ^= x >> 15;
        x *= 2246822519u;
        x ^= x >> 13;
        return (x & 0xFFFF) / 65535f;
    }

    public static Color Shade(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);
}
