/*
 * Runs a SecondaryBoneChain inside a real EngineHost and compares where its bones stand with where
 * a stiff, straight chain would stand. Each test builds its own Rig, which owns the host and is
 * disposed with the test, then disturbs it with a head jerk, gravity, colliders or a switch-off.
 * The chain moves only as frames are run, so the tests step the host before measuring, except
 * where an immediate effect is the point. Rest and WorstRestError supply the common yardstick.
 */
using ReturnFire.Engine.SecondaryMotion;

namespace ReturnFire.Engine.Tests.SecondaryMotion;

public class SecondaryBoneChainTests
{
    private const float Frame = 1f / 60f;
    private const float Link = 0.2f;

    /// <summary>A head at (0, 1, 0) with a chain of three links of 0.2 pointing along +Z from it.</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// The bones are placed before the chain component is added, and one frame is run at the
        /// end, so every test begins with a chain that has already started from the straight pose.
        /// </summary>
        public Rig(float stiffness, float damping, Vec3 gravity = default, float endLength = 0f)
        {
            Host = new EngineHost();
            Head = Host.CreateObject("Head").Transform;
            Head.Position = new Vec3(0f, 1f, 0f);
            var parent = Head;
            // Bone 0 sits on the head itself and the other three follow at 0.2 each, so Bones[3]
            // rests at (0, 1, 0.6).
            for (int i = 0; i < 4; i++)
            {
                var bone = Host.CreateObject($"Bone{i}", parent).Transform;
                bone.LocalPosition = i == 0 ? Vec3.Zero : new Vec3(0f, 0f, Link);
                Bones.Add(bone);
                parent = bone;
            }
            Chain = Bones[0].GameObject.AddComponent(new SecondaryBoneChain { stiffness = stiffness, damping = damping, gravity = gravity, endLength = endLength });
            Host.RunFrames(1, Frame);
        }

        public EngineHost Host { get; }
        public Transform Head { get; }
        public List<Transform> Bones { get; } = new();
        public SecondaryBoneChain Chain { get; }

        /// <summary>Where bone i stands at rest: i links along +Z from the head.</summary>
        public Vec3 Rest(int i) => Head.Position + Vec3.Transform(new Vec3(0f, 0f, Link * i), Head.Rotation);

        /// <summary>
        /// Takes the largest distance of a bone from its rest place. Rest is computed from the
        /// head's current pose, so a chain that moved rigidly with the head would still score zero;
        /// only lag, sag or a push shows up.
        /// </summary>
        public float WorstRestError()
        {
            float worst = 0f;
            for (int i = 0; i < Bones.Count; i++)
                worst = MathF.Max(worst, Vec3.Distance(Bones[i].Position, Rest(i)));
            return worst;
        }

        public void Seconds(float s) => Host.RunSeconds(s, Frame);

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(0.1f, 0.1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.04f, 0.02f)] // soft and bouncy
    public void A_chain_lags_behind_a_jerk_and_settles_back_to_its_rest_pose(float stiffness, float damping)
    {
        using var r = new Rig(stiffness, damping);
        // Without gravity or movement the first frame must leave the chain where it was built;
        // otherwise the later comparisons would measure a start-up error.
        Assert.True(r.WorstRestError() < 1e-4f);

        // The rest pose jumps 0.3 sideways with the head at once, so one frame later the error is
        // exactly what the chain has not yet caught up.
        r.Head.Position += new Vec3(0.3f, 0f, 0f);
        r.Host.RunFrames(1, Frame);
        Assert.True(r.WorstRestError() > 0.02f, "the tip should lag behind the jerk");
        // Swinging may turn the links but not stretch them: neighbours stay 0.2 apart to three
        // decimals, even in the frame of the jerk.
        for (int i = 1; i < r.Bones.Count; i++)
            Assert.Equal(Link, Vec3.Distance(r.Bones[i].Position, r.Bones[i - 1].Position), 3);

        r.Seconds(6f);
        Assert.True(r.WorstRestError() < 2e-3f, $"still {r.WorstRestError():0.0000} from rest");
        // Positions alone would not show a leftover turn, so the local rotation must come back
        // too, to within half a degree.
        Assert.True(MathX.Angle(r.Bones[1].LocalRotation, Quat.Identity) < 0.5f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void Only_a_tip_beyond_the_last_bone_lets_that_bone_swing(float endLength)
    {
        using var r = new Rig(0.1f, 0.1f, endLength: endLength);
        r.Head.Position += new Vec3(0.3f, 0f, 0f);
        r.Host.RunFrames(3, Frame);

        // Bones[3] has no child to point at, so only a virtual tip gives it a direction to turn
        // towards. With an end length of zero its local rotation must stay exactly the identity.
        float swing = MathX.Angle(r.Bones[3].LocalRotation, Quat.Identity);
        if (endLength > 0f)
            Assert.True(swing > 1f, $"the last bone turned only {swing:0.00} degrees");
        else
            Assert.Equal(0f, swing);
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.2f)]
    public void Gravity_bends_a_chain_down_and_a_stiffer_one_less(float stiffness)
    {
        using var soft = new Rig(stiffness, 0.2f, new Vec3(0f, -9.81f, 0f));
        // Three times the stiffness under the same damping and gravity, for example 0.06 against
        // 0.02, so any difference in sag comes from the stiffness alone.
        using var stiff = new Rig(stiffness * 3f, 0.2f, new Vec3(0f, -9.81f, 0f));
        soft.Seconds(3f);
        stiff.Seconds(3f);

        // The head stays at height 1 and the chain rests level with it, so the drop below 1 is the
        // sag.
        float softSag = 1f - soft.Bones[3].Position.Y, stiffSag = 1f - stiff.Bones[3].Position.Y;
        Assert.True(softSag > 0.005f, $"the tip should hang down, not sit at {soft.Bones[3].Position.Y}");
        Assert.True(stiffSag < softSag);
        // A bent chain is a little shorter from end to end than its 0.6 of links, so the
        // comparison is rounded to one decimal.
        Assert.Equal(Link * 3f, Vec3.Distance(soft.Bones[3].Position, soft.Bones[0].Position), 1);
    }

    public static TheoryData<string> ColliderKinds => new() { "sphere", "capsule", "plane", "inside sphere" };

    [Theory]
    [MemberData(nameof(ColliderKinds))]
    public void A_collider_pushes_the_particles_to_its_allowed_side(string kind)
    {
        using var r = new Rig(0.1f, 0.2f);
        var go = r.Host.CreateObject("Collider");
        // A particle has a size of its own: it adds to the distance kept outside a collider and is
        // taken off the room left inside one.
        float particle = r.Chain.radius;
        SecondaryBoneColliderBase collider;
        Func<Vec3, bool> allowed;
        const float slack = 0.01f;
        switch (kind)
        {
            // Bone 2 rests at (0, 1, 0.4), about 0.058 from this centre and so well within the
            // radius of 0.1; the chain has to be pushed out from the start.
            case "sphere":
                // A little to the side: straight through its centre the links would only be pushed along themselves.
                go.Transform.Position = new Vec3(0.03f, 1f, 0.45f);
                collider = go.AddComponent(new SecondaryBoneSphereCollider { radius = 0.1f });
                allowed = p => Vec3.Distance(p, go.Transform.Position) >= 0.1f + particle - slack;
                break;
            case "capsule":
                // The capsule lies along X across the chain, with bone 2 resting on its axis. The
                // chain hangs near the middle of its length, so the distance in the YZ plane is
                // enough to judge by.
                go.Transform.Position = new Vec3(0f, 1f, 0.4f);
                collider = go.AddComponent(new SecondaryBoneCapsuleCollider { radius = 0.08f, height = 1f, direction = SecondaryBoneDirection.X });
                allowed = p => new Vec2(p.Y - 1f, p.Z - 0.4f).Length() >= 0.08f + particle - slack;
                break;
            case "plane":
                // The plane lies 0.05 above the resting chain, so the particles start on the
                // forbidden side and must be lifted over it.
                go.Transform.Position = new Vec3(0f, 1.05f, 0f);
                collider = go.AddComponent(new SecondaryBonePlaneCollider());
                allowed = p => p.Y >= 1.05f + particle - slack;
                break;
            default:
                // The tip rests about 0.303 from this centre, only just within 0.31, so the
                // particle's own radius counts in whether it fits.
                go.Transform.Position = new Vec3(0.04f, 1f, 0.3f);
                collider = go.AddComponent(new SecondaryBoneSphereCollider { radius = 0.31f, bound = SecondaryBoneBound.Inside });
                allowed = p => Vec3.Distance(p, go.Transform.Position) <= 0.31f - particle + slack;
                break;
        }
        int events = 0;
        collider.onCollision += () => events++;
        // The collider joins the list after the chain has already run a frame, so the chain has to
        // take it up while running.
        r.Chain.colliders.Add(collider);

        r.Seconds(1.5f);

        // Starts at 1 because bone 0 stays on the head, which the plane case, for one, leaves on
        // the wrong side.
        for (int i = 1; i < r.Bones.Count; i++)
        {
            var p = r.Chain.ParticlePosition(r.Bones[i]);
            Assert.True(allowed(p), $"particle {i} at {p} is on the wrong side of the {kind}");
            Assert.True(Vec3.Distance(r.Bones[i].Position, p) < 1e-3f, "the bones follow their particles");
        }
        // A plane moves particles without raising onCollision, whereas the sphere and capsule
        // cases must raise it.
        if (kind == "plane")
            Assert.Equal(0, events);
        else
            Assert.True(events > 0);
    }

    [Fact]
    public void The_base_collider_moves_nothing()
    {
        using var r = new Rig(0.1f, 0.2f);
        var plain = r.Host.CreateObject("Plain").AddComponent<SecondaryBoneColliderBase>();
        var p = new Vec3(1f, 2f, 3f);
        // Collide edits the point in place through the ref, so an unchanged p shows that the base
        // class pushes nothing.
        plain.Collide(ref p, 1f);
        Assert.Equal(new Vec3(1f, 2f, 3f), p);
        Assert.Equal((SecondaryBoneDirection.Y, SecondaryBoneBound.Outside, Vec3.Zero), (plain.direction, plain.bound, plain.center));
    }

    [Fact]
    public void Players_colliders_are_appended_in_hierarchy_order()
    {
        using var r = new Rig(0.1f, 0.2f);
        var first = r.Host.CreateObject("PlayerA");
        first.Tag = "Player";
        var a = first.AddComponent(new SecondaryBoneSphereCollider());
        // A tagged object without a collider must be passed over without leaving a null in the
        // list, and the untagged object with a collider below must be ignored.
        var none = r.Host.CreateObject("PlayerWithout");
        none.Tag = "Player";
        var other = r.Host.CreateObject("Other");
        other.AddComponent(new SecondaryBoneSphereCollider());
        var second = r.Host.CreateObject("PlayerB");
        second.Tag = "Player";
        var b = second.AddComponent(new SecondaryBoneCapsuleCollider());

        r.Chain.SetPlayersColliders();

        Assert.Equal(new SecondaryBoneColliderBase?[] { a, b }, r.Chain.colliders);
    }

    [Fact]
    public void Switching_the_chain_off_puts_the_bones_back_and_on_starts_from_where_they_are()
    {
        using var r = new Rig(0.05f, 0.05f, new Vec3(0f, -9.81f, 0f));
        r.Seconds(1f);
        Assert.True(r.WorstRestError() > 0.01f);

        // The bones must return within the assignment itself, as no frame runs before the check;
        // the half second after it shows that a disabled chain leaves them alone.
        r.Chain.Enabled = false;
        Assert.True(r.WorstRestError() < 1e-4f);
        r.Seconds(0.5f);
        Assert.True(r.WorstRestError() < 1e-4f);

        r.Chain.Enabled = true;
        // The chain hung more than 0.01 from rest before, so resuming from its old particles would
        // break this limit, while one frame of gravity from rest stays under it.
        r.Host.RunFrames(1, Frame);
        Assert.True(r.WorstRestError() < 0.01f, "a chain switched on starts at rest, not where it hung before");
    }

    [Fact]
    public void A_swinging_chain_among_colliders_allocates_nothing()
    {
        using var r = new Rig(0.05f, 0.05f, new Vec3(0f, -9.81f, 0f));
        var ball = r.Host.CreateObject("Ball");
        ball.Transform.Position = new Vec3(0.03f, 0.9f, 0.45f);
        int events = 0;
        var sphere = ball.AddComponent(new SecondaryBoneSphereCollider { radius = 0.1f });
        sphere.onCollision += () => events++;
        r.Chain.colliders.Add(sphere);
        r.Chain.colliders.Add(r.Host.CreateObject("Floor").AddComponent(new SecondaryBonePlaneCollider { center = new Vec3(0f, 0.85f, 0f) }));
        // A second of running first lets the chain settle into contact and gets first-use
        // allocations out of the way.
        r.Seconds(1f);

        // The fewest of three windows: a steady cost shows in every one, while the one-off type
        // loading of a path this thread reaches first (parallel tests may have reached it before) shows once.
        long fewest = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // The index runs on from window to window, so the head's sine path has no jump between
            // them: the second window starts at 120.
            for (int i = window * 120; i < (window + 1) * 120; i++)
            {
                r.Head.Position = new Vec3(MathF.Sin(i * 0.2f) * 0.2f, 1f, 0f);
                r.Host.RunFrames(1, Frame);
            }
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
        // Proves that the ball was really touched; a chain that met no collider could pass the
        // allocation check without running that path.
        Assert.True(events > 0);
    }
}
