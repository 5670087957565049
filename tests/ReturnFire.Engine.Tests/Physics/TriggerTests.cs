/*
 * Checks how triggers report contacts: which objects hear an enter or an exit, how many times, and
 * that a trigger exerts no force. A test builds a small scene through a PhysicsFixture, attaches
 * ContactLog components, advances the simulation with Run and compares the logged strings, such as
 * "enter:gate", in order. Run takes a number of steps, 60 to a simulated second, so positions and
 * step counts must be changed together. Several tests share the KinematicTrigger probe, which
 * moves along x at height 1; the shapes it should cross are placed on that line.
 */
using ReturnFire.Engine.Physics;

namespace ReturnFire.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>A kinematic trigger sphere that starts at x = −4 and travels along +x at 3 units per second.</summary>
    private static (Rigidbody body, ContactLog log) KinematicTrigger(PhysicsFixture f, bool throughTransform)
    {
        // The start at x = −4 leaves the probe clear of the shapes on its path, so the first
        // overlap comes from movement. With radius 0.5 it touches a box from half a unit before
        // the near face to half a unit past the far one.
        var go = f.Object("probe", new Vec3(-4f, 1f, 0f));
        go.AddComponent(new SphereCollider { Radius = 0.5f, IsTrigger = true });
        var body = go.AddComponent(new Rigidbody { IsKinematic = true });
        // The flag is passed on to Mover, so a caller can run the same path with either way of
        // moving the object.
        go.AddComponent(new Mover { velocity = new Vec3(3f, 0f, 0f), throughTransform = throughTransform });
        return (body, go.AddComponent<ContactLog>());
    }

    /// <summary>
    /// Runs for both ways of moving the probe and expects identical reports. The gate spans x −1.5
    /// to −0.5, so the probe overlaps it while its centre is between −2 and 0. The floater spans
    /// 1.5 to 2.5 and is overlapped from 1 to 3. The gap between 0 and 1 is what makes the order
    /// exit:gate, then enter:floater certain; moving the shapes closer could interleave the events.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kinematic_trigger_crossing_a_static_trigger_and_a_dynamic_body_enters_and_exits_each_once(bool throughTransform)
    {
        using var f = new PhysicsFixture();
        var gate = f.StaticBox("gate", new Vec3(-1f, 1f, 0f), new Vec3(1f, 2f, 2f), trigger: true);
        var gateLog = gate.GameObject.AddComponent<ContactLog>();
        // Gravity is off so that the floater stays on the probe's path, and any change in its
        // position could come only from a contact.
        var floater = f.DynamicBox("floater", new Vec3(2f, 1f, 0f), Vec3.One, gravity: false);
        var floaterLog = floater.GameObject.AddComponent<ContactLog>();
        var (_, probeLog) = KinematicTrigger(f, throughTransform);

        f.Run(240); // four seconds: from x = −4 to x = 8, past both

        Assert.Equal(new[] { "enter:gate", "exit:gate", "enter:floater", "exit:floater" }, probeLog.events);
        Assert.Equal(new[] { "enter:probe", "exit:probe" }, gateLog.events);
        Assert.Equal(new[] { "enter:probe", "exit:probe" }, floaterLog.events);
        // A trigger pushes nothing: the floating body was crossed and stayed where it was.
        Assert.Equal(new Vec3(2f, 1f, 0f), floater.Position);
    }

    [Theory]
    [InlineData(true)]   // the falling body is solid, the floor below it a trigger
    [InlineData(false)]  // the falling body is a trigger, the floor solid
    public void A_trigger_never_holds_up_or_pushes_a_body(bool floorIsTrigger)
    {
        using var f = new PhysicsFixture();
        var floor = f.StaticBox("floor", new Vec3(0f, -0.5f, 0f), new Vec3(10f, 1f, 10f), trigger: floorIsTrigger);
        var ball = f.DynamicSphere("ball", new Vec3(0f, 1f, 0f));
        // Set to the opposite of the floor's flag, so exactly one of the pair is a trigger in
        // either case. One trigger is enough to stop the pair from colliding.
        ball.GameObject.GetComponent<SphereCollider>()!.IsTrigger = !floorIsTrigger;
        var log = ball.GameObject.AddComponent<ContactLog>();

        f.Run(90);

        // The floor spans y −1 to 0, so a centre below −2 is well past its underside and the exit
        // has been reported too.
        Assert.True(ball.Position.Y < -2f, $"the ball should have fallen through, it is at {ball.Position}");
        // Sideways velocity must stay zero to three decimals, which would catch a push that did
        // not stop the fall.
        Assert.Equal(0f, ball.Velocity.X, 3);
        Assert.Equal(0f, ball.Velocity.Z, 3);
        Assert.Equal(new[] { "enter:floor", "exit:floor" }, log.events);
    }

    /// <summary>
    /// Covers two ways of being off: the gate has its collider disabled, while the second box has
    /// its whole object inactive. The probe passes through both places in the first run without a
    /// report on either side.
    /// </summary>
    [Fact]
    public void Disabled_colliders_report_nothing_and_report_again_once_enabled()
    {
        using var f = new PhysicsFixture();
        var gate = f.StaticBox("gate", new Vec3(-1f, 1f, 0f), new Vec3(1f, 2f, 2f), trigger: true);
        var gateLog = gate.GameObject.AddComponent<ContactLog>();
        gate.Enabled = false;
        var offObject = f.StaticBox("off", new Vec3(2f, 1f, 0f), new Vec3(1f, 2f, 2f), trigger: true);
        offObject.GameObject.SetActive(false);
        var (probe, probeLog) = KinematicTrigger(f, throughTransform: false);

        f.Run(240);
        Assert.Empty(probeLog.events);
        Assert.Empty(gateLog.events);

        gate.Enabled = true;
        // The first run left the probe at x = 8, so it is put back for a second pass. In 120 steps
        // it goes from −4 to 2, which clears the gate at 0. It also reaches the second box, which
        // is still inactive and therefore stays absent from the log.
        probe.Position = new Vec3(-4f, 1f, 0f);
        f.Run(120);
        Assert.Equal(new[] { "enter:gate", "exit:gate" }, probeLog.events);
    }

    /// <summary>
    /// The ways in which an overlap can end without the shapes moving apart. A new value needs both
    /// an InlineData row and a case in the switch below, otherwise it is not tested or changes
    /// nothing.
    /// </summary>
    public enum Removal
    {
        DisableCollider,
        SwitchObjectOff,
        DestroyObject,
        StopDetectingCollisions,
        MakeBothSolid,
        IgnorePair,
        LayersStopColliding,
    }

    [Theory]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.SwitchObjectOff)]
    [InlineData(Removal.DestroyObject)]
    [InlineData(Removal.StopDetectingCollisions)]
    [InlineData(Removal.MakeBothSolid)]
    [InlineData(Removal.IgnorePair)]
    [InlineData(Removal.LayersStopColliding)]
    public void A_body_taken_away_while_inside_a_trigger_reports_exactly_one_exit(Removal removal)
    {
        using var f = new PhysicsFixture();
        var zone = f.StaticBox("zone", new Vec3(0f, 1f, 0f), new Vec3(4f, 2f, 4f), trigger: true);
        var zoneLog = zone.GameObject.AddComponent<ContactLog>();
        var visitor = f.DynamicBox("visitor", new Vec3(0f, 1f, 0f), Vec3.One, gravity: false);
        // Layer 3 sets the visitor apart from the zone, so that LayersStopColliding can switch off
        // the pair 0 and 3.
        visitor.GameObject.Layer = 3;
        var visitorCollider = visitor.GameObject.GetComponent<BoxCollider>()!;
        // The visitor starts at the zone's centre, so a few steps are enough for the enter.
        // Asserting it here proves that the later exit belongs to an overlap that was really
        // reported.
        f.Run(3);
        Assert.Equal(new[] { "enter:visitor" }, zoneLog.events);

        switch (removal)
        {
            case Removal.DisableCollider: visitorCollider.Enabled = false; break;
            case Removal.SwitchObjectOff: visitor.GameObject.SetActive(false); break;
            case Removal.DestroyObject: f.Host.Destroy(visitor.GameObject); break;
            case Removal.StopDetectingCollisions: visitor.DetectCollisions = false; break;
            // Changing the zone alone is enough, because the visitor's box is solid already.
            case Removal.MakeBothSolid: zone.IsTrigger = false; break;
            case Removal.IgnorePair: f.World.IgnoreCollision(zone, visitorCollider); break;
            case Removal.LayersStopColliding: f.World.SetLayerCollision(0, 3, false); break;
        }
        // Far more steps than an exit needs, so that a repeated exit or a fresh enter would show
        // up in the log.
        f.Run(30);

        // Made solid, the pair collides instead, which is not a trigger report.
        Assert.Equal(new[] { "enter:visitor", "exit:visitor" }, zoneLog.events.Where(e => !e.StartsWith("hit:")));
    }

    /// <summary>
    /// Sleep must not be taken for leaving. The crate rests inside the zone, which spans y 0 to 2,
    /// and after 300 steps, or five seconds, the log must still hold a single enter and no exit.
    /// </summary>
    [Fact]
    public void A_body_that_falls_asleep_inside_a_trigger_stays_inside()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var zone = f.StaticBox("zone", new Vec3(0f, 1f, 0f), new Vec3(4f, 2f, 4f), trigger: true);
        var zoneLog = zone.GameObject.AddComponent<ContactLog>();
        var crate = f.DynamicBox("crate", new Vec3(0f, 0.5f, 0f), Vec3.One);

        f.Run(300);

        Assert.True(crate.IsSleeping, "the crate should have fallen asleep on the ground");
        Assert.Equal(new[] { "enter:crate" }, zoneLog.events);
    }

    /// <summary>
    /// The boxes overlap from the start: a spans x −1 to 1 and b spans −0.5 to 1.5. Giving b a
    /// kinematic body makes the pair reportable, and both sides hear the enter. Destroying that
    /// body leaves two static colliders, so the overlap ends with an exit although neither shape
    /// has moved.
    /// </summary>
    [Fact]
    public void Two_static_colliders_never_report_each_other_but_a_body_in_both_does()
    {
        using var f = new PhysicsFixture();
        var a = f.StaticBox("a", Vec3.Zero, new Vec3(2f), trigger: true);
        var b = f.StaticBox("b", new Vec3(0.5f, 0f, 0f), new Vec3(2f));
        var aLog = a.GameObject.AddComponent<ContactLog>();
        var bLog = b.GameObject.AddComponent<ContactLog>();
        b.GameObject.AddComponent(new Rigidbody { IsKinematic = true });
        f.Run(2);
        Assert.Equal(new[] { "enter:b" }, aLog.events);
        Assert.Equal(new[] { "enter:a" }, bLog.events);

        f.Host.Destroy(b.GameObject.GetComponent<Rigidbody>()!);
        f.Run(2);
        Assert.Equal(new[] { "enter:b", "exit:b" }, aLog.events);
    }

    /// <summary>
    /// The root has a body but no collider, and the sensor has a collider but no body of its own. A
    /// contact of the sensor is therefore logged on both objects, once on each.
    /// </summary>
    [Fact]
    public void A_compound_trigger_reports_to_its_body_object_and_its_own()
    {
        using var f = new PhysicsFixture();
        var root = f.Object("runner", new Vec3(-3f, 1f, 0f));
        var body = root.AddComponent(new Rigidbody { IsKinematic = true });
        var rootLog = root.AddComponent<ContactLog>();
        var sensor = f.Host.CreateObject("sensor", root.Transform);
        // The offset places the sensor at z = 2, in line with the post. Moving the root at 2 units
        // per second carries it from x = −3 to 3 in 180 steps, with contact between −0.5 and 0.5.
        sensor.Transform.LocalPosition = new Vec3(0f, 0f, 2f);
        sensor.AddComponent(new SphereCollider { Radius = 0.25f, IsTrigger = true });
        var sensorLog = sensor.AddComponent<ContactLog>();
        var post = f.StaticBox("post", new Vec3(0f, 1f, 2f), new Vec3(0.5f, 2f, 0.5f));
        root.AddComponent(new Mover { velocity = new Vec3(2f, 0f, 0f) });

        f.Run(180);

        Assert.Equal(new[] { "enter:post", "exit:post" }, sensorLog.events);
        Assert.Equal(new[] { "enter:post", "exit:post" }, rootLog.events);
        Assert.Same(body, sensor.GetComponent<SphereCollider>()!.AttachedRigidbody);
        Assert.Null(post.AttachedRigidbody);
    }

    /// <summary>
    /// The owner has no collider and sits far away at y = 50, so whatever it logs was forwarded.
    /// The probe and the sibling both name it as their target, hence their contact is not
    /// forwarded, while the probe's own object still hears it. The gate has no such target, so its
    /// enter and exit reach the owner.
    /// </summary>
    [Fact]
    public void A_collider_forwards_its_contacts_to_its_contact_target_but_not_those_among_colliders_of_one_target()
    {
        using var f = new PhysicsFixture();
        var owner = f.Object("owner", new Vec3(0f, 50f, 0f));
        var ownerLog = owner.AddComponent<ContactLog>();
        var gate = f.StaticBox("gate", new Vec3(-1f, 1f, 0f), new Vec3(1f, 2f, 2f), trigger: true);
        // A second collider of the same owner lies in the way too: touching it is no news for the owner.
        var sibling = f.StaticBox("sibling", new Vec3(2f, 1f, 0f), new Vec3(1f, 2f, 2f), trigger: true);
        sibling.ContactTarget = owner;
        var (probe, probeLog) = KinematicTrigger(f, throughTransform: false);
        probe.GameObject.GetComponent<Collider>()!.ContactTarget = owner;

        f.Run(240);

        Assert.Equal(new[] { "enter:gate", "exit:gate", "enter:sibling", "exit:sibling" }, probeLog.events);
        Assert.Equal(new[] { "enter:gate", "exit:gate" }, ownerLog.events);
    }

    /// <summary>A trigger at rest overlapping the edge of a static box is not tested again while
    /// nothing moves; each of these small changes must still end the overlap (the two stay close
    /// enough for their bounding boxes to meet), with one exit and no new enter.</summary>
    [Theory]
    [InlineData("static box moved")]
    [InlineData("trigger child moved on its body")]
    [InlineData("trigger shrunk")]
    public void A_resting_overlap_ends_once_when_either_shape_moves_or_changes(string change)
    {
        using var f = new PhysicsFixture();
        var box = f.StaticBox("box", new Vec3(0f, 1f, 0f), Vec3.One);
        var holder = f.Object("holder", new Vec3(0f, 1f, 0f));
        holder.AddComponent(new Rigidbody { IsKinematic = true });
        var sensor = f.Host.CreateObject("sensor", holder.Transform);
        // Beyond the box's edge along z, 0.57 from it: a sphere of 0.6 reaches it.
        sensor.Transform.LocalPosition = new Vec3(0.9f, 0.9f, 0f);
        var sphere = sensor.AddComponent(new SphereCollider { Radius = 0.6f, IsTrigger = true });
        var log = sensor.AddComponent<ContactLog>();
        f.Run(30);
        Assert.Equal(new[] { "enter:box" }, log.events);

        // The box's edge is at (0.5, 1.5) and the sphere's centre at (0.9, 1.9). Moving either
        // shape by 0.1 on both axes widens the gaps to 0.5 and 0.5, a distance of 0.71 against a
        // radius of 0.6. Shrinking keeps the distance at 0.57 but reduces the radius to 0.5.
        switch (change)
        {
            case "static box moved": box.Transform.Position = new Vec3(-0.1f, 0.9f, 0f); break;
            case "trigger child moved on its body": sensor.Transform.LocalPosition = new Vec3(1f, 1f, 0f); break;
            case "trigger shrunk": sphere.Radius = 0.5f; break;
        }
        f.Run(30);

        Assert.Equal(new[] { "enter:box", "exit:box" }, log.events);
    }
}
