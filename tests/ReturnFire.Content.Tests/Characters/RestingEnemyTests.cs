using ReturnFire.Content.Characters;
using ReturnFire.Content.Levels;
using ReturnFire.Engine;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Rendering;
using ReturnFire.Game.Core;
using ReturnFire.Game.Feedback;
using ReturnFire.Game.Levels;
using ReturnFire.Game.Victims;

namespace ReturnFire.Content.Tests.Characters;

public class RestingEnemyTests
{
    private const float Frame = 1f / 60f;

    /// <summary>The player's stand-in: where the enemies look and aim, and a level that only listens.</summary>
    private sealed class Stand : IVictimTarget, IVictimTargetSource, IVictimLevel
    {
        public Stand(GameObject at) => Transform = at.Transform;
        public Transform Transform { get; }
        public Transform? ViewPoint => Transform;
        public Transform? Hand => Transform;
        public Transform? BulletsTargetPoint => Transform;
        public Vec2 BulletsTargetsRangeX => Vec2.Zero;
        public Vec2 BulletsTargetsRangeY => Vec2.Zero;
        public bool IsAlive => true;
        public IVictimTarget? Target => this;
        public void GetSceneFeedback(out ICoinBurst? coins, out IFeedbackBubble? bubble) => (coins, bubble) = (null, null);
        public void VictimDied(int ID) { }
    }

    /// <summary>A group of two shipped enemies 8 units ahead of the player, on a floor, under a
    /// camera behind the player that looks along +Z (at them) or along −Z (away from them).</summary>
    private sealed class Scene : IDisposable
    {
        public readonly EngineHost Host = new(new EngineOptions { Log = static _ => { }, Seed = 3 });
        public readonly List<Kob_Victim> Enemies = new();
        public readonly GameObject Group;
        public readonly Camera Camera;

        public Scene(bool restOutOfPlay, bool cameraOnThem, int life = 100)
        {
            Host.Time.FixedDeltaTime = Frame;
            GameLayers.ApplyCollisionMatrix(Host.Physics);
            var floor = Host.CreateObject("floor");
            floor.Layer = GameLayers.Ground;
            floor.Transform.Position = new Vec3(0f, -0.5f, 0f);
            floor.AddComponent(new BoxCollider { Size = new Vec3(60f, 1f, 60f) });
            var cam = Host.CreateObject("camera");
            cam.Tag = Camera.MainCameraTag;
            cam.Transform.Position = new Vec3(0f, 2f, -3f);
            cam.Transform.EulerAngles = new Vec3(0f, cameraOnThem ? 0f : 180f, 0f);
            Camera = cam.AddComponent(new Camera { fieldOfView = 60f });
            var stand = new Stand(Host.CreateObject("player"));

            var factory = new EnemyFactory(new GameAssets());
            var group = Group = Host.CreateObject("group");
            Vec3[] offsets = { new(-1f, 0f, 8f), new(1.2f, 0f, 8.5f) };
            foreach (var offset in offsets)
            {
                var enemy = factory.CreateEnemy(new EnemyEntry { Offset = offset, Life = life }, group.Transform);
                enemy.Transform.LocalPosition = offset;
                var victim = enemy.GetComponent<Kob_Victim>()!;
                victim.playerRef = stand;
                victim.restOutOfPlay = restOutOfPlay;
                victim.restUnseen = restOutOfPlay;
                Enemies.Add(victim);
            }
            // Settled on their feet before play starts, as a level built behind the curtain is.
            Host.RunSeconds(0.5f, Frame);
            for (int i = 0; i < Enemies.Count; i++)
            {
                Enemies[i].Init(stand, i);
                Enemies[i].StartLevel();
            }
        }

        public void Run(float seconds) => Host.RunSeconds(seconds, Frame);

        public List<Rigidbody> Bodies()
        {
            var all = new List<Rigidbody>();
            foreach (var e in Enemies)
                all.AddRange(e.ragdollRbs);
            return all;
        }

        /// <summary>A barrel between the two, set off between frames as its trigger would in a step.</summary>
        public void Blast()
        {
            // Its delayed pushes go to the host that runs the calls, as in a frame of its own.
            Host.MakeCurrent();
            var barrel = Host.CreateObject("barrel");
            barrel.Transform.Position = new Vec3(0f, 0f, 7f);
            var b = barrel.AddComponent(new ExplosiveBarrel { explosionStrength = 10f, damages = 100f });
            b.Init(Enemies.ToArray(), Array.Empty<Kob_DestructibleModule>());
            b.Explose();
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>A bone of the animated rig, whose pose shows how the enemy's animation runs.</summary>
    private static Quat Chest(Kob_Victim v) => v.animator!.Transform.FindDeep("Chest")!.LocalRotation;

    [Theory]
    // life, least distance the limbs move: killed and flung, or nudged and held up by the muscles
    [InlineData(100, 0.5f)]
    [InlineData(1000, 0f)]
    public void An_enemy_resting_out_of_view_wakes_on_a_blast_in_the_same_frame_and_is_thrown_as_an_awake_one(int life, float thrown)
    {
        using var resting = new Scene(restOutOfPlay: true, cameraOnThem: false, life);
        using var awake = new Scene(restOutOfPlay: false, cameraOnThem: false, life);
        resting.Run(1.5f);
        awake.Run(1.5f);
        Assert.All(resting.Enemies, e => Assert.Equal(Kob_Victim.Activity.Resting, e.CurrentActivity));
        Assert.All(awake.Enemies, e => Assert.Equal(Kob_Victim.Activity.Full, e.CurrentActivity));

        resting.Blast();
        awake.Blast();
        // Woken by the blast itself: in play, and its bodies on the pose the awake one follows.
        var r = resting.Bodies();
        var a = awake.Bodies();
        for (int i = 0; i < resting.Enemies.Count; i++)
        {
            Assert.Equal(Kob_Victim.Activity.Full, resting.Enemies[i].CurrentActivity);
            Assert.False(resting.Enemies[i].puppet!.IsAsleep);
            Assert.True(MathF.Abs(Quat.Dot(Chest(awake.Enemies[i]), Chest(resting.Enemies[i]))) > 0.9999f, "the rested pose was not brought up to date");
        }
        for (int i = 0; i < r.Count; i++)
            Assert.True(Vec3.Distance(a[i].Position, r[i].Position) < 0.05f, $"{r[i].Name} woke {Vec3.Distance(a[i].Position, r[i].Position):0.000} away");

        var before = new Vec3[r.Count];
        for (int i = 0; i < r.Count; i++)
            before[i] = r[i].Position;
        // The throw: the push lands a tenth of a second after the blast. The solver takes a woken body
        // into its integration one step late, which a tumbling body carries on, hence the room.
        resting.Run(0.4f);
        awake.Run(0.4f);

        for (int i = 0; i < r.Count; i++)
        {
            float apart = Vec3.Distance(a[i].Position, r[i].Position);
            Assert.True(apart < 0.25f, $"{r[i].Name} lands {apart:0.000} away from the always-awake one's");
            Assert.True(Vec3.Distance(before[i], r[i].Position) > thrown, $"{r[i].Name} moved only {Vec3.Distance(before[i], r[i].Position):0.000}");
        }
        // Limbs that meet the floor bounce their own ways; the body as a whole flies as the awake one.
        for (int i = 0; i < resting.Enemies.Count; i++)
        {
            var flying = MeanVelocity(resting.Enemies[i]);
            var expected = MeanVelocity(awake.Enemies[i]);
            Assert.True(Vec3.Distance(expected, flying) < 0.3f + 0.1f * expected.Length(), $"the body flies at {flying}, the awake one's at {expected}");
        }
    }

    private static Vec3 MeanVelocity(Kob_Victim v)
    {
        var sum = Vec3.Zero;
        float mass = 0f;
        foreach (var b in v.ragdollRbs)
        {
            sum += b.Velocity * b.Mass;
            mass += b.Mass;
        }
        return sum / mass;
    }

    [Fact]
    public void An_unreached_group_rests_out_of_view_animates_at_a_lower_rate_in_view_and_wakes_when_it_attacks()
    {
        using var scene = new Scene(restOutOfPlay: true, cameraOnThem: false);
        var group = scene.Group.AddComponent(new Kob_LevelBlocker());
        var enemy = scene.Enemies[0];
        scene.Run(0.5f);
        Assert.Equal(Kob_Victim.Activity.Resting, enemy.CurrentActivity);
        var held = Chest(enemy);
        scene.Run(0.5f);
        Assert.Equal(held, Chest(enemy));

        // Seen: the pose of now at once, then every other frame.
        scene.Camera.Transform.EulerAngles = Vec3.Zero;
        scene.Host.Step(Frame);
        Assert.Equal(Kob_Victim.Activity.Unreached, enemy.CurrentActivity);
        Assert.NotEqual(held, Chest(enemy));
        int changes = CountPoseChanges(scene, enemy, 12);
        Assert.InRange(changes, 5, 7);

        group.StartLevelBlocker();
        Assert.Equal(Kob_Victim.Activity.Full, enemy.CurrentActivity);
        Assert.False(enemy.puppet!.IsAsleep);
        Assert.Equal(12, CountPoseChanges(scene, enemy, 12));
    }

    private static int CountPoseChanges(Scene scene, Kob_Victim enemy, int frames)
    {
        int changes = 0;
        var last = Chest(enemy);
        for (int i = 0; i < frames; i++)
        {
            scene.Host.Step(Frame);
            var now = Chest(enemy);
            if (now != last)
                changes++;
            last = now;
        }
        return changes;
    }
}
