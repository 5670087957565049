using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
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
    private readonly List<TriggerProximity> triggerSightings = new(64);
    private readonly List<TriggerProximity> triggerProximity = new(64);
    private readonly Dictionary<long, int> triggerProximityIndex = new(64);
    private readonly List<TriggerPair> newTriggerPairs = new(16);
    private readonly Dictionary<long, int> jointedBodies = new();
    private readonly List<IDynamicTreeProxy> proxies = new(64);
    private readonly List<Arbiter> scratchArbiters = new(16);
    private readonly Collision collision;
    private int passStamp;
    private bool capturing;
    private readonly Func<IDynamicTreeProxy, IDynamicTreeProxy, bool>[] treeFilters = new Func<IDynamicTreeProxy, IDynamicTreeProxy, bool>[2];
    private int treeFilterIndex;
    private bool pairsStale;
    // While above zero, the tree filter's next answers are yes, whatever the pair.
    private int yesAnswers;
    private readonly List<int> treeStack = new(64);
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
        if (ignore)
        {
            if (IgnoredTogether(a, b))
                return;
            a.ignoredWith.Add(b);
            b.ignoredWith.Add(a);
            Flush();
            RefreshPairs(a);
            if (a.shape is not null && b.shape is not null)
            {
                ulong ia = a.shape.ShapeId, ib = b.shape.ShapeId;
                if (jworld.GetArbiter(Math.Min(ia, ib), Math.Max(ia, ib), out var arbiter))
                    jworld.Remove(arbiter);
            }
        }
        else if (IgnoredTogether(a, b))
        {
            a.ignoredWith.Remove(b);
            b.ignoredWith.Remove(a);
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
        // Each pair ignored queues at most one collider for its pairs to be made again.
        pairRefreshes.EnsureCapacity(reservedIgnoredPairs);
    }

    /// <summary>Makes room now in <paramref name="collider"/>'s own list of ignored partners for
    /// <paramref name="partners"/> more, so that ignoring them in play grows nothing (a limb of a body
    /// that will go limp, ignoring every other limb at once).</summary>
    public void ReserveIgnoredPairs(Collider collider, int partners)
    {
        ArgumentNullException.ThrowIfNull(collider);
        ArgumentOutOfRangeException.ThrowIfNegative(partners);
        collider.ignoredWith.EnsureCapacity(collider.ignoredWith.Count + partners);
    }

    /// <summary>Gives back room made by <see cref="ReserveIgnoredPairs"/> (for the colliders that will no longer ask).</summary>
    public void ReleaseIgnoredPairs(int pairs)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(pairs);
        reservedIgnoredPairs = Math.Max(0, reservedIgnoredPairs - pairs);
    }

    /// <summary>True while <see cref="IgnoreCollision"/> keeps these two colliders apart.</summary>
    public bool IsCollisionIgnored(Collider a, Collider b) => a is not null && b is not null && IgnoredTogether(a, b);

    /// <summary>Scans the shorter of the two colliders' lists of ignored partners: a few entries at most
    /// on one side (a limb's neighbours, a shot's catcher), however long the other side's grows.</summary>
    private static bool IgnoredTogether(Collider a, Collider b)
    {
        var listA = a.ignoredWith;
        var listB = b.ignoredWith;
        if (listA.Count == 0 || listB.Count == 0)
            return false;
        var (list, other) = listA.Count <= listB.Count ? (listA, b) : (listB, a);
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], other))
                return true;
        }
        return false;
    }

    private static void ForgetIgnored(Collider c)
    {
        var list = c.ignoredWith;
        for (int i = 0; i < list.Count; i++)
            list[i].ignoredWith.Remove(c);
        list.Clear();
    }

    /// <summary>Pairs the broad phase holds now, forbidden or not: every one of them is handed to the
    /// pair test at each step (for tests).</summary>
    internal int BroadPhasePairCount => jworld.DynamicTree.HashSetInfo.Count;

    /// <summary>Whether the solver holds a contact between the two colliders now (for tests).</summary>
    internal bool HasContact(Collider a, Collider b)
    {
        Flush();
        if (a.shape is null || b.shape is null)
            return false;
        ulong ia = a.shape.ShapeId, ib = b.shape.ShapeId;
        return jworld.GetArbiter(Math.Min(ia, ib), Math.Max(ia, ib), out _);
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>Whether two solid shapes may make contact: neither a trigger, not on one body, one of
    /// them moved by the solver, layers that meet, not ignored and not jointed. Only fields of the two
    /// colliders are read, and short lists scanned: the tree asks this for every pair it holds at every
    /// step.</summary>
    private static bool SolidPairAllowed(Collider a, Collider b)
    {
        if (a.IsTriggerInternal || b.IsTriggerInternal)
            return false;
        if (ReferenceEquals(a.jbody, b.jbody) || (!CanBeMoved(a) && !CanBeMoved(b)))
            return false;
        return LayersAndIgnoresAllow(a, b) && !Jointed(a.body, b.body);
    }

    /// <summary>The layer matrix is symmetric, so one side's mask settles it.</summary>
    private static bool LayersAndIgnoresAllow(Collider a, Collider b) =>
        (a.meetsLayers & b.layerBit) != 0 && !IgnoredTogether(a, b);

    /// <summary>Whether a joint that keeps its bodies from colliding joins the two: a scan of the shorter
    /// list of joints, a few at most for a limb.</summary>
    private static bool Jointed(Rigidbody? a, Rigidbody? b)
    {
        if (a is null || b is null || a.joints.Count == 0 || b.joints.Count == 0)
            return false;
        var (list, other) = a.joints.Count <= b.joints.Count ? (a.joints, b) : (b.joints, a);
        for (int i = 0; i < list.Count; i++)
        {
            var joint = list[i];
            if (!joint.EnableCollision && (ReferenceEquals(joint.BodyA, other) || ReferenceEquals(joint.BodyB, other)))
                return true;
        }
        return false;
    }

    /// <summary>Takes in the collider's layer and what the layer matrix says of it, for the pair tests.</summary>
    internal void UpdateLayerMasks(Collider c)
    {
        int layer = c.GameObject.Layer;
        c.layerBit = 1u << layer;
        c.meetsLayers = layerCollisionMasks[layer];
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
    /// The tree's test of a candidate pair. The tree asks it when it makes a pair and again for every
    /// pair it holds at every step; it also asks it before taking a pair out, and leaves in the set
    /// what it is refused then. So while pairs are taken out it answers yes (<see cref="yesAnswers"/>):
    /// the pairs of a collider whose rules changed are taken out that way and made again by the rules
    /// of now before the next step (<see cref="RemakeChangedPairs"/>).
    /// </summary>
    private bool TreePairAllowed(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (yesAnswers > 0)
        {
            yesAnswers--;
            return true;
        }
        // Reading fields and scanning short lists allocates nothing, so the test is not measured
        // apart from the solver (the measure would cost more than the test); the one list it may
        // grow measures its own growth.
        return PairMayTouch(proxyA, proxyB);
    }

    private bool PairMayTouch(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var a = ColliderShapes.OwnerOf(proxyA);
        var b = ColliderShapes.OwnerOf(proxyB);
        if (a is null || b is null)
            return Jitter2.World.DefaultDynamicTreeFilter(proxyA, proxyB);
        if (a.IsTriggerInternal || b.IsTriggerInternal)
        {
            // Never a contact; but the tree has just found the two near each other, which is all
            // the trigger pass needs to know to look at them.
            NoteTriggerProximity(a, b);
            return false;
        }
        return SolidPairAllowed(a, b);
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

    /// <summary>Runs <paramref name="remove"/>, a removal of shapes from the tree, so that it takes out
    /// every pair they hold, whatever the rules say of them now.</summary>
    private void RemoveWithAllPairs<T>(T state, Action<T> remove)
    {
        yesAnswers = int.MaxValue;
        try
        {
            remove(state);
        }
        finally
        {
            yesAnswers = 0;
        }
    }

    /// <summary>The leaves other than the shape's own whose boxes meet the shape's box in the tree: the
    /// tree asks the filter about each of them, once, when it takes the shape's pairs out, before it
    /// puts the shape back and asks again about the pairs it makes.</summary>
    private int CountPairsToTakeOut(RigidBodyShape shape)
    {
        var tree = jworld.DynamicTree;
        var nodes = tree.Nodes;
        int self = ((IDynamicTreeProxy)shape).NodePtr;
        var box = nodes[self].ExpandedBox;
        int count = 0;
        treeStack.Clear();
        treeStack.Add(tree.Root);
        while (treeStack.Count > 0)
        {
            int index = treeStack[^1];
            treeStack.RemoveAt(treeStack.Count - 1);
            ref readonly var node = ref nodes[index];
            if (node.IsLeaf)
            {
                if (index != self)
                    count++;
                continue;
            }
            if (!TreeBox.Disjoint(in nodes[node.Left].ExpandedBox, in box))
                treeStack.Add(node.Left);
            if (!TreeBox.Disjoint(in nodes[node.Right].ExpandedBox, in box))
                treeStack.Add(node.Right);
        }
        return count;
    }

    private void RemakeChangedPairs()
    {
        if (pairsStale)
        {
            pairsStale = false;
            // Handing the tree a different filter makes it make every pair again from nothing.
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
            if (c.shape is not { } shape)
                continue;
            // Re-inserting the shape in place takes its pairs out and makes them again; it keeps the
            // tree as it would be had the rules never changed, and with it the order the solver meets
            // its pairs in.
            yesAnswers = CountPairsToTakeOut(shape);
            try
            {
                tree.Update(shape);
                // Answers left over mean the tree asked fewer questions taking the pairs out than
                // counted, so pairs it made were let in unasked too: the whole set is made again
                // from the rules at the next step rather than stopping the game over it.
                if (yesAnswers != 0)
                    pairsStale = true;
            }
            finally
            {
                yesAnswers = 0;
            }
            // The solver keeps a contact until its points part, so the forbidden ones end here.
            RemoveContactsWhere(c.jbody!, static (_, a, b) => !SolidPairAllowed(a, b));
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
    /// The tree asks its filter about two shapes whenever it puts either of them in with boxes that
    /// meet, so every two shapes whose boxes in the tree meet now were reported here at the later of
    /// their insertions. A trigger pair reported is kept as near (<see cref="triggerProximity"/>) until
    /// those boxes part.
    /// </summary>
    private void NoteTriggerProximity(Collider a, Collider b)
    {
        if (ReferenceEquals(a.jbody, b.jbody) || !TriggerPairQualifies(a, b))
            return;
        // The pair belongs to the trigger, or to the trigger with the lower id of two.
        if (!a.IsTriggerInternal || (b.IsTriggerInternal && b.id < a.id))
            (a, b) = (b, a);
        var near = new TriggerProximity { Trigger = a, Other = b, TriggerShape = a.shape!, OtherShape = b.shape! };
        if (!capturing || triggerSightings.Count < triggerSightings.Capacity)
        {
            triggerSightings.Add(near);
            return;
        }
        // Inside the solver's step the list's growth is still our allocation.
        long before = GC.GetAllocatedBytesForCurrentThread();
        triggerSightings.Add(near);
        callbackBytesInStep += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// After the step: finds which trigger pairs overlap now among the pairs the tree reported near,
    /// by their shapes' boxes and an exact shape test (so kinematic, static and sleeping partners
    /// count too), and notes enters for new pairs and exits for pairs that no longer overlap or no
    /// longer qualify. Enters come in the order of the triggers, and for one trigger in the order a
    /// query of the tree would meet the partners.
    /// </summary>
    private void FindTriggerPairs()
    {
        triggerEvents.Clear();
        TakeInSightings();
        if (triggerProximity.Count == 0 && triggerPairs.Count == 0)
            return;
        passStamp++;
        var nodes = jworld.DynamicTree.Nodes;
        newTriggerPairs.Clear();
        for (int i = triggerProximity.Count - 1; i >= 0; i--)
        {
            var near = triggerProximity[i];
            var trigger = near.Trigger;
            var other = near.Other;
            // No trigger any more, gone from the tree or shaped anew (a new shape is reported anew),
            // or the boxes parted.
            if (!trigger.IsTriggerInternal || !ReferenceEquals(trigger.shape, near.TriggerShape) || !ReferenceEquals(other.shape, near.OtherShape)
                || TreeBox.Disjoint(in nodes[((IDynamicTreeProxy)near.TriggerShape).NodePtr].ExpandedBox,
                    in nodes[((IDynamicTreeProxy)near.OtherShape).NodePtr].ExpandedBox))
            {
                RemoveProximity(i);
                continue;
            }
            if (JBoundingBox.Disjoint(near.TriggerShape.WorldBoundingBox, near.OtherShape.WorldBoundingBox))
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
            newTriggerPairs.Add(new TriggerPair { A = trigger, B = other, BodyA = trigger.body, BodyB = other.body, Stamp = passStamp, PoseA = poseA, PoseB = poseB });
        }

        SortInQueryOrder(newTriggerPairs, nodes);
        for (int i = 0; i < newTriggerPairs.Count; i++)
        {
            var pair = newTriggerPairs[i];
            triggerPairIndex[PairKey(pair.A.id, pair.B.id)] = triggerPairs.Count;
            triggerPairs.Add(pair);
            triggerEvents.Add(new TriggerEvent { Enter = true, A = pair.A, B = pair.B, BodyA = pair.BodyA, BodyB = pair.BodyB });
        }
        newTriggerPairs.Clear();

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

    /// <summary>Adds the pairs reported since the last pass to those kept near, once each.</summary>
    private void TakeInSightings()
    {
        for (int i = 0; i < triggerSightings.Count; i++)
        {
            var near = triggerSightings[i];
            if (!ReferenceEquals(near.Trigger.shape, near.TriggerShape) || !ReferenceEquals(near.Other.shape, near.OtherShape))
                continue;
            long key = PairKey(near.Trigger.id, near.Other.id);
            if (triggerProximityIndex.TryGetValue(key, out int index))
            {
                // The same two, perhaps with a shape made since: the newer report holds.
                triggerProximity[index] = near;
                continue;
            }
            triggerProximityIndex[key] = triggerProximity.Count;
            triggerProximity.Add(near);
        }
        triggerSightings.Clear();
    }

    private void RemoveProximity(int i)
    {
        var near = triggerProximity[i];
        triggerProximityIndex.Remove(PairKey(near.Trigger.id, near.Other.id));
        int last = triggerProximity.Count - 1;
        if (i != last)
        {
            var moved = triggerProximity[last];
            triggerProximity[i] = moved;
            triggerProximityIndex[PairKey(moved.Trigger.id, moved.Other.id)] = i;
        }
        triggerProximity.RemoveAt(last);
    }

    /// <summary>Orders new pairs by their trigger's place among the triggers, and for one trigger as a
    /// query of the tree meets the partners: depth first, the right child before the left. A few at
    /// most per step, so an insertion sort.</summary>
    private static void SortInQueryOrder(List<TriggerPair> pairs, ReadOnlySpan<DynamicTree.Node> nodes)
    {
        for (int i = 1; i < pairs.Count; i++)
        {
            var item = pairs[i];
            int j = i - 1;
            while (j >= 0 && ComesBefore(in item, pairs[j], nodes))
            {
                pairs[j + 1] = pairs[j];
                j--;
            }
            pairs[j + 1] = item;
        }
    }

    private static bool ComesBefore(in TriggerPair x, in TriggerPair y, ReadOnlySpan<DynamicTree.Node> nodes)
    {
        if (x.A.triggerIndex != y.A.triggerIndex)
            return x.A.triggerIndex < y.A.triggerIndex;
        return QueryMeetsFirst(nodes, ((IDynamicTreeProxy)x.B.shape!).NodePtr, ((IDynamicTreeProxy)y.B.shape!).NodePtr);
    }

    /// <summary>Whether a depth-first walk of the tree that takes right children first reaches leaf
    /// <paramref name="a"/> before leaf <paramref name="b"/>.</summary>
    private static bool QueryMeetsFirst(ReadOnlySpan<DynamicTree.Node> nodes, int a, int b)
    {
        if (a == b)
            return false;
        int depthA = Depth(nodes, a);
        int depthB = Depth(nodes, b);
        for (; depthA > depthB; depthA--)
            a = nodes[a].Parent;
        for (; depthB > depthA; depthB--)
            b = nodes[b].Parent;
        while (nodes[a].Parent != nodes[b].Parent)
        {
            a = nodes[a].Parent;
            b = nodes[b].Parent;
        }
        return nodes[nodes[a].Parent].Right == a;
    }

    private static int Depth(ReadOnlySpan<DynamicTree.Node> nodes, int leaf)
    {
        int depth = 0;
        for (int n = nodes[leaf].Parent; n != DynamicTree.NullNode; n = nodes[n].Parent)
            depth++;
        return depth;
    }

    /// <summary>A trigger pair counts when at least one side has a body, they are not on one body, and
    /// layers and ignored pairs allow it.</summary>
    private bool TriggerPairQualifies(Collider trigger, Collider other)
    {
        if (trigger.body is null && other.body is null)
            return false;
        if (ReferenceEquals(trigger.jbody, other.jbody))
            return false;
        return LayersAndIgnoresAllow(trigger, other);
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

    /// <summary>A trigger and a collider whose boxes in the tree meet, with the shapes they had then.</summary>
    private struct TriggerProximity
    {
        public Collider Trigger;
        public Collider Other;
        public RigidBodyShape TriggerShape;
        public RigidBodyShape OtherShape;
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
