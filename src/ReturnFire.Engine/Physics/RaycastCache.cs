namespace ReturnFire.Engine.Physics;

/// <summary>
/// One ray cast made again and again from the same place (an object standing still that checks the
/// ground under it, or its view of something): the answer is remembered and given back while the
/// ray and every layer it looks at stand still (<see cref="PhysicsWorld.LayersVersion"/>), and cast
/// again as soon as either changes. The answer is always the one a fresh cast would give.
/// </summary>
public sealed class RaycastCache
{
    private PhysicsWorld? world;
    private Vec3 origin, direction;
    private float maxDistance;
    private LayerMask mask;
    private QueryTriggers triggers;
    private long version;
    private bool found;
    private RaycastHit hit;

    /// <summary>Casts made (rather than answered from memory) since this cache was made.</summary>
    public int CastCount { get; private set; }

    /// <summary>As <see cref="PhysicsWorld.Raycast(Vec3, Vec3, float, LayerMask, QueryTriggers, out RaycastHit)"/>.</summary>
    public bool Raycast(PhysicsWorld physics, Vec3 origin, Vec3 direction, float maxDistance, LayerMask mask, QueryTriggers triggers, out RaycastHit hit)
    {
        long now = physics.LayersVersion(mask);
        // Triggers as the world's setting says depend on that setting too.
        if (triggers == QueryTriggers.UseWorldSetting)
            triggers = physics.QueriesHitTriggers ? QueryTriggers.Include : QueryTriggers.Ignore;
        if (!ReferenceEquals(world, physics) || now != version || origin != this.origin || direction != this.direction
            || maxDistance != this.maxDistance || mask.Bits != this.mask.Bits || triggers != this.triggers)
        {
            world = physics;
            version = now;
            this.origin = origin;
            this.direction = direction;
            this.maxDistance = maxDistance;
            this.mask = mask;
            this.triggers = triggers;
            found = physics.Raycast(origin, direction, maxDistance, mask, triggers, out this.hit);
            CastCount++;
        }
        hit = this.hit;
        return found;
    }
}
