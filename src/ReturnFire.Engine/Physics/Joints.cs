using Jitter2;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace ReturnFire.Engine.Physics;

/// <summary>
/// A joint between two bodies, made by the world (<see cref="PhysicsWorld.CreateBallSocketJoint"/>,
/// <see cref="PhysicsWorld.CreateHingeJoint"/>, <see cref="PhysicsWorld.CreateFixedJoint"/>) and
/// removed with <see cref="Remove"/>. Its anchor and axes are fixed to the bodies as they stood when it
/// was made; its limits are measured from that pose.
/// </summary>
/// <remarks>
/// A joint acts while both bodies are in the world. When one leaves (switched off) and comes back, the
/// joint is rebuilt against the pose it was made in, so it pulls the bodies back into place. A joint is
/// removed for good when either body is destroyed. Jointed bodies do not collide with each other unless
/// <see cref="EnableCollision"/> is set.
/// </remarks>
public abstract class PhysicsJoint
{
    internal readonly List<Constraint> constraints = new(3);
    internal readonly PhysicsWorld world;
    private float softness = Constraint.DefaultLinearSoftness;
    private float angularSoftness = Constraint.DefaultAngularSoftness;
    private bool enableCollision;

    /// <summary>Anchor in body A's frame (its object's position and rotation).</summary>
    internal Vec3 anchorInA;
    /// <summary>Pose of body B in body A's frame when the joint was made.</summary>
    internal Vec3 restPosition;
    internal Quat restRotation;
    internal bool built;
    internal bool everBuilt;
    internal bool removed;

    private protected PhysicsJoint(PhysicsWorld world, Rigidbody a, Rigidbody b, Vec3 worldAnchor)
    {
        this.world = world;
        BodyA = a;
        BodyB = b;
        var posA = a.Position;
        var inverseA = Quat.Conjugate(a.Rotation);
        anchorInA = Vec3.Transform(worldAnchor - posA, inverseA);
        restPosition = Vec3.Transform(b.Position - posA, inverseA);
        restRotation = Quat.Normalize(inverseA * b.Rotation);
    }

    public Rigidbody BodyA { get; }
    public Rigidbody BodyB { get; }

    /// <summary>True after <see cref="Remove"/> or the destruction of either body.</summary>
    public bool IsRemoved
    {
        get
        {
            world.Flush();
            return removed;
        }
    }

    /// <summary>True while the joint acts (both bodies in the world).</summary>
    public bool IsActive
    {
        get
        {
            world.Flush();
            return built;
        }
    }

    /// <summary>Whether the two bodies may still collide with each other; false unless set.</summary>
    public bool EnableCollision
    {
        get => enableCollision;
        set
        {
            if (enableCollision == value || removed)
                return;
            enableCollision = value;
            world.SetJointedPair(this, !value);
        }
    }

    /// <summary>Compliance of the anchor (0 is rigid; larger lets the anchor stretch and is steadier).</summary>
    public float Softness
    {
        get => softness;
        set
        {
            Collider.RequireNonNegative(value, nameof(Softness));
            softness = value;
            ApplySoftness();
        }
    }

    /// <summary>Compliance of the angular limits and locks (0 is rigid).</summary>
    public float AngularSoftness
    {
        get => angularSoftness;
        set
        {
            Collider.RequireNonNegative(value, nameof(AngularSoftness));
            angularSoftness = value;
            ApplySoftness();
        }
    }

    /// <summary>Takes the joint out of the world for good.</summary>
    public void Remove() => world.RemoveJoint(this);

    /// <summary>Makes the constraints; the bodies stand in the rest pose when this runs.</summary>
    internal abstract void CreateConstraints(World w, JRigidBody a, JRigidBody b, Vec3 worldAnchor, Quat rotationA);

    internal void ApplySoftness()
    {
        for (int i = 0; i < constraints.Count; i++)
        {
            switch (constraints[i])
            {
                case BallSocket s: s.Softness = softness; break;
                case ConeLimit c: c.Softness = angularSoftness; break;
                case TwistAngle t: t.Softness = angularSoftness; break;
                case HingeAngle h:
                    h.Softness = angularSoftness;
                    h.LimitSoftness = angularSoftness;
                    break;
                case FixedAngle f: f.Softness = angularSoftness; break;
            }
        }
    }

    internal T Add<T>(T constraint) where T : Constraint
    {
        constraints.Add(constraint);
        return constraint;
    }

    private protected void Rebuild() => world.RebuildJoint(this);

    private protected static void CheckAxis(Vec3 axis, string name)
    {
        Collider.RequireFinite(axis, name);
        if (axis.LengthSquared() < 1e-12f)
            throw new ArgumentException($"{name} must not be zero.", name);
    }

    private protected static void CheckRange(float min, float max, float limit, string what)
    {
        if (!(min >= -limit && max <= limit && min <= max))
            throw new ArgumentOutOfRangeException(what, $"{what} must satisfy -{limit} ≤ min ≤ max ≤ {limit} degrees (got {min}..{max}).");
    }
}

/// <summary>
/// A ball-and-socket joint for limbs: body B turns about the anchor; its twist axis may swing away
/// from body A's by up to <see cref="SwingLimit"/> degrees (a cone) and twist about itself between
/// <see cref="TwistMin"/> and <see cref="TwistMax"/> degrees.
/// </summary>
public sealed class BallSocketJoint : PhysicsJoint
{
    private Vec3 twistAxisInA;
    private float swingLimit;
    private float twistMin;
    private float twistMax;

    internal BallSocketJoint(PhysicsWorld world, Rigidbody a, Rigidbody b, Vec3 worldAnchor, Vec3 worldTwistAxis,
        float swingLimit, float twistMin, float twistMax) : base(world, a, b, worldAnchor)
    {
        CheckAxis(worldTwistAxis, nameof(worldTwistAxis));
        CheckSwing(swingLimit);
        CheckRange(twistMin, twistMax, 180f, "Twist limits");
        twistAxisInA = Vec3.Normalize(Vec3.Transform(worldTwistAxis, Quat.Conjugate(a.Rotation)));
        this.swingLimit = swingLimit;
        this.twistMin = twistMin;
        this.twistMax = twistMax;
    }

    /// <summary>Largest angle in degrees between the two bodies' twist axes, in (0, 180]; 180 leaves the swing free.</summary>
    public float SwingLimit
    {
        get => swingLimit;
        set
        {
            CheckSwing(value);
            swingLimit = value;
            Rebuild();
        }
    }

    /// <summary>Least twist in degrees, ≥ −180.</summary>
    public float TwistMin => twistMin;

    /// <summary>Greatest twist in degrees, ≤ 180. −180..180 leaves the twist free.</summary>
    public float TwistMax => twistMax;

    public void SetTwistLimits(float minDegrees, float maxDegrees)
    {
        CheckRange(minDegrees, maxDegrees, 180f, "Twist limits");
        twistMin = minDegrees;
        twistMax = maxDegrees;
        Rebuild();
    }

    private static void CheckSwing(float degrees)
    {
        if (!(degrees > 0f && degrees <= 180f))
            throw new ArgumentOutOfRangeException(nameof(SwingLimit), degrees, "A swing limit is more than 0 and at most 180 degrees.");
    }

    internal override void CreateConstraints(World w, JRigidBody a, JRigidBody b, Vec3 worldAnchor, Quat rotationA)
    {
        var axis = Vec3.Transform(twistAxisInA, rotationA).ToJ();
        Add(w.CreateConstraint<BallSocket>(a, b)).Initialize(worldAnchor.ToJ());
        if (swingLimit < 180f)
            Add(w.CreateConstraint<ConeLimit>(a, b)).Initialize(axis, AngularLimit.FromDegree(0f, swingLimit));
        if (twistMin > -180f || twistMax < 180f)
            Add(w.CreateConstraint<TwistAngle>(a, b)).Initialize(axis, axis, AngularLimit.FromDegree(twistMin, twistMax));
    }
}

/// <summary>A hinge: body B turns about one axis through the anchor, between <see cref="MinAngle"/> and
/// <see cref="MaxAngle"/> degrees from the pose the joint was made in.</summary>
public sealed class HingeJoint : PhysicsJoint
{
    private Vec3 axisInA;
    private float minAngle;
    private float maxAngle;

    internal HingeJoint(PhysicsWorld world, Rigidbody a, Rigidbody b, Vec3 worldAnchor, Vec3 worldAxis, float minAngle, float maxAngle)
        : base(world, a, b, worldAnchor)
    {
        CheckAxis(worldAxis, nameof(worldAxis));
        CheckRange(minAngle, maxAngle, 180f, "Hinge limits");
        axisInA = Vec3.Normalize(Vec3.Transform(worldAxis, Quat.Conjugate(a.Rotation)));
        this.minAngle = minAngle;
        this.maxAngle = maxAngle;
    }

    public float MinAngle => minAngle;
    public float MaxAngle => maxAngle;

    /// <summary>New limits in degrees within −180..180; −180..180 leaves the hinge free.</summary>
    public void SetLimits(float minDegrees, float maxDegrees)
    {
        CheckRange(minDegrees, maxDegrees, 180f, "Hinge limits");
        minAngle = minDegrees;
        maxAngle = maxDegrees;
        Rebuild();
    }

    internal override void CreateConstraints(World w, JRigidBody a, JRigidBody b, Vec3 worldAnchor, Quat rotationA)
    {
        var axis = Vec3.Transform(axisInA, rotationA).ToJ();
        Add(w.CreateConstraint<BallSocket>(a, b)).Initialize(worldAnchor.ToJ());
        var limit = minAngle <= -180f && maxAngle >= 180f ? AngularLimit.Full : AngularLimit.FromDegree(minAngle, maxAngle);
        Add(w.CreateConstraint<HingeAngle>(a, b)).Initialize(axis, limit);
    }
}

/// <summary>Holds body B fixed to body A as they stood when the joint was made.</summary>
public sealed class FixedJoint : PhysicsJoint
{
    internal FixedJoint(PhysicsWorld world, Rigidbody a, Rigidbody b) : base(world, a, b, b.WorldCenterOfMass) { }

    internal override void CreateConstraints(World w, JRigidBody a, JRigidBody b, Vec3 worldAnchor, Quat rotationA)
    {
        Add(w.CreateConstraint<BallSocket>(a, b)).Initialize(worldAnchor.ToJ());
        Add(w.CreateConstraint<FixedAngle>(a, b)).Initialize();
    }
}
