/*
 * Checks rays and sphere overlaps against colliders placed at known distances. Row lines up three
 * boxes along +x and Ring sets colliders just within and just beyond a radius of 2; the expected
 * names and distances follow from those numbers, so moving an object there changes the tests that
 * use it. Both hand over a fixture that the caller must dispose. Apart from the last test none of
 * them runs a step, so queries have to find colliders as soon as they have been added.
 */
using ReturnFire.Engine.Physics;

namespace ReturnFire.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>Along +x from the origin: a trigger slab on layer 0 at x = 2, a solid body on layer 1 at
    /// x = 4, a solid static slab on layer 0 at x = 6 (each 0.5 thick, so their near faces are 0.25 closer).</summary>
    private static PhysicsFixture Row()
    {
        var f = new PhysicsFixture();
        f.StaticBox("trigger2", new Vec3(2f, 0f, 0f), new Vec3(0.5f, 2f, 2f), trigger: true);
        var body = f.DynamicBox("body4", new Vec3(4f, 0f, 0f), new Vec3(0.5f, 2f, 2f), gravity: false);
        body.GameObject.Layer = 1;
        f.StaticBox("wall6", new Vec3(6f, 0f, 0f), new Vec3(0.5f, 2f, 2f));
        return f;
    }

    /// <summary>
    /// Bit n of the mask admits layer n. With bit 0 alone body4 is passed over, so once triggers
    /// are ignored the ray goes on to wall6. The UseWorldSetting row expects the trigger, which
    /// means that the world's setting starts switched on.
    /// </summary>
    [Theory]
    [InlineData(uint.MaxValue, QueryTriggers.Include, 100f, "trigger2")]
    [InlineData(uint.MaxValue, QueryTriggers.UseWorldSetting, 100f, "trigger2")]
    [InlineData(uint.MaxValue, QueryTriggers.Ignore, 100f, "body4")]
    [InlineData(1u << 0, QueryTriggers.Ignore, 100f, "wall6")]
    [InlineData(1u << 0, QueryTriggers.Include, 100f, "trigger2")]
    [InlineData(1u << 1, QueryTriggers.Include, 100f, "body4")]
    [InlineData(0u, QueryTriggers.Include, 100f, null)]
    [InlineData(uint.MaxValue, QueryTriggers.Ignore, 3.7f, null)]     // the body's face is at 3.75
    [InlineData(uint.MaxValue, QueryTriggers.Ignore, 3.8f, "body4")]
    public void A_ray_returns_the_nearest_hit_its_mask_and_trigger_choice_allow(uint mask, QueryTriggers triggers, float maxDistance, string? expected)
    {
        using var f = Row();
        // The direction has length 2 on purpose: the distances below are in world units, so its
        // length must affect neither them nor the maximum distance.
        bool hit = f.World.Raycast(Vec3.Zero, new Vec3(2f, 0f, 0f), maxDistance, new LayerMask(mask), triggers, out var result);

        Assert.Equal(expected is not null, hit);
        if (expected is null)
            return;
        Assert.Equal(expected, result.Collider.Name);
        // The last digit of each name is the x of the box's centre, so "body4" gives 4 - 0.25 =
        // 3.75. Renaming or moving a box in Row has to keep the two in agreement.
        float face = float.Parse(expected[^1..]) - 0.25f;
        Assert.Equal(face, result.Distance, 3);
        Assert.Equal(face, result.Point.X, 3);
        Assert.Equal(-1f, result.Normal.X, 3);
        // body4 is the one box in the row with a Rigidbody; a hit on either of the others must
        // report none.
        Assert.Equal(expected == "body4", result.Rigidbody is not null);
    }

    [Fact]
    public void Queries_hit_triggers_by_the_world_setting_when_not_told()
    {
        using var f = Row();
        f.World.QueriesHitTriggers = false;
        Assert.True(f.World.Raycast(Vec3.Zero, Vec3.UnitX, 100f, out var hit));
        Assert.Equal("body4", hit.Collider.Name);
        Span<Collider> found = new Collider[4];
        // The small sphere lies wholly inside the trigger slab and touches nothing else, so
        // leaving triggers out leaves no result.
        Assert.Equal(0, f.World.OverlapSphere(new Vec3(2f, 0f, 0f), 0.1f, found));
    }

    [Fact]
    public void All_hits_come_nearest_first_and_a_short_buffer_keeps_the_nearest()
    {
        using var f = Row();
        var all = new RaycastHit[8];
        int count = f.World.RaycastAll(Vec3.Zero, Vec3.UnitX, 100f, LayerMask.Everything, QueryTriggers.Include, all);
        Assert.Equal(new[] { "trigger2", "body4", "wall6" }, all[..count].Select(h => h.Collider.Name));
        // Rounded to three decimals because the arrays are compared exactly.
        Assert.Equal(new[] { 1.75f, 3.75f, 5.75f }, all[..count].Select(h => MathF.Round(h.Distance, 3)));

        var two = new RaycastHit[2];
        // Without the trigger, body4 and wall6 fill both slots, still nearest first.
        Assert.Equal(2, f.World.RaycastAll(Vec3.Zero, Vec3.UnitX, 100f, LayerMask.Everything, QueryTriggers.Ignore, two));
        Assert.Equal(new[] { "body4", "wall6" }, two.Select(h => h.Collider.Name));
        // Nothing stands on the negative side, so the count is 0 although the buffer still holds
        // the earlier hits.
        Assert.Equal(0, f.World.RaycastAll(Vec3.Zero, -Vec3.UnitX, 100f, LayerMask.Everything, QueryTriggers.Include, all));
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_sees_what_lies_beyond_it()
    {
        using var f = Row();
        // The ray starts at the centre of body4, which must not be reported. The near face of
        // wall6 is at 5.75, and 5.75 - 4 = 1.75.
        Assert.True(f.World.Raycast(new Vec3(4f, 0f, 0f), Vec3.UnitX, 100f, out var hit));
        Assert.Equal("wall6", hit.Collider.Name);
        Assert.Equal(1.75f, hit.Distance, 3);
    }

    [Theory]
    [InlineData(0f, 100f)]        // no direction
    [InlineData(1f, 0f)]          // no length
    [InlineData(1f, -5f)]         // negative length
    [InlineData(float.NaN, 100f)] // broken direction
    public void A_degenerate_ray_hits_nothing(float dx, float maxDistance)
    {
        using var f = Row();
        // Unusable rays count as a miss and do not throw, unlike the negative radius of a sphere
        // overlap.
        Assert.False(f.World.Raycast(Vec3.Zero, new Vec3(dx, 0f, 0f), maxDistance, out _));
        Assert.Equal(0, f.World.RaycastAll(Vec3.Zero, new Vec3(dx, 0f, 0f), maxDistance, LayerMask.Everything, QueryTriggers.Include, new RaycastHit[4]));
    }

    [Fact]
    public void A_rotated_and_scaled_collider_is_hit_where_it_stands()
    {
        using var f = new PhysicsFixture();
        var go = f.Object("beam", new Vec3(0f, 0f, 5f));
        go.Transform.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitY, MathF.PI / 2f);
        // The scale acts along the beam's own x axis, which the rotation has turned onto world z.
        // The near face is then at 3, which is 13 from the ray's start; losing the scale would
        // give 14 and losing the rotation 14.5.
        go.Transform.LocalScale = new Vec3(2f, 1f, 1f);
        // Size x = 2 turned onto the world z axis and scaled by 2: the beam spans z = 3..7.
        go.AddComponent(new BoxCollider { Size = new Vec3(2f, 1f, 1f) });
        var capsule = f.Object("pill", new Vec3(5f, 0f, 0f));
        capsule.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 4f, Direction = CapsuleAxis.X });

        Assert.True(f.World.Raycast(new Vec3(0f, 0f, -10f), Vec3.UnitZ, 100f, out var hit));
        Assert.Equal(13f, hit.Distance, 3);
        // The beam begins at z = 3 and is clear of this ray, so the first thing in its way is the
        // pill's tip at x = 3.
        Assert.True(f.World.Raycast(new Vec3(-10f, 0f, 0f), Vec3.UnitX, 100f, out hit));
        Assert.Equal("pill", hit.Collider.Name);
        Assert.Equal(13f, hit.Distance, 3); // the capsule's tip, 2 from its centre along x
    }

    /// <summary>Colliders around the origin at known distances for a query sphere of radius 2.</summary>
    private static PhysicsFixture Ring()
    {
        var f = new PhysicsFixture();
        f.Object("sphereAtRadius", new Vec3(3f, 0f, 0f)).AddComponent(new SphereCollider { Radius = 1f });   // surface at 2
        f.Object("sphereJustOut", new Vec3(-3.01f, 0f, 0f)).AddComponent(new SphereCollider { Radius = 1f }); // surface at 2.01
        f.StaticBox("boxFaceAtRadius", new Vec3(0f, 2.5f, 0f), Vec3.One);                                      // face at 2
        f.StaticBox("boxJustOut", new Vec3(0f, -2.51f, 0f), Vec3.One);                                         // face at 2.01
        // Its bounds reach into the sphere near the diagonal, its shape does not (corner at √2·1.5 ≈ 2.12).
        f.StaticBox("cornerOutside", new Vec3(2f, 0f, 2f), Vec3.One);
        f.Object("capsuleSide", new Vec3(0f, 0f, -2.5f)).AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 3f, Direction = CapsuleAxis.Y }); // side at 2
        f.Object("capsuleTipOut", new Vec3(0f, 0f, 4.01f)).AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 4f, Direction = CapsuleAxis.Z }); // tip at 2.01
        // Lies entirely within the query sphere, so only the trigger choice decides whether it is
        // found.
        f.StaticBox("triggerInside", new Vec3(0.5f, 0f, 0f), new Vec3(0.2f), trigger: true);
        // Encloses the sphere's centre and sticks out on both sides, so it must be found although
        // its ends are beyond the radius. Its own layer lets one row mask it out alone.
        f.StaticBox("containing", Vec3.Zero, new Vec3(10f, 0.1f, 0.1f)).GameObject.Layer = 2;
        return f;
    }

    [Theory]
    [InlineData(uint.MaxValue, QueryTriggers.Include, "boxFaceAtRadius,capsuleSide,containing,sphereAtRadius,triggerInside")]
    [InlineData(uint.MaxValue, QueryTriggers.Ignore, "boxFaceAtRadius,capsuleSide,containing,sphereAtRadius")]
    [InlineData(~(1u << 2), QueryTriggers.Include, "boxFaceAtRadius,capsuleSide,sphereAtRadius,triggerInside")]
    public void A_sphere_overlap_finds_exactly_the_colliders_within_its_radius_boundary_included(uint mask, QueryTriggers triggers, string expected)
    {
        using var f = Ring();
        var found = new Collider[16];
        int count = f.World.OverlapSphere(Vec3.Zero, 2f, found, new LayerMask(mask), triggers);
        // Names are sorted before the comparison because the order of the results is not part of
        // the check; the expected lists must therefore be in ordinal order.
        Assert.Equal(expected, string.Join(",", found[..count].Select(c => c.Name).Order(StringComparer.Ordinal)));
    }

    [Fact]
    public void A_sphere_overlap_fills_only_the_room_it_is_given_and_refuses_a_negative_radius()
    {
        using var f = Ring();
        var two = new Collider[2];
        // Five colliders qualify, but the count returned is the number written to the buffer.
        // Which two are kept is left open.
        Assert.Equal(2, f.World.OverlapSphere(Vec3.Zero, 2f, two));
        Assert.All(two, Assert.NotNull);
        Assert.Throws<ArgumentOutOfRangeException>(() => f.World.OverlapSphere(Vec3.Zero, -1f, two));
    }

    [Fact]
    public void Queries_see_moved_transforms_after_a_step_or_a_sync()
    {
        using var f = new PhysicsFixture();
        var post = f.StaticBox("post", new Vec3(0f, 0f, 5f), Vec3.One);
        Assert.True(f.World.Raycast(Vec3.Zero, Vec3.UnitZ, 100f, out _));

        post.Transform.Position = new Vec3(10f, 0f, 5f);
        // The post has no body and is moved through its transform. The test syncs or steps before
        // each query that follows a move and expects nothing about the time in between.
        f.World.SyncTransforms();
        Assert.False(f.World.Raycast(Vec3.Zero, Vec3.UnitZ, 100f, out _));

        post.Transform.Position = new Vec3(0f, 0f, 5f);
        f.Run(1);
        Assert.True(f.World.Raycast(Vec3.Zero, Vec3.UnitZ, 100f, out var hit));
        // The near face is half the post's width in front of its centre: 5 - 0.5 = 4.5.
        Assert.Equal(4.5f, hit.Distance, 3);
    }
}
