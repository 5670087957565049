/*
 * Checks the geometry behind picking, where rays meet boxes and a ground plane and object trees
 * get their bounds, and the point lists that draw gizmo outlines. Most cases are pure calculations
 * on hand-placed shapes with expected values worked out beforehand; only the tree bounds need a
 * host with objects in it. The gizmo methods fill a span that the caller sizes from the matching
 * point count, and the tests walk the result as one connected line.
 */
using ReturnFire.Engine.Rendering;

namespace ReturnFire.Engine.Tests.Rendering;

public class PickingTests
{
    /// <summary>
    /// Spans X from -0.5 to 0.5, Y from 0 to 1 and Z from 4.5 to 5.5, which is where the expected
    /// distances come from.
    /// </summary>
    private static readonly Bounds UnitBox = new(new Vec3(0f, 0.5f, 5f), Vec3.One);

    /// <summary>
    /// A ray that grazes a side at x = 0.5 still hits, one that starts inside hits at distance 0,
    /// and a miss reports 0 as well. The diagonal row travels 2.5 along both X and Y, so its
    /// distance is 2.5 · √2 ≈ 3.5355, in world units and not in multiples of the given direction.
    /// </summary>
    [Theory]
    // origin, direction, hits, distance
    [InlineData(0f, 0.5f, 0f, 0f, 0f, 1f, true, 4.5f)]
    [InlineData(0f, 0.5f, 0f, 0f, 0f, -1f, false, 0f)]
    [InlineData(0.6f, 0.5f, 0f, 0f, 0f, 1f, false, 0f)]
    [InlineData(0.5f, 0.5f, 0f, 0f, 0f, 1f, true, 4.5f)]
    [InlineData(0f, 0.5f, 5f, 1f, 0f, 0f, true, 0f)]
    [InlineData(0f, 10f, 5f, 0f, -1f, 0f, true, 9f)]
    [InlineData(-3f, 3.5f, 5f, 1f, -1f, 0f, true, 3.535534f)]
    public void A_ray_enters_a_box_at_its_nearest_face_or_misses_it(float ox, float oy, float oz, float dx, float dy, float dz, bool hits, float distance)
    {
        var ray = new Ray(new Vec3(ox, oy, oz), new Vec3(dx, dy, dz));
        Assert.Equal(hits, Picking.Hits(ray, UnitBox, out float d));
        Assert.Equal(distance, d, 4);
    }

    [Fact]
    public void The_nearest_box_along_the_ray_wins_whatever_its_place_in_the_list()
    {
        // Along +Z the first box begins at 8.5 and the second at 2.5, while the third is nearest
        // but lies off to the side. Index 1 therefore wins, and -1 stands for no hit.
        Bounds[] boxes = [new(new Vec3(0f, 0f, 9f), Vec3.One), new(new Vec3(0f, 0f, 3f), Vec3.One), new(new Vec3(4f, 0f, 1f), Vec3.One)];
        var ray = new Ray(Vec3.Zero, Vec3.UnitZ);

        Assert.Equal(1, Picking.Nearest(ray, boxes, out float d));
        Assert.Equal(2.5f, d, 4);
        Assert.Equal(-1, Picking.Nearest(new Ray(Vec3.Zero, -Vec3.UnitZ), boxes, out _));
    }

    [Theory]
    [InlineData(0f, 1f, true)]
    [InlineData(2f, 1f, false)]
    [InlineData(2f, 0f, false)]
    public void A_ray_meets_the_ground_plane_only_going_towards_it(float startHeight, float downward, bool meets)
    {
        // The Y direction comes out as -1 for the row that meets, +1 for the one that climbs and 0
        // for the level one. The first falls 3 units from height 5 to the plane at 2 and moves 3
        // along X, from 1 to 4.
        var ray = new Ray(new Vec3(1f, 5f + startHeight, 0f), new Vec3(1f, -downward + (meets ? 0f : 2f * downward), 0f));
        Assert.Equal(meets, Picking.OnGround(ray, 2f, out var point));
        if (meets)
            Assert.Equal(new Vec3(4f, 2f, 0f), point);
    }

    [Fact]
    public void A_tree_s_bounds_hold_every_drawn_mesh_below_it_and_leave_out_switched_off_ones()
    {
        using var host = new EngineHost();
        var root = host.CreateObject("Root");
        var a = host.CreateObject("A", root.Transform);
        a.Transform.Position = new Vec3(-2f, 0f, 0f);
        a.AddComponent(new MeshRenderer { Mesh = Primitives.Box(Vec3.One) });
        var b = host.CreateObject("B", a.Transform);
        // This is a world position although B hangs below A. It sets the maximum corner at 1.5,
        // while A sets the minimum at -2.5.
        b.Transform.Position = new Vec3(1f, 1f, 0f);
        b.AddComponent(new MeshRenderer { Mesh = Primitives.Box(Vec3.One) });
        var off = host.CreateObject("Off", root.Transform);
        off.Transform.Position = new Vec3(50f, 0f, 0f);
        off.AddComponent(new MeshRenderer { Mesh = Primitives.Box(Vec3.One) });
        // Counted in, this box would push the maximum X to 50.5. Asked for its own bounds it has
        // nothing drawn, so the result is false.
        off.SetActive(false);
        var scratch = new List<MeshRenderer>();

        Assert.True(Picking.TreeBounds(root, scratch, out var bounds));
        Assert.Equal(new Vec3(-2.5f, -0.5f, -0.5f), bounds.Min);
        Assert.Equal(new Vec3(1.5f, 1.5f, 0.5f), bounds.Max);
        Assert.False(Picking.TreeBounds(off, scratch, out _));
    }
}

public class GizmoShapesTests
{
    [Fact]
    public void A_circle_is_closed_and_every_point_lies_on_it()
    {
        // Twenty-four segments need 25 points, because the start is repeated to close the line.
        Span<Vec3> points = stackalloc Vec3[GizmoShapes.CirclePointCount(24)];
        var centre = new Vec3(1f, 2f, 3f);

        int n = GizmoShapes.Circle(points, centre, 1.5f, 24);

        Assert.Equal(25, n);
        // Exact equality, so the closing point may not differ from the first even by rounding.
        Assert.Equal(points[0], points[n - 1]);
        for (int i = 0; i < n; i++)
        {
            Assert.Equal(1.5f, Vec3.Distance(centre, points[i]), 4);
            Assert.Equal(2f, points[i].Y);
        }
    }

    [Fact]
    public void A_box_outline_walks_all_twelve_edges()
    {
        var box = new Bounds(Vec3.Zero, new Vec3(2f, 4f, 6f));
        var points = new Vec3[GizmoShapes.BoxPointCount];
        GizmoShapes.BoxEdges(points, box);

        var edges = new HashSet<(Vec3, Vec3)>();
        for (int i = 1; i < points.Length; i++)
        {
            var (p, q) = (points[i - 1], points[i]);
            // A repeated point draws nothing and is no edge, so it is passed over.
            if (p == q)
                continue;
            // Each step runs along one axis, from corner to corner.
            int changed = (p.X != q.X ? 1 : 0) + (p.Y != q.Y ? 1 : 0) + (p.Z != q.Z ? 1 : 0);
            Assert.Equal(1, changed);
            // The end with the smaller coordinate sum goes first, so an edge walked in both
            // directions is stored once. The sums differ because just one coordinate changes.
            edges.Add(p.X + p.Y + p.Z < q.X + q.Y + q.Z ? (p, q) : (q, p));
        }
        Assert.Equal(12, edges.Count);
    }

    [Fact]
    public void An_arrow_ends_on_its_tip_with_two_barbs_either_side_and_refuses_a_short_span()
    {
        var points = new Vec3[GizmoShapes.ArrowPointCount];
        // The line runs to the tip, out to one barb, back through the tip and out to the other.
        // With a head of 1 the barbs sit 1 behind the tip and 0.5 to either side.
        GizmoShapes.Arrow(points, Vec3.Zero, new Vec3(0f, 0f, 4f), 1f, Vec3.UnitY);

        Assert.Equal(new Vec3(0f, 0f, 4f), points[1]);
        Assert.Equal(points[1], points[3]);
        Assert.Equal(new Vec3(0.5f, 0f, 3f), points[2]);
        Assert.Equal(new Vec3(-0.5f, 0f, 3f), points[4]);
        Assert.Throws<ArgumentException>(() => GizmoShapes.Arrow(new Vec3[4], Vec3.Zero, Vec3.UnitZ, 1f, Vec3.UnitY));
    }
}
