using ReturnFire.Engine.Physics;

namespace ReturnFire.Engine.Tests.Physics;

public class AllocationTests
{
    /// <summary>Counts contacts without allocating.</summary>
    private sealed class Counter : Behaviour, ITriggerListener, ICollisionListener
    {
        public int enters, exits, hits;
        public void OnTriggerEnter(Collider other) => enters++;
        public void OnTriggerExit(Collider other) => exits++;
        public void OnCollisionEnter(Collision collision) => hits += collision.ContactCount;
    }

    /// <summary>A kinematic trigger going back and forth along x, and the queries a game makes every frame.</summary>
    private sealed class Shuttle : Behaviour
    {
        private readonly Collider[] found = new Collider[8];
        private readonly RaycastHit[] hits = new RaycastHit[8];
        private float direction = 1f;
        public int seen;

        protected override void OnFixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            var p = rb.Position;
            if (p.X > 4f)
                direction = -1f;
            else if (p.X < -4f)
                direction = 1f;
            rb.MovePosition(p + new Vec3(direction * 6f * Time.DeltaTime, 0f, 0f));
        }

        protected override void OnUpdate()
        {
            var world = this.Physics;
            if (world.Raycast(new Vec3(0f, 10f, 0f), -Vec3.UnitY, 20f, LayerMask.Everything, QueryTriggers.Ignore, out var hit))
                seen += hit.Collider.Layer + 1;
            seen += world.RaycastAll(new Vec3(-10f, 1f, 0f), Vec3.UnitX, 20f, LayerMask.Everything, QueryTriggers.Include, hits);
            seen += world.OverlapSphere(Transform.Position, 1.5f, found);
        }
    }

    [Fact]
    public void Steady_frames_with_moving_triggers_contacts_and_queries_allocate_nothing()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        for (int i = 0; i < 10; i++)
            f.DynamicBox($"crate{i}", new Vec3(-4.5f + i, 0.5f, 3f), new Vec3(0.9f));
        var zone = f.StaticBox("zone", new Vec3(0f, 1f, 0f), new Vec3(2f, 2f, 2f), trigger: true);
        var zoneCounter = zone.GameObject.AddComponent<Counter>();
        var probe = f.Object("probe", new Vec3(-4f, 1f, 0f));
        probe.AddComponent(new SphereCollider { Radius = 0.5f, IsTrigger = true });
        probe.AddComponent(new Rigidbody { IsKinematic = true, Interpolation = RigidbodyInterpolation.Interpolate });
        var shuttle = probe.AddComponent<Shuttle>();
        f.Run(400); // the crates settle and fall asleep; every buffer reaches its working size

        int entersBefore = zoneCounter.enters;
        // The fewest of three windows: a steady cost shows in every one, while the one-off type
        // loading of a path this thread reaches first (parallel tests may have reached it before) shows once.
        long fewest = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Run(300);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.True(zoneCounter.enters - entersBefore >= 9, "the shuttle should keep crossing the zone");
        Assert.True(shuttle.seen > 0);
        Assert.Equal(0, fewest);
    }

    /// <summary>A loose piece as a breakable prop holds them: built switched off, first switched on in play.</summary>
    private static GameObject Piece(PhysicsFixture f, int i)
    {
        var go = f.Object($"piece{i}", new Vec3(i * 3f, 5f, 0f));
        go.SetActive(false);
        go.Transform.LocalScale = new Vec3(2f);
        go.AddComponent(new BoxCollider { Size = Vec3.One });
        var tip = f.Host.CreateObject("tip", go.Transform);
        tip.Transform.LocalPosition = new Vec3(0f, 1f, 0f);
        tip.AddComponent(new SphereCollider { Radius = 0.25f });
        go.AddComponent(new Rigidbody { UseGravity = false });
        return go;
    }

    [Fact]
    public void Bodies_and_colliders_first_switched_on_in_play_allocate_nothing_and_take_their_real_size()
    {
        using var f = new PhysicsFixture();
        var pieces = new GameObject[5];
        for (int i = 0; i < pieces.Length; i++)
            pieces[i] = Piece(f, i);
        // A size set while switched off is the size the piece enters with.
        pieces[4].GetComponent<BoxCollider>()!.Size = new Vec3(1.5f);
        f.Run(2);
        // One piece on and off first: the code paths and the tree's room are this thread's from then on.
        pieces[0].SetActive(true);
        f.Run(2);
        pieces[0].SetActive(false);
        f.Run(2);

        var world = f.World;
        long fewest = long.MaxValue;
        for (int i = 1; i <= 3; i++)
        {
            long solver = world.SolverAllocatedBytes;
            long before = GC.GetAllocatedBytesForCurrentThread();
            pieces[i].SetActive(true);
            f.Run(2);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before - (world.SolverAllocatedBytes - solver));
        }
        pieces[4].SetActive(true);
        f.Run(1);

        Assert.Equal(0, fewest);
        // Ray down onto each piece: a box of size 1 at scale 2 tops out 1 above its centre, the
        // sphere of the child (radius 0.25 at scale 2, 1 local unit up) 2.5 above; the resized box 1.5.
        Assert.True(world.Raycast(new Vec3(3f, 20f, 0.8f), -Vec3.UnitY, 40f, out var box));
        Assert.Equal(6f, box.Point.Y, 3);
        Assert.True(world.Raycast(new Vec3(6f, 20f, 0f), -Vec3.UnitY, 40f, out var sphere));
        Assert.Equal(7.5f, sphere.Point.Y, 3);
        Assert.True(world.Raycast(new Vec3(12f, 20f, 1.2f), -Vec3.UnitY, 40f, out var resized));
        Assert.Equal(6.5f, resized.Point.Y, 3);
    }

    [Fact]
    public void Ignoring_a_pair_first_met_in_play_and_freeing_it_again_allocates_nothing()
    {
        using var f = new PhysicsFixture();
        var catcher = f.StaticBox("catcher", new Vec3(0f, 1f, 0f), new Vec3(2f, 2f, 2f), trigger: true);
        var shots = new Collider[5];
        for (int i = 0; i < shots.Length; i++)
            shots[i] = f.DynamicSphere($"shot{i}", new Vec3(0f, 1f, 0f), radius: 0.1f, gravity: false).GameObject.GetComponent<Collider>()!;
        f.Run(2);
        // One shot caught and freed first: the code paths are this thread's from then on.
        f.World.IgnoreCollision(catcher, shots[0]);
        f.Run(2);
        f.World.IgnoreCollision(catcher, shots[0], ignore: false);
        f.Run(2);

        var world = f.World;
        long fewest = long.MaxValue;
        for (int i = 1; i < shots.Length; i++)
        {
            long solver = world.SolverAllocatedBytes;
            long before = GC.GetAllocatedBytesForCurrentThread();
            world.IgnoreCollision(catcher, shots[i]);
            f.Run(1);
            world.IgnoreCollision(catcher, shots[i], ignore: false);
            f.Run(1);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before - (world.SolverAllocatedBytes - solver));
        }

        Assert.Equal(0, fewest);
        Assert.False(world.IsCollisionIgnored(catcher, shots[1]));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Pairs_reserved_while_building_are_ignored_in_play_without_allocating(bool reserve, bool allocationFree)
    {
        using var f = new PhysicsFixture();
        var world = f.World;
        var spheres = new SphereCollider[40];
        for (int i = 0; i < spheres.Length; i++)
            spheres[i] = f.Object($"s{i}", new Vec3(3f * i, 0f, 0f)).AddComponent(new SphereCollider { Radius = 0.5f });
        world.IgnoreCollision(spheres[0], spheres[1]); // every path once
        world.IgnoreCollision(spheres[0], spheres[1], ignore: false);
        f.Run(2);
        int pairs = spheres.Length * (spheres.Length - 1) / 2;
        if (reserve)
        {
            world.ReserveIgnoredPairs(pairs);
            foreach (var sphere in spheres)
                world.ReserveIgnoredPairs(sphere, spheres.Length - 1);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < spheres.Length; i++)
            for (int j = i + 1; j < spheres.Length; j++)
                world.IgnoreCollision(spheres[i], spheres[j]);
        f.Run(1);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Without the room made ahead the same calls grow the table: the test can tell the two apart.
        Assert.Equal(allocationFree, allocated == 0);
        Assert.True(world.IsCollisionIgnored(spheres[3], spheres[39]));
    }
}
