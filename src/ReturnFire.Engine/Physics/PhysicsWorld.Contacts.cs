using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace ReturnFire.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private const int InitialEventCapacity = 1024;

    private readonly List<CollisionEvent> collisionEvents = new(InitialEventCapacity);
    private readonly List<TriggerEvent> triggerEvents = new(64);
    private readonly List<TriggerPair> triggerPairs = new(64);
    private readonly Dictionary<long, int> triggerPairIndex = new(64);
    private readonly HashSet<long> ignoredPairs = new();
    private readonly Dictionary<long, int> jointedBodies = new();
    private readonly List<IDynamicTreeProxy> proxies = new(64);
    private readonly List<Arbiter> scratchArbiters = new(16);
    private readonly List<long> scratchKeys = new();
    private readonly Collision collision;
    private int passStamp;
    private bool capturing;
    private readonly Func<IDynamicTreeProxy, IDynamicTreeProxy, bool>[] treeFilters = new Func<IDynamicTreeProxy, IDynamicTreeProxy, bool>[2];
    private int treeFilterIndex;
    private bool pairsStale;
    private readonly List<Collider> pairRefreshes = new(16);
    private int reservedIgnoredPairs;

    /// <summary>
    /// Makes two colliders pass through each other without contact or trigger reports (or undoes it).
    /// A touching pair stops touching at once; an overlapping trigger pair reports its exit at the next
    /// step; after undoing, a pair that still touches or overlaps reports its enter again.
    /// </summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (ReferenceEquals(a, b))
            return;
        long key = PairKey(a.id, b.id);
        if (ignore)
        {
            if (!ignoredPairs.Add(key))
                return;
            a.ignoreCount++;
            b.ignoreCount++;
            Flush();
            RefreshPairs(a);
            if (a.shape is not null && b.shape is not null)
            {
                ulong ia = a.shape.ShapeId, ib = b.shape.ShapeId;
                if (jworld.GetArbiter(Math.Min(ia, ib), Math.Max(ia, ib), out var arbiter))
                    jworld.Remove(arbiter);
            }
        }
        else if (ignoredPairs.Remove(key))
        {
            a.ignoreCount--;
            b.ignoreCount--;
            Flush();
            RefreshPairs(a);
        }
    }

    /// <summary>Makes room now, while a scene is built, for <paramref name="pairs"/> more pairs that
    /// <see cref="IgnoreCollision"/> will be asked to keep apart later in play, so that those calls find
    /// the table grown. Room reserved adds up until <see cref="ReleaseIgnoredPairs"/> gives it back.</summary>
    public void ReserveIgnoredPairs(int pairs)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(pairs);
        reservedIgnoredPairs += pairs;
        ignoredPairs.EnsureCapacity(ignoredPairs.Count + reservedIgnoredPairs);
        // Each pair ignored queues at most one collider for its pairs to be made again.
        pairRefreshes.EnsureCapacity(reservedIgnoredPairs);
    }

    /// <summary>Gives back room made by <see cref="ReserveIgnoredPairs"/> (for the colliders that will no longer ask).</summary>
    public void ReleaseIgnoredPairs(int pairs)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(pairs);
        reservedIgnoredPairs = Math.Max(0, reservedIgnoredPairs - pairs);
    }

    /// <summary>True while <see cref="IgnoreCollision"/> keeps these two colliders apart.</summary>
    public bool IsCollisionIgnored(Collider a, Collider b) =>
        a is not null && b is not null && ignoredPairs.Contains(PairKey(a.id, b.id));

    private void ForgetIgnored(Collider c)
    {
        // Rare (a destroyed collider that had ignored pairs), so a scan is fine.
        scratchKeys.Clear();
        foreach (long key in ignoredPairs)
        {
            if ((int)(key >> 32) == c.id || (int)key == c.id)
                scratchKeys.Add(key);
        }
        for (int i = 0; i < scratchKeys.Count; i++)
            ignoredPairs.Remove(scratchKeys[i]);
        scratchKeys.Clear();
        c.ignoreCount = 0;
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>Whether two solid shapes may make contact: layers, ignored pairs and jointed bodies.</summary>
    private bool ShapesMayCollide(Collider a, Collider b)
    {
        if (a.IsTriggerInternal || b.IsTriggerInternal)
            return false;
        if (!PairAllowed(a, b))
            return false;
        // Most pairs have a side without joints, which settles it without a lookup.
        return a.body is not { } ra || b.body is not { } rb || ra.joints.Count == 0 || rb.joints.Count == 0
            || !jointedBodies.ContainsKey(PairKey(ra.id, rb.id));
    }

    private bool PairAllowed(Collider a, Collider b)
    {
        if ((layerCollisionMasks[a.GameObject.Layer] & (1u << b.GameObject.Layer)) == 0)
            return false;
        return a.ignoreCount == 0 || b.ignoreCount == 0 || !ignoredPairs.Contains(PairKey(a.id, b.id));
    }

    /// <summary>Ends the contacts of <paramref name="body"/> that <paramref name="end"/> picks.</summary>
    private void RemoveContactsWhere(JRigidBody body, Func<PhysicsWorld, Collider, Collider, bool> end)
    {
        scratchArbiters.Clear();
        foreach (var arbiter in body.Contacts)
        {
            ref var data = ref arbiter.Handle.Data;
            if (shapeOwners.TryGetValue(data.Key.Key1, out var a) && shapeOwners.TryGetValue(data.Key.Key2, out var b) && end(this, a, b))
                scratchArbiters.Add(arbiter);
        }
        for (int i = 0; i < scratchArbiters.Count; i++)
            jworld.Remove(scratchArbiters[i]);
        scratchArbiters.Clear();
    }

    /// <summary>
    /// The tree's test of a candidate pair, the only one: the tree keeps just the pairs that may touch,
    /// and the solver asks again for every kept pair at every step, so a pair no longer allowed stops at
    /// once. A pair newly allowed (un-ignored, a joint gone, a body turned dynamic, a layer change, the
    /// layer matrix) is only made when a proxy is inserted, so the colliders concerned are re-inserted
    /// before the next step.
    /// </summary>
    private bool TreePairAllowed(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (!capturing)
            return PairMayTouch(proxyA, proxyB);
        // Inside the solver's step this is still our code: what it allocates counts as ours.
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool allowed = PairMayTouch(proxyA, proxyB);
        callbackBytesInStep += GC.GetAllocatedBytesForCurrentThread() - before;
        return allowed;
    }

    private bool PairMayTouch(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (!Jitter2.World.DefaultDynamicTreeFilter(proxyA, proxyB))
            return false;
        var a = ColliderShapes.OwnerOf(proxyA);
        var b = ColliderShapes.OwnerOf(proxyB);
        if (a is null || b is null)
            return true;
        // Triggers find their overlaps with their own queries; contacts need a body the solver moves.
        if (!CanBeMoved(a) && !CanBeMoved(b))
            return false;
        return ShapesMayCollide(a, b);
    }

    private static bool CanBeMoved(Collider c) => c.body is { } rb && !rb.IsKinematic;

    /// <summary>The answer of <see cref="TreePairAllowed"/> may have changed for this collider's pairs:
    /// they are made again before the next step.</summary>
    internal void RefreshPairs(Collider c)
    {
        if (c.shape is null || c.pairsQueued)
            return;
        c.pairsQueued = true;
        pairRefreshes.Add(c);
    }

    internal void RefreshPairs(Rigidbody rb)
    {
        for (int i = 0; i < rb.colliders.Count; i++)
            RefreshPairs(rb.colliders[i]);
    }

    private void RemakeChangedPairs()
    {
        if (pairsStale)
        {
            pairsStale = false;
            // Handing the tree a different filter makes it make every candidate pair again.
            treeFilterIndex ^= 1;
            jworld.DynamicTree.Filter = treeFilters[treeFilterIndex];
        }
        if (pairRefreshes.Count == 0)
            return;
        var tree = jworld.DynamicTree;
        for (int i = 0; i < pairRefreshes.Count; i++)
        {
            var c = pairRefreshes[i];
            c.pairsQueued = false;
            // Re-inserting a proxy drops its pairs and asks the filter again for every overlap.
            if (c.shape is { } shape)
                tree.Update(shape);
        }
        pairRefreshes.Clear();
    }

    /// <summary>During the step: one contact began. Only plain data is kept; listeners hear it after the step.</summary>
    private void CaptureContact(Arbiter arbiter)
    {
        if (!capturing)
            return;
        long before = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            Capture(arbiter);
        }
        finally
        {
            callbackBytesInStep += GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    private void Capture(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        if (!shapeOwners.TryGetValue(data.Key.Key1, out var first) || !shapeOwners.TryGetValue(data.Key.Key2, out var second))
            return;
        var body1 = arbiter.Body1;
        var body2 = arbiter.Body2;
        if (!ReferenceEquals(first.jbody, body1))
            (first, second) = (second, first);

        collisionEvents.Add(default);
        ref var e = ref CollectionsMarshal.AsSpan(collisionEvents)[^1];
        e.A = first;
        e.B = second;
        e.BodyA = first.body;
        e.BodyB = second.body;
        e.VelocityA = body1.MotionType == MotionType.Static ? Vec3.Zero : body1.Velocity.ToNumerics();
        e.VelocityB = body2.MotionType == MotionType.Static ? Vec3.Zero : body2.Velocity.ToNumerics();
        var p1 = body1.Position.ToNumerics();
        var p2 = body2.Position.ToNumerics();
        int count = 0;
        AddContact(ref e, ref count, data.UsageMask, ContactData.MaskContact0, in data.Contact0, p1, p2);
        AddContact(ref e, ref count, data.UsageMask, ContactData.MaskContact1, in data.Contact1, p1, p2);
        AddContact(ref e, ref count, data.UsageMask, ContactData.MaskContact2, in data.Contact2, p1, p2);
        AddContact(ref e, ref count, data.UsageMask, ContactData.MaskContact3, in data.Contact3, p1, p2);
        e.Count = count;
    }

    private static void AddContact(ref CollisionEvent e, ref int count, uint usage, uint mask, in ContactData.Contact contact, Vec3 body1, Vec3 body2)
    {
        if ((usage & mask) == 0)
            return;
        ref var raw = ref e.Contacts[count++];
        raw.OnA = body1 + contact.RelativePosition1.ToNumerics();
        raw.OnB = body2 + contact.RelativePosition2.ToNumerics();
        raw.Normal = contact.Normal.ToNumerics();
    }


    /// <summary>
    /// After the step: finds which trigger pairs overlap now, by each trigger's own query of the tree
    /// and an exact shape test (so kinematic, static and sleeping partners count too), and notes
    /// enters for new pairs and exits for pairs that no longer overlap or no longer qualify.
    /// </summary>
    private void FindTriggerPairs()
    {
        triggerEvents.Clear();
        if (triggers.Count == 0 && triggerPairs.Count == 0)
            return;
        passStamp++;
        var tree = jworld.DynamicTree;
        for (int i = 0; i < triggers.Count; i++)
        {
            var trigger = triggers[i];
            var shape = trigger.shape!;
            var box = shape.WorldBoundingBox;
            proxies.Clear();
            var sink = new ProxySink(proxies);
            tree.Query(ref sink, in box);
            for (int k = 0; k < proxies.Count; k++)
            {
                var other = ColliderShapes.OwnerOf(proxies[k]);
                if (other is null)
                    continue;
                if (ReferenceEquals(other, trigger))
                    continue;
                // Two triggers: the one with the lower id finds the pair, so it is counted once.
                if (other.IsTriggerInternal && other.id < trigger.id)
                    continue;
                // The tree hands back what its padded boxes touch; the shapes' own boxes rule most out.
                if (JBoundingBox.Disjoint(in box, other.shape!.WorldBoundingBox))
                    continue;
                if (!TriggerPairQualifies(trigger, other))
                    continue;
                long key = PairKey(trigger.id, other.id);
                var poseA = ShapePose.Of(trigger);
                var poseB = ShapePose.Of(other);
                bool known = triggerPairIndex.TryGetValue(key, out int index);
                // A pair that overlapped and where neither shape has moved since still overlaps: props
                // resting on the ground and sleeping bodies need no new test each step.
                if (known)
                {
                    ref var pair = ref CollectionsMarshal.AsSpan(triggerPairs)[index];
                    if (pair.PoseA.Equals(in poseA) && pair.PoseB.Equals(in poseB))
                    {
                        pair.Stamp = passStamp;
                        continue;
                    }
                }
                if (!ShapesOverlap(trigger, other))
                    continue;
                if (known)
                {
                    ref var pair = ref CollectionsMarshal.AsSpan(triggerPairs)[index];
                    pair.Stamp = passStamp;
                    pair.PoseA = poseA;
                    pair.PoseB = poseB;
                    continue;
                }
                triggerPairIndex[key] = triggerPairs.Count;
                triggerPairs.Add(new TriggerPair { A = trigger, B = other, BodyA = trigger.body, BodyB = other.body, Stamp = passStamp, PoseA = poseA, PoseB = poseB });
                triggerEvents.Add(new TriggerEvent { Enter = true, A = trigger, B = other, BodyA = trigger.body, BodyB = other.body });
            }
        }
        proxies.Clear();

        for (int i = triggerPairs.Count - 1; i >= 0; i--)
        {
            var pair = triggerPairs[i];
            if (pair.Stamp == passStamp)
                continue;
            triggerEvents.Add(new TriggerEvent { Enter = false, A = pair.A, B = pair.B, BodyA = pair.BodyA, BodyB = pair.BodyB });
            triggerPairIndex.Remove(PairKey(pair.A.id, pair.B.id));
            int last = triggerPairs.Count - 1;
            if (i != last)
            {
                var moved = triggerPairs[last];
                triggerPairs[i] = moved;
                triggerPairIndex[PairKey(moved.A.id, moved.B.id)] = i;
            }
            triggerPairs.RemoveAt(last);
        }
    }

    /// <summary>A trigger pair counts when at least one side has a body, they are not on one body, and
    /// layers and ignored pairs allow it.</summary>
    private bool TriggerPairQualifies(Collider trigger, Collider other)
    {
        if (trigger.body is null && other.body is null)
            return false;
        if (ReferenceEquals(trigger.jbody, other.jbody))
            return false;
        return PairAllowed(trigger, other);
    }

    private static bool ShapesOverlap(Collider a, Collider b)
    {
        var ba = a.jbody!;
        var bb = b.jbody!;
        var sa = a.shape!;
        var sb = b.shape!;
        var oa = ba.Orientation;
        var ob = bb.Orientation;
        var pa = ba.Position;
        var pb = bb.Position;
        return NarrowPhase.Overlap(in sa, in sb, in oa, in ob, in pa, in pb);
    }


    /// <summary>Calls the listeners of the contacts found in this step: collision enters, then trigger
    /// enters and exits, each in the order found. Listeners may change anything; what they change is
    /// applied before the next step or query.</summary>
    private void DispatchContacts()
    {
        try
        {
            for (int i = 0; i < collisionEvents.Count; i++)
            {
                var e = collisionEvents[i];
                DeliverCollision(in e, sideA: true);
                DeliverCollision(in e, sideA: false);
            }
            for (int i = 0; i < triggerEvents.Count; i++)
            {
                var e = triggerEvents[i];
                DeliverTrigger(e.A, e.BodyA, e.B, e.Enter);
                DeliverTrigger(e.B, e.BodyB, e.A, e.Enter);
            }
        }
        finally
        {
            collisionEvents.Clear();
            triggerEvents.Clear();
        }
    }

    private void DeliverTrigger(Collider self, Rigidbody? selfBody, Collider other, bool enter)
    {
        var own = self.GameObject;
        NotifyTrigger(own, other, enter);
        var bodyObject = selfBody?.GameObject;
        if (bodyObject is not null && !ReferenceEquals(bodyObject, own))
            NotifyTrigger(bodyObject, other, enter);
        if (ForwardTarget(self, other, own, bodyObject) is { } target)
            NotifyTrigger(target, other, enter);
    }

    /// <summary>The object a collider's contacts are forwarded to, unless it already heard them or the
    /// other collider forwards there too.</summary>
    private static GameObject? ForwardTarget(Collider self, Collider other, GameObject own, GameObject? bodyObject)
    {
        var target = self.ContactTarget;
        if (target is null || target.IsDestroyed || ReferenceEquals(target, own) || ReferenceEquals(target, bodyObject)
            || ReferenceEquals(other.ContactTarget, target))
            return null;
        return target;
    }

    private void NotifyTrigger(GameObject go, Collider other, bool enter)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.live || c is not ITriggerListener listener)
                continue;
            try
            {
                if (enter)
                    listener.OnTriggerEnter(other);
                else
                    listener.OnTriggerExit(other);
            }
            catch (Exception e)
            {
                Host.ReportException(e, c);
            }
        }
    }

    private void DeliverCollision(in CollisionEvent e, bool sideA)
    {
        var self = sideA ? e.A : e.B;
        if (self.destroyed)
            return;
        var selfBody = sideA ? e.BodyA : e.BodyB;
        var c = collision;
        c.ThisCollider = self;
        c.Collider = sideA ? e.B : e.A;
        c.Rigidbody = sideA ? e.BodyB : e.BodyA;
        c.RelativeVelocity = sideA ? e.VelocityB - e.VelocityA : e.VelocityA - e.VelocityB;
        c.contactCount = e.Count;
        for (int i = 0; i < e.Count; i++)
        {
            var raw = e.Contacts[i];
            // The raw normal points from the first body to the second and pushes the second along it.
            var normal = sideA ? -raw.Normal : raw.Normal;
            float separation = Vec3.Dot(raw.OnB - raw.OnA, raw.Normal);
            c.contacts[i] = new ContactPoint((raw.OnA + raw.OnB) * 0.5f, normal, separation);
        }
        var own = self.GameObject;
        NotifyCollision(own, c);
        var bodyObject = selfBody?.GameObject;
        if (bodyObject is not null && !ReferenceEquals(bodyObject, own))
            NotifyCollision(bodyObject, c);
        if (ForwardTarget(self, c.Collider, own, bodyObject) is { } target)
            NotifyCollision(target, c);
    }

    private void NotifyCollision(GameObject go, Collision c)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.live || comp is not ICollisionListener listener)
                continue;
            try
            {
                listener.OnCollisionEnter(c);
            }
            catch (Exception e)
            {
                Host.ReportException(e, comp);
            }
        }
    }

    private struct RawContact
    {
        public Vec3 OnA;
        public Vec3 OnB;
        public Vec3 Normal;
    }

    [InlineArray(4)]
    private struct ContactBuffer
    {
        private RawContact element;
    }

    private struct CollisionEvent
    {
        public Collider A;
        public Collider B;
        public Rigidbody? BodyA;
        public Rigidbody? BodyB;
        public Vec3 VelocityA;
        public Vec3 VelocityB;
        public int Count;
        public ContactBuffer Contacts;
    }

    private struct TriggerEvent
    {
        public bool Enter;
        public Collider A;
        public Collider B;
        public Rigidbody? BodyA;
        public Rigidbody? BodyB;
    }

    private struct TriggerPair
    {
        public Collider A;
        public Collider B;
        public Rigidbody? BodyA;
        public Rigidbody? BodyB;
        public int Stamp;
        public ShapePose PoseA;
        public ShapePose PoseB;
    }

    /// <summary>Everything a shape overlap test reads of one collider: equal poses give equal answers.</summary>
    private struct ShapePose
    {
        private object? shape;
        private int version;
        private Vec3 offset;
        private Quat rotation;
        private JVector position;
        private JQuaternion orientation;

        public static ShapePose Of(Collider c)
        {
            var body = c.jbody!;
            return new ShapePose
            {
                shape = c.shape,
                version = c.shapeVersion,
                offset = c.shapeOffset,
                rotation = c.shapeRotation,
                position = body.Position,
                orientation = body.Orientation,
            };
        }

        public readonly bool Equals(in ShapePose other) =>
            ReferenceEquals(shape, other.shape) && version == other.version && offset == other.offset && rotation == other.rotation
            && position.Equals(other.position) && orientation.Equals(other.orientation);
    }

    private readonly struct ProxySink : ISink<IDynamicTreeProxy>
    {
        private readonly List<IDynamicTreeProxy> list;

        public ProxySink(List<IDynamicTreeProxy> list) => this.list = list;

        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }
}
