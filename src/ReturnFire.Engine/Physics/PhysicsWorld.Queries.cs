using Jitter2.Collision;
using Jitter2.LinearMath;

namespace ReturnFire.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre rayPreFilter;
    private readonly DynamicTree.RayCastFilterPost rayPostFilter;
    private readonly DynamicTree.RayCastFilterPost rayAllPostFilter;
    private readonly List<RaycastHit> rayHits = new(32);
    private uint queryMask;
    private bool queryTriggers;
    private Vec3 rayOrigin;
    private Vec3 rayDirection;

    /// <summary>
    /// The nearest collider that a ray meets within <paramref name="maxDistance"/> world units (hits at
    /// exactly that distance are not counted). <paramref name="direction"/> need not be of unit length;
    /// a zero or non-finite ray hits nothing. A collider that contains the origin is not hit (the ray
    /// leaves it unseen). Only colliders on the layers of <paramref name="mask"/> count.
    /// </summary>
    public bool Raycast(Vec3 origin, Vec3 direction, float maxDistance, LayerMask mask, QueryTriggers triggers, out RaycastHit hit)
    {
        hit = default;
        if (!PrepareRay(origin, direction, maxDistance, mask, triggers))
            return false;
        var tree = jworld.DynamicTree;
        var o = origin.ToJ();
        var d = rayDirection.ToJ();
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(o, d, rayPreFilter, rayPostFilter, out var proxy, out var normal, out float lambda)
            : tree.RayCast(o, d, maxDistance, rayPreFilter, rayPostFilter, out proxy, out normal, out lambda);
        var collider = found ? ColliderShapes.OwnerOf(proxy) : null;
        if (collider is null)
            return false;
        hit = new RaycastHit(collider, origin + rayDirection * lambda, normal.ToNumerics(), lambda);
        return true;
    }

    /// <summary>As <see cref="Raycast(Vec3, Vec3, float, LayerMask, QueryTriggers, out RaycastHit)"/>,
    /// with triggers as <see cref="QueriesHitTriggers"/> says.</summary>
    public bool Raycast(Vec3 origin, Vec3 direction, float maxDistance, LayerMask mask, out RaycastHit hit) =>
        Raycast(origin, direction, maxDistance, mask, QueryTriggers.UseWorldSetting, out hit);

    /// <summary>As the full overload, against every layer.</summary>
    public bool Raycast(Vec3 origin, Vec3 direction, float maxDistance, out RaycastHit hit) =>
        Raycast(origin, direction, maxDistance, LayerMask.Everything, QueryTriggers.UseWorldSetting, out hit);

    /// <summary>
    /// Every collider that the ray meets (once each), nearest first, written into
    /// <paramref name="results"/>; when there are more hits than room, the nearest ones are kept.
    /// Returns how many were written. Same rules as the nearest-hit overload.
    /// </summary>
    public int RaycastAll(Vec3 origin, Vec3 direction, float maxDistance, LayerMask mask, QueryTriggers triggers, Span<RaycastHit> results)
    {
        rayHits.Clear();
        if (!PrepareRay(origin, direction, maxDistance, mask, triggers))
            return 0;
        var tree = jworld.DynamicTree;
        var o = origin.ToJ();
        var d = rayDirection.ToJ();
        // The post-filter records every hit and turns each down, so the search visits them all.
        if (float.IsPositiveInfinity(maxDistance))
            tree.RayCast(o, d, rayPreFilter, rayAllPostFilter, out _, out _, out _);
        else
            tree.RayCast(o, d, maxDistance, rayPreFilter, rayAllPostFilter, out _, out _, out _);
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(rayHits);
        SortByDistance(span);
        int count = Math.Min(span.Length, results.Length);
        span[..count].CopyTo(results);
        rayHits.Clear();
        return count;
    }

    /// <summary>
    /// Colliders that a sphere touches or contains, by their exact shapes: a collider whose surface lies
    /// exactly <paramref name="radius"/> from <paramref name="center"/> is included. Written into
    /// <paramref name="results"/> (as many as fit); returns how many were written.
    /// </summary>
    public int OverlapSphere(Vec3 center, float radius, Span<Collider> results, LayerMask mask, QueryTriggers triggers)
    {
        if (!(radius >= 0f) || float.IsPositiveInfinity(radius))
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "The sphere's radius must be a finite number of at least 0.");
        Collider.RequireFinite(center, nameof(center));
        Flush();
        bool includeTriggers = ResolveTriggers(triggers);
        proxies.Clear();
        var box = new JBoundingBox((center - new Vec3(radius)).ToJ(), (center + new Vec3(radius)).ToJ());
        var sink = new ProxySink(proxies);
        jworld.DynamicTree.Query(ref sink, in box);
        int count = 0;
        for (int i = 0; i < proxies.Count && count < results.Length; i++)
        {
            var c = ColliderShapes.OwnerOf(proxies[i]);
            if (c is null)
                continue;
            if (!mask.Contains(c.GameObject.Layer) || (!includeTriggers && c.IsTriggerInternal))
                continue;
            if (c.OverlapsSphere(center, radius))
                results[count++] = c;
        }
        proxies.Clear();
        return count;
    }

    /// <summary>As the full overload, against every layer, triggers as <see cref="QueriesHitTriggers"/> says.</summary>
    public int OverlapSphere(Vec3 center, float radius, Span<Collider> results) =>
        OverlapSphere(center, radius, results, LayerMask.Everything, QueryTriggers.UseWorldSetting);

    private bool ResolveTriggers(QueryTriggers triggers) => triggers switch
    {
        QueryTriggers.Ignore => false,
        QueryTriggers.Include => true,
        _ => QueriesHitTriggers,
    };

    private bool PrepareRay(Vec3 origin, Vec3 direction, float maxDistance, LayerMask mask, QueryTriggers triggers)
    {
        Flush();
        float length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length) || !(maxDistance > 0f) || float.IsNaN(maxDistance))
            return false;
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z))
            return false;
        rayOrigin = origin;
        rayDirection = direction / length;
        queryMask = mask.Bits;
        queryTriggers = ResolveTriggers(triggers);
        return true;
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        var c = ColliderShapes.OwnerOf(proxy);
        if (c is null)
            return false;
        return (queryMask & (1u << c.GameObject.Layer)) != 0 && (queryTriggers || !c.IsTriggerInternal);
    }

    // A zero normal means the origin lies inside the shape.
    private static bool RayPostFilter(DynamicTree.RayCastResult result) => result.Normal != JVector.Zero;

    private bool RayAllPostFilter(DynamicTree.RayCastResult result)
    {
        if (result.Normal != JVector.Zero && ColliderShapes.OwnerOf(result.Entity) is { } c)
            rayHits.Add(new RaycastHit(c, rayOrigin + rayDirection * result.Lambda, result.Normal.ToNumerics(), result.Lambda));
        return false;
    }

    // Insertion sort: ray hit lists are short, and the library sort boxes its comparer.
    private static void SortByDistance(Span<RaycastHit> hits)
    {
        for (int i = 1; i < hits.Length; i++)
        {
            var item = hits[i];
            int j = i - 1;
            while (j >= 0 && hits[j].Distance > item.Distance)
            {
                hits[j + 1] = hits[j];
                j--;
            }
            hits[j + 1] = item;
        }
    }
}
