/*
 * Checks that RaycastCache repeats its last answer while nothing the ray can see has changed, and
 * casts again when something has. Scene holds one world and one cache: CachedText asks through the
 * cache, Fresh asks the world directly, and both give the same text form so they can be compared.
 * CastCount tells a remembered answer from a new cast that happens to agree. A test must ask once
 * before its change, or there is no stored answer that could go stale.
 */
using ReturnFire.Engine.Physics;

namespace ReturnFire.Engine.Tests.Physics;

public class RaycastCacheTests
{
    private const int Hidden = 3;
    /// <summary>
    /// Each layer but Hidden: the mask has all bits set except bit 3.
    /// </summary>
    private static readonly LayerMask Seen = new(~(1u << Hidden));
    private static readonly Vec3 Origin = new(0f, 5f, 0f);

    /// <summary>A ray straight down from (0, 5, 0) onto a floor at y = 0; beside it a static lid and a
    /// weightless ball on a layer the ray does not see, both out of its way.</summary>
    private sealed class Scene : IDisposable
    {
        public readonly PhysicsFixture F = new();
        public readonly BoxCollider Floor;
        public readonly BoxCollider Lid;
        public readonly Rigidbody Ball;
        public readonly RaycastCache Cache = new();

        public Scene()
        {
            Floor = F.Ground();
            Lid = F.StaticBox("lid", new Vec3(10f, 2f, 0f), new Vec3(1f, 0.5f, 1f));
            Ball = F.DynamicSphere("ball", new Vec3(0f, 3f, 3f), 0.5f, gravity: false);
            Ball.GameObject.Layer = Hidden;
            F.Run(1);
        }

        /// <summary>
        /// The arguments are the same on each call, so a new cast can come only from a change in
        /// the world.
        /// </summary>
        public bool Cached(out RaycastHit hit) =>
            Cache.Raycast(F.World, Origin, -Vec3.UnitY, 10f, Seen, QueryTriggers.Ignore, out hit);

        public string? Fresh()
        {
            // Goes past the cache and leaves CastCount alone, which makes it the reference answer.
            // A miss becomes null.
            bool found = F.World.Raycast(Origin, -Vec3.UnitY, 10f, Seen, QueryTriggers.Ignore, out var hit);
            return found ? $"{hit.Collider.Name}@{hit.Distance:F3}" : null;
        }

        public string? CachedText() => Cached(out var hit) ? $"{hit.Collider.Name}@{hit.Distance:F3}" : null;

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void The_same_ray_over_a_still_world_is_cast_once()
    {
        using var s = new Scene();
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal("ground@5.000", s.CachedText());
            s.F.Run(1);
        }
        // Steps ran between the five questions, so this also shows that stepping a still world
        // does not spoil the answer.
        Assert.Equal(1, s.Cache.CastCount);
    }

    [Fact]
    public void What_moves_on_a_layer_the_ray_does_not_see_costs_no_cast()
    {
        using var s = new Scene();
        s.CachedText();
        s.Ball.Velocity = new Vec3(0f, 0f, -3f);
        s.F.Run(20);     // through the ray and out again
        Assert.Equal("ground@5.000", s.CachedText());
        Assert.Equal(1, s.Cache.CastCount);
    }

    /// <summary>
    /// Each text must match a case in the switch below; one without a case would change nothing and
    /// fail at the NotEqual check.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "a scenery box moved into the ray",
        "a collider added in the ray",
        "the floor switched off",
        "the floor made smaller",
        "a body brought onto a layer the ray sees",
        "a body carried into the ray by its motion",
        "a body teleported into the ray",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_of_what_the_ray_sees_casts_it_again(string change)
    {
        using var s = new Scene();
        string? before = s.CachedText();
        switch (change)
        {
            case "a scenery box moved into the ray":
                // The lid is 0.5 high, so its top comes to y = 2.25 and the distance drops from 5
                // to 2.75.
                s.Lid.Transform.Position = new Vec3(0f, 2f, 0f);
                s.F.Run(1);
                break;
            case "a collider added in the ray":
                s.F.StaticBox("new", new Vec3(0f, 1f, 0f), Vec3.One);
                break;
            case "the floor switched off":
                s.Floor.GameObject.SetActive(false);
                break;
            case "the floor made smaller":
                // The floor now spans x from 2.5 to 3.5 about its object, so the ray at x = 0
                // finds nothing and the fresh answer is null.
                s.Floor.Size = new Vec3(1f, 1f, 1f);
                s.Floor.Center = new Vec3(3f, 0f, 0f);
                break;
            case "a body brought onto a layer the ray sees":
                // The ball enters the ray while still hidden, and the answer must hold. The layer
                // change alone then has to bring a new cast, with no step in between.
                s.Ball.Position = new Vec3(0f, 3f, 0f);
                s.F.Run(1);
                Assert.Equal(before, s.CachedText());
                s.Ball.GameObject.Layer = Layers.Default;
                break;
            case "a body carried into the ray by its motion":
                s.Ball.GameObject.Layer = Layers.Default;
                s.F.Run(1);
                Assert.Equal(before, s.CachedText());
                // At 6 m/s, thirty steps of 1/60 s carry the ball 3 m, from z = 3 into the ray at
                // z = 0.
                s.Ball.Velocity = new Vec3(0f, 0f, -6f);
                s.F.Run(30);
                s.Ball.Velocity = Vec3.Zero;
                break;
            case "a body teleported into the ray":
                s.Ball.GameObject.Layer = Layers.Default;
                s.F.Run(1);
                Assert.Equal(before, s.CachedText());
                s.Ball.Position = new Vec3(0f, 3f, 0f);
                break;
        }
        string? fresh = s.Fresh();
        // Guards the test itself: if the change left the true answer as it was, a stale cache
        // would pass the next check.
        Assert.NotEqual(before, fresh);
        Assert.Equal(fresh, s.CachedText());
    }

    [Fact]
    public void A_ray_that_moves_is_cast_again()
    {
        using var s = new Scene();
        s.CachedText();
        var moved = new Vec3(10f, 5f, 0f);     // above the lid
        Assert.True(s.Cache.Raycast(s.F.World, moved, -Vec3.UnitY, 10f, Seen, QueryTriggers.Ignore, out var hit));
        Assert.Equal("lid", hit.Collider.Name);
        Assert.Equal(2.75f, hit.Distance, 3);
        // Two metres down from y = 5 ends at y = 3, above the lid's top at 2.25, so a changed
        // length alone must turn the hit into a miss.
        Assert.True(s.Cache.Raycast(s.F.World, moved, -Vec3.UnitY, 2f, Seen, QueryTriggers.Ignore, out _) == false);
        Assert.True(s.Cache.Raycast(s.F.World, moved, -Vec3.UnitY, 10f, new LayerMask(1u << Hidden), QueryTriggers.Ignore, out _) == false);
        // One cast for the first ray, then one each for the new origin, the shorter length and the
        // other mask. Misses count as casts too.
        Assert.Equal(4, s.Cache.CastCount);
    }
}
