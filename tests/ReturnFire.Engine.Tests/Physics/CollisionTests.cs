/*
 * Checks which collider pairs the physics world lets touch and what the objects on each side hear
 * about it. A test builds a small scene in its own PhysicsFixture, attaches a ContactLog to the
 * objects it listens on, runs a fixed number of frames and then reads the log and the bodies'
 * positions. Where a log must stay empty, a position is checked as well, so a contact that pushed
 * without reporting would still fail the test.
 */
using ReturnFire.Engine.Physics;

namespace ReturnFire.Engine.Tests.Physics;

public class CollisionTests
{
    [Fact]
    public void A_landing_is_reported_once_to_both_sides_with_the_other_collider_velocity_and_contacts()
    {
        using var f = new PhysicsFixture();
        var ground = f.Ground();
        var groundLog = ground.GameObject.AddComponent<ContactLog>();
        var ball = f.DynamicSphere("ball", new Vec3(0f, 2f, 0f));
        var ballLog = ball.GameObject.AddComponent<ContactLog>();

        // The ball's lowest point starts 1.5 above the ground, so it lands in well under a second.
        // It spends the rest of these two seconds lying there, which must not add a second report.
        f.Run(120);

        var seenByBall = Assert.Single(ballLog.collisions);
        Assert.Same(ground, seenByBall.Other);
        // The ground has a collider but no Rigidbody, so the ball is told of no other body, while
        // the ground is told of the ball's.
        Assert.Null(seenByBall.OtherBody);
        // The ground, still, comes at the falling ball from below at about sqrt(2 g h) ≈ 6 units per second.
        Assert.InRange(seenByBall.RelativeVelocity.Y, 4f, 7f);
        var contact = Assert.Single(seenByBall.Contacts);
        // The normal points toward the side that hears the report: up for the ball here, down for
        // the ground below.
        Assert.Equal(1f, contact.Normal.Y, 3);
        Assert.Equal(0f, contact.Point.Y, 1);
        Assert.True(contact.Separation <= 0.05f);

        var seenByGround = Assert.Single(groundLog.collisions);
        Assert.Same(ball, seenByGround.OtherBody);
        Assert.Equal(-1f, seenByGround.Contacts[0].Normal.Y, 3);
        // Both sides describe one landing, so the velocities must be exact opposites and are
        // compared without a tolerance.
        Assert.Equal(-seenByBall.RelativeVelocity, seenByGround.RelativeVelocity);
    }

    [Fact]
    public void A_child_collider_hit_is_heard_on_the_child_and_on_the_body_object()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var root = f.Object("cart", new Vec3(0f, 3f, 0f));
        var rootLog = root.AddComponent<ContactLog>();
        // The root has a body but no collider of its own; the wheel below it supplies the shape
        // that lands.
        root.AddComponent(new Rigidbody());
        var wheel = f.Host.CreateObject("wheel", root.Transform);
        // The wheel's centre hangs 1 below the root and its radius is 0.5, so the root comes to
        // rest at 1 + 0.5 = 1.5.
        wheel.Transform.LocalPosition = new Vec3(0f, -1f, 0f);
        wheel.AddComponent(new SphereCollider { Radius = 0.5f });
        var wheelLog = wheel.AddComponent<ContactLog>();

        f.Run(150);

        Assert.Equal(new[] { "hit:ground" }, wheelLog.events);
        Assert.Equal(new[] { "hit:ground" }, rootLog.events);
        // The body rests on its wheel: the object stands a wheel's drop above it.
        Assert.Equal(1.5f, root.Transform.Position.Y, 1);
    }

    [Fact]
    public void Ignored_pairs_neither_collide_nor_report_and_undoing_restores_both()
    {
        using var f = new PhysicsFixture();
        var slab = f.StaticBox("slab", new Vec3(0f, -0.5f, 0f), new Vec3(4f, 1f, 4f));
        var ghost = f.DynamicSphere("ghost", new Vec3(0f, 2f, 0f));
        var ghostLog = ghost.GameObject.AddComponent<ContactLog>();
        var ghostCollider = ghost.GameObject.GetComponent<SphereCollider>()!;
        // The gate spans y = 1.4 to 1.6 and the ghost's lowest point starts at 1.5, so the two
        // overlap from the first step.
        var gate = f.StaticBox("gate", new Vec3(0f, 1.5f, 0f), new Vec3(2f, 0.2f, 2f), trigger: true);

        f.World.IgnoreCollision(ghostCollider, slab);
        f.World.IgnoreCollision(gate, ghostCollider);
        // The pair is asked for in the opposite order to the one it was set in, because ignoring
        // must not depend on the order.
        Assert.True(f.World.IsCollisionIgnored(slab, ghostCollider));
        f.Run(60);
        Assert.True(ghost.Position.Y < -1f, $"the ghost should have fallen through the slab, it is at {ghost.Position}");
        Assert.Empty(ghostLog.events);

        f.World.IgnoreCollision(ghostCollider, slab, ignore: false);
        f.World.IgnoreCollision(gate, ghostCollider, ignore: false);
        Assert.False(f.World.IsCollisionIgnored(slab, ghostCollider));
        // Position and velocity are both reset; otherwise the ghost would carry the speed of its
        // first fall into the second.
        ghost.Position = new Vec3(0f, 2f, 0f);
        ghost.Velocity = Vec3.Zero;
        f.Run(120);
        Assert.Equal(0.5f, ghost.Position.Y, 1);
        // The order follows from the heights: the ghost's top leaves the gate when its centre
        // passes 0.9, and it meets the slab only at 0.5.
        Assert.Equal(new[] { "enter:gate", "exit:gate", "hit:slab" }, ghostLog.events);
    }

    [Fact]
    public void Ignoring_a_resting_pair_lets_it_sink_at_once()
    {
        using var f = new PhysicsFixture();
        var ground = f.Ground();
        var crate = f.DynamicBox("crate", new Vec3(0f, 0.5f, 0f), Vec3.One);
        f.Run(120);
        Assert.Equal(0.5f, crate.Position.Y, 2);

        f.World.IgnoreCollision(ground, crate.GameObject.GetComponent<BoxCollider>()!);
        // After two seconds at rest the crate may be asleep, and a sleeping body would not start
        // to fall by itself.
        crate.WakeUp();
        // Half a second of free fall is about 1.2 units, which takes the centre from 0.5 to well
        // below zero.
        f.Run(30);

        Assert.True(crate.Position.Y < 0f, $"the crate should sink through the ground, it is at {crate.Position}");
    }

    [Fact]
    public void Layers_that_do_not_collide_pass_through_each_other()
    {
        using var f = new PhysicsFixture();
        var ground = f.Ground();
        ground.GameObject.Layer = 4;
        var ball = f.DynamicSphere("ball", new Vec3(0f, 1f, 0f));
        ball.GameObject.Layer = 6;
        var log = ball.GameObject.AddComponent<ContactLog>();
        f.World.SetLayerCollision(4, 6, false);

        f.Run(60);

        // The setting was made as (4, 6) and is read as (6, 4), so it has to hold both ways, while
        // layer 4 against itself stays as it was.
        Assert.False(f.World.LayersCollide(6, 4));
        Assert.True(f.World.LayersCollide(4, 4));
        Assert.True(ball.Position.Y < -1f);
        Assert.Empty(log.events);
    }

    [Fact]
    public void Colliders_of_one_body_never_touch_each_other()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var root = f.Object("lump", new Vec3(0f, 2f, 0f));
        root.AddComponent(new BoxCollider { Size = Vec3.One });
        // The sphere shares its centre with the box and sticks out 0.2 beyond its faces, so the
        // two overlap for the whole test and the lump rests on the sphere at 0.7.
        root.AddComponent(new SphereCollider { Radius = 0.7f });
        var log = root.AddComponent<ContactLog>();
        root.AddComponent(new Rigidbody());

        f.Run(120);

        // This passes for any number of ground hits, even none; the height check after it shows
        // that the lump did land.
        Assert.All(log.events, e => Assert.Equal("hit:ground", e));
        Assert.Equal(0.7f, root.Transform.Position.Y, 1);
    }

    /// <summary>
    /// These strings are the labels of both switches in the test below, so a new one needs a case
    /// in each. Without a case in the first switch nothing holds the boxes apart, and the check for
    /// an empty log fails.
    /// </summary>
    public static TheoryData<string> ChangesThatLetAPairTouch() => new()
    {
        "kinematic turned dynamic", "layers made to collide", "object moved to a colliding layer", "joint removed",
    };

    /// <summary>Two boxes overlap from the start while something keeps them apart; once it no longer
    /// does, they must meet at the next step even though neither has moved in the meantime.</summary>
    [Theory]
    [MemberData(nameof(ChangesThatLetAPairTouch))]
    public void A_pair_kept_apart_touches_as_soon_as_nothing_keeps_it_apart(string change)
    {
        using var f = new PhysicsFixture();
        var a = f.DynamicBox("a", Vec3.Zero, Vec3.One, gravity: false);
        // Unit boxes with centres 0.5 apart overlap by half their width, and without gravity
        // nothing but a contact can move them.
        var b = f.DynamicBox("b", new Vec3(0.5f, 0f, 0f), Vec3.One, gravity: false);
        var log = b.GameObject.AddComponent<ContactLog>();
        PhysicsJoint? joint = null;
        switch (change)
        {
            case "kinematic turned dynamic":
                a.IsKinematic = true;
                b.IsKinematic = true;
                break;
            case "layers made to collide":
                a.GameObject.Layer = 3;
                f.World.SetLayerCollision(3, 0, false);
                break;
            case "object moved to a colliding layer":
                a.GameObject.Layer = 3;
                f.World.SetLayerCollision(3, 0, false);
                break;
            case "joint removed":
                // A joint keeps its two bodies from colliding unless EnableCollision is set, so no
                // layer change is needed here.
                joint = f.World.CreateFixedJoint(a, b);
                break;
        }
        f.Run(10);
        Assert.Empty(log.events);
        Assert.Equal(0.5f, b.Position.X, 3);

        switch (change)
        {
            // Only b becomes dynamic; a stays kinematic, since one dynamic body is enough for the
            // pair to collide.
            case "kinematic turned dynamic": b.IsKinematic = false; break;
            case "layers made to collide": f.World.SetLayerCollision(3, 0, true); break;
            // Layers 3 and 0 remain switched off; the pair may touch because a has left layer 3,
            // not because the setting changed.
            case "object moved to a colliding layer": a.GameObject.Layer = 5; break;
            case "joint removed": joint!.Remove(); break;
        }
        f.Run(30);

        Assert.Contains("hit:a", log.events);
        // The boxes are clear of each other at a centre distance of 1; 0.9 allows for a little
        // remaining overlap.
        Assert.True(MathF.Abs(b.Position.X - a.Position.X) > 0.9f, $"the boxes should be pushed apart: a at {a.Position}, b at {b.Position}");
    }

    [Fact]
    public void A_kinematic_body_moved_is_where_queries_find_it_at_once_and_contacts_after()
    {
        using var f = new PhysicsFixture();
        var platform = f.Object("platform", new Vec3(0f, 0f, 0f));
        platform.AddComponent(new BoxCollider { Size = new Vec3(1f, 0.2f, 1f) });
        var rb = platform.AddComponent(new Rigidbody { IsKinematic = true });
        f.Run(1);

        // A nudge well inside the tree's slack, then a jump far outside it: both must be seen at once,
        // before any step.
        foreach (var x in new[] { 0.03f, 7f })
        {
            rb.Position = new Vec3(x, 0f, 0f);
            Assert.Equal(x, rb.Position.X, 4);
            // The platform's edge is 0.5 from its centre, so a ray at 0.45 must hit and the one at
            // 0.6 must miss. The top face lies at 0.1, half its height.
            Assert.True(f.World.Raycast(new Vec3(x + 0.45f, 5f, 0f), -Vec3.UnitY, 10f, out var hit));
            Assert.Same(platform, hit.Collider!.GameObject);
            Assert.Equal(0.1f, hit.Point.Y, 3);
            Assert.False(f.World.Raycast(new Vec3(x + 0.6f, 5f, 0f), -Vec3.UnitY, 10f, out _));
        }

        // The loop leaves the platform at x = 7, so the ball lands only if contacts have followed
        // it there. It rests at 0.1 + 0.25 = 0.35.
        var ball = f.DynamicSphere("ball", new Vec3(7f, 1f, 0f), 0.25f);
        f.Run(90);
        Assert.Equal(0.35f, ball.Position.Y, 1);
    }
}
