using ReturnFire.Content.Levels;
using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;
using ReturnFire.Game.Core;

namespace ReturnFire.Content.Kit;

/// <summary>
/// The shared art of one module kind in one variant: its meshes (read-only, drawn by every module of
/// that kind and variant, so the renderer instances them) and the boxes of its colliders.
/// </summary>
public sealed class ModuleArt
{
    public required Mesh Street { get; init; }

    /// <summary>Houses, trims, awnings, railings, canal walls: everything drawn with the facade material.</summary>
    public required Mesh Houses { get; init; }

    public Mesh? Water { get; init; }

    /// <summary>What people stand on (layer <see cref="GameLayers.Ground"/>).</summary>
    public required ColliderBox[] Ground { get; init; }

    /// <summary>Houses and railings (layer <see cref="GameLayers.Walls"/>).</summary>
    public required ColliderBox[] Walls { get; init; }

    public static ModuleArt Build(ModuleKind kind, int variant, StreetLook look = StreetLook.CanalTown) => new ModuleArtBuilder(kind, variant, look).Build();
}

/// <summary>
/// Lays out one module's street, houses and colliders. The walkway follows the module's way: paved
/// lane in the middle, raised sidewalks to either side, houses from <see cref="ModuleShapes.HalfWidth"/>
/// outwards. Everything reaches a little under its neighbour so no seam shows from eye height.
/// </summary>
internal sealed partial class ModuleArtBuilder
{
    private const float LaneHalf = 2.2f;

    /// <summary>Sidewalks run on under the houses, so the line where they meet never opens.</summary>
    private const float PavedHalf = ModuleShapes.HalfWidth + 0.4f;

    private const float KerbHeight = 0.12f;
    private const float SlabDepth = 0.6f;
    private const float HouseDepth = 6f;

    /// <summary>Houses reach this far below the module's floor, so they stand on any slope and over canals.</summary>
    private const float HouseBase = -7f;

    private const float WaterLevel = -2.4f;

    private readonly ModuleKind kind;
    private readonly StreetLook look;
    private readonly LookPalette palette;
    private readonly MeshBuilder street = new();
    private readonly MeshBuilder houses = new();
    private MeshBuilder? water;
    private readonly List<ColliderBox> ground = new();
    private readonly List<ColliderBox> walls = new();
    private readonly Rng rng;

    public ModuleArtBuilder(ModuleKind kind, int variant, StreetLook look)
    {
        this.kind = kind;
        this.look = look;
        palette = LookPalette.Of(look);
        rng = new Rng(0x5EED_0000UL + (ulong)kind * 31UL + (ulong)variant * 7919UL + (ulong)look * 104729UL);
    }

    /// <summary>A point across the walkway: centre-line position, its right (horizontal, unit) and forward.</summary>
    private readonly record struct Frame(Vec3 Position, Vec3 Right)
    {
        public Vec3 At(float across, float up = 0f) => Position + Right * across + Vec3.UnitY * up;
    }

    public ModuleArt Build()
    {
        switch (kind)
        {
            case ModuleKind.Straight:
                Straight(0f, 12f, 0f, 0f);
                StraightHouses(0f, 12f, static _ => 0f);
                StreetDressing(0f, 12f);
                break;
            case ModuleKind.SlopeUp:
            case ModuleKind.SlopeDown:
                Slope(kind == ModuleKind.SlopeUp ? 3f : -3f);
                break;
            case ModuleKind.TurnLeft:
            case ModuleKind.TurnRight:
                Turn(kind == ModuleKind.TurnRight ? 1f : -1f);
                break;
            case ModuleKind.Gap:
                Gap();
                break;
            case ModuleKind.Platform:
                Platform();
                break;
            case ModuleKind.End:
                End();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, "not a module kind");
        }
        string name = kind.ToString();
        return new ModuleArt
        {
            Street = street.Build(name + " Street"),
            Houses = houses.Build(name + " Houses"),
            Water = water?.Build(name + " Water"),
            Ground = ground.ToArray(),
            Walls = walls.ToArray(),
        };
    }

    private void Straight(float z0, float z1, float y0, float y1)
    {
        Span<Frame> frames = [new(new Vec3(0f, y0, z0), Vec3.UnitX), new(new Vec3(0f, y1, z1), Vec3.UnitX)];
        Walkway(frames);
    }

    private void Slope(float rise)
    {
        Span<Frame> frames =
        [
            new(new Vec3(0f, 0f, 0f), Vec3.UnitX), new(new Vec3(0f, 0f, 2f), Vec3.UnitX),
            new(new Vec3(0f, rise, 10f), Vec3.UnitX), new(new Vec3(0f, rise, 12f), Vec3.UnitX),
        ];
        Walkway(frames);
        StraightHouses(0f, 12f, z => z <= 2f ? 0f : z >= 10f ? rise : rise * (z - 2f) / 8f);
    }

    private void Turn(float side)
    {
        const int steps = 8;
        Span<Frame> frames = stackalloc Frame[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float a = MathF.PI / 2f * i / steps;
            frames[i] = new Frame(ArcPoint(side, a, ModuleShapes.TurnRadius), new Vec3(MathF.Cos(a), 0f, -side * MathF.Sin(a)));
        }
        Walkway(frames);
        // The outer side is on the walker's left in a right turn.
        ArcHouses(side, ModuleShapes.TurnRadius + ModuleShapes.HalfWidth, 4, outer: true);
        ArcHouses(side, ModuleShapes.TurnRadius - ModuleShapes.HalfWidth, 2, outer: false);
    }

    /// <summary>Point at angle <paramref name="a"/> (radians, 0 at the entry) and radius <paramref name="r"/> of a quarter turn.</summary>
    private static Vec3 ArcPoint(float side, float a, float r) =>
        new(side * (ModuleShapes.TurnRadius - r * MathF.Cos(a)), 0f, r * MathF.Sin(a));

    private void Gap()
    {
        Straight(0f, ModuleShapes.GapStart, 0f, 0f);
        Straight(ModuleShapes.GapEnd, 16f, 0f, 0f);
        StraightHouses(0f, 16f, static _ => 0f);
        GapEdge(ModuleShapes.GapStart, 1f);
        GapEdge(ModuleShapes.GapEnd, -1f);
        // Canal walls between the broken ends cover the houses' footings.
        for (int s = -1; s <= 1; s += 2)
        {
            float x = s * (ModuleShapes.HalfWidth - 0.02f);
            FlatQuad(houses, new Vec3(x, WaterLevel - 0.2f, ModuleShapes.GapStart), new Vec3(x, 0f, ModuleShapes.GapStart),
                new Vec3(x, 0f, ModuleShapes.GapEnd), new Vec3(x, WaterLevel - 0.2f, ModuleShapes.GapEnd), new Vec3(-s, 0f, 0f), KitLook.Stone);
        }
        Water(-ModuleShapes.HalfWidth, ModuleShapes.HalfWidth, ModuleShapes.GapStart - 0.2f, ModuleShapes.GapEnd + 0.2f);
    }

    /// <summary>The broken end of the street over the canal: the slab's face down to the water, and a
    /// band of warning stripes. <paramref name="facing"/> is +1 where the face looks along +Z.</summary>
    private void GapEdge(float z, float facing)
    {
        float h = ModuleShapes.HalfWidth;
        var normal = new Vec3(0f, 0f, facing);
        FlatQuad(houses, new Vec3(-h, WaterLevel - 0.2f, z), new Vec3(h, WaterLevel - 0.2f, z), new Vec3(h, 0f, z), new Vec3(-h, 0f, z), normal, KitLook.Stone);
        for (int s = -1; s <= 1; s += 2)
            FlatQuad(houses, new Vec3(s * LaneHalf, 0f, z), new Vec3(s * h, 0f, z), new Vec3(s * h, KerbHeight, z), new Vec3(s * LaneHalf, KerbHeight, z), normal, KitLook.Kerb);
        const int stripes = 10;
        const float depth = 0.7f;
        float z0 = z - facing * depth;
        for (int i = 0; i < stripes; i++)
        {
            float x0 = -LaneHalf + 2f * LaneHalf * i / stripes, x1 = -LaneHalf + 2f * LaneHalf * (i + 1) / stripes;
            var c = i % 2 == 0 ? KitLook.Hazard : KitLook.HazardDark;
            FlatQuad(houses, new Vec3(x0, 0.01f, z0), new Vec3(x1, 0.01f, z0), new Vec3(x1, 0.01f, z), new Vec3(x0, 0.01f, z), Vec3.UnitY, c);
        }
    }

    private static void FlatQuad(MeshBuilder b, Vec3 a, Vec3 p1, Vec3 p2, Vec3 p3, Vec3 normal, Color color) =>
        b.Quad(a, p1, p2, p3, normal, color, KitLook.FlatUv, KitLook.FlatUv, KitLook.FlatUv, KitLook.FlatUv);

    private void Water(float x0, float x1, float z0, float z1)
    {
        water ??= new MeshBuilder();
        var n = Vec3.UnitY;
        water.Quad(new Vec3(x0, WaterLevel, z0), new Vec3(x1, WaterLevel, z0), new Vec3(x1, WaterLevel, z1), new Vec3(x0, WaterLevel, z1), n, Color.White,
            new Vec2(x0, z0), new Vec2(x1, z0), new Vec2(x1, z1), new Vec2(x0, z1));
    }

    /// <summary>Paved lane, raised sidewalks and kerbs between consecutive frames, with the slab's and
    /// the sidewalks' colliders for each stretch.</summary>
    private void Walkway(ReadOnlySpan<Frame> frames)
    {
        for (int i = 0; i + 1 < frames.Length; i++)
        {
            var a = frames[i];
            var b = frames[i + 1];
            var along = b.Position - a.Position;
            var up = Vec3.Normalize(Vec3.Cross(along, a.Right + b.Right));
            PavedQuad(a, b, -LaneHalf, LaneHalf, 0f, up, palette.Lane);
            for (int s = -1; s <= 1; s += 2)
            {
                float inner = s * LaneHalf, outer = s * PavedHalf;
                PavedQuad(a, b, MathF.Min(inner, outer), MathF.Max(inner, outer), KerbHeight, up, palette.Sidewalk);
                var kerbNormal = -s * Vec3.Normalize(a.Right + b.Right);
                street.Quad(a.At(inner), b.At(inner), b.At(inner, KerbHeight), a.At(inner, KerbHeight), kerbNormal, KitLook.Kerb,
                    Planar(a.At(inner)), Planar(b.At(inner)), Planar(b.At(inner)) + new Vec2(0f, KerbHeight), Planar(a.At(inner)) + new Vec2(0f, KerbHeight));
            }

            float length = along.Length();
            bool curved = Vec3.DistanceSquared(a.Right, b.Right) > 1e-6f;
            var rotation = MathX.LookRotation(Vec3.Normalize(along), up);
            var middle = (a.Position + b.Position) * 0.5f;
            var right = Vec3.Normalize(a.Right + b.Right);
            // On an arc the right vectors turn towards the inside of the bend.
            float inside = curved ? -MathF.Sign(Vec3.Dot(b.Right - a.Right, along)) : 0f;
            ground.Add(new ColliderBox(middle - up * (SlabDepth * 0.5f), new Vec3(PavedHalf * 2f, SlabDepth, Reach(length, curved ? PavedHalf : 0f)), rotation));
            // Raised sidewalks stand on the slab, so people on them stand as high as they look.
            float sideWidth = PavedHalf - LaneHalf;
            for (int s = -1; s <= 1; s += 2)
            {
                var centre = middle + right * (s * (LaneHalf + sideWidth * 0.5f)) + up * (KerbHeight * 0.5f);
                float farEdge = s == inside ? -LaneHalf : curved ? PavedHalf : 0f;
                ground.Add(new ColliderBox(centre, new Vec3(sideWidth, KerbHeight, Reach(length, farEdge)), rotation));
            }
        }
    }

    /// <summary>
    /// Length of a collider along a stretch whose farthest edge from the bend's centre lies
    /// <paramref name="farEdge"/> outside the centre line: on an arc the chord there, so consecutive
    /// boxes overlap on the inside rather than leave wedges open on the outside.
    /// </summary>
    private static float Reach(float length, float farEdge) =>
        MathF.Max(length, length * (ModuleShapes.TurnRadius + farEdge) / ModuleShapes.TurnRadius) + 0.05f;

    private void PavedQuad(Frame a, Frame b, float from, float to, float lift, Vec3 up, Color color)
    {
        var p0 = a.At(from, lift);
        var p1 = a.At(to, lift);
        var p2 = b.At(to, lift);
        var p3 = b.At(from, lift);
        street.Quad(p0, p1, p2, p3, up, color, Planar(p0), Planar(p1), Planar(p2), Planar(p3));
    }

    private static Vec2 Planar(Vec3 p) => new(p.X, p.Z);
}
