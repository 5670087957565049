namespace ReturnFire.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<PhysicsJoint> joints = new();
    private bool jointsPending;

    /// <summary>
    /// A ball-and-socket joint at <paramref name="worldAnchor"/>: <paramref name="b"/> may swing its
    /// <paramref name="worldTwistAxis"/> up to <paramref name="swingLimitDegrees"/> away from
    /// <paramref name="a"/>'s (0 &lt; swing ≤ 180; 180 leaves it free) and twist about it within
    /// <paramref name="twistMinDegrees"/>..<paramref name="twistMaxDegrees"/> (−180..180 leaves it free),
    /// measured from the bodies' poses now.
    /// </summary>
    public BallSocketJoint CreateBallSocketJoint(Rigidbody a, Rigidbody b, Vec3 worldAnchor, Vec3 worldTwistAxis,
        float swingLimitDegrees = 180f, float twistMinDegrees = -180f, float twistMaxDegrees = 180f)
    {
        CheckBodies(a, b);
        Collider.RequireFinite(worldAnchor, nameof(worldAnchor));
        return Register(new BallSocketJoint(this, a, b, worldAnchor, worldTwistAxis, swingLimitDegrees, twistMinDegrees, twistMaxDegrees));
    }

    /// <summary>A hinge about <paramref name="worldAxis"/> through <paramref name="worldAnchor"/>, turning
    /// within <paramref name="minDegrees"/>..<paramref name="maxDegrees"/> of the bodies' poses now.</summary>
    public HingeJoint CreateHingeJoint(Rigidbody a, Rigidbody b, Vec3 worldAnchor, Vec3 worldAxis, float minDegrees = -180f, float maxDegrees = 180f)
    {
        CheckBodies(a, b);
        Collider.RequireFinite(worldAnchor, nameof(worldAnchor));
        return Register(new HingeJoint(this, a, b, worldAnchor, worldAxis, minDegrees, maxDegrees));
    }

    /// <summary>Holds <paramref name="b"/> fixed to <paramref name="a"/> in their poses now.</summary>
    public FixedJoint CreateFixedJoint(Rigidbody a, Rigidbody b)
    {
        CheckBodies(a, b);
        return Register(new FixedJoint(this, a, b));
    }

    /// <summary>Takes a joint out for good; the bodies may collide with each other again.</summary>
    public void RemoveJoint(PhysicsJoint joint)
    {
        ArgumentNullException.ThrowIfNull(joint);
        if (joint.removed || !ReferenceEquals(joint.world, this))
            return;
        Unbuild(joint);
        joint.removed = true;
        if (!joint.EnableCollision)
            ChangeJointedPair(joint, -1);
        joint.BodyA.joints.Remove(joint);
        joint.BodyB.joints.Remove(joint);
        joints.Remove(joint);
    }

    private void CheckBodies(Rigidbody a, Rigidbody b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (ReferenceEquals(a, b))
            throw new ArgumentException("A joint needs two different bodies.", nameof(b));
        if (a.destroyed || b.destroyed)
            throw new InvalidOperationException("Cannot join a destroyed body.");
        if (!ReferenceEquals(a.Host, Host) || !ReferenceEquals(b.Host, Host))
            throw new ArgumentException("Both bodies must belong to this world's host.");
    }

    private T Register<T>(T joint) where T : PhysicsJoint
    {
        joints.Add(joint);
        joint.BodyA.joints.Add(joint);
        joint.BodyB.joints.Add(joint);
        ChangeJointedPair(joint, +1);
        Flush();
        TryBuild(joint);
        return joint;
    }

    internal void SetJointedPair(PhysicsJoint joint, bool jointed) => ChangeJointedPair(joint, jointed ? +1 : -1);

    private void ChangeJointedPair(PhysicsJoint joint, int change)
    {
        long key = PairKey(joint.BodyA.id, joint.BodyB.id);
        jointedBodies.TryGetValue(key, out int count);
        count += change;
        if (count <= 0)
        {
            if (jointedBodies.Remove(key))
                RefreshPairs(joint.BodyA);
            return;
        }
        jointedBodies[key] = count;
        if (count == 1)
            RefreshPairs(joint.BodyA);
        if (count == 1 && joint.BodyA.jbody is { } body)
        {
            var other = joint.BodyB;
            // Contacts already made between the two end now.
            scratchArbiters.Clear();
            foreach (var arbiter in body.Contacts)
            {
                if (ReferenceEquals(arbiter.Body1, other.jbody) || ReferenceEquals(arbiter.Body2, other.jbody))
                    scratchArbiters.Add(arbiter);
            }
            for (int i = 0; i < scratchArbiters.Count; i++)
                jworld.Remove(scratchArbiters[i]);
            scratchArbiters.Clear();
        }
    }

    internal void RebuildJoint(PhysicsJoint joint)
    {
        if (joint.removed)
            return;
        Unbuild(joint);
        TryBuild(joint);
    }

    private void TryBuild(PhysicsJoint joint)
    {
        if (joint.built || joint.removed)
            return;
        var a = joint.BodyA;
        var b = joint.BodyB;
        if (!a.inWorld || !b.inWorld)
        {
            jointsPending = true;
            return;
        }
        a.CatchUpDeferredPose();
        b.CatchUpDeferredPose();
        var posA = a.Position;
        var rotA = a.Rotation;
        var anchor = posA + Vec3.Transform(joint.anchorInA, rotA);
        // The constraints take their rest pose from the poses they are made in, so B stands in the pose
        // the joint was made in while they are made, then goes back to where it is.
        var restPos = posA + Vec3.Transform(joint.restPosition, rotA);
        var restRot = Quat.Normalize(rotA * joint.restRotation);
        var posB = b.Position;
        var rotB = b.Rotation;
        bool move = joint.everBuilt && (posB != restPos || rotB != restRot);
        if (move)
            b.SetBodyPose(restPos, restRot);
        joint.CreateConstraints(jworld, a.jbody!, b.jbody!, anchor, rotA);
        if (move)
            b.SetBodyPose(posB, rotB);
        joint.ApplySoftness();
        joint.built = true;
        joint.everBuilt = true;
    }

    private void Unbuild(PhysicsJoint joint)
    {
        if (!joint.built)
            return;
        for (int i = 0; i < joint.constraints.Count; i++)
        {
            if (joint.constraints[i].IsValid)
                jworld.Remove(joint.constraints[i]);
        }
        joint.constraints.Clear();
        joint.built = false;
    }

    private void UnbuildJointsOf(Rigidbody rb)
    {
        for (int i = 0; i < rb.joints.Count; i++)
        {
            Unbuild(rb.joints[i]);
            jointsPending = true;
        }
    }

    private void RemoveJointsOf(Rigidbody rb)
    {
        for (int i = rb.joints.Count - 1; i >= 0; i--)
            RemoveJoint(rb.joints[i]);
    }

    private void BuildPendingJoints()
    {
        if (!jointsPending)
            return;
        jointsPending = false;
        for (int i = 0; i < joints.Count; i++)
            TryBuild(joints[i]);
    }
}
