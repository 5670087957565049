using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace ReturnFire.Engine.Physics;

/// <summary>
/// Puts its object under the physics world's control: a dynamic body moves by gravity, forces and
/// contacts, a kinematic one only where it is told (its velocity, <see cref="MovePosition"/>, or its
/// transform) and pushes dynamic bodies without being pushed. Its shape is made of the colliders on its
/// object and on the children that have no body of their own. One body per object.
/// </summary>
/// <remarks>
/// The body follows changes of its object's transform made by game code (a teleport at the next step).
/// Its centre of mass is the volume-weighted centre of its solid colliders; the mass is
/// <see cref="Mass"/> whatever the volume. A body switched off leaves the world and comes back at rest.
/// Forces added between steps are applied at the next step.
/// </remarks>
public sealed class Rigidbody : Component
{
    private static int nextId;

    internal readonly int id = Interlocked.Increment(ref nextId);
    internal PhysicsWorld? world;
    /// <summary>Created at the first entry into the world; parked (static, without shapes) while out.</summary>
    internal JRigidBody? jbody;
    internal bool inWorld;
    internal bool queued;
    internal bool massQueued;
    internal readonly List<Collider> colliders = new(2);
    internal readonly List<PhysicsJoint> joints = new(0);
    internal int depth;
    internal int syncedVersion;
    internal Vec3 centerOfMass;
    internal Vec3 builtScale;

    private float mass = 1f;
    private bool isKinematic;
    private bool useGravity = true;
    private bool detectCollisions = true;
    private RigidbodyInterpolation interpolation;
    private RigidbodyConstraints constraints;
    private float drag;
    private float angularDrag = 0.05f;
    private CollisionDetectionMode collisionDetection;
    private float friction = 0.5f;
    private float bounciness;

    private Vec3 storedVelocity;
    private Vec3 storedAngularVelocity;

    private Vec3 forceSum, accelerationSum, impulseSum, velocityChangeSum;
    private Vec3 torqueSum, angularAccelerationSum, angularImpulseSum, angularVelocityChangeSum;
    private bool hasForces;
    private bool hasMovePosition, hasMoveRotation;
    private Vec3 movePosition;
    private Quat moveRotation = Quat.Identity;
    private bool restoreVelocity;
    private Vec3 savedVelocity, savedAngularVelocity;
    private float dampingStep = -1f;

    private Vec3 preStepPosition;
    private Quat preStepRotation;
    private Vec3 previousPosition, currentPosition, drawnPosition;
    private Quat previousRotation = Quat.Identity, currentRotation = Quat.Identity, drawnRotation = Quat.Identity;


    /// <summary>Mass in kilograms, &gt; 0. The colliders' volumes only place the centre of mass and
    /// shape the inertia.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(Mass), value, "A body's mass must be a finite number above 0.");
            mass = value;
            if (inWorld)
                world!.QueueMass(this);
        }
    }

    /// <summary>A kinematic body moves only where it is told and ignores forces. Making a body kinematic
    /// stops it (its velocities become zero).</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
                return;
            // Left behind while out of play, the body first takes its object's pose.
            CatchUpDeferredPose();
            isKinematic = value;
            if (value)
            {
                storedVelocity = default;
                storedAngularVelocity = default;
            }
            if (inWorld)
                ApplyMotionType();
        }
    }

    /// <summary>Whether the world's gravity pulls this body (dynamic bodies only).</summary>
    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (inWorld)
                jbody!.AffectedByGravity = value;
        }
    }

    /// <summary>With false the body's colliders leave contacts, triggers and queries; the body still moves.</summary>
    public bool DetectCollisions
    {
        get => detectCollisions;
        set
        {
            if (detectCollisions == value)
                return;
            CatchUpDeferredPose();
            detectCollisions = value;
            world?.QueueBodyColliders(this);
        }
    }

    public RigidbodyInterpolation Interpolation
    {
        get => interpolation;
        set
        {
            if (interpolation == value)
                return;
            interpolation = value;
            if (inWorld)
            {
                ResetInterpolation(Position, Rotation);
                world!.NoteInterpolationChanged();
            }
        }
    }

    /// <summary>World axes along or about which a dynamic body may not move.</summary>
    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value & RigidbodyConstraints.FreezeAll;
            if (inWorld)
                ApplyMotionType();
        }
    }

    /// <summary>Linear drag in 1/s: each step the velocity is divided by (1 + drag × step).</summary>
    public float Drag
    {
        get => drag;
        set
        {
            Collider.RequireNonNegative(value, nameof(Drag));
            drag = value;
            dampingStep = -1f;
        }
    }

    /// <summary>Angular drag in 1/s, applied as <see cref="Drag"/> to the angular velocity.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            Collider.RequireNonNegative(value, nameof(AngularDrag));
            angularDrag = value;
            dampingStep = -1f;
        }
    }

    public CollisionDetectionMode CollisionDetection
    {
        get => collisionDetection;
        set
        {
            collisionDetection = value;
            if (inWorld)
                jbody!.EnableCcd = value == CollisionDetectionMode.Continuous;
        }
    }

    /// <summary>Friction coefficient of the body's contacts, ≥ 0 (0 slides freely).</summary>
    public float Friction
    {
        get => friction;
        set
        {
            Collider.RequireNonNegative(value, nameof(Friction));
            friction = value;
            if (inWorld)
                jbody!.Friction = value;
        }
    }

    /// <summary>Restitution of the body's contacts, 0 (no bounce) to 1.</summary>
    public float Bounciness
    {
        get => bounciness;
        set
        {
            if (!(value >= 0f && value <= 1f))
                throw new ArgumentOutOfRangeException(nameof(Bounciness), value, "Bounciness is 0..1.");
            bounciness = value;
            if (inWorld)
                jbody!.Restitution = value;
        }
    }


    /// <summary>World velocity in units per second. A kinematic body moves at it too.</summary>
    public Vec3 Velocity
    {
        get => inWorld ? jbody!.Velocity.ToNumerics() : storedVelocity;
        set
        {
            RequireFinite(value, nameof(Velocity));
            if (inWorld)
                jbody!.Velocity = value.ToJ();
            else
                storedVelocity = value;
        }
    }

    /// <summary>World angular velocity in radians per second (axis × rate).</summary>
    public Vec3 AngularVelocity
    {
        get => inWorld ? jbody!.AngularVelocity.ToNumerics() : storedAngularVelocity;
        set
        {
            RequireFinite(value, nameof(AngularVelocity));
            if (inWorld)
                jbody!.AngularVelocity = value.ToJ();
            else
                storedAngularVelocity = value;
        }
    }

    /// <summary>World position of the object as the simulation holds it. Setting it teleports the body
    /// and the object.</summary>
    public Vec3 Position
    {
        get
        {
            if (!inWorld || PoseDeferred)
                return Transform.Position;
            var q = jbody!.Orientation.ToNumerics();
            return jbody.Position.ToNumerics() - Vec3.Transform(centerOfMass, q);
        }
        set
        {
            RequireFinite(value, nameof(Position));
            Teleport(value, Rotation);
        }
    }

    /// <summary>World rotation as the simulation holds it. Setting it teleports the body and the object.</summary>
    public Quat Rotation
    {
        get => inWorld && !PoseDeferred ? jbody!.Orientation.ToNumerics() : Transform.Rotation;
        set => Teleport(Position, Quat.Normalize(value));
    }

    /// <summary>Centre of mass relative to the object, along the object's axes (world units).</summary>
    public Vec3 CenterOfMass
    {
        get
        {
            world?.Flush();
            return centerOfMass;
        }
    }

    public Vec3 WorldCenterOfMass
    {
        get
        {
            world?.Flush();
            return inWorld && !PoseDeferred ? jbody!.Position.ToNumerics() : Transform.Position + Vec3.Transform(centerOfMass, Transform.Rotation);
        }
    }

    /// <summary>True while the body rests and the solver skips it.</summary>
    public bool IsSleeping => inWorld && !jbody!.IsActive;

    /// <summary>True while the body is simulated (its object is on and the world has taken it in).</summary>
    public bool IsInWorld
    {
        get
        {
            world?.Flush();
            return inWorld;
        }
    }

    /// <summary>Wakes the body (and what touches it) at the start of the next step.</summary>
    public void WakeUp()
    {
        if (inWorld)
            jbody!.SetActivationState(true);
    }

    /// <summary>Puts the body to sleep now, with every body it touches or is jointed to; their
    /// velocities become zero. A force, a teleport or a new contact wakes them.</summary>
    public void Sleep()
    {
        world?.Flush();
        if (inWorld && jbody!.Island is { } island)
            world!.ForceSleep(island);
    }

    /// <summary>Moves a kinematic body so that it reaches <paramref name="position"/> by the end of the next
    /// step, pushing what lies in its way; a dynamic body is teleported there at the next step.</summary>
    public void MovePosition(Vec3 position)
    {
        RequireFinite(position, nameof(position));
        movePosition = position;
        hasMovePosition = true;
    }

    /// <summary>Turns a kinematic body to <paramref name="rotation"/> by the end of the next step (the
    /// short way); a dynamic body is teleported to it at the next step.</summary>
    public void MoveRotation(Quat rotation)
    {
        moveRotation = Quat.Normalize(rotation);
        hasMoveRotation = true;
    }

    /// <summary>Adds a force at the centre of mass, applied at the next step. Ignored by kinematic bodies
    /// and by bodies that are switched off.</summary>
    public void AddForce(Vec3 force, ForceMode mode = ForceMode.Force)
    {
        RequireFinite(force, nameof(force));
        if (!live || isKinematic)
            return;
        switch (mode)
        {
            case ForceMode.Force: forceSum += force; break;
            case ForceMode.Acceleration: accelerationSum += force; break;
            case ForceMode.Impulse: impulseSum += force; break;
            case ForceMode.VelocityChange: velocityChangeSum += force; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
        hasForces = true;
        // A push wakes a resting body, as its sleep promises.
        if (inWorld && !jbody!.IsActive)
            jbody.SetActivationState(true);
    }

    /// <summary>Adds a torque (world axis × strength), applied at the next step. Force and impulse modes
    /// go through the inertia; acceleration and velocity-change modes are angular rates (radians).</summary>
    public void AddTorque(Vec3 torque, ForceMode mode = ForceMode.Force)
    {
        RequireFinite(torque, nameof(torque));
        if (!live || isKinematic)
            return;
        switch (mode)
        {
            case ForceMode.Force: torqueSum += torque; break;
            case ForceMode.Acceleration: angularAccelerationSum += torque; break;
            case ForceMode.Impulse: angularImpulseSum += torque; break;
            case ForceMode.VelocityChange: angularVelocityChangeSum += torque; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
        hasForces = true;
    }

    /// <summary>Adds a force at a world point, which also turns the body. In the mass-independent modes
    /// the turning part is that of the same push scaled by the mass, so it is mass-independent too.</summary>
    public void AddForceAtPosition(Vec3 force, Vec3 position, ForceMode mode = ForceMode.Force)
    {
        RequireFinite(position, nameof(position));
        AddForce(force, mode);
        if (!live || isKinematic)
            return;
        var lever = position - WorldCenterOfMass;
        switch (mode)
        {
            case ForceMode.Force: torqueSum += Vec3.Cross(lever, force); break;
            case ForceMode.Acceleration: torqueSum += Vec3.Cross(lever, force * mass); break;
            case ForceMode.Impulse: angularImpulseSum += Vec3.Cross(lever, force); break;
            case ForceMode.VelocityChange: angularImpulseSum += Vec3.Cross(lever, force * mass); break;
        }
    }

    /// <summary>
    /// Pushes the body away from a blast at <paramref name="center"/>: the push has
    /// <paramref name="force"/> at the centre and falls off linearly with the distance from the centre to
    /// the body's centre of mass, to nothing at <paramref name="radius"/> and beyond (a radius ≤ 0 means
    /// no fall-off). It points away from the centre lowered by <paramref name="upwardsModifier"/> world
    /// units, so a positive modifier lifts the body; it acts at the centre of mass (no spin).
    /// </summary>
    public void AddExplosionForce(float force, Vec3 center, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(force) || !float.IsFinite(radius) || !float.IsFinite(upwardsModifier))
            throw new ArgumentOutOfRangeException(nameof(force), "Explosion force, radius and upward modifier must be finite.");
        RequireFinite(center, nameof(center));
        if (!live || isKinematic)
            return;
        var com = WorldCenterOfMass;
        float falloff = 1f;
        if (radius > 0f)
        {
            float distance = Vec3.Distance(com, center);
            if (distance >= radius)
                return;
            falloff = 1f - distance / radius;
        }
        var away = com - (center - Vec3.UnitY * upwardsModifier);
        float length = away.Length();
        var direction = length > 1e-6f ? away / length : Vec3.UnitY;
        AddForce(direction * (force * falloff), mode);
    }


    internal override void EngineRegister()
    {
        world ??= Host.GetSystem<PhysicsWorld>();
        world.PrepareBody(this);
    }

    protected override void OnEnable()
    {
        world ??= Host.GetSystem<PhysicsWorld>();
        world.QueueBody(this);
    }

    protected override void OnDisable() => world?.QueueBody(this);

    internal override void EngineDestroy() => world?.QueueBody(this);

    internal bool WantsWorld => live && !destroyed;

    internal bool Interpolates => interpolation == RigidbodyInterpolation.Interpolate;

    /// <summary>Called by the world when the body enters: sets up the simulated body from the component.</summary>
    internal void OnEnteredWorld(JRigidBody body)
    {
        jbody = body;
        inWorld = true;
        var t = Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        builtScale = t.LossyScale;
        ApplyMotionType();
        body.AffectedByGravity = useGravity;
        body.EnableCcd = collisionDetection == CollisionDetectionMode.Continuous;
        body.Friction = friction;
        body.Restitution = bounciness;
        SetBodyPose(pos, rot);
        body.Velocity = storedVelocity.ToJ();
        body.AngularVelocity = storedAngularVelocity.ToJ();
        storedVelocity = default;
        storedAngularVelocity = default;
        dampingStep = -1f;
        ResetInterpolation(pos, rot);
        syncedVersion = t.poseVersion;
        poseDeferred = false;
    }

    /// <summary>Called by the world when the body leaves; it will come back at rest.</summary>
    internal void OnLeftWorld()
    {
        inWorld = false;
        poseDeferred = false;
        storedVelocity = default;
        storedAngularVelocity = default;
        ClearPending();
    }

    internal void ClearPending()
    {
        forceSum = accelerationSum = impulseSum = velocityChangeSum = default;
        torqueSum = angularAccelerationSum = angularImpulseSum = angularVelocityChangeSum = default;
        hasForces = false;
        hasMovePosition = hasMoveRotation = false;
        restoreVelocity = false;
    }

    private void ApplyMotionType()
    {
        var body = jbody!;
        if (isKinematic)
        {
            body.MotionType = MotionType.Kinematic;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            body.AllowedMotion = MotionAxes.All;
        }
        else
        {
            body.MotionType = MotionType.Dynamic;
            body.AllowedMotion = ToMotionAxes(constraints);
        }
        // Which of this body's pairs the tree keeps depends on whether it can be moved.
        world!.RefreshPairs(this);
        dampingStep = -1f;
        body.SetActivationState(true);
    }

    private static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    /// <summary>
    /// Places the simulated body so that the object stands at the given pose, at once. Each set of
    /// the solver's position or orientation re-inserts every shape of the body into the broadphase
    /// tree and rescans its pairs, which made bodies that follow moving transforms (a kinematic body
    /// on an animated bone, a loose piece under a turning parent) the dearest thing in a frame; so the
    /// pose is written in one go, and the shapes are re-inserted only when they leave the slack the
    /// tree keeps around them (queries made before the next step still see the new pose).
    /// </summary>
    internal void SetBodyPose(Vec3 objectPosition, Quat rotation)
    {
        var body = jbody!;
        var orientation = rotation.ToJ();
        var position = (objectPosition + Vec3.Transform(centerOfMass, rotation)).ToJ();
        ref var data = ref body.Data;
        if (data.Position.ToNumerics() == position.ToNumerics() && data.Orientation.ToNumerics() == rotation)
            return;
        PoseWrites++;
        data.Position = position;
        data.Orientation = orientation;
        world!.BodyMoved(this);
        if (!isKinematic)
        {
            // Handing the body its own mass again turns its world inertia to the new orientation.
            body.SetMassInertia(body.InverseInertia, 1f / body.Mass, setAsInverse: true);
        }
        world!.RefitShapes(body);
        body.ClearContactCache();
        if (!data.IsActive)
            body.SetActivationState(true);
    }

    private void Teleport(Vec3 position, Quat rotation)
    {
        if (!inWorld)
        {
            Transform.SetPositionAndRotation(position, rotation);
            return;
        }
        // Setting the pose a body already has, as a victim turning to face a player who stands still
        // does every frame, must not wake it or move everything parented to it.
        if (Transform.poseVersion == syncedVersion && position == Position && rotation == Rotation)
            return;
        SetBodyPose(position, rotation);
        ResetInterpolation(position, rotation);
        var t = Transform;
        t.SetPositionAndRotation(position, rotation);
        syncedVersion = t.poseVersion;
    }

    private void ResetInterpolation(Vec3 position, Quat rotation)
    {
        previousPosition = currentPosition = drawnPosition = position;
        previousRotation = currentRotation = drawnRotation = rotation;
    }

    /// <summary>Writes of the simulated body's pose since it was made (for tests of what costs work).</summary>
    internal int PoseWrites { get; private set; }

    /// <summary>
    /// True for a kinematic body at rest that nothing can meet: no collider of it in the world, no
    /// joint, no move asked for. The simulation neither reads nor changes its pose, so it need not
    /// follow its object (a piece carried on a moving bone until it flies off): it is neither posed
    /// nor woken while that holds, and takes its object's pose when it stops holding.
    /// </summary>
    private bool OutOfPlay
    {
        get
        {
            if (!isKinematic || colliders.Count != 0 || joints.Count != 0 || hasMovePosition || hasMoveRotation)
                return false;
            ref var data = ref jbody!.Data;
            return data.Velocity.ToNumerics() == Vec3.Zero && data.AngularVelocity.ToNumerics() == Vec3.Zero;
        }
    }

    // Set when the object moved while the body was out of play, so the simulated body was not told.
    private bool poseDeferred;

    /// <summary>Whether the simulated body lags its object because it was out of play: its pose is then
    /// the object's.</summary>
    private bool PoseDeferred => poseDeferred && Transform.poseVersion != syncedVersion;

    /// <summary>Puts a body left behind while out of play on its object now: before it can be met
    /// (a collider, a joint) or simulated.</summary>
    internal void CatchUpDeferredPose()
    {
        if (!poseDeferred || !inWorld)
            return;
        poseDeferred = false;
        SyncFromTransformIfMoved();
    }

    /// <summary>Before a step: catch up with game code's moves of the transform, apply moves and forces.</summary>
    internal void PreStep(float dt)
    {
        var body = jbody!;
        if (OutOfPlay)
        {
            if (Transform.poseVersion != syncedVersion)
                poseDeferred = true;
        }
        else
        {
            poseDeferred = false;
            SyncFromTransformIfMoved();
        }
        if (hasMovePosition || hasMoveRotation)
            ApplyMove(dt);
        if (hasForces)
            ApplyForces(dt);
        if (dampingStep != dt)
        {
            dampingStep = dt;
            body.Damping = isKinematic ? (0f, 0f) : (DampingFactor(drag, dt), DampingFactor(angularDrag, dt));
        }
        preStepPosition = body.Position.ToNumerics();
        preStepRotation = body.Orientation.ToNumerics();
    }

    /// <summary>Teleports the body to its transform when game code moved the transform since the
    /// world last wrote it.</summary>
    internal void SyncFromTransformIfMoved()
    {
        var t = Transform;
        if (t.poseVersion == syncedVersion)
            return;
        if (t.LossyScale != builtScale)
        {
            builtScale = t.LossyScale;
            world!.RebuildColliders(this);
        }
        var pos = t.Position;
        var rot = t.Rotation;
        SetBodyPose(pos, rot);
        ResetInterpolation(pos, rot);
        syncedVersion = t.poseVersion;
    }

    private static float DampingFactor(float drag, float dt) => drag * dt / (1f + drag * dt);

    private void ApplyMove(float dt)
    {
        var body = jbody!;
        var currentRot = body.Orientation.ToNumerics();
        var targetRot = hasMoveRotation ? moveRotation : currentRot;
        var objectNow = body.Position.ToNumerics() - Vec3.Transform(centerOfMass, currentRot);
        var targetPos = hasMovePosition ? movePosition : objectNow;
        hasMovePosition = hasMoveRotation = false;
        if (!isKinematic)
        {
            SetBodyPose(targetPos, targetRot);
            ResetInterpolation(targetPos, targetRot);
            return;
        }
        // A kinematic body travels there by velocity so that the solver pushes what is in the way.
        savedVelocity = body.Velocity.ToNumerics();
        savedAngularVelocity = body.AngularVelocity.ToNumerics();
        restoreVelocity = true;
        var targetCom = targetPos + Vec3.Transform(centerOfMass, targetRot);
        body.Velocity = ((targetCom - body.Position.ToNumerics()) / dt).ToJ();
        var delta = targetRot * Quat.Conjugate(currentRot);
        if (delta.W < 0f)
            delta = Quat.Negate(delta);
        float sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        var omega = Vec3.Zero;
        if (sinHalf > 1e-9f)
        {
            float angle = 2f * MathF.Atan2(sinHalf, delta.W);
            omega = new Vec3(delta.X, delta.Y, delta.Z) * (angle / (sinHalf * dt));
        }
        body.AngularVelocity = omega.ToJ();
    }

    private void ApplyForces(float dt)
    {
        var body = jbody!;
        if (!isKinematic)
        {
            float invMass = 1f / mass;
            var dv = forceSum * (invMass * dt) + accelerationSum * dt + impulseSum * invMass + velocityChangeSum;
            var angularImpulse = torqueSum * dt + angularImpulseSum;
            var dw = angularAccelerationSum * dt + angularVelocityChangeSum;
            if (angularImpulse != Vec3.Zero)
            {
                var q = body.Orientation;
                var local = JVector.ConjugatedTransform(angularImpulse.ToJ(), q);
                var invInertia = body.InverseInertia;
                var turned = JVector.Transform(local, invInertia);
                dw += JVector.Transform(turned, q).ToNumerics();
            }
            if (dv != Vec3.Zero)
                body.Velocity = (body.Velocity.ToNumerics() + dv).ToJ();
            if (dw != Vec3.Zero)
                body.AngularVelocity = (body.AngularVelocity.ToNumerics() + dw).ToJ();
        }
        forceSum = accelerationSum = impulseSum = velocityChangeSum = default;
        torqueSum = angularAccelerationSum = angularImpulseSum = angularVelocityChangeSum = default;
        hasForces = false;
    }

    /// <summary>After a step: the body's new pose to the transform (or to the interpolation pair).</summary>
    internal void PostStep()
    {
        var body = jbody!;
        if (restoreVelocity)
        {
            restoreVelocity = false;
            body.Velocity = savedVelocity.ToJ();
            body.AngularVelocity = savedAngularVelocity.ToJ();
        }
        var pos = body.Position.ToNumerics();
        var rot = body.Orientation.ToNumerics();
        if (pos == preStepPosition && rot == preStepRotation)
        {
            previousPosition = currentPosition;
            previousRotation = currentRotation;
            return;
        }
        world!.BodyMoved(this);
        var objectPos = pos - Vec3.Transform(centerOfMass, rot);
        if (interpolation == RigidbodyInterpolation.Interpolate)
        {
            previousPosition = currentPosition;
            previousRotation = currentRotation;
            currentPosition = objectPos;
            currentRotation = rot;
            return;
        }
        var t = Transform;
        t.SetPositionAndRotation(objectPos, rot);
        syncedVersion = t.poseVersion;
    }

    /// <summary>Every frame for interpolated bodies: the drawn pose between the last two steps.</summary>
    internal void Interpolate(float fraction)
    {
        var t = Transform;
        if (t.poseVersion != syncedVersion)
            return; // game code moved it; the next step takes the new pose
        var pos = Vec3.Lerp(previousPosition, currentPosition, fraction);
        var rot = Quat.Slerp(previousRotation, currentRotation, fraction);
        if (pos == drawnPosition && rot == drawnRotation)
            return;
        drawnPosition = pos;
        drawnRotation = rot;
        t.SetPositionAndRotation(pos, rot);
        syncedVersion = t.poseVersion;
    }

    private static void RequireFinite(Vec3 v, string name) => Collider.RequireFinite(v, name);
}
