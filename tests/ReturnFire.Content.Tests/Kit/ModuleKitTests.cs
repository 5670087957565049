/*
 * Builds street modules one at a time and checks their shape by probing them with physics queries.
 * Way points and end points are compared with ModuleShapes, then rays and spheres test that the
 * ground, walls and gap are where a walker would meet them. OneModule gives each test its own host
 * and must be disposed. The remaining tests cover gateways, the finish confetti, and which meshes,
 * materials and ground are shared between variants and looks.
 */
using ReturnFire.Game.Core;
using ReturnFire.Content.Kit;
using ReturnFire.Content.Levels;
using ReturnFire.Engine;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Rendering;
using ReturnFire.Game.Levels;

namespace ReturnFire.Content.Tests.Kit;

public class ModuleKitTests
{
    private sealed class OneModule : IDisposable
    {
        public readonly EngineHost Host = new();
        public readonly Kob_LevelModule Module;

        public OneModule(ModuleKind kind, int index = 0)
        {
            var parent = Host.CreateObject("Level").Transform;
            Module = ModuleKit.Shared.Build(Host, parent, kind, index);
        }

        /// <summary>Height of the ground straight below (x, z) of the module, or null over a hole.</summary>
        public float? GroundAt(float x, float z)
        {
            // The ray starts at height 10 and reaches down to -20, and it sees only the ground
            // layers, so walls and triggers cannot be taken for ground.
            bool hit = Host.Physics.Raycast(new Vec3(x, 10f, z), -Vec3.UnitY, 30f, GameLayers.GroundMask, QueryTriggers.Ignore, out var h);
            return hit ? h.Point.Y : null;
        }

        public void Dispose() => Host.Dispose();
    }

    public static TheoryData<ModuleKind> Kinds => new(Enum.GetValues<ModuleKind>());

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_has_its_way_its_end_point_and_ground_under_every_way_point(ModuleKind kind)
    {
        using var m = new OneModule(kind);
        var module = m.Module;
        var shape = ModuleShapes.Of(kind);
        Assert.Equal(kind == ModuleKind.End, module is Kob_EndLevelModule);
        Assert.Equal(shape.WayPoints, Enumerable.Range(0, module.wayParent!.ChildCount).Select(i => module.wayParent.GetChild(i).LocalPosition));
        Assert.Equal(shape.EndPosition, module.endPoint!.LocalPosition);
        Assert.True(MathX.Angle(MathX.Euler(0f, shape.EndYawDegrees, 0f), module.endPoint.LocalRotation) < 0.01f);

        foreach (var p in shape.WayPoints)
        {
            // The bounds are strict: a way point exactly on the gap's edge must still have ground
            // under it.
            bool overGap = kind == ModuleKind.Gap && p.Z > ModuleShapes.GapStart && p.Z < ModuleShapes.GapEnd;
            // Way points are local to the module but are used here as world coordinates, which
            // holds because the module stands at the origin.
            float? ground = m.GroundAt(p.X, p.Z);
            if (overGap)
                Assert.Null(ground);
            else
                Assert.Equal(p.Y, ground!.Value, 2);
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Ground_covers_the_whole_walkway_lane_and_raised_sidewalks(ModuleKind kind)
    {
        using var m = new OneModule(kind);
        var way = ModuleShapes.Of(kind).WayPoints;
        // Distances from the centre line in metres. The last two lie beyond 2.2, where the raised
        // sidewalk is expected.
        float[] across = [0f, 1.2f, 2.1f, 2.4f, 2.95f];
        for (int i = 0; i + 1 < way.Length; i++)
        {
            // A step of 0.125 is exact in binary, so t reaches 1 without rounding error and the
            // end of each stretch is tested too.
            for (float t = 0f; t <= 1f; t += 0.125f)
            {
                var p = Vec3.Lerp(way[i], way[i + 1], t);
                // Height is left out, so on a ramp the direction stays level and the sideways
                // offsets do not tilt.
                var along = Vec3.Normalize(new Vec3(way[i + 1].X - way[i].X, 0f, way[i + 1].Z - way[i].Z));
                // Turns the direction a quarter to the right: heading (0, 0, 1) gives (1, 0, 0).
                var right = new Vec3(along.Z, 0f, -along.X);
                // Between way points of a turn the centre line is on the arc, and across is along the radius.
                if (kind is ModuleKind.TurnLeft or ModuleKind.TurnRight)
                {
                    float side = kind == ModuleKind.TurnRight ? 1f : -1f;
                    // The turn's centre lies one radius to the side it bends towards, at positive
                    // x for a right turn and negative x for a left one.
                    var centre = new Vec3(side * ModuleShapes.TurnRadius, 0f, 0f);
                    var radial = Vec3.Normalize(p - centre);
                    // The interpolated point lies on the chord between two way points, so it is
                    // pushed out along the radius onto the arc.
                    p = centre + radial * ModuleShapes.TurnRadius;
                    // The sign keeps this pointing to the walker's right in both turns. At the
                    // start of a right turn the radial is (-1, 0, 0) and side is 1, giving (1, 0,
                    // 0); a left turn flips both and gives the same.
                    right = -side * radial;
                }
                // The margin of 0.05 on each side skips samples so close to the edge that a ray
                // could fall either way.
                if (kind == ModuleKind.Gap && p.Z > ModuleShapes.GapStart - 0.05f && p.Z < ModuleShapes.GapEnd + 0.05f)
                    continue;
                foreach (float x in across)
                {
                    for (int s = -1; s <= 1; s += 2)
                    {
                        var q = p + right * (s * x);
                        float? ground = m.GroundAt(q.X, q.Z);
                        Assert.True(ground.HasValue, $"{kind}: no ground at {q}");
                        // On flat ground at height 0 the sample at 2.1 expects 0, and the one at
                        // 2.4 expects 0.12.
                        float expected = p.Y + (x > 2.2f ? 0.12f : 0f);
                        // Ramps tilt the sidewalk tops a little off the centre line's height.
                        Assert.True(MathF.Abs(ground!.Value - expected) < 0.06f, $"{kind}: ground at {q} is at {ground}, not {expected}");
                    }
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_walkway_is_clear_of_walls_and_walled_on_both_sides(ModuleKind kind)
    {
        using var m = new OneModule(kind);
        var shape = ModuleShapes.Of(kind);
        var physics = m.Host.Physics;
        // Only the returned count is used and it must be 0, so a small buffer is enough.
        Span<Collider> found = new Collider[4];
        for (int i = 0; i + 1 < shape.WayPoints.Length; i++)
        {
            var a = shape.WayPoints[i];
            var b = shape.WayPoints[i + 1];
            var along = Vec3.Normalize(new Vec3(b.X - a.X, 0f, b.Z - a.Z));
            var right = new Vec3(along.Z, 0f, -along.X);
            var mid = (a + b) * 0.5f + Vec3.UnitY * 1.2f;
            // Someone walking the way, even at the walkway's edge, touches no wall.
            Assert.Equal(0, physics.OverlapSphere(mid, ModuleShapes.HalfWidth - 0.6f, found, GameLayers.WallsMask, QueryTriggers.Ignore));
            // Looking sideways, a house or a railing stops the eye on each side.
            for (int s = -1; s <= 1; s += 2)
            {
                Assert.True(physics.Raycast(mid, right * s, 4f, GameLayers.WallsMask, QueryTriggers.Ignore, out var hit), $"{kind}: nothing beside way point {i} on side {s}");
                // A wall nearer than this would stand in the walkway, so the ray must hit
                // something, but not too soon.
                Assert.True(hit.Distance > ModuleShapes.HalfWidth - 0.3f);
            }
        }
    }

    [Theory]
    [InlineData(ModuleKind.Straight, true, true)]
    [InlineData(ModuleKind.TurnLeft, true, true)]
    [InlineData(ModuleKind.Gap, true, true)]
    [InlineData(ModuleKind.Platform, false, false)]
    [InlineData(ModuleKind.End, true, false)]
    public void Gateways_stand_at_the_start_and_the_end_except_on_platforms(ModuleKind kind, bool entry, bool exit)
    {
        using var m = new OneModule(kind);
        var module = m.Module;
        Assert.Equal(kind == ModuleKind.Platform, module.platformStyle);
        Assert.Equal(entry, module.entry is not null);
        Assert.Equal(exit, module.exit is not null);
        // The entry stands at the module's own origin and the exit at its end point.
        if (entry)
            Assert.Equal(Vec3.Zero, module.entry!.Transform.LocalPosition);
        if (exit)
            Assert.Equal(module.endPoint!.LocalPosition, module.exit!.Transform.LocalPosition);
    }

    [Fact]
    public void The_end_module_has_a_finish_with_two_quiet_confetti_bursts()
    {
        using var m = new OneModule(ModuleKind.End);
        var confetti = ModuleKit.FinishConfettis(m.Module);
        Assert.Equal(2, confetti.Length);
        // Frames are run before Play so that a burst starting by itself would be caught.
        m.Host.RunFrames(10);
        Assert.All(confetti, c => Assert.Equal(0, c.ParticleCount));
        foreach (var c in confetti)
            c.Play();
        m.Host.RunFrames(10);
        Assert.All(confetti, c => Assert.True(c.ParticleCount > 50));
    }

    [Fact]
    public void Modules_of_a_kind_share_their_meshes_and_materials_within_a_variant()
    {
        using var a = new OneModule(ModuleKind.Straight, 0);
        // An index equal to the number of variants comes round to the same variant as index 0.
        using var b = new OneModule(ModuleKind.Straight, ModuleKit.Variants);
        using var c = new OneModule(ModuleKind.Straight, 1);
        MeshRenderer Houses(OneModule m) => m.Module.Transform.Find("Houses")!.GameObject.GetComponent<MeshRenderer>()!;
        Assert.Same(Houses(a).Mesh, Houses(b).Mesh);
        Assert.NotSame(Houses(a).Mesh, Houses(c).Mesh);
        // Materials are shared even between variants; only the house meshes differ.
        Assert.Same(Houses(a).SharedMaterial, Houses(c).SharedMaterial);
        // One mesh serves several modules, so it must be read-only: a change made through one
        // would show in the others.
        Assert.True(Houses(a).Mesh!.IsReadOnly);
    }

    [Theory]
    [InlineData(StreetLook.Harbour)]
    [InlineData(StreetLook.Market)]
    [InlineData(StreetLook.Rooftops)]
    public void Each_look_builds_its_own_street_from_the_same_ways_and_ground(StreetLook look)
    {
        // No look is passed here, so this is the default street that the other looks are compared
        // with.
        var canal = ModuleKit.Shared.ArtOf(ModuleKind.Straight, 0);
        var other = ModuleKit.Shared.ArtOf(ModuleKind.Straight, 0, look);
        Assert.NotEqual(canal.Houses.VertexCount, other.Houses.VertexCount);
        Assert.NotEqual(canal.Street.Colors[0], other.Street.Colors[0]);
        // What people walk on is the same in every look: levels play alike whatever they look like.
        Assert.Equal(canal.Ground, other.Ground);
    }
}
