/*
 * Checks an ObjectPool's life cycle for copies: handing them out, taking them back, what happens
 * when none is idle, and how pinning protects a copy. Make builds a host, a shared log and a pool
 * whose template creates objects with a Bullet, and the Bullet writes its create, spawn and
 * despawn callbacks to that log. Tests then compare the log, the pool's counts and object
 * identity, since getting the same object back is what proves reuse. Copies are created before or
 * during a test, so tests that compare the log clear it first.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Pooling;

namespace ReturnFire.Engine.Tests.Pooling;

public class ObjectPoolTests
{
    private sealed class Bullet : Behaviour, IPoolable
    {
        public List<string> log = null!;
        /// <summary>
        /// Stops the spawn and despawn entries, whose strings and list growth would otherwise count
        /// as allocations in the test that measures them.
        /// </summary>
        public bool quiet;
        /// <summary>
        /// Counted even when quiet, so the allocation test can still prove that the callbacks ran.
        /// </summary>
        public int spawns;

        public void OnSpawn()
        {
            spawns++;
            if (!quiet)
                log.Add($"spawn active={GameObject.ActiveInHierarchy}");
        }

        public void OnDespawn()
        {
            if (!quiet)
                log.Add($"despawn active={GameObject.ActiveInHierarchy}");
        }

        protected override void OnCreate() => log.Add("create");
    }

    /// <summary>
    /// Returns the host so that the caller can dispose it. A max of 0 sets no bound: a growing pool
    /// of two goes to four with it.
    /// </summary>
    private static (EngineHost, ObjectPool, List<string>) Make(int capacity, PoolOverflow overflow, int max = 0)
    {
        var host = new EngineHost();
        var log = new List<string>();
        var template = new Template("Bullet", h =>
        {
            var go = h.CreateObject("b");
            // The log is set in the initializer because OnCreate writes to it and must not find it
            // null.
            go.AddComponent(new Bullet { log = log });
            return go;
        });
        // The settings are given before the component is added, as the initial copies are already
        // there when Make returns.
        var pool = host.CreateObject("pool").AddComponent(new ObjectPool
        {
            template = template,
            initialCapacity = capacity,
            growBy = 2,
            maxSize = max,
            overflow = overflow,
        });
        return (host, pool, log);
    }

    [Fact]
    public void Spawn_places_switches_on_and_calls_spawn_and_despawn_puts_back()
    {
        var (host, pool, log) = Make(2, PoolOverflow.Grow);
        using var _ = host;
        Assert.Equal(2, pool.CountIdle);
        var parent = host.CreateObject("parent");
        parent.Transform.Position = new Vec3(0, 10, 0);
        // Drops the "create" entries of the initial copies.
        log.Clear();

        var go = pool.Spawn(new Vec3(1, 2, 3), MathX.Euler(0, 90, 0), parent.Transform)!;
        Assert.Equal(new[] { "spawn active=True" }, log);
        Assert.Same(parent.Transform, go.Transform.Parent);
        // The position passed to Spawn is a world position. The parent is at y = 10, so the copy
        // must end up at y = 2 in the world and not at 12.
        Assert.Equal(new Vec3(1, 2, 3), go.Transform.Position);
        Assert.Equal(1, pool.CountInUse);

        pool.Despawn(go);
        pool.Despawn(go);   // twice: ignored
        // OnDespawn runs while the copy is still active; it is switched off and moved back under
        // the pool afterwards.
        Assert.Equal(new[] { "spawn active=True", "despawn active=True" }, log);
        Assert.False(go.ActiveSelf);
        Assert.Same(pool.Transform, go.Transform.Parent);
        Assert.Equal(2, pool.CountIdle);
    }

    /// <summary>
    /// Each row gives the policy, the bound, and the expected copies in use and in total after
    /// three spawns from a pool of two. Unbounded growth adds two, giving 3 in use of 4. The other
    /// rows stay at two copies.
    /// </summary>
    [Theory]
    [InlineData(PoolOverflow.Grow, 0, 3, 4)]            // grows by 2 when dry
    [InlineData(PoolOverflow.Grow, 2, 2, 2)]            // bounded: recycles the oldest past the bound
    [InlineData(PoolOverflow.RecycleOldest, 0, 2, 2)]
    [InlineData(PoolOverflow.Refuse, 0, 2, 2)]
    public void Overflow_policy_decides_what_a_dry_pool_does(PoolOverflow overflow, int max, int expectedInUse, int expectedAll)
    {
        var (host, pool, _) = Make(2, overflow, max);
        using var __ = host;
        var first = pool.Spawn(Vec3.Zero)!;
        pool.Spawn(Vec3.Zero);
        var third = pool.Spawn(Vec3.Zero);

        Assert.Equal(expectedInUse, pool.CountInUse);
        Assert.Equal(expectedAll, pool.CountAll);
        if (overflow == PoolOverflow.Refuse)
            Assert.Null(third);
        // Recycling hands out the copy spawned first, so the first and third references are one
        // object and the count in use stays at 2.
        if (overflow == PoolOverflow.RecycleOldest || max == 2)
            Assert.Same(first, third);
    }

    [Fact]
    public void Spawning_and_despawning_warm_copies_allocates_nothing()
    {
        var (host, pool, _) = Make(4, PoolOverflow.Grow);
        using var __ = host;
        foreach (var b in pool.GetComponentsInChildren<Bullet>(Inactive.Include))
            b.quiet = true;
        var spawned = new GameObject[4];
        void Cycle()
        {
            for (int i = 0; i < 4; i++)
                spawned[i] = pool.Spawn(new Vec3(i, 0, 0))!;
            for (int i = 0; i < 4; i++)
                pool.Despawn(spawned[i]);
        }
        // The first cycle is a warm-up that takes one-time costs, such as compiling the methods,
        // out of the measurement. It spawns as many copies as the pool holds, so the pool never
        // has to grow.
        Cycle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Two cycles of four spawns over four copies use each copy twice. The search includes
        // inactive objects because the copies are back in the pool.
        Assert.All(pool.GetComponentsInChildren<Bullet>(Inactive.Include), b => Assert.Equal(2, b.spawns));
    }

    [Fact]
    public void A_dry_pool_takes_back_copies_their_users_switched_off_before_growing()
    {
        var (host, pool, _) = Make(2, PoolOverflow.Grow);
        using var __ = host;
        var first = pool.Spawn(Vec3.Zero)!;
        var second = pool.Spawn(Vec3.Zero)!;
        // The pool still counts this copy as in use, but being inactive makes it available to a
        // dry pool. It is therefore reused before growth, and the total stays at 2.
        first.SetActive(false);   // spent, never handed back

        var third = pool.Spawn(new Vec3(1, 0, 0))!;
        Assert.Same(first, third);
        Assert.True(third.ActiveSelf);
        Assert.Equal(2, pool.CountAll);
        Assert.True(second.ActiveSelf);
    }

    /// <summary>
    /// The bound of 2 matters for Grow: without it the pool could serve the spawn with a new copy
    /// and the pins would not be tested.
    /// </summary>
    [Theory]
    [InlineData(PoolOverflow.RecycleOldest)]
    [InlineData(PoolOverflow.Grow)]
    public void Pinned_copies_are_never_taken_back_to_serve_a_spawn(PoolOverflow overflow)
    {
        var (host, pool, _) = Make(2, overflow, max: 2);
        using var _h = host;
        var first = pool.Spawn(Vec3.Zero)!;
        var second = pool.Spawn(Vec3.Zero)!;
        first.GetComponent<PooledObject>()!.Pinned = true;
        second.GetComponent<PooledObject>()!.Pinned = true;
        second.SetActive(false);
        // Both pinned, one of them even switched off: nothing may be handed out.
        Assert.Null(pool.Spawn(Vec3.Zero));

        // With the pin gone the second copy can be taken back. The first is older but still
        // pinned, so it is passed over even when recycling the oldest.
        second.GetComponent<PooledObject>()!.Pinned = false;
        Assert.Same(second, pool.Spawn(Vec3.Zero));
        Assert.False(second.GetComponent<PooledObject>()!.Pinned);
        Assert.True(first.ActiveSelf);
    }

    /// <summary>
    /// Three copies stand for the three cases: pinned, active, and switched off by its user. The
    /// last two go back, leaving 1 in use and 2 idle, and the inactive one still gets its
    /// OnDespawn.
    /// </summary>
    [Fact]
    public void Despawning_the_unpinned_takes_back_spent_and_live_copies_and_leaves_held_ones_out()
    {
        var (host, pool, calls) = Make(3, PoolOverflow.Grow);
        using var _h = host;
        var held = pool.Spawn(Vec3.Zero)!;
        var live = pool.Spawn(Vec3.Zero)!;
        var spent = pool.Spawn(Vec3.Zero)!;
        held.GetComponent<PooledObject>()!.Pinned = true;
        spent.SetActive(false);
        calls.Clear();

        pool.DespawnUnpinned();
        Assert.Equal(1, pool.CountInUse);
        Assert.Equal(2, pool.CountIdle);
        Assert.True(held.ActiveSelf);
        Assert.False(live.ActiveSelf);
        Assert.Equal(2, calls.Count(c => c.StartsWith("despawn")));   // each copy taken back heard it
    }
}
