/*
 * Checks the life of a projectile: fired from a pool, caught by the hand, held by the player, and
 * sent back at victims. The nested Arena adds a hand trigger, a bullet point and two pools to a
 * PlayerFixture, and the projectiles find the player through a shared KobPlayerRef. The player's
 * StartLevel is not called here, so the player stays at the path start while the tests step the
 * host. Victims are Recorded instances that list the hits they receive, which lets the tests
 * compare exact damage, flags and order.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Pooling;
using ReturnFire.Game.Core;
using ReturnFire.Game.Players;
using ReturnFire.Game.Victims;

namespace ReturnFire.Game.Tests.Players;

public class ProjectileTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A player with a hand trigger in front of it and a bullet point; bullets from a pool.</summary>
    private sealed class Arena : IDisposable
    {
        public readonly PlayerFixture F = new();
        public readonly ObjectPool Bullets;
        public readonly ObjectPool Rockets;
        public readonly PlayerHand Hand;
        public readonly Transform BulletPoint;
        public readonly KobPlayerRef PlayerRef = new();

        public Arena()
        {
            var host = F.Host;
            // One physics step per frame lets the tests turn frame counts directly into flight
            // time and distance.
            host.Time.FixedDeltaTime = Frame;
            PlayerRef.KobPlayer = F.Player;
            BulletPoint = host.CreateObject("bullet point", F.Player.Transform).Transform;
            BulletPoint.LocalPosition = new Vec3(0, 1.5f, 1f);
            F.Player.bulletsTargetPoint = BulletPoint;

            var hand = host.CreateObject("hand");
            hand.Tag = Kob_Victim.HandTag;
            hand.Transform.Position = new Vec3(0, 1.5f, 2f);
            hand.AddComponent(new Rigidbody { IsKinematic = true });
            // The trigger spans z 1.75 to 2.25, so a shot from z = 10 towards the player crosses
            // it, while one launched forward from z = 3 starts beyond it.
            hand.AddComponent(new BoxCollider { Size = new Vec3(3, 3, 0.5f), IsTrigger = true });
            Hand = hand.AddComponent(new PlayerHand());

            Bullets = Pool("bullets", rocket: false);
            Rockets = Pool("rockets", rocket: true);
            host.Step(Frame);
        }

        private ObjectPool Pool(string name, bool rocket)
        {
            var playerRef = PlayerRef;
            // The pool calls this builder for the objects it makes, so every projectile gets its
            // own body, collider and trail but shares the one player reference.
            var template = new Template(name, h =>
            {
                var go = h.CreateObject(rocket ? "rocket" : "bullet");
                go.AddComponent(new Rigidbody { UseGravity = false, Mass = 0.1f });
                go.AddComponent(new SphereCollider { Radius = 0.1f, IsTrigger = true });
                go.AddComponent(new Engine.Rendering.TrailRenderer { time = 1f, minVertexDistance = 0.05f });
                if (rocket)
                    go.AddComponent(new Rocket { speed = 20f, normalScaleValue = 1f, scaleDownValue = 1f, playerRef = playerRef });
                else
                    go.AddComponent(new Bullet { speed = 20f, normalScaleValue = 1f, scaleDownValue = 1f, playerRef = playerRef });
                return go;
            });
            return F.Host.CreateObject(name).AddComponent(new ObjectPool { template = template, initialCapacity = 4 });
        }

        /// <summary>
        /// Rocket derives from Bullet, so the lookup by Bullet serves both pools. The pool must
        /// still have an object to give, because a null spawn would throw here.
        /// </summary>
        public Bullet Fire(ObjectPool pool, Vec3 from, Vec3 to)
        {
            var b = pool.Spawn(from, Quat.Identity)!.GetComponent<Bullet>()!;
            b.Shoot(to);
            return b;
        }

        /// <summary>
        /// The boxes are 0.5 m tall and stacked 0.5 m apart, so they touch without a gap. The count
        /// matters because a blast hits once per collider. The result is in fact a Recorded, which
        /// is why tests may cast it.
        /// </summary>
        public Kob_Victim Victim(Vec3 at, int colliders = 1)
        {
            var go = F.Host.CreateObject("victim");
            go.Transform.Position = at;
            go.AddComponent(new Rigidbody { UseGravity = false, Mass = 70f });
            for (int i = 0; i < colliders; i++)
            {
                var part = F.Host.CreateObject($"part {i}", go.Transform);
                part.Transform.LocalPosition = new Vec3(0, 0.5f * i, 0);
                part.AddComponent(new BoxCollider { Size = new Vec3(0.6f, 0.5f, 0.6f) });
            }
            var v = go.AddComponent(new Recorded());
            // These victims belong to no blocker group, so they are started by hand.
            v.StartLevel();
            return v;
        }

        public void Dispose() => F.Dispose();
    }

    /// <summary>A victim that records what reaches it instead of reacting.</summary>
    private sealed class Recorded : Kob_Victim
    {
        public readonly List<string> hits = new();

        /// <summary>
        /// The base method is not called, so a struck victim does not react and can go on
        /// collecting hits. The damage 500f is written as 500 and the flags as True or False, which
        /// is the text the tests expect.
        /// </summary>
        public override void ReceiveHit(float damages, bool critical, bool camFocus) =>
            hits.Add($"hit {damages} {critical} {camFocus}");
    }

    [Fact]
    public void A_caught_bullet_brakes_to_rest_in_a_fifth_of_a_second_and_hangs_under_the_bullet_point()
    {
        using var a = new Arena();
        var b = a.Fire(a.Bullets, new Vec3(0, 1.5f, 10), new Vec3(0, 1.5f, 0));
        int frames = 0;
        // The hand is about 8 m from the muzzle and the bullet flies at 20 m/s, so the catch comes
        // after roughly 24 frames. The cap of 120 stops a missed catch from looping for ever.
        while (a.F.Player.bullets.Count == 0 && frames++ < 120)
            a.F.Host.Step(Frame);
        Assert.Equal(new[] { b }, a.F.Player.bullets);
        Assert.True(b.CanAffectVictim);
        Assert.Same(a.BulletPoint, b.Transform.Parent);
        var collider = b.GetComponent<Collider>()!;
        // The held bullet must not touch anything, so its collider is off, and it is no longer a
        // trigger either.
        Assert.False(collider.Enabled);
        Assert.False(collider.IsTrigger);

        a.F.Host.RunFrames(12);   // 0.2 s
        Assert.True(b.GetComponent<Rigidbody>()!.Velocity.Length() < 1e-3f);
    }

    [Fact]
    public void Sending_three_bullets_to_two_points_goes_round_the_points_and_empties_the_hand()
    {
        using var a = new Arena();
        var p = a.F.Player;
        var sent = new List<Bullet>();
        for (int i = 0; i < 3; i++)
        {
            var b = a.Bullets.Spawn(new Vec3(i, 1.5f, 2), Quat.Identity)!.GetComponent<Bullet>()!;
            p.bullets.Add(b);
            sent.Add(b);
        }
        p.shotPoints.Add(new Vec3(-5, 1, 20));
        p.shotPoints.Add(new Vec3(5, 1, 20));
        p.Shoot();
        Assert.Empty(p.bullets);
        // The sign of Forward.X tells which point a bullet was sent to. With two points the third
        // bullet wraps round to the first, giving left, right, left.
        Assert.True(sent[0].Transform.Forward.X < 0 && sent[1].Transform.Forward.X > 0 && sent[2].Transform.Forward.X < 0);

        // An empty shot list sends nothing and keeps them held.
        var held = a.Bullets.Spawn(new Vec3(0, 1.5f, 2), Quat.Identity)!.GetComponent<Bullet>()!;
        p.bullets.Add(held);
        p.shotPoints.Clear();
        p.Shoot();
        Assert.Equal(new[] { held }, p.bullets);
    }

    [Fact]
    public void A_guns_projectile_never_harms_a_victim_but_a_sent_one_strikes_for_500()
    {
        using var a = new Arena();
        var victim = (Recorded)a.Victim(new Vec3(0, 1f, 6));
        // This one starts beyond the hand and so is never caught. In 30 frames it covers 10 m,
        // from z = 3 to 13, straight through the victim at z = 6.
        a.Fire(a.Bullets, new Vec3(0, 1.2f, 3), new Vec3(0, 1.2f, 12));
        a.F.Host.RunFrames(30);
        Assert.Empty(victim.hits);

        var caught = a.Bullets.Spawn(new Vec3(0, 1.2f, 3), Quat.Identity)!.GetComponent<Bullet>()!;
        // Calling the catch directly marks the bullet as able to harm victims without flying it
        // into the hand first.
        caught.EnterForceField(a.Hand.GetComponent<Collider>()!);
        // A catch hangs the bullet under the bullet point, so it is detached and put back at z = 3
        // before it is sent on the same line as the first shot.
        caught.Transform.SetParent(null);
        caught.Transform.Position = new Vec3(0, 1.2f, 3);
        caught.Shoot(new Vec3(0, 1.2f, 12));
        a.F.Host.RunFrames(30);
        Assert.Equal(new[] { "hit 500 False False" }, victim.hits);
        Assert.False(caught.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_sent_rocket_explodes_once_per_victim_collider_in_reach_and_pushes_within_radius_five()
    {
        using var a = new Arena();
        var touched = (Recorded)a.Victim(new Vec3(0, 1f, 6), colliders: 2);
        var near = (Recorded)a.Victim(new Vec3(3, 1f, 6), colliders: 2);
        // The three victims separate the cases: one in the line of flight, one 3 m beside it, and
        // one about 7.5 m beyond, which the damage radius reaches but the push does not.
        var far = (Recorded)a.Victim(new Vec3(0, 1f, 13.5f), colliders: 1);   // inside the rocket's 8 m, outside 5 m
        var pushedBody = a.F.Host.CreateObject("limb");
        pushedBody.Transform.Position = new Vec3(0, 1f, 12.5f);
        var limb = pushedBody.AddComponent(new Rigidbody { UseGravity = false });
        // The limb is registered as the far victim's ragdoll body, so the blast would move it if
        // its push reached that far.
        far.ragdollRbs = new[] { limb };

        var rocket = (Rocket)a.Rockets.Spawn(new Vec3(0, 1.2f, 3), Quat.Identity)!.GetComponent<Bullet>()!;
        rocket.radius = 8f;
        rocket.EnterForceField(a.Hand.GetComponent<Collider>()!);
        rocket.Transform.SetParent(null);
        rocket.Transform.Position = new Vec3(0, 1.2f, 3);
        rocket.Shoot(new Vec3(0, 1.2f, 12));
        a.F.Host.RunFrames(20);

        Assert.False(rocket.GameObject.ActiveSelf);
        // The first entry is the direct contact, which is not critical. The two after it come from
        // the blast, one for each of the victim's boxes.
        Assert.Equal(new[] { "hit 500 False False", "hit 500 True False", "hit 500 True False" }, touched.hits);
        // This victim is not touched by the rocket itself, so it gets the blast entries alone,
        // again one per box.
        Assert.Equal(new[] { "hit 500 True False", "hit 500 True False" }, near.hits);
        Assert.Equal(new[] { "hit 500 True False" }, far.hits);
        // The push uses the constant radius 5: a body 6.5 m from the blast stays put.
        Assert.True(limb.Velocity.Length() < 1e-4f);
    }

    [Fact]
    public void A_five_minute_hold_keeps_every_held_bullet_distinct_and_sends_each_once()
    {
        using var a = new Arena();
        // The gun asks for 600 bullets over the run, so a limit of 6 makes the pool run dry while
        // the player still holds them all.
        a.Bullets.maxSize = 6;
        var p = a.F.Player;
        // A gun firing twice a second at the hand for 300 s, far more bullets than the pool holds.
        for (int frame = 0; frame < 300 * 60; frame++)
        {
            if (frame % 30 == 0)
            {
                // The start moves through x = 0, 0.5 and 1, so that successive bullets do not
                // follow the same line. Once the pool is exhausted Spawn returns null, which the
                // next line allows for.
                var go = a.Bullets.Spawn(new Vec3(frame % 90 / 60f, 1.5f, 10f), Quat.Identity);
                go?.GetComponent<Bullet>()!.Shoot(new Vec3(0, 1.5f, 0));
            }
            a.F.Host.Step(Frame);
        }

        Assert.True(6 == p.bullets.Count, $"{p.bullets.Count} held, {a.Bullets.CountInUse} in use, {a.Bullets.CountAll} made, {a.F.Host.GetSystem<PlayCounters>().bulletsCaught} caught");
        // If the pool handed out a bullet that was still held, it would be caught again and appear
        // twice in the list.
        Assert.Equal(p.bullets.Count, p.bullets.Distinct().Count());
        Assert.All(p.bullets, b => Assert.True(b.GameObject.ActiveSelf && ReferenceEquals(b.Transform.Parent, a.BulletPoint)));

        var counters = a.F.Host.GetSystem<PlayCounters>();
        int sentBefore = counters.bulletsSent;
        p.shotPoints.Add(new Vec3(0, 1, 30));
        p.Shoot();
        // The counter is compared with its earlier value, so the check covers this one Shoot. All
        // six bullets go to the single shot point.
        Assert.Equal(6, counters.bulletsSent - sentBefore);
        Assert.Empty(p.bullets);
    }

    [Fact]
    public void A_held_bullet_draws_no_trail_until_it_is_sent()
    {
        using var a = new Arena();
        var b = a.Fire(a.Bullets, new Vec3(0, 1.5f, 10), new Vec3(0, 1.5f, 0));
        var trail = b.GetComponent<Engine.Rendering.TrailRenderer>()!;
        for (int i = 0; i < 120 && a.F.Player.bullets.Count == 0; i++)
            a.F.Host.Step(Frame);
        Assert.Single(a.F.Player.bullets);

        // The player walks on with the bullet hanging at its bullet point.
        for (int i = 0; i < 60; i++)
        {
            // This moves about 0.14 m a frame, well over the trail's 0.05 m spacing, so a trail
            // that was still emitting would gain points here.
            a.F.Player.Transform.Position += new Vec3(0.1f, 0f, 0.1f);
            a.F.Host.Step(Frame);
        }
        Assert.Equal(0, trail.PositionCount);
        Assert.False(trail.emitting);

        a.F.Player.shotPoints.Add(new Vec3(0, 1, 40));
        a.F.Player.Shoot();
        a.F.Host.RunFrames(10);
        Assert.True(trail.emitting);
        // At 20 m/s a bullet covers 0.33 m a frame, enough for one trail point per frame. Ten
        // frames give about ten points, and a much larger count would mean that points from before
        // the launch had been kept.
        Assert.InRange(trail.PositionCount, 2, 12);
    }
}
