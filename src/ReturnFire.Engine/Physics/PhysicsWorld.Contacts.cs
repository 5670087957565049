using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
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
        }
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
        return PairAllowed(a, b) && (jointedBodies.Count == 0 || a.body is null || b.body is null
            || !jointedBodies.ContainsKey(PairKey(a.body.id, b.body.id)));
    }

    private bool PairAllowed(Collider a, Collider b)
    {
        if ((layerCollisionMasks[a.GameObject.Layer] & (1u << b.GameObject.Layer)) == 0)
            return false;
        return ignoredPairs.Count == 0 || !ignoredPairs.Contains(PairKey(a.id, b.id));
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

    private sealed class PairFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld world;

        public PairFilter(PhysicsWorld world) => this.world = world;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var a = ColliderShapes.OwnerOf(proxyA);
            var b = ColliderShapes.OwnerOf(proxyB);
            bool may = a is null || b is null || world.ShapesMayCollide(a, b);
            if (world.capturing)
                world.callbackBytesInStep += GC.GetAllocatedBytesForCurrentThread() - before;
            return may;
        }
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
                if (!TriggerPairQualifies(trigger, other) || !ShapesOverlap(trigger, other))
                    continue;
                long key = PairKey(trigger.id, other.id);
                if (triggerPairIndex.TryGetValue(key, out int index))
                {
                    CollectionsMarshal.AsSpan(triggerPairs)[index].Stamp = passStamp;
                    continue;
                }
                triggerPairIndex[key] = triggerPairs.Count;
                triggerPairs.Add(new TriggerPair { A = trigger, B = other, BodyA = trigger.body, BodyB = other.body, Stamp = passStamp });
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
    }

    private readonly struct ProxySink : ISink<IDynamicTreeProxy>
    {
        private readonly List<IDynamicTreeProxy> list;

        public ProxySink(List<IDynamicTreeProxy> list) => this.list = list;

        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }
}
