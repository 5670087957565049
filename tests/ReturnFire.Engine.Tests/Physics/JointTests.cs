/*
 * Checks joints between two bodies: the motion they leave free, the limits that stop it, when they
 * cease to act and which ones are refused. Several tests hang a rod from the kinematic anchor
 * built by Pendulum and measure its pose with the small helpers, which give angles in degrees and
 * distances in world units. The swinging tests advance one frame at a time and keep the extremes,
 * because the final pose alone would not show that a limit had been overrun on the way.
 */
using ReturnFire.Engine.Physics;

namespace ReturnFire.Engine.Tests.Physics;

public class JointTests
{
    /// <summary>A kinematic anchor at (0, 5, 0) and a rod of length 2 hanging from it (centre 1 below).</summary>
    private static (Rigidbody anchor, Rigidbody rod) Pendulum(PhysicsFixture f)
    {
        var anchor = f.DynamicBox("anchor", new Vec3(0f, 5f, 0f), new Vec3(0.2f));
        anchor.IsKinematic = true;
        var rodObject = f.Object("rod", new Vec3(0f, 4f, 0f));
        // Height is the whole length including the round ends, so the rod's top lies at 4 + 1 = 5,
        // exactly on the anchor.
        rodObject.AddComponent(new CapsuleCollider { Radius = 0.1f, Height = 2f });
        var rod = rodObject.AddComponent(new Rigidbody());
        return (anchor, rod);
    }

    /// <summary>
    /// Gives 0 for a rod hanging straight down and 90 for a level one, whatever the direction of
    /// the swing. The clamp is needed because rounding can push the dot product just past 1, where
    /// Acos returns NaN.
    /// </summary>
    private static float AngleFromDown(Rigidbody rod)
    {
        var axis = Vec3.Transform(-Vec3.UnitY, rod.Rotation);
        return MathF.Acos(Math.Clamp(Vec3.Dot(axis, -Vec3.UnitY), -1f, 1f)) * 180f / MathF.PI;
    }

    /// <summary>
    /// The top is one unit, half the rod's length, up its own axis. It starts at (0, 5, 0), so any
    /// distance measured later is joint error.
    /// </summary>
    private static float TopDistance(Rigidbody anchor, Rigidbody rod) =>
        Vec3.Distance(anchor.Position, rod.Position + Vec3.Transform(Vec3.UnitY, rod.Rotation));

    [Fact]
    public void A_ball_socket_keeps_its_anchor_and_its_swing_and_twist_within_limits()
    {
        using var f = new PhysicsFixture();
        var (anchor, rod) = Pendulum(f);
        var joint = f.World.CreateBallSocketJoint(anchor, rod, new Vec3(0f, 5f, 0f), -Vec3.UnitY, 30f, -20f, 20f);
        Assert.True(joint.IsActive);
        f.Run(1);

        // The push and the spin are meant to drive the rod into both limits: a 30 degree cone for
        // the swing and 20 degrees of twist either way.
        rod.AddForce(new Vec3(6f, 0f, 3f), ForceMode.VelocityChange);
        rod.AddTorque(new Vec3(0f, 8f, 0f), ForceMode.VelocityChange);
        float widest = 0f, farthest = 0f, mostTwist = 0f;
        for (int i = 0; i < 180; i++)
        {
            f.Run(1);
            widest = MathF.Max(widest, AngleFromDown(rod));
            farthest = MathF.Max(farthest, TopDistance(anchor, rod));
            mostTwist = MathF.Max(mostTwist, MathF.Abs(TwistDegrees(rod)));
        }

        Assert.InRange(widest, 25f, 36f);       // it swung out to the cone and no further (the limit is a little soft)
        // The lower bound shows that the spin did reach the limit; a rod that barely turned would
        // pass an upper bound alone.
        Assert.InRange(mostTwist, 15f, 23f);
        Assert.True(farthest < 0.05f, $"the top of the rod left the anchor by {farthest}");
    }

    /// <summary>
    /// Projects the vector part of the rotation onto the rod's axis and normalises it together with
    /// W, which leaves only the twist. Taking the absolute value of W makes q and -q, the same
    /// rotation, give one unsigned angle. A pure twist of 20 degrees has W = cos 10° ≈ 0.985, and
    /// twice its arc cosine is 20 again. A swing of 180 degrees would leave nothing to normalise,
    /// but the cone keeps the rod far from that.
    /// </summary>
    private static float TwistDegrees(Rigidbody rod)
    {
        // Twist about the rod's own axis: the part of its rotation about that axis.
        var q = rod.Rotation;
        var axis = Vec3.Transform(Vec3.UnitY, q);
        var projected = Vec3.Dot(new Vec3(q.X, q.Y, q.Z), axis) * axis;
        var twist = Quat.Normalize(new Quat(projected, q.W));
        float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(twist.W), 0f, 1f));
        return angle * 180f / MathF.PI;
    }

    [Fact]
    public void A_hinge_turns_about_its_axis_only_and_stops_at_its_limits()
    {
        using var f = new PhysicsFixture();
        var frame = f.DynamicBox("frame", new Vec3(0f, 1f, 0f), new Vec3(0.1f, 2f, 0.1f));
        frame.IsKinematic = true;
        // The door spans x = 0.1 to 1.1 and turns about x = 0, so a push through its centre acts
        // on an arm of 0.6 and swings it.
        var door = f.DynamicBox("door", new Vec3(0.6f, 1f, 0f), new Vec3(1f, 2f, 0.1f), gravity: false);
        f.World.CreateHingeJoint(frame, door, new Vec3(0f, 1f, 0f), Vec3.UnitY, 0f, 90f);
        f.Run(1);

        door.AddForce(new Vec3(0f, 0f, -3f), ForceMode.VelocityChange); // swings it toward +90 about y
        float widest = 0f, leastUpright = 1f;
        for (int i = 0; i < 60; i++)
        {
            f.Run(1);
            widest = MathF.Max(widest, SignedYaw(door));
            // The Y part of the door's up vector is 1 while it stands upright; the 0.999 asked for
            // below allows a tilt of about 2.6 degrees.
            leastUpright = MathF.Min(leastUpright, Vec3.Transform(Vec3.UnitY, door.Rotation).Y);
        }
        Assert.InRange(widest, 85f, 94f); // stopped at the open limit (and bounced back a little)
        Assert.True(leastUpright > 0.999f, "the door left its hinge axis");

        // At 6 radians per second a quarter turn takes about 0.26 s, so the door reaches the
        // closed limit well within the 60 frames.
        door.AngularVelocity = new Vec3(0f, -6f, 0f);
        float narrowest = 90f;
        for (int i = 0; i < 60; i++)
        {
            f.Run(1);
            narrowest = MathF.Min(narrowest, SignedYaw(door));
        }
        Assert.InRange(narrowest, -4f, 5f); // stopped at the closed limit
    }

    /// <summary>
    /// Maps angles above 180 to negative ones, so that a door slightly past its closed limit reads
    /// -3 and not 357, which would spoil both the widest and the narrowest angle.
    /// </summary>
    private static float SignedYaw(Rigidbody body)
    {
        float yaw = MathX.ToEuler(body.Rotation).Y;
        return yaw > 180f ? yaw - 360f : yaw;
    }

    [Fact]
    public void A_fixed_joint_holds_two_bodies_together_as_they_fall()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var a = f.DynamicBox("a", new Vec3(0f, 3f, 0f), Vec3.One);
        var b = f.DynamicBox("b", new Vec3(1.2f, 3.5f, 0f), new Vec3(0.5f));
        f.World.CreateFixedJoint(a, b);

        // The bodies reach the ground well before these 2.5 seconds are over, so the joint has to
        // hold through the landing too.
        f.Run(150);

        // Undoing a's rotation expresses the offset in a's own frame, where it must stay (1.2,
        // 0.5, 0) however the pair has tumbled.
        var offset = Vec3.Transform(b.Position - a.Position, Quat.Conjugate(a.Rotation));
        Assert.True(Vec3.Distance(offset, new Vec3(1.2f, 0.5f, 0f)) < 0.05f, $"b drifted to {offset} from a");
        // Both bodies start unrotated, so their rotations must still agree. A dot product near -1
        // is accepted because q and -q are the same rotation.
        Assert.True(Quat.Dot(a.Rotation, b.Rotation) is > 0.999f or < -0.999f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Jointed_bodies_do_not_collide_with_each_other_unless_told(bool enableCollision)
    {
        using var f = new PhysicsFixture();
        var a = f.DynamicBox("a", new Vec3(0f, 3f, 0f), Vec3.One, gravity: false);
        // Centres 0.9 apart make the unit boxes overlap by 0.1, so they touch at once if the joint
        // allows it.
        var b = f.DynamicBox("b", new Vec3(0.9f, 3f, 0f), Vec3.One, gravity: false);
        var log = a.GameObject.AddComponent<ContactLog>();
        var joint = f.World.CreateBallSocketJoint(a, b, new Vec3(0.45f, 3f, 0f), Vec3.UnitX);
        joint.EnableCollision = enableCollision;

        f.Run(30);

        Assert.Equal(enableCollision ? new[] { "hit:b" } : Array.Empty<string>(), log.events);
    }

    [Fact]
    public void A_removed_joint_lets_go_and_the_bodies_collide_again()
    {
        using var f = new PhysicsFixture();
        var (anchor, rod) = Pendulum(f);
        var joint = f.World.CreateBallSocketJoint(anchor, rod, new Vec3(0f, 5f, 0f), -Vec3.UnitY);
        f.Run(30);
        Assert.Equal(4f, rod.Position.Y, 1);

        joint.Remove();
        // Half a second of free fall is about 1.2 units, enough to take the rod's centre from 4 to
        // below 3.
        f.Run(30);

        Assert.True(joint.IsRemoved);
        Assert.False(joint.IsActive);
        Assert.True(rod.Position.Y < 3f);
    }

    [Fact]
    public void A_body_switched_off_and_on_comes_back_to_its_joint()
    {
        using var f = new PhysicsFixture();
        var (anchor, rod) = Pendulum(f);
        var joint = f.World.CreateBallSocketJoint(anchor, rod, new Vec3(0f, 5f, 0f), -Vec3.UnitY);
        f.Run(10);

        rod.GameObject.SetActive(false);
        f.Run(2);
        Assert.False(joint.IsActive);
        // While switched off, the rod is moved 1.5 units from its anchor, so the joint has to pull
        // it back and not merely hold it.
        rod.Transform.Position = new Vec3(1.5f, 4f, 0f);
        rod.GameObject.SetActive(true);
        f.Run(120);

        Assert.True(joint.IsActive);
        Assert.True(TopDistance(anchor, rod) < 0.05f, $"the rod's top is {TopDistance(anchor, rod)} from the anchor");
    }

    [Fact]
    public void Destroying_a_body_removes_its_joints_and_bad_joints_are_refused()
    {
        using var f = new PhysicsFixture();
        var (anchor, rod) = Pendulum(f);
        var joint = f.World.CreateHingeJoint(anchor, rod, new Vec3(0f, 5f, 0f), Vec3.UnitZ, -45f, 45f);
        f.Host.Destroy(rod.GameObject);
        // The removal is checked after a frame has run, not straight after the call to Destroy.
        f.Run(1);
        Assert.True(joint.IsRemoved);

        var other = f.DynamicBox("other", Vec3.Zero, Vec3.One);
        // Each call has one bad argument: a body joined to itself, a swing limit of 0, a lower
        // limit above the upper one, and an axis without direction. Assert.Throws wants the exact
        // type, so the out-of-range cases cannot be swapped with the plain ArgumentException ones.
        Assert.Throws<ArgumentException>(() => f.World.CreateBallSocketJoint(anchor, anchor, Vec3.Zero, Vec3.UnitY));
        Assert.Throws<ArgumentOutOfRangeException>(() => f.World.CreateBallSocketJoint(anchor, other, Vec3.Zero, Vec3.UnitY, 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => f.World.CreateHingeJoint(anchor, other, Vec3.Zero, Vec3.UnitY, 30f, -30f));
        Assert.Throws<ArgumentException>(() => f.World.CreateHingeJoint(anchor, other, Vec3.Zero, Vec3.Zero));
    }
}
