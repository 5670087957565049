using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace ReturnFire.Engine.Physics;

/// <summary>
/// A shape that takes part in physics. It belongs to the nearest <see cref="Rigidbody"/> on its own
/// object or above it (several colliders make one compound body); with no body above it is static.
/// Its layer and tag are its object's. A trigger reports overlaps and pushes nothing.
/// </summary>
/// <remarks>
/// Changes (enabling, switching the object on or off, new sizes, <see cref="IsTrigger"/>) reach the
/// world before its next step or query. The object's scale scales the shape; a collider finds its body
/// again when it is switched off and on (moving it under another body does not re-home it by itself).
/// </remarks>
public abstract class Collider : Behaviour
{
    /// <summary>Smallest extent a shape is given, in world units, so that objects scaled to nothing
    /// still have a valid shape.</summary>
    public const float MinimumExtent = 1e-4f;

    private static int nextId;

    internal readonly int id = Interlocked.Increment(ref nextId);
    private bool isTrigger;
    private Vec3 center;

    internal PhysicsWorld? world;
    internal Rigidbody? body;
    /// <summary>The simulated body the shape is on: the rigidbody's, or the static one below.</summary>
    internal JRigidBody? jbody;
    /// <summary>Static body of a collider without a rigidbody; kept across detaching so it is reused.</summary>
    internal JRigidBody? staticBody;
    internal RigidBodyShape? shape;
    internal bool queued;
    internal bool pairsQueued;
    internal int attachedIndex = -1;
    internal int triggerIndex = -1;
    internal int compoundIndex = -1;
    internal int staticIndex = -1;
    internal int syncedVersion;
    internal Vec3 builtScale;
    /// <summary>Pose of the shape's frame relative to its body's object (position and rotation only).</summary>
    internal Vec3 frameOffset;
    internal Quat frameRotation = Quat.Identity;
    /// <summary>Pose of the shape relative to its simulated body, after the centre-of-mass shift.</summary>
    internal Vec3 shapeOffset;
    internal Quat shapeRotation = Quat.Identity;
    /// <summary>The colliders <see cref="PhysicsWorld.IgnoreCollision"/> keeps this one apart from:
    /// made with the collider, so that ignoring in play (a caught shot and its catcher) allocates nothing.</summary>
    internal readonly List<Collider> ignoredWith = new(2);
    /// <summary>This collider's layer as a bit, and the layers it meets, kept by the world for its pair test.</summary>
    internal uint layerBit;
    internal uint meetsLayers;

    /// <summary>
    /// Another object whose contact listeners hear this collider's contacts too, after those of its
    /// own object and its body's: a limb's hits reach the character's root, a capsule's triggers the
    /// character it follows. Null for none. Contacts between two colliders that forward to the same
    /// object are not forwarded (a body touching itself is no news for its owner).
    /// </summary>
    public GameObject? ContactTarget { get; set; }

    /// <summary>A trigger reports enter and exit with the colliders it overlaps and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value)
                return;
            isTrigger = value;
            Changed();
        }
    }

    /// <summary>Centre of the shape in the object's local space (scaled with the object).</summary>
    public Vec3 Center
    {
        get => center;
        set
        {
            RequireFinite(value, nameof(Center));
            center = value;
            Changed();
        }
    }

    /// <summary>The body this collider belongs to, or null when it is static or not in the world.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            world?.Flush();
            return body;
        }
    }

    /// <summary>True while the collider takes part in contacts and queries.</summary>
    public bool IsInWorld
    {
        get
        {
            world?.Flush();
            return shape is not null;
        }
    }

    /// <summary>The object's layer (0..31).</summary>
    public int Layer => GameObject.Layer;

    /// <summary>The object's tag.</summary>
    public string Tag => GameObject.Tag;

    /// <summary>World-space box around the shape where the simulation holds it (the object's pose
    /// when the collider is not in the world).</summary>
    public Bounds Bounds
    {
        get
        {
            GetWorldFrame(out var pos, out var rot);
            return new Bounds(pos, 2f * AabbHalfExtents(rot));
        }
    }

    /// <summary>The point of the shape nearest to <paramref name="position"/> (itself when inside).</summary>
    public Vec3 ClosestPoint(Vec3 position)
    {
        GetWorldFrame(out var pos, out var rot);
        var local = Vec3.Transform(position - pos, Quat.Conjugate(rot));
        return pos + Vec3.Transform(ClosestPointLocal(local), rot);
    }

    internal bool WantsWorld => live && !destroyed;

    internal bool IsTriggerInternal => isTrigger;

    // Layers decide which pairs the world keeps for this collider.
    internal override void OnObjectLayerChanged()
    {
        if (world is null)
            return;
        world.UpdateLayerMasks(this);
        world.RefreshPairs(this);
        world.ColliderLayerChanged();
    }

    protected void Changed()
    {
        ownedShapeStale = true;
        offsetShapeStale = true;
        world?.MarkColliderDirty(this);
    }

    // The shape made for this collider, kept while it is off so that switching a collider off and
    // on again (a caught bullet, a pooled effect, a prop's pieces) builds nothing new.
    private RigidBodyShape? ownedShapeCache;
    private Vec3 ownedShapeScale;
    // Sizes or the trigger flag changed since the kept shape was last fitted.
    private bool ownedShapeStale = true;

    /// <summary>Counts the times a shape was handed out for this collider: a kept shape refitted to a
    /// new size is the same object, so caches of overlap answers compare this too.</summary>
    internal int shapeVersion;

    /// <summary>The shape is made when the collider is added, even on a switched-off object, so that
    /// a collider first switched on in play (a prop's pieces, a puppet's limbs) allocates nothing
    /// then: it is fitted to the real size when it enters the world.</summary>
    internal override void EngineRegister()
    {
        Rescale(Vec3.One);
        ownedShapeCache = CreateOwnedShape();
        ownedShapeStale = true;
        offsetShapeCache = new ColliderOffsetShape(this, CreateInnerShape(), JVector.Zero, JMatrix.Identity);
        offsetShapeStale = true;
    }

    // The same for a collider placed away from its body's centre (a child of the body, or off
    // centre): the wrapper and the shape inside it, kept and refitted.
    private ColliderOffsetShape? offsetShapeCache;
    private Vec3 offsetShapeScale;
    private bool offsetShapeStale = true;

    /// <summary>The collider's shape at its built scale, moved by <paramref name="offset"/> and turned
    /// by <paramref name="rotation"/> on its body: the kept one when it is free, otherwise a new one.</summary>
    internal RigidBodyShape OffsetShape(Vec3 offset, Quat rotation)
    {
        var shape = offsetShapeCache;
        if (shape is not null && shape.RigidBody is null
            && ((!offsetShapeStale && offsetShapeScale == builtScale) || Refit(shape.OriginalShape)))
        {
            shape.Translation = offset.ToJ();
            shape.Transformation = JMatrix.CreateFromQuaternion(rotation.ToJ());
        }
        else
        {
            shape = new ColliderOffsetShape(this, CreateInnerShape(), offset.ToJ(), JMatrix.CreateFromQuaternion(rotation.ToJ()));
            offsetShapeCache = shape;
        }
        offsetShapeScale = builtScale;
        offsetShapeStale = false;
        shapeVersion++;
        return shape;
    }

    /// <summary>The collider's own shape at its built scale: the one kept from before when it is free,
    /// resized when its scale or sizes changed meanwhile, otherwise a new one.</summary>
    internal RigidBodyShape OwnedShape()
    {
        if (ownedShapeCache is not null && ownedShapeCache.RigidBody is null)
        {
            // A collider whose scale changed meanwhile (bullets shrink as they fly) gets its old
            // shape resized rather than a new one.
            if ((!ownedShapeStale && ownedShapeScale == builtScale) || Refit(ownedShapeCache))
            {
                ownedShapeScale = builtScale;
                ownedShapeStale = false;
                shapeVersion++;
                return ownedShapeCache;
            }
        }
        ownedShapeCache = CreateOwnedShape();
        ownedShapeScale = builtScale;
        ownedShapeStale = false;
        shapeVersion++;
        return ownedShapeCache;
    }

    protected sealed override void OnEnable()
    {
        world ??= Host.GetSystem<PhysicsWorld>();
        world.MarkColliderDirty(this);
    }

    protected sealed override void OnDisable() => world?.MarkColliderDirty(this);

    internal override void EngineDestroy() => world?.MarkColliderDirty(this);

    /// <summary>Where the shape's frame is in the world, and with the current scaled dimensions.</summary>
    internal void GetWorldFrame(out Vec3 position, out Quat rotation)
    {
        if (jbody is not null)
        {
            var bq = jbody.Orientation.ToNumerics();
            position = jbody.Position.ToNumerics() + Vec3.Transform(shapeOffset, bq);
            rotation = bq * shapeRotation;
            return;
        }
        var t = Transform;
        Rescale(t.LossyScale);
        position = t.TransformPoint(center);
        rotation = t.Rotation * AxisRotation;
    }

    internal bool OverlapsSphere(Vec3 sphereCenter, float radius)
    {
        GetWorldFrame(out var pos, out var rot);
        var local = Vec3.Transform(sphereCenter - pos, Quat.Conjugate(rot));
        return OverlapsSphereLocal(local, radius);
    }

    /// <summary>Sets the scaled dimensions from the object's world scale.</summary>
    internal abstract void Rescale(Vec3 scale);

    /// <summary>Turn from the object's axes to the shape's own (a capsule's length lies along its Y).</summary>
    internal abstract Quat AxisRotation { get; }

    /// <summary>A new shape of the scaled dimensions that names this collider, for the world's tree.</summary>
    internal abstract RigidBodyShape CreateOwnedShape();

    /// <summary>Resizes a shape made by <see cref="CreateOwnedShape"/> to the collider's current scaled size; false when it cannot.</summary>
    internal abstract bool Refit(RigidBodyShape shape);

    /// <summary>A new plain shape of the scaled dimensions, to be wrapped in an offset shape.</summary>
    internal abstract RigidBodyShape CreateInnerShape();

    internal abstract Vec3 ClosestPointLocal(Vec3 point);

    /// <summary>True when a sphere at <paramref name="point"/> (shape frame) of <paramref name="radius"/>
    /// touches or overlaps the shape; distances are compared squared so an exact touch counts.</summary>
    internal abstract bool OverlapsSphereLocal(Vec3 point, float radius);

    internal abstract Vec3 AabbHalfExtents(Quat rotation);

    internal static void RequireFinite(Vec3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentOutOfRangeException(name, v, $"{name} must be finite.");
    }

    internal static void RequireNonNegative(float value, string name)
    {
        if (!(value >= 0f) || float.IsPositiveInfinity(value))
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be a finite number of at least 0.");
    }

    internal static float AtLeastMinimum(float v) => v > MinimumExtent ? v : MinimumExtent;

    internal static Vec3 AbsAxis(Quat rotation, Vec3 axis) => Vec3.Abs(Vec3.Transform(axis, rotation));
}
