using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;

namespace ReturnFire.Content.Characters;

/// <summary>
/// A mask's shape: a curved shell over a stretch of the head sphere (a range of yaw and pitch),
/// whole, and cracked into shards along the jagged lines of a jittered grid. Each shard is the
/// shell's own patch, its broken edge and inside darker, so that the cracks of a fractured mask
/// read as dark lines even from afar; the whole shell is the same cells without cracks. Sizes are
/// for a head of radius 1, centred at the origin, facing +Z; the builder scales them.
/// </summary>
internal sealed class MaskShell
{
    /// <summary>One shard: its mesh around <see cref="Centre"/> (the middle of its outer face), and the box that holds it, around that point.</summary>
    public readonly record struct Shard(Mesh Mesh, Vec3 Centre, Bounds Box);

    /// <summary>Vertex colour of the broken edges, the inside and the crack band: a darker shade of the mask's own colour.</summary>
    public static readonly Color CrackShade = new(0.32f, 0.3f, 0.3f);

    /// <summary>How far a shard's face stops short of its cell's edge, as a fraction of the way
    /// from its middle: the rest is the dark band that draws the crack.</summary>
    public const float CrackBand = 0.16f;

    /// <summary>Thickness of the shell, in head radii.</summary>
    public const float Thickness = 0.07f;

    // How far the grid's inner corners and edge midpoints may stray, as fractions of a cell.
    private const float CornerJitter = 0.28f;
    private const float EdgeJitter = 0.22f;

    public required Mesh Whole { get; init; }
    public required Shard[] Shards { get; init; }

    /// <param name="lift">The shell's outer radius, in head radii.</param>
    /// <param name="eyeHoles">Leave open the cells over the eyes.</param>
    /// <param name="seed">Draws the crack lines; the same seed gives the same mask.</param>
    public static MaskShell Build(string name, float yaw0, float yaw1, float pitch0, float pitch1, int cols, int rows, float lift, bool eyeHoles, int seed)
    {
        var random = new Random(seed);
        float cellYaw = (yaw1 - yaw0) / cols, cellPitch = (pitch1 - pitch0) / rows;
        float Jitter(float amount) => ((float)random.NextDouble() * 2f - 1f) * amount;

        // The cells over the eyes stay open; their edges stay straight, so a crack never closes over an eye.
        var hole = new bool[cols, rows];
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < cols; c++)
            {
                float yaw = yaw0 + (c + 0.5f) * cellYaw, pitch = pitch0 + (r + 0.5f) * cellPitch;
                hole[c, r] = eyeHoles && MathF.Abs(MathF.Abs(yaw) - FaceArt.EyeYaw) < 16f && MathF.Abs(pitch - FaceArt.EyePitch) < 14f;
            }
        }
        bool Hole(int c, int r) => c >= 0 && c < cols && r >= 0 && r < rows && hole[c, r];

        // Corners shared by neighbouring cells, so the shards fit together; the outline stays straight.
        var corners = new Vec2[cols + 1, rows + 1];
        for (int r = 0; r <= rows; r++)
        {
            for (int c = 0; c <= cols; c++)
            {
                bool free = c > 0 && c < cols && r > 0 && r < rows && !Hole(c - 1, r - 1) && !Hole(c, r - 1) && !Hole(c - 1, r) && !Hole(c, r);
                corners[c, r] = new Vec2(yaw0 + c * cellYaw + (free ? Jitter(CornerJitter * cellYaw) : 0f), pitch0 + r * cellPitch + (free ? Jitter(CornerJitter * cellPitch) : 0f));
            }
        }
        // The middle of every edge, moved across the edge on the inner ones: a crack zigzags.
        var across = new Vec2[cols, rows + 1];
        for (int r = 0; r <= rows; r++)
        {
            for (int c = 0; c < cols; c++)
            {
                var mid = (corners[c, r] + corners[c + 1, r]) * 0.5f;
                bool free = r > 0 && r < rows && !Hole(c, r - 1) && !Hole(c, r);
                across[c, r] = free ? mid + new Vec2(0f, Jitter(EdgeJitter * cellPitch)) : mid;
            }
        }
        var up = new Vec2[cols + 1, rows];
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c <= cols; c++)
            {
                var mid = (corners[c, r] + corners[c, r + 1]) * 0.5f;
                bool free = c > 0 && c < cols && !Hole(c - 1, r) && !Hole(c, r);
                up[c, r] = free ? mid + new Vec2(Jitter(EdgeJitter * cellYaw), 0f) : mid;
            }
        }

        var shards = new List<Shard>();
        var whole = new ShellBuilder();
        Span<Vec2> outline = stackalloc Vec2[8];
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < cols; c++)
            {
                if (hole[c, r])
                    continue;
                outline[0] = corners[c, r];
                outline[1] = across[c, r];
                outline[2] = corners[c + 1, r];
                outline[3] = up[c + 1, r];
                outline[4] = corners[c + 1, r + 1];
                outline[5] = across[c, r + 1];
                outline[6] = corners[c, r + 1];
                outline[7] = up[c, r];
                var middle = Vec2.Zero;
                for (int i = 0; i < outline.Length; i++)
                    middle += outline[i];
                middle /= outline.Length;
                var centre = FaceArt.OnHead(middle.X, middle.Y) * lift;

                whole.Patch(outline, middle, lift, Vec3.Zero, crackBand: 0f);
                var piece = new ShellBuilder();
                piece.Patch(outline, middle, lift, centre, CrackBand);
                var mesh = piece.Build($"{name} Shard");
                shards.Add(new Shard(mesh, centre, mesh.Bounds));
            }
        }
        return new MaskShell { Whole = whole.Build(name), Shards = shards.ToArray() };
    }

    /// <summary>Collects shell patches with smooth outer faces and dark edges, one vertex colour per triangle.</summary>
    private sealed class ShellBuilder
    {
        private readonly List<Vec3> v = new();
        private readonly List<Vec3> n = new();
        private readonly List<Color32> colours = new();
        private readonly List<int> t = new();

        /// <summary>
        /// The patch of the shell inside <paramref name="outline"/> (yaw and pitch, degrees, in order
        /// around it) as a fan from <paramref name="middle"/>: the outer face, the edge all round and the
        /// inside face. When <paramref name="crackBand"/> is above 0 the patch is a broken piece: a dark
        /// band runs along the edge of its outer face, and its edge and inside are dark. Positions are
        /// taken relative to <paramref name="origin"/>.
        /// </summary>
        public void Patch(ReadOnlySpan<Vec2> outline, Vec2 middle, float lift, Vec3 origin, float crackBand)
        {
            var white = Color32.From(Color.White);
            // An unbroken shell is all of the mask's colour; only broken ones show dark edges.
            var dark = crackBand > 0f ? Color32.From(CrackShade) : white;
            float inner = lift - Thickness;
            Vec3 Outer(Vec2 a) => FaceArt.OnHead(a.X, a.Y) * lift - origin;
            Vec3 Inner(Vec2 a) => FaceArt.OnHead(a.X, a.Y) * inner - origin;
            Vec3 Normal(Vec2 a) => FaceArt.OnHead(a.X, a.Y);
            Vec2 Toward(Vec2 a, float f) => middle + (a - middle) * f;

            int count = outline.Length;
            float face = 1f - crackBand;
            for (int i = 0; i < count; i++)
            {
                var a = outline[i];
                var b = outline[(i + 1) % count];
                Triangle(Outer(middle), Outer(Toward(a, face)), Outer(Toward(b, face)), Normal(middle), Normal(Toward(a, face)), Normal(Toward(b, face)), white);
                if (crackBand > 0f)
                {
                    Triangle(Outer(Toward(a, face)), Outer(a), Outer(b), Normal(a), Normal(a), Normal(b), dark);
                    Triangle(Outer(Toward(a, face)), Outer(b), Outer(Toward(b, face)), Normal(a), Normal(b), Normal(b), dark);
                }
                Triangle(Inner(middle), Inner(a), Inner(b), -Normal(middle), -Normal(a), -Normal(b), dark);
                // The broken edge: a flat quad from the outer rim down to the inner one.
                var side = Vec3.Normalize(Vec3.Cross(Outer(b) - Outer(a), Normal(a)));
                if (Vec3.Dot(side, Outer(a) - Outer(middle)) < 0f)
                    side = -side;
                Triangle(Outer(a), Inner(a), Inner(b), side, side, side, dark);
                Triangle(Outer(a), Inner(b), Outer(b), side, side, side, dark);
            }
        }

        /// <summary>A triangle wound to face the way its normals point.</summary>
        private void Triangle(Vec3 a, Vec3 b, Vec3 c, Vec3 na, Vec3 nb, Vec3 nc, Color32 colour)
        {
            int i = v.Count;
            v.Add(a);
            v.Add(b);
            v.Add(c);
            n.Add(na);
            n.Add(nb);
            n.Add(nc);
            colours.Add(colour);
            colours.Add(colour);
            colours.Add(colour);
            // Front faces run clockwise about their normal in the engine's cross product (see Primitives).
            if (Vec3.Dot(Vec3.Cross(b - a, c - a), na + nb + nc) > 0f)
            {
                t.Add(i);
                t.Add(i + 2);
                t.Add(i + 1);
            }
            else
            {
                t.Add(i);
                t.Add(i + 1);
                t.Add(i + 2);
            }
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name, v.ToArray(), t.ToArray(), n.ToArray());
            mesh.SetColors(colours.ToArray());
            return mesh.MarkReadOnly();
        }
    }
}
