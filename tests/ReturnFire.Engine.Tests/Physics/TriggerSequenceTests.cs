using ReturnFire.Engine.Physics;

namespace ReturnFire.Engine.Tests.Physics;

/// <summary>
/// One busy scene, every trigger report stamped with its frame: fast trigger shots through a moving
/// catcher and a zone on a kinematic body, a ball that drops through a gate and falls asleep in a pit,
/// two triggers that cross, a layer change and an ignored pair in the middle of an overlap, a trigger
/// switched on over four bodies at once. The whole sequence is pinned, so a change in how overlaps are
/// found that moves one report by one step, swaps two, or adds or drops one shows here.
/// </summary>
public class TriggerSequenceTests
{
    private const int Shielded = 3;
    private const int Unshielded = 4;

    private sealed class StampedLog : Behaviour, ITriggerListener
    {
        public List<string> sink = null!;

        public void OnTriggerEnter(Collider other) => sink.Add($"{Time.FrameCount} {Name} enter {other.Name}");

        public void OnTriggerExit(Collider other) => sink.Add($"{Time.FrameCount} {Name} exit {other.Name}");
    }

    /// <summary>Changes the scene at set frames, from its fixed-step callback so the change lands before a step.</summary>
    private sealed class Script : Behaviour
    {
        public Action<long> atFrame = null!;

        protected override void OnFixedUpdate() => atFrame(Time.FrameCount);
    }

    private static List<string> RunScene()
    {
        var events = new List<string>();
        using var f = new PhysicsFixture();
        f.World.SetLayerCollision(Shielded, Unshielded, collide: false);
        f.Ground();

        T Log<T>(T c) where T : Component
        {
            c.GameObject.AddComponent(new StampedLog { sink = events });
            return c;
        }

        // A catcher: a kinematic trigger box sliding sideways across the shots' lane.
        var catcherObject = f.Object("catcher", new Vec3(-1.2f, 1f, 4f));
        Log(catcherObject.AddComponent(new BoxCollider { Size = new Vec3(1.5f, 1.5f, 0.5f), IsTrigger = true }));
        catcherObject.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        catcherObject.AddComponent(new Mover { velocity = new Vec3(2f, 0f, 0f) });

        // A kinematic body standing still, with a small trigger zone on a child (a head's hit zone).
        var standing = f.Object("standing", new Vec3(0.5f, 0f, 8f));
        standing.AddComponent(new CapsuleCollider { Radius = 0.35f, Height = 1.8f, Center = new Vec3(0f, 0.9f, 0f) });
        standing.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        var zone = f.Host.CreateObject("zone", standing.Transform);
        zone.Transform.LocalPosition = new Vec3(0f, 1f, 0f);
        Log(zone.AddComponent(new SphereCollider { Radius = 0.3f, IsTrigger = true }));

        // Shots: fast dynamic trigger spheres without gravity, down the lane along +z, one after another.
        var shots = new List<Rigidbody>();
        for (int i = 0; i < 4; i++)
        {
            var shot = f.Object($"shot{i}", new Vec3(-0.4f + 0.3f * i, 1f, -2f - 3f * i));
            Log(shot.AddComponent(new SphereCollider { Radius = 0.1f, IsTrigger = true }));
            var rb = shot.AddComponent(new Rigidbody { UseGravity = false, Mass = 0.2f, CollisionDetection = CollisionDetectionMode.Continuous });
            rb.Velocity = new Vec3(0f, 0f, 18f);
            shots.Add(rb);
        }

        // A gate over a pit: a ball falls through the gate and comes to rest, asleep, inside the pit.
        Log(f.StaticBox("gate", new Vec3(6f, 2f, 0f), new Vec3(2f, 0.5f, 2f), trigger: true));
        Log(f.StaticBox("pit", new Vec3(6f, 0.5f, 0f), new Vec3(2f, 1f, 2f), trigger: true));
        var ball = f.DynamicSphere("ball", new Vec3(6f, 4f, 0f), radius: 0.3f);
        Log(ball.GameObject.GetComponent<SphereCollider>()!);

        // A kinematic trigger that later sweeps through the pit and the sleeping ball.
        var sweeper = f.Object("sweeper", new Vec3(-2f, 0.3f, 0f));
        Log(sweeper.AddComponent(new SphereCollider { Radius = 0.4f, IsTrigger = true }));
        sweeper.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        sweeper.AddComponent(new Mover { velocity = new Vec3(2f, 0f, 0f) });

        // Two triggers that cross each other, one of them later moved to a layer the other does not meet.
        var left = f.Object("left", new Vec3(-8f, 1f, -6f));
        Log(left.AddComponent(new SphereCollider { Radius = 0.5f, IsTrigger = true }));
        left.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        left.AddComponent(new Mover { velocity = new Vec3(1.5f, 0f, 0f) });
        left.Layer = Shielded;
        var right = f.Object("right", new Vec3(-4f, 1f, -6f));
        var rightCollider = Log(right.AddComponent(new BoxCollider { Size = new Vec3(3f, 1f, 1f), IsTrigger = true }));
        right.Layer = Shielded;

        // A floating body inside a trigger, the pair ignored for a while.
        var float1 = f.DynamicBox("floater", new Vec3(10f, 1f, 6f), Vec3.One, gravity: false);
        var floaterCollider = Log(float1.GameObject.GetComponent<BoxCollider>()!);
        var room = Log(f.StaticBox("room", new Vec3(10f, 1f, 6f), new Vec3(3f, 3f, 3f), trigger: true));

        // A net switched on over four floating bodies at once: four enters in one step, in the order
        // the world's search meets them.
        float[] spots = { 1.5f, -1.5f, 0.5f, -0.5f };
        for (int i = 0; i < spots.Length; i++)
            Log(f.DynamicSphere($"fish{i}", new Vec3(spots[i], 1f, -20f), radius: 0.3f, gravity: false).GameObject.GetComponent<SphereCollider>()!);
        var net = Log(f.StaticBox("net", new Vec3(0f, 1f, -20f), new Vec3(4f, 1f, 1f), trigger: true));
        net.Enabled = false;

        var script = f.Object("script", Vec3.Zero).AddComponent(new Script
        {
            atFrame = frame =>
            {
                if (frame == 100)
                    right.Layer = Unshielded;
                if (frame == 130)
                    right.Layer = Shielded;
                if (frame == 40)
                    f.World.IgnoreCollision(floaterCollider, room);
                if (frame == 70)
                    f.World.IgnoreCollision(floaterCollider, room, ignore: false);
                if (frame == 150)
                    float1.Position += new Vec3(0f, 5f, 0f);
                if (frame == 170)
                    net.Enabled = true;
                if (frame == 190)
                    net.Enabled = false;
            },
        });
        Assert.NotNull(script);

        f.Run(300);
        Assert.True(ball.IsSleeping, "the ball should have come to rest in the pit and stayed asleep");
        return events;
    }

    [Fact]
    public void A_busy_scene_reports_the_same_enters_and_exits_at_the_same_frames()
    {
        var events = RunScene();
        Assert.Equal(Expected, events);
    }

    private static readonly string[] Expected =
    {
        "0 sweeper enter ground",
        "0 room enter floater",
        "0 floater enter room",
        "18 catcher enter shot0",
        "18 shot0 enter catcher",
        "21 catcher exit shot0",
        "21 shot0 exit catcher",
        "28 catcher enter shot1",
        "28 shot1 enter catcher",
        "31 catcher exit shot1",
        "31 shot1 exit catcher",
        "33 gate enter ball",
        "33 ball enter gate",
        "38 catcher enter shot2",
        "38 shot2 enter catcher",
        "40 room exit floater",
        "40 floater exit room",
        "41 catcher exit shot2",
        "41 shot2 exit catcher",
        "43 gate exit ball",
        "43 ball exit gate",
        "45 pit enter ball",
        "45 ball enter pit",
        "48 catcher enter shot3",
        "48 shot3 enter catcher",
        "51 catcher exit shot3",
        "51 shot3 exit catcher",
        "52 zone enter shot2",
        "52 shot2 enter zone",
        "52 shot2 enter standing",
        "54 shot2 exit standing",
        "54 zone exit shot2",
        "54 shot2 exit zone",
        "61 zone enter shot3",
        "61 shot3 enter zone",
        "61 shot3 enter standing",
        "64 shot3 exit standing",
        "64 zone exit shot3",
        "64 shot3 exit zone",
        "70 room enter floater",
        "70 floater enter room",
        "80 left enter right",
        "80 right enter left",
        "100 left exit right",
        "100 right exit left",
        "130 left enter right",
        "130 right enter left",
        "150 room exit floater",
        "150 floater exit room",
        "170 net enter fish1",
        "170 fish1 enter net",
        "170 net enter fish3",
        "170 fish3 enter net",
        "170 net enter fish0",
        "170 fish0 enter net",
        "170 net enter fish2",
        "170 fish2 enter net",
        "190 net exit fish2",
        "190 fish2 exit net",
        "190 net exit fish0",
        "190 fish0 exit net",
        "190 net exit fish3",
        "190 fish3 exit net",
        "190 net exit fish1",
        "190 fish1 exit net",
        "199 pit enter sweeper",
        "199 sweeper enter pit",
        "219 sweeper enter ball",
        "219 ball enter sweeper",
        "240 left exit right",
        "240 right exit left",
        "261 sweeper exit ball",
        "261 ball exit sweeper",
        "283 pit exit sweeper",
        "283 sweeper exit pit",
    };
}
