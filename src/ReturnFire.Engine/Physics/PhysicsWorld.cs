using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace ReturnFire.Engine.Physics;

/// <summary>
/// The host's physics: rigid bodies, colliders, triggers, joints and queries over one simulated world.
/// Reach it with <c>host.GetSystem&lt;PhysicsWorld&gt;()</c> or <c>component.Physics</c>.
/// </summary>
/// <remarks>
/// Each fixed step of the host (<see cref="Time.FixedDeltaTime"/>, which may change at run time) runs,
/// in this order: pending changes of bodies and colliders; game code's moves of transforms and the
/// bodies' moves and forces; one single-threaded, deterministic simulation step; the new poses to the
/// transforms; contact callbacks (collision enters, then trigger enters and exits). Interpolated bodies
/// are drawn every frame. Queries see the poses of the last step, plus changes made through
/// <see cref="Rigidbody"/>; call <see cref="SyncTransforms"/> first to include transforms moved since.
/// Everything runs on the host's thread.
/// </remarks>
public sealed partial class PhysicsWorld : EngineSystem
{
    /// <summary>Moves of a child collider relative to its body below this (world units) are rounding.</summary>
    private const float FrameTolerance = 1e-5f;

    private readonly World jworld;
    private readonly List<Rigidbody> bodies = new(64);
    private readonly List<Collider> attached = new(128);
    private readonly List<Collider> statics = new(64);
    private readonly List<Collider> compound = new(16);
    private readonly List<Collider> triggers = new(16);
    private readonly List<Rigidbody> queuedBodies = new(16);
    private readonly List<Collider> queuedColliders = new(32);
    private readonly List<Rigidbody> queuedMasses = new(16);
    private readonly List<Collider> scratchColliders = new(16);
    private readonly Dictionary<ulong, Collider> shapeOwners = new(256);
    private readonly uint[] layerCollisionMasks = new uint[32];
    private bool structureQueued;
    private bool orderDirty;
    internal bool interpolationChanged;
    private int interpolatedCount;
    private bool disposed;

    public PhysicsWorld()
    {
        jworld = new World
        {
            SolveMode = SolveMode.Deterministic,
            Gravity = new JVector(0f, -9.81f, 0f),
        };
        treeFilters[0] = TreePairAllowed;
        treeFilters[1] = TreePairAllowed;
        jworld.DynamicTree.Filter = treeFilters[0];
        Array.Fill(layerCollisionMasks, uint.MaxValue);
        rayPreFilter = RayPreFilter;
        rayPostFilter = RayPostFilter;
        rayAllPostFilter = RayAllPostFilter;
        collision = new Collision();
    }

    /// <summary>Gravity in world units per second squared; (0, −9.81, 0) unless changed.</summary>
    public Vec3 Gravity
    {
        get => jworld.Gravity.ToNumerics();
        set
        {
            Collider.RequireFinite(value, nameof(Gravity));
            jworld.Gravity = value.ToJ();
        }
    }

    /// <summary>Whether queries with <see cref="QueryTriggers.UseWorldSetting"/> report triggers; true unless changed.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Solver iterations per step (≥ 1; 6 unless changed). More make stacks and joints stiffer.</summary>
    public int SolverIterations
    {
        get => jworld.SolverIterations.solver;
        set
        {
            if (value < 1)
                throw new ArgumentOutOfRangeException(nameof(value), value, "At least one solver iteration is needed.");
            jworld.SolverIterations = (value, jworld.SolverIterations.relaxation);
        }
    }

    /// <summary>Sub-steps per fixed step (≥ 1; 1 unless changed).</summary>
    public int Substeps
    {
        get => jworld.SubstepCount;
        set
        {
            if (value < 1)
                throw new ArgumentOutOfRangeException(nameof(value), value, "At least one sub-step is needed.");
            jworld.SubstepCount = value;
        }
    }

    /// <summary>Whether resting bodies may fall asleep (true unless changed).</summary>
    public bool AllowSleeping
    {
        get => jworld.AllowDeactivation;
        set => jworld.AllowDeactivation = value;
    }

    /// <summary>Brings the tree up to date with a body whose pose was written directly: a shape that
    /// left the slack around it is re-inserted, one still inside needs nothing.</summary>
    internal void RefitShapes(JRigidBody body)
    {
        var tree = jworld.DynamicTree;
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            shape.UpdateWorldBoundingBox(0f);
            var box = shape.WorldBoundingBox;
            if (!tree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(box))
                tree.Update(shape);
        }
    }

    /// <summary>Bodies in the world now.</summary>
    public int BodyCount
    {
        get
        {
            Flush();
            return bodies.Count;
        }
    }

    /// <summary>Colliders in the world now (triggers included).</summary>
    public int ColliderCount
    {
        get
        {
            Flush();
            return attached.Count;
        }
    }

    /// <summary>Whether colliders on these two layers touch and trigger each other (all pairs do unless changed).</summary>
    public bool LayersCollide(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (layerCollisionMasks[layerA] & (1u << layerB)) != 0;
    }

    /// <summary>Lets colliders on two layers touch and trigger each other, or not. Contacts already made
    /// between them end at once (trigger pairs report their exit at the next step).</summary>
    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (collide)
        {
            layerCollisionMasks[layerA] |= 1u << layerB;
            layerCollisionMasks[layerB] |= 1u << layerA;
            // Pairs the matrix allows now are made, and those it forbids taken out, by making them all
            // again before the next step.
            pairsStale = true;
            UpdateLayerMasksOn(layerA, layerB);
            return;
        }
        layerCollisionMasks[layerA] &= ~(1u << layerB);
        layerCollisionMasks[layerB] &= ~(1u << layerA);
        pairsStale = true;
        Flush();
        UpdateLayerMasksOn(layerA, layerB);
        for (int i = 0; i < attached.Count; i++)
        {
            var c = attached[i];
            int layer = c.GameObject.Layer;
            if (layer == layerA || layer == layerB)
                RemoveContactsWhere(c.jbody!, static (_, a, b) => !SolidPairAllowed(a, b));
        }
    }

    private void UpdateLayerMasksOn(int layerA, int layerB)
    {
        for (int i = 0; i < attached.Count; i++)
        {
            var c = attached[i];
            int layer = c.GameObject.Layer;
            if (layer == layerA || layer == layerB)
                UpdateLayerMasks(c);
        }
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is 0..31.");
    }

    /// <summary>
    /// Pushes transforms moved by game code since the last step into the simulation now, so that
    /// queries see them (the next step does this by itself).
    /// </summary>
    public void SyncTransforms()
    {
        Flush();
        SyncCollidersFromTransforms();
        for (int i = 0; i < bodies.Count; i++)
            bodies[i].SyncFromTransformIfMoved();
    }

    public override void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        jworld.Dispose();
    }


    internal void QueueBody(Rigidbody rb)
    {
        structureQueued = true;
        if (rb.queued)
            return;
        rb.queued = true;
        queuedBodies.Add(rb);
    }

    internal void NoteInterpolationChanged()
    {
        interpolationChanged = true;
        structureQueued = true;
    }

    internal void MarkColliderDirty(Collider c)
    {
        structureQueued = true;
        if (c.queued)
            return;
        c.queued = true;
        queuedColliders.Add(c);
    }

    internal void QueueMass(Rigidbody rb)
    {
        structureQueued = true;
        if (rb.massQueued)
            return;
        rb.massQueued = true;
        queuedMasses.Add(rb);
    }

    /// <summary>Every collider of the body (and of its children without a body of their own) is
    /// placed again: after its body entered or left, or changed whether it detects collisions.</summary>
    internal void QueueBodyColliders(Rigidbody rb)
    {
        scratchColliders.Clear();
        rb.GameObject.GetComponentsInChildren(scratchColliders, Inactive.Exclude);
        for (int i = 0; i < scratchColliders.Count; i++)
            MarkColliderDirty(scratchColliders[i]);
        for (int i = 0; i < rb.colliders.Count; i++)
            MarkColliderDirty(rb.colliders[i]);
        scratchColliders.Clear();
    }

    /// <summary>Applies queued changes: bodies in and out, colliders placed, masses, joints.</summary>
    internal void Flush()
    {
        if (!structureQueued || disposed)
            return;
        structureQueued = false;

        for (int i = 0; i < queuedBodies.Count; i++)
            ResolveBody(queuedBodies[i]);
        queuedBodies.Clear();

        for (int i = 0; i < queuedColliders.Count; i++)
            ResolveCollider(queuedColliders[i]);
        queuedColliders.Clear();

        for (int i = 0; i < queuedMasses.Count; i++)
        {
            var rb = queuedMasses[i];
            rb.massQueued = false;
            if (rb.inWorld)
                RebuildMass(rb);
        }
        queuedMasses.Clear();

        if (orderDirty)
            SortBodies();
        if (interpolationChanged)
            CountInterpolated();
        BuildPendingJoints();
    }

    private void ResolveBody(Rigidbody rb)
    {
        rb.queued = false;
        bool want = rb.WantsWorld;
        if (want && !rb.inWorld)
            EnterWorld(rb);
        else if (!want && rb.inWorld)
            LeaveWorld(rb);
        if (rb.destroyed && rb.jbody is not null)
        {
            RemoveJointsOf(rb);
            jworld.Remove(rb.jbody);
            rb.jbody = null;
        }
    }

    /// <summary>Makes the body's simulated body, parked (static, without shapes, costing the
    /// simulation nothing) until the body first enters: done when the component is added, so that a
    /// body first switched on in play (a prop's pieces) builds nothing then.</summary>
    internal void PrepareBody(Rigidbody rb)
    {
        if (rb.jbody is not null || disposed)
            return;
        var body = jworld.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.Tag = rb;
        body.BeginCollide += new ContactHook(this, body).Handler;
        rb.jbody = body;
    }

    private void EnterWorld(Rigidbody rb)
    {
        PrepareBody(rb);
        var body = rb.jbody!;
        rb.OnEnteredWorld(body);
        rb.depth = DepthOf(rb.Transform);
        bodies.Add(rb);
        orderDirty = true;
        interpolationChanged = true;
        QueueBodyColliders(rb);
        QueueMass(rb);
    }

    private void LeaveWorld(Rigidbody rb)
    {
        UnbuildJointsOf(rb);
        for (int i = rb.colliders.Count - 1; i >= 0; i--)
        {
            var c = rb.colliders[i];
            Detach(c);
            MarkColliderDirty(c);
        }
        // Parked: a static body without shapes costs the simulation nothing and is reused on return.
        var body = rb.jbody!;
        body.MotionType = MotionType.Static;
        rb.OnLeftWorld();
        bodies.Remove(rb);
        interpolationChanged = true;
    }

    private static int DepthOf(Transform t)
    {
        int depth = 0;
        for (var p = t.Parent; p is not null; p = p.Parent)
            depth++;
        return depth;
    }

    /// <summary>Parents before children, so that a body written after its parent keeps its world pose.</summary>
    private void SortBodies()
    {
        orderDirty = false;
        for (int i = 0; i < bodies.Count; i++)
            bodies[i].depth = DepthOf(bodies[i].Transform);
        for (int i = 1; i < bodies.Count; i++)
        {
            var item = bodies[i];
            int j = i - 1;
            while (j >= 0 && bodies[j].depth > item.depth)
            {
                bodies[j + 1] = bodies[j];
                j--;
            }
            bodies[j + 1] = item;
        }
    }

    private void CountInterpolated()
    {
        interpolationChanged = false;
        interpolatedCount = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            if (bodies[i].Interpolates)
                interpolatedCount++;
        }
    }

    private void ResolveCollider(Collider c)
    {
        c.queued = false;
        bool want = c.WantsWorld;
        Rigidbody? target = null;
        if (want)
        {
            target = FindBody(c);
            if (target is not null && !target.DetectCollisions)
                want = false;
        }
        if (c.shape is not null)
            Detach(c);
        if (want)
            Attach(c, target);
        if (c.destroyed)
        {
            if (c.staticBody is not null)
            {
                jworld.Remove(c.staticBody);
                c.staticBody = null;
            }
            if (c.ignoredWith.Count > 0)
                ForgetIgnored(c);
        }
    }

    private static Rigidbody? FindBody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Rigidbody rb && rb.inWorld && !rb.destroyed)
                    return rb;
            }
        }
        return null;
    }

    private void Attach(Collider c, Rigidbody? rb)
    {
        // Before the shape enters the tree, which makes its pairs at once.
        UpdateLayerMasks(c);
        var t = c.Transform;
        var scale = t.LossyScale;
        c.Rescale(scale);
        c.builtScale = scale;
        if (rb is not null)
        {
            rb.CatchUpDeferredPose();
            ComputeFrame(c, rb, out c.frameOffset, out c.frameRotation);
            c.shape = MakeBodyShape(c, c.frameOffset - rb.centerOfMass, c.frameRotation);
            c.body = rb;
            c.jbody = rb.jbody;
            AddShape(rb.jbody!, c.shape);
            rb.colliders.Add(c);
            if (!ReferenceEquals(t, rb.Transform))
                AddIndexed(compound, c, ref c.compoundIndex);
            c.syncedVersion = t.poseVersion;
            QueueMass(rb);
        }
        else
        {
            var body = c.staticBody;
            if (body is null)
            {
                body = jworld.CreateRigidBody();
                body.MotionType = MotionType.Static;
                body.Tag = c;
                body.BeginCollide += new ContactHook(this, body).Handler;
                c.staticBody = body;
            }
            body.Orientation = (t.Rotation * c.AxisRotation).ToJ();
            body.Position = t.TransformPoint(c.Center).ToJ();
            c.shapeOffset = Vec3.Zero;
            c.shapeRotation = Quat.Identity;
            c.shape = c.OwnedShape();
            c.jbody = body;
            AddShape(body, c.shape);
            AddIndexed(statics, c, ref c.staticIndex);
            c.syncedVersion = t.poseVersion;
        }
        shapeOwners[c.shape.ShapeId] = c;
        ColliderChanged(c);
        AddIndexed(attached, c, ref c.attachedIndex);
        if (c.IsTriggerInternal)
            AddIndexed(triggers, c, ref c.triggerIndex);
    }

    private void Detach(Collider c)
    {
        var shape = c.shape!;
        ColliderChanged(c);
        RemoveShape(c.jbody!, shape);
        shapeOwners.Remove(shape.ShapeId);
        var rb = c.body;
        if (rb is not null)
        {
            rb.colliders.Remove(c);
            if (rb.inWorld)
                QueueMass(rb);
        }
        RemoveIndexed(attached, c, static x => ref x.attachedIndex);
        RemoveIndexed(triggers, c, static x => ref x.triggerIndex);
        RemoveIndexed(compound, c, static x => ref x.compoundIndex);
        RemoveIndexed(statics, c, static x => ref x.staticIndex);
        c.shape = null;
        c.body = null;
        c.jbody = null;
    }

    // What the solver allocates for itself while we add and remove shapes (its per-body lists, its
    // tree's nodes) is its own, as inside its step: counted with it, not with our code.
    private void AddShape(JRigidBody body, RigidBodyShape shape)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        SolverAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private void RemoveShape(JRigidBody body, RigidBodyShape shape)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The body takes its shape out of the tree, which would keep any pair its filter refuses now.
        RemoveWithAllPairs((body, shape), static s => s.body.RemoveShape(s.shape, MassInertiaUpdateMode.Preserve));
        SolverAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private delegate ref int IndexSlot(Collider c);

    private static void AddIndexed(List<Collider> list, Collider c, ref int index)
    {
        if (index >= 0)
            return;
        index = list.Count;
        list.Add(c);
    }

    /// <summary>Swap-removal that keeps every collider's slot number right, so removal costs O(1).</summary>
    private static void RemoveIndexed(List<Collider> list, Collider c, IndexSlot slot)
    {
        ref int index = ref slot(c);
        if (index < 0)
            return;
        int last = list.Count - 1;
        if (index != last)
        {
            var moved = list[last];
            list[index] = moved;
            slot(moved) = index;
        }
        list.RemoveAt(last);
        index = -1;
    }

    /// <summary>The collider's shape frame relative to its body's object: position and rotation only.</summary>
    private static void ComputeFrame(Collider c, Rigidbody rb, out Vec3 offset, out Quat rotation)
    {
        var t = c.Transform;
        var bt = rb.Transform;
        if (ReferenceEquals(t, bt))
        {
            // Exact for the common case of a collider on the body's own object.
            offset = c.Center * t.LossyScale;
            rotation = c.AxisRotation;
            return;
        }
        var inverse = Quat.Conjugate(bt.Rotation);
        offset = Vec3.Transform(t.TransformPoint(c.Center) - bt.Position, inverse);
        rotation = Quat.Normalize(inverse * t.Rotation * c.AxisRotation);
    }

    private static bool IsIdentity(Quat q) => MathF.Abs(q.W) >= 1f - 1e-7f;

    private static RigidBodyShape MakeBodyShape(Collider c, Vec3 offset, Quat rotation)
    {
        if (offset.LengthSquared() < 1e-14f && IsIdentity(rotation))
        {
            c.shapeOffset = Vec3.Zero;
            c.shapeRotation = Quat.Identity;
            return c.OwnedShape();
        }
        c.shapeOffset = offset;
        c.shapeRotation = rotation;
        return c.OffsetShape(offset, rotation);
    }

    /// <summary>Moves a collider's shape on its body to a new offset, in place when it already has one
    /// (so its contacts live on), otherwise by swapping in an offset shape.</summary>
    private void PlaceShape(Collider c, Vec3 offset, Quat rotation)
    {
        ColliderChanged(c);
        if (c.shape is ColliderOffsetShape moved)
        {
            if (c.shapeOffset == offset && c.shapeRotation == rotation)
                return;
            c.shapeOffset = offset;
            c.shapeRotation = rotation;
            moved.Translation = offset.ToJ();
            moved.Transformation = JMatrix.CreateFromQuaternion(rotation.ToJ());
            return;
        }
        if (offset.LengthSquared() < 1e-14f && IsIdentity(rotation))
            return;
        var body = c.jbody!;
        RemoveShape(body, c.shape!);
        shapeOwners.Remove(c.shape!.ShapeId);
        c.shape = MakeBodyShape(c, offset, rotation);
        AddShape(body, c.shape);
        shapeOwners[c.shape.ShapeId] = c;
    }

    /// <summary>Centre of mass from the solid colliders' volumes, their shapes placed around it, and
    /// the inertia of those shapes scaled to the body's mass.</summary>
    private void RebuildMass(Rigidbody rb)
    {
        var body = rb.jbody!;
        float volume = 0f;
        var weighted = Vec3.Zero;
        for (int i = 0; i < rb.colliders.Count; i++)
        {
            var c = rb.colliders[i];
            if (c.IsTriggerInternal)
                continue;
            float v = ShapeVolume(c.shape!);
            volume += v;
            weighted += c.frameOffset * v;
        }
        var com = volume > 0f ? weighted / volume : Vec3.Zero;
        if (com != rb.centerOfMass)
        {
            var q = body.Orientation.ToNumerics();
            body.Position = (body.Position.ToNumerics() + Vec3.Transform(com - rb.centerOfMass, q)).ToJ();
            rb.centerOfMass = com;
            BodyMoved(rb);
            for (int i = 0; i < rb.colliders.Count; i++)
            {
                var c = rb.colliders[i];
                PlaceShape(c, c.frameOffset - com, c.frameRotation);
            }
        }

        float mass = rb.Mass;
        bool allSolid = rb.colliders.Count > 0;
        for (int i = 0; i < rb.colliders.Count && allSolid; i++)
            allSolid = !rb.colliders[i].IsTriggerInternal;
        if (allSolid)
        {
            // Every shape counts: the simulation's own sum, scaled to the mass.
            body.SetMassInertia(mass);
            return;
        }

        var inertia = JSymmetricMatrix.Zero;
        float shapeMass = 0f;
        for (int i = 0; i < rb.colliders.Count; i++)
        {
            var c = rb.colliders[i];
            if (c.IsTriggerInternal)
                continue;
            c.shape!.CalculateMassInertia(out var shapeInertia, out _, out float m);
            inertia = JSymmetricMatrix.Add(inertia, shapeInertia);
            shapeMass += m;
        }
        inertia = shapeMass > 0f ? JSymmetricMatrix.Multiply(inertia, mass / shapeMass) : JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, mass);
        body.SetMassInertia(in inertia, mass, false);
    }

    private static float ShapeVolume(RigidBodyShape shape)
    {
        var plain = shape is ColliderOffsetShape offset ? offset.OriginalShape : shape;
        plain.CalculateMassInertia(out _, out _, out float volume);
        return volume;
    }

    /// <summary>Places the body's colliders again, for a new scale of its object.</summary>
    internal void RebuildColliders(Rigidbody rb)
    {
        for (int i = 0; i < rb.colliders.Count; i++)
            MarkColliderDirty(rb.colliders[i]);
        QueueBodyColliders(rb);
        Flush();
    }

    /// <summary>Catches up with game code's moves of collider transforms: static bodies follow their
    /// object, compound shapes follow their child object relative to the body.</summary>
    private void SyncCollidersFromTransforms()
    {
        for (int i = 0; i < compound.Count; i++)
        {
            var c = compound[i];
            var t = c.Transform;
            if (t.poseVersion == c.syncedVersion)
                continue;
            if (t.LossyScale != c.builtScale)
            {
                MarkColliderDirty(c);
                continue;
            }
            var rb = c.body!;
            ComputeFrame(c, rb, out var offset, out var rotation);
            c.syncedVersion = t.poseVersion;
            // The frame is read back from world matrices that the body itself rewrites every step, so
            // rounding must not count as a move (it would nudge the centre of mass each step).
            if (Vec3.DistanceSquared(offset, c.frameOffset) < FrameTolerance * FrameTolerance
                && MathF.Abs(Quat.Dot(rotation, c.frameRotation)) > 1f - FrameTolerance * FrameTolerance)
                continue;
            c.frameOffset = offset;
            c.frameRotation = rotation;
            PlaceShape(c, offset - rb.centerOfMass, rotation);
            if (!c.IsTriggerInternal)
                QueueMass(rb);
        }
        for (int i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            var t = c.Transform;
            if (t.poseVersion == c.syncedVersion)
                continue;
            if (t.LossyScale != c.builtScale)
            {
                MarkColliderDirty(c);
                continue;
            }
            var body = c.jbody!;
            var pos = t.TransformPoint(c.Center).ToJ();
            var rot = (t.Rotation * c.AxisRotation).ToJ();
            c.syncedVersion = t.poseVersion;
            if (body.Position != pos || body.Orientation != rot)
                ColliderChanged(c);
            if (body.Position != pos)
                body.Position = pos;
            if (body.Orientation != rot)
                body.Orientation = rot;
        }
        Flush();
    }

    internal void ForceSleep(Island island) => jworld.ForceSleepIsland(island);

    /// <summary>Raises the BeginCollide of one body only when that body is the contact's first, so
    /// every contact is captured once.</summary>
    private sealed class ContactHook
    {
        private readonly PhysicsWorld world;
        private readonly JRigidBody body;
        public readonly Action<Arbiter> Handler;

        public ContactHook(PhysicsWorld world, JRigidBody body)
        {
            this.world = world;
            this.body = body;
            Handler = OnBegin;
        }

        private void OnBegin(Arbiter arbiter)
        {
            if (ReferenceEquals(arbiter.Body1, body))
                world.CaptureContact(arbiter);
        }
    }
}
