/*
 * Exercises Rigidbody through a real physics world: forces, kinematic moves, switching off and
 * destroying, teleports, parenting, frozen axes, sleep, drag, centre of mass, interpolation and
 * mass checks. Each test that steps the world builds its own PhysicsFixture, so no bodies or
 * counters carry over between tests. The usual path is to create bodies, run a step or more so the
 * world has them, change something, run again, then compare the body and its Transform with a
 * value worked out by hand. Changes such as AddForce or MovePosition show only after a following
 * Run, so the order of those calls matters.
 */
using ReturnFire.Engine.Physics;

namespace ReturnFire.Engine.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// Force and Impulse are divided by the mass, while Force and Acceleration are multiplied by
    /// the step. With a push of 4, a mass of 2 and a step of 1/60 s, the rows expect about 0.033,
    /// 0.067, 2 and 4 m/s.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 2f * PhysicsFixture.Step)]          // 4 N on 2 kg for one step
    [InlineData(ForceMode.Acceleration, 4f * PhysicsFixture.Step)]   // 4 m/s² whatever the mass
    [InlineData(ForceMode.Impulse, 2f)]                              // 4 N·s on 2 kg
    [InlineData(ForceMode.VelocityChange, 4f)]
    public void Each_force_mode_changes_the_velocity_by_its_rule(ForceMode mode, float expectedSpeed)
    {
        using var f = new PhysicsFixture();
        var body = f.DynamicSphere("ball", Vec3.Zero, gravity: false, mass: 2f);
        body.Drag = 0f;
        f.Run(1);

        body.AddForce(new Vec3(4f, 0f, 0f), mode);
        Assert.Equal(Vec3.Zero, body.Velocity); // applied at the next step, not at once
        f.Run(1);

        Assert.Equal(expectedSpeed, body.Velocity.X, 4);
        Assert.Equal(0f, body.Velocity.Y, 4);
    }

    [Fact]
    public void A_torque_impulse_spins_a_body_by_its_inertia_and_kinematic_bodies_ignore_forces()
    {
        using var f = new PhysicsFixture();
        var ball = f.DynamicSphere("ball", Vec3.Zero, radius: 1f, gravity: false, mass: 5f);
        ball.AngularDrag = 0f;
        var post = f.DynamicBox("post", new Vec3(5f, 0f, 0f), Vec3.One, gravity: false);
        post.IsKinematic = true;
        f.Run(1);

        ball.AddTorque(new Vec3(0f, 2f, 0f), ForceMode.Impulse);
        // VelocityChange takes no account of mass, so a dynamic post would leave at 100 m/s. Only
        // its being kinematic can explain the zero velocity and unchanged position below.
        post.AddForce(new Vec3(100f, 0f, 0f), ForceMode.VelocityChange);
        f.Run(1);

        // A solid sphere's inertia is 2/5 m r² = 2 kg·m², so 2 N·m·s gives 1 rad/s.
        Assert.Equal(1f, ball.AngularVelocity.Y, 3);
        Assert.Equal(Vec3.Zero, post.Velocity);
        Assert.Equal(new Vec3(5f, 0f, 0f), post.Position);
    }

    [Theory]
    [InlineData(0f, 0f)]    // at the centre: the whole force
    [InlineData(1f, 0f)]
    [InlineData(2.5f, 0f)]
    [InlineData(4f, 0f)]
    [InlineData(5f, 0f)]    // at the radius: nothing
    [InlineData(6f, 0f)]
    [InlineData(2.5f, 1f)]  // lifted by the modifier
    [InlineData(2.5f, 3f)]
    public void An_explosion_pushes_away_falling_off_to_nothing_at_its_radius_and_lifts_with_its_modifier(float distance, float upwards)
    {
        const float force = 10f, radius = 5f;
        using var f = new PhysicsFixture();
        var centre = new Vec3(0f, 1f, 0f);
        // The distance runs from the blast to the ball's centre, not to its surface. That is why
        // the row at exactly 5 expects no push, though the near side of the ball is inside the
        // radius.
        var body = f.DynamicSphere("ball", centre + new Vec3(distance, 0f, 0f), gravity: false);
        f.Run(1);

        body.AddExplosionForce(force, centre, radius, upwards, ForceMode.VelocityChange);
        f.Run(1);

        // The falloff is linear and uses the distance before any lift: at 2.5 of 5 the strength is
        // 10 × 0.5 = 5, whatever the modifier. At 6 the bracket is negative, and the Max keeps
        // that from becoming a pull.
        float strength = MathF.Max(0f, force * (1f - distance / radius));
        // The modifier tilts the direction without adding strength: 2.5 away with a lift of 1
        // gives about (0.928, 0.371), so a velocity near (4.64, 1.86). With no distance and no
        // lift there is no direction to normalize (it would give NaN), and the push is expected
        // straight up.
        var away = distance > 0f || upwards > 0f ? Vec3.Normalize(new Vec3(distance, upwards, 0f)) : Vec3.UnitY;
        var expected = away * strength;
        Assert.Equal(expected.X, body.Velocity.X, 3);
        Assert.Equal(expected.Y, body.Velocity.Y, 3);
        if (upwards > 0f && distance < radius)
            Assert.True(body.Velocity.Y > 0f);
    }

    [Fact]
    public void A_kinematic_move_reaches_its_target_by_the_next_step_and_shoves_what_is_in_the_way()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var pusher = f.DynamicBox("pusher", new Vec3(-2f, 0.5f, 0f), Vec3.One);
        pusher.IsKinematic = true;
        var crate = f.DynamicBox("crate", new Vec3(0f, 0.5f, 0f), Vec3.One);
        f.Run(10);

        var turn = Quat.CreateFromAxisAngle(Vec3.UnitY, 0.3f);
        // Position and rotation are both asked for before one step, so that step has to carry out
        // the two together, and the Transform has to show the result as well as the body.
        pusher.MovePosition(new Vec3(-1.9f, 0.5f, 0f));
        pusher.MoveRotation(turn);
        f.Run(1);
        Assert.Equal(-1.9f, pusher.Position.X, 4);
        Assert.Equal(-1.9f, pusher.Transform.Position.X, 4);
        Assert.True(Quat.Dot(turn, pusher.Rotation) > 0.99999f);
        Assert.Equal(Vec3.Zero, pusher.Velocity); // moving does not leave a velocity behind

        // Turned square again, so that a flat face meets the crate and pushes it straight along X.
        pusher.Rotation = Quat.Identity;
        // Sixty moves of 0.05 m take the pusher from -1.9 to 1.1. A new target is set before each
        // step, since one call carries it only as far as that target.
        for (int i = 1; i <= 60; i++)
        {
            pusher.MovePosition(new Vec3(-1.9f + i * 0.05f, 0.5f, 0f));
            f.Run(1);
        }
        Assert.Equal(1.1f, pusher.Position.X, 3);
        // The pusher's front face ends at 1.1 + 0.5 = 1.6, which puts the centre of a crate
        // touching it at 2.1. The bound of 1.9 leaves room for overlap in the contact.
        Assert.True(crate.Position.X > 1.9f, $"the crate should have been shoved ahead, it is at {crate.Position}");
    }

    [Fact]
    public void A_body_switched_off_and_on_again_keeps_working()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var ball = f.DynamicSphere("ball", new Vec3(0f, 4f, 0f));
        var log = ball.GameObject.AddComponent<ContactLog>();
        f.Run(20);
        float heightWhenOff = ball.Transform.Position.Y;

        ball.GameObject.SetActive(false);
        f.Run(30);
        Assert.False(ball.IsInWorld);
        // Compared exactly: while the object is off, the steps must not write to its Transform at
        // all.
        Assert.Equal(heightWhenOff, ball.Transform.Position.Y);
        // The ray may still hit the ground, so a hit alone is no failure; only a hit on the ball
        // is.
        Assert.False(f.World.Raycast(new Vec3(0f, 10f, 0f), -Vec3.UnitY, 20f, out var hit) && hit.Collider.Name == "ball");

        ball.GameObject.SetActive(true);
        Assert.Equal(Vec3.Zero, ball.Velocity); // it comes back at rest
        f.Run(120);
        Assert.True(ball.IsInWorld);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);
        // The ball was switched off in the air and landed once after its return, so a second entry
        // would mean that switching it off or on had reported a false contact.
        Assert.Equal(new[] { "hit:ground" }, log.events);
        Assert.True(f.World.Raycast(new Vec3(0f, 10f, 0f), -Vec3.UnitY, 20f, out hit));
        Assert.Equal("ball", hit.Collider.Name);
    }

    [Fact]
    public void Destroyed_bodies_and_colliders_leave_the_world_for_good()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var ball = f.DynamicSphere("ball", new Vec3(0f, 1f, 0f));
        f.Run(2);
        // The ground is a collider without a body, hence one body but two colliders.
        Assert.Equal(1, f.World.BodyCount);
        Assert.Equal(2, f.World.ColliderCount);

        f.Host.Destroy(ball.GameObject);
        f.Run(2);

        Assert.Equal(0, f.World.BodyCount);
        Assert.Equal(1, f.World.ColliderCount);
        // The ray passes through where the ball was and must now reach the ground, which shows
        // that queries have dropped the ball too and not just the counts.
        Assert.True(f.World.Raycast(new Vec3(0f, 10f, 0f), -Vec3.UnitY, 20f, out var hit));
        Assert.Equal("ground", hit.Collider.Name);
    }

    [Fact]
    public void Game_code_moving_the_transform_teleports_the_body()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var crate = f.DynamicBox("crate", new Vec3(0f, 0.5f, 0f), Vec3.One);
        f.Run(150);
        // The crate has to be asleep first: the test then also proves that a move through the
        // Transform wakes it, or it would hang at the new place.
        Assert.True(crate.IsSleeping);

        crate.Transform.Position = new Vec3(5f, 3f, 0f);
        f.Run(1);
        Assert.Equal(5f, crate.Position.X, 4);
        Assert.True(crate.Position.Y < 3f && crate.Position.Y > 2.9f, "it should fall from the new place");
        f.Run(120);
        Assert.InRange(crate.Position.Y, 0.48f, 0.51f); // resting, within the solver's allowed overlap
        Assert.Equal(5f, crate.Position.X, 2);
    }

    [Fact]
    public void A_body_under_a_moving_parent_follows_it()
    {
        using var f = new PhysicsFixture();
        var carrier = f.Object("carrier", Vec3.Zero);
        var held = f.DynamicSphere("held", new Vec3(0f, 1f, 0f), gravity: false);
        // The carrier stands at the origin, so the ball's local position equals its world
        // position, (0, 1, 0). After the carrier moves by 3 the body must be at (3, 1, 0) with the
        // local position untouched, which shows that the step did not write the old world pose
        // back.
        held.Transform.SetParent(carrier.Transform);
        f.Run(2);

        carrier.Transform.Position = new Vec3(3f, 0f, 0f);
        f.Run(1);

        Assert.Equal(new Vec3(3f, 1f, 0f), held.Position);
        Assert.Equal(new Vec3(0f, 1f, 0f), held.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(RigidbodyConstraints.FreezePositionX, 0f, 1f)]
    [InlineData(RigidbodyConstraints.FreezePositionY, 1f, 0f)]
    [InlineData(RigidbodyConstraints.FreezePosition, 0f, 0f)]
    [InlineData(RigidbodyConstraints.None, 1f, 1f)]
    public void Frozen_axes_do_not_move(RigidbodyConstraints constraints, float movesX, float movesY)
    {
        using var f = new PhysicsFixture();
        var body = f.DynamicSphere("ball", Vec3.Zero, gravity: false);
        // Rotation is frozen in each row, so the torque below must leave no spin whichever
        // position axes are free.
        body.Constraints = constraints | RigidbodyConstraints.FreezeRotation;
        f.Run(1);
        body.AddForce(new Vec3(1f, 1f, 0f), ForceMode.VelocityChange);
        body.AddTorque(new Vec3(3f, 3f, 3f), ForceMode.VelocityChange);
        f.Run(30);

        // A free axis covers 1 m/s × 30 steps of 1/60 s = 0.5 m, and a frozen one stays at 0.
        Assert.Equal(movesX * 0.5f, body.Position.X, 2);
        Assert.Equal(movesY * 0.5f, body.Position.Y, 2);
        Assert.Equal(Vec3.Zero, body.AngularVelocity);
    }

    [Fact]
    public void The_steps_count_the_bodies_they_keep_awake_and_not_those_asleep()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var falling = f.DynamicSphere("falling", new Vec3(0f, 5f, 0f));
        var resting = f.DynamicSphere("resting", new Vec3(3f, 0.5f, 0f));
        f.Run(1);
        // The world's counters run on from its start, so the readings before and after are
        // subtracted to get the share of these 20 steps.
        long AwakeOver20Steps()
        {
            long steps = f.World.Steps, awake = f.World.AwakeBodySteps;
            f.Run(20);
            Assert.Equal(20, f.World.Steps - steps);
            return f.World.AwakeBodySteps - awake;
        }

        long bothAwake = AwakeOver20Steps();
        resting.Sleep();
        long oneAsleep = AwakeOver20Steps();

        Assert.True(resting.IsSleeping && !falling.IsSleeping);
        // The counter grows by one for each awake body in each step: two bodies give 40 over 20
        // steps, one gives 20.
        Assert.Equal(20, bothAwake - oneAsleep);
        Assert.True(f.World.NarrowPhaseSeconds > 0 && f.World.BroadPhaseSeconds > 0);
        // The three phases are timed inside the whole step and do not overlap, so their sum cannot
        // exceed it.
        Assert.True(f.World.NarrowPhaseSeconds + f.World.BroadPhaseSeconds + f.World.ConstraintSolveSeconds <= f.World.WorldStepSeconds);
    }

    [Fact]
    public void Sleep_and_wake_up()
    {
        using var f = new PhysicsFixture();
        var body = f.DynamicSphere("ball", new Vec3(0f, 5f, 0f));
        f.Run(5);
        Assert.False(body.IsSleeping);

        body.Sleep();
        Assert.True(body.IsSleeping);
        Assert.Equal(Vec3.Zero, body.Velocity);
        // Gravity is on and nothing supports the ball, so it would fall during these steps if
        // sleep did not hold it.
        f.Run(30);
        Assert.True(body.IsSleeping);
        float y = body.Position.Y;

        body.WakeUp();
        f.Run(10);
        Assert.False(body.IsSleeping);
        Assert.True(body.Position.Y < y);
    }

    [Fact]
    public void Drag_slows_a_body_by_the_step_rule()
    {
        using var f = new PhysicsFixture();
        var body = f.DynamicSphere("ball", Vec3.Zero, gravity: false);
        body.Drag = 3f;
        f.Run(1);
        body.Velocity = new Vec3(10f, 0f, 0f);
        f.Run(30);
        // Each step multiplies the speed by 1 / (1 + drag × step). Here that is 1 / 1.05, and
        // thirty such steps bring 10 m/s down to about 2.31.
        float expected = 10f * MathF.Pow(1f / (1f + 3f * PhysicsFixture.Step), 30);
        Assert.Equal(expected, body.Velocity.X, 2);
    }

    [Fact]
    public void The_centre_of_mass_lies_between_the_solid_colliders_and_ignores_triggers()
    {
        using var f = new PhysicsFixture();
        var root = f.Object("dumbbell", Vec3.Zero);
        root.AddComponent(new SphereCollider { Radius = 0.5f, Center = new Vec3(-1f, 0f, 0f) });
        var right = f.Host.CreateObject("right", root.Transform);
        right.Transform.LocalPosition = new Vec3(1f, 0f, 0f);
        right.AddComponent(new SphereCollider { Radius = 0.5f });
        // If the trigger were counted, this large sphere at x = 5 would pull the centre of mass
        // far from 0. The two solid spheres at -1 and 1 balance each other.
        root.AddComponent(new SphereCollider { Radius = 3f, Center = new Vec3(5f, 0f, 0f), IsTrigger = true });
        var body = root.AddComponent(new Rigidbody { UseGravity = false });

        Assert.Equal(0f, body.CenterOfMass.X, 5);

        // Pushed off centre it spins about that centre: the object's origin stays put.
        body.AddForceAtPosition(new Vec3(0f, 0f, 1f), new Vec3(1f, 0f, 0f), ForceMode.Impulse);
        f.Run(10);
        // A push along +Z applied at +X gives a torque of (1, 0, 0) × (0, 0, 1) = (0, -1, 0),
        // hence the negative spin.
        Assert.True(body.AngularVelocity.Y < -0.1f);
        // The object's origin is also the centre of mass, so it travels in a straight line at the
        // body's speed. Were the centre elsewhere, the origin would circle round it and this
        // product would not match.
        Assert.Equal(body.Velocity.Z * 10f * PhysicsFixture.Step, body.Position.Z, 3);
    }

    [Fact]
    public void A_floating_compound_body_stays_put_over_many_steps()
    {
        using var f = new PhysicsFixture();
        var root = f.Object("rig", new Vec3(1f, 2f, 3f));
        root.Transform.Rotation = Quat.CreateFromYawPitchRoll(0.7f, 0.3f, 0.2f);
        var body = root.AddComponent(new Rigidbody { UseGravity = false });
        // The parts sit at (-1, 0, 0.3), (0, 0.5, 0.3) and (1, 1, 0.3), so the centre of mass is
        // near (0, 0.5, 0.3). With that offset and a turned root, any error in converting between
        // origin and centre would build up over the steps.
        for (int i = 0; i < 3; i++)
        {
            var part = f.Host.CreateObject($"part{i}", root.Transform);
            part.Transform.LocalPosition = new Vec3(i - 1f, 0.5f * i, 0.3f);
            part.Transform.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitX, 0.4f * i);
            part.AddComponent(new CapsuleCollider { Radius = 0.2f, Height = 1f });
        }
        var start = root.Transform.Position;
        var turn = root.Transform.Rotation;

        f.Run(600);

        // Its centre of mass lies off its origin; taking the body in and stepping must not move the object.
        Assert.True(body.CenterOfMass.Length() > 0.1f);
        Assert.True(Vec3.Distance(start, root.Transform.Position) < 1e-4f, $"drifted from {start} to {root.Transform.Position}");
        Assert.True(Vec3.Distance(start, body.Position) < 1e-4f);
        // The absolute value is taken because q and -q are the same rotation.
        Assert.True(MathF.Abs(Quat.Dot(turn, body.Rotation)) > 0.99999f);
    }

    [Fact]
    public void Interpolated_bodies_are_drawn_between_their_steps()
    {
        using var f = new PhysicsFixture();
        f.Host.Time.FixedDeltaTime = 1f / 30f;
        var plain = f.DynamicSphere("plain", Vec3.Zero, gravity: false);
        var smooth = f.DynamicSphere("smooth", new Vec3(0f, 0f, 5f), gravity: false);
        smooth.Interpolation = RigidbodyInterpolation.Interpolate;
        plain.Velocity = smooth.Velocity = new Vec3(3f, 0f, 0f);

        var plainX = new List<float>();
        var smoothX = new List<float>();
        for (int i = 0; i < 24; i++)
        {
            f.Host.Step(1f / 120f);
            plainX.Add(plain.Transform.Position.X);
            smoothX.Add(smooth.Transform.Position.X);
        }

        // Four frames per step: the plain body's drawn pose jumps, the smooth one moves every frame.
        int plainMoves = plainX.Zip(plainX.Skip(1), (a, b) => b > a).Count(x => x);
        int smoothMoves = smoothX.Zip(smoothX.Skip(1), (a, b) => b > a).Count(x => x);
        // Twenty-four frames of 1/120 s make 0.2 s, or six steps of 1/30 s. One of the six jumps
        // may fall before the first recorded frame, where no pair can show it.
        Assert.InRange(plainMoves, 5, 6);
        // A few still frames are allowed at the start, before there are two different poses to
        // draw between.
        Assert.True(smoothMoves >= 20, $"moved in only {smoothMoves} of 23 frames");
        Assert.All(smoothX.Zip(smoothX.Skip(1)), p => Assert.True(p.Second >= p.First));
        // It trails the simulation by at most one step.
        Assert.InRange(smooth.Position.X - smooth.Transform.Position.X, 0f, 3f / 30f + 1e-4f);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    public void A_body_refuses_a_mass_that_is_not_positive(float mass)
    {
        // The setter has to refuse the value by itself, as this body has no object or world. NaN
        // has its own row because every ordered comparison with it is false, so a plain test for
        // mass <= 0 would let it through.
        var body = new Rigidbody();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = mass);
        Assert.Contains("mass", e.Message);
    }
}
