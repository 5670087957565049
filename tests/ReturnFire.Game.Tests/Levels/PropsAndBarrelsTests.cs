/*
 * Checks how destructible props and explosive barrels react to victims, collisions and blasts, and
 * that they stay still until the level starts. A test places objects in a Yard, calls Init once
 * they are all there, then Start, and lets time pass with Seconds. Limbs set off props and barrels
 * through trigger boxes larger than the solid shapes, while strikes act through contact with the
 * solid box. Barrels pick their targets when the level is made, so objects must be in position
 * before Init. Several tests turn gravity off to keep flight paths straight and predictable.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Cameras;
using ReturnFire.Engine.Haptics;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Rendering;
using ReturnFire.Game.Core;
using ReturnFire.Game.Feedback;
using ReturnFire.Game.Levels;
using ReturnFire.Game.Victims;

namespace ReturnFire.Game.Tests.Levels;

public class PropsAndBarrelsTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A level root holding whatever the test puts in it, with no ground: what is let go falls.</summary>
    private sealed class Yard : IDisposable
    {
        public readonly EngineHost Host = new();
        public readonly Kob_Level Level;

        public Yard()
        {
            // Physics steps of 0.02 s do not line up with frames of 1/60 s, so checks leave a
            // margin around the moment they test.
            Host.Time.FixedDeltaTime = 0.02f;
            Host.Physics.Gravity = new Vec3(0f, -9.81f, 0f);
            Level = Host.CreateObject("level").AddComponent(new Kob_Level());
        }

        /// <summary>A one-metre prop of three pieces at <paramref name="at"/>, its body dynamic in the template.</summary>
        public Kob_DestructibleModule Prop(Vec3 at, bool dynamic = true, float delay = 10f)
        {
            var root = Host.CreateObject("prop", Level.Transform);
            root.Transform.Position = at;
            var rb = root.AddComponent(new Rigidbody { IsKinematic = !dynamic, Mass = 1000f });
            root.AddComponent(new BoxCollider { Size = Vec3.One });
            // The trigger reaches 0.2 m beyond each face of the solid box, so a flying limb is
            // noticed before it hits the prop.
            root.AddComponent(new BoxCollider { Size = new Vec3(1.4f), IsTrigger = true });
            var intact = Host.CreateObject("intact", root.Transform);
            var scattered = Host.CreateObject("scattered", root.Transform);
            for (int i = 0; i < 3; i++)
            {
                var piece = Host.CreateObject($"piece {i}", scattered.Transform);
                piece.Tag = Kob_DestructibleModule.PieceTag;
                // Three pieces 0.3 m wide, centred at x = -0.3, 0 and 0.3, stand side by side
                // without overlapping.
                piece.Transform.LocalPosition = new Vec3(0.3f * (i - 1), 0f, 0f);
                piece.AddComponent(new Rigidbody { Mass = 0.5f });
                piece.AddComponent(new BoxCollider { Size = new Vec3(0.3f, 1f, 1f) });
            }
            // The references are filled in before the component is attached, so it has them from
            // the moment it joins the object.
            return root.AddComponent(new Kob_DestructibleModule
            {
                rb = rb,
                intactObject = intact,
                scatteredObject = scattered,
                deactivationDelay = delay,
            });
        }

        public ExplosiveBarrel Barrel(Vec3 at)
        {
            var root = Host.CreateObject("barrel", Level.Transform);
            root.Transform.Position = at;
            var rb = root.AddComponent(new Rigidbody { Mass = 30f });
            root.AddComponent(new CapsuleCollider { Radius = 0.4f, Height = 1.2f });
            // The trigger extends 0.7 m to each side against the capsule's 0.4 m, so a limb sets
            // it off before touching the solid barrel.
            root.AddComponent(new BoxCollider { Size = new Vec3(1.4f, 3f, 1.4f), IsTrigger = true });
            var model = Host.CreateObject("model", root.Transform);
            var point = Host.CreateObject("point", root.Transform);
            // The effect does not play by itself, so finding it playing later proves that the
            // explosion started it.
            var fx = point.AddComponent(new ParticleSystem { playOnAwake = false, looping = false });
            var shake = root.AddComponent(new CameraImpulseSource());
            return root.AddComponent(new ExplosiveBarrel { rb = rb, barrilGO = model, explosionPoint = point.Transform, explosionFX = fx, camImpulseSource = shake });
        }

        /// <summary>A victim with one limb: a dynamic body tagged as a victim's, floating where it is put.</summary>
        public (Kob_Victim Victim, Rigidbody Limb) Victim(Vec3 at, int life = 100)
        {
            var root = Host.CreateObject("victim", Level.Transform);
            root.Transform.Position = at;
            var victim = root.AddComponent(new Kob_Victim { life = life });
            var limb = Host.CreateObject("limb", root.Transform);
            limb.Tag = Kob_Victim.VictimTag;
            // The limb hangs one metre above the root. Tests that want it level with a barrel at y
            // = 0 put the victim at y = -1.
            limb.Transform.LocalPosition = new Vec3(0f, 1f, 0f);
            var body = limb.AddComponent(new Rigidbody { Mass = 1f, UseGravity = false });
            limb.AddComponent(new SphereCollider { Radius = 0.25f });
            return (victim, body);
        }

        public void Init()
        {
            Level.Init(new LevelData(), new ChapterData());
            // The limbs are assigned after Level.Init because the loop goes through the level's
            // victims array. Each victim must have a child named "limb", or the lookup fails here.
            for (int i = 0; i < Level.victims.Length; i++)
                Level.victims[i].ragdollRbs = new[] { Level.victims[i].Transform.Find("limb")!.GameObject.GetComponent<Rigidbody>()! };
        }

        public void Start()
        {
            Level.StartLevel();
        }

        /// <summary>
        /// Counts seconds of frames, not of scaled game time, rounded to whole frames: 0.3 s is 18
        /// frames. With a time scale of 0.15, one game second needs about 6.67 s here.
        /// </summary>
        public void Seconds(float s) => Host.RunFrames((int)MathF.Round(s / Frame));

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// A prop counts as broken only when its flag is set and the intact model has been swapped for
    /// the pieces.
    /// </summary>
    private static bool Broken(Kob_DestructibleModule p) =>
        p.destructed && !p.intactObject!.ActiveSelf && p.scatteredObject!.ActiveSelf;

    [Theory]
    [InlineData(false, Kob_Victim.VictimTag, true)]   // knocked over: breaks
    [InlineData(true, Kob_Victim.VictimTag, false)]   // still standing
    [InlineData(false, "Untagged", false)]            // not one of the victim's limbs
    public void A_victim_flying_into_the_trigger_breaks_the_prop_only_when_knocked_over(bool upright, string tag, bool breaks)
    {
        using var y = new Yard();
        var prop = y.Prop(new Vec3(0f, 1f, 0f), dynamic: false);
        var (victim, limb) = y.Victim(new Vec3(0f, 0f, -3f));
        limb.GameObject.Tag = tag;
        y.Init();
        y.Start();
        victim.upright = upright;
        // The limb starts at z = -3 and meets the trigger at about z = -0.95, after a third of a
        // second at 6 m/s, well within the second that follows.
        limb.Velocity = new Vec3(0f, 0f, 6f);
        y.Seconds(1f);
        Assert.Equal(breaks, Broken(prop));
        Assert.Equal(!breaks, prop.intactObject!.ActiveSelf);
    }

    [Theory]
    [InlineData(0.9f, "Untagged", true, false)]  // just below the breaking speed
    [InlineData(1.1f, "Untagged", true, true)]   // just above it
    [InlineData(3f, "Untagged", true, true)]
    [InlineData(3f, Kob_DestructibleModule.PieceTag, true, false)]  // one of its own pieces
    [InlineData(3f, "Untagged", false, false)]  // kinematic in the template: never by collision
    public void A_strike_breaks_the_prop_at_its_destruction_velocity(float speed, string strikerTag, bool dynamic, bool breaks)
    {
        using var y = new Yard();
        y.Host.Physics.Gravity = Vec3.Zero;
        var prop = y.Prop(new Vec3(0f, 1f, 0f), dynamic);
        var striker = y.Host.CreateObject("striker");
        striker.Tag = strikerTag;
        // The gap between the striker's surface and the prop's face is 0.5 m. Even at 0.9 m/s it
        // closes in under 0.6 s, so a prop left whole has been struck and not missed.
        striker.Transform.Position = new Vec3(0f, 1f, 1.2f);
        striker.AddComponent(new Rigidbody { Mass = 0.01f });
        striker.AddComponent(new SphereCollider { Radius = 0.2f });
        y.Init();
        y.Start();
        // A heavy prop hardly slows on a light striker: its speed when the contact is reported is
        // the speed it was given.
        if (dynamic)
            prop.rb!.Velocity = new Vec3(0f, 0f, speed);
        else
            striker.GetComponent<Rigidbody>()!.Velocity = new Vec3(0f, 0f, -speed * 3f);
        y.Seconds(1f);
        Assert.Equal(breaks, prop.destructed);
    }

    /// <summary>
    /// The delay of one game second takes 1 s of frames at normal speed and about 6.67 s at a scale
    /// of 0.15. The pieces are checked 0.1 s before that moment and 0.1 s after it.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.15f, 1f / 0.15f)]
    public void Pieces_hide_after_the_delay_in_game_time_and_only_once(float timeScale, float realSeconds)
    {
        using var y = new Yard();
        var prop = y.Prop(new Vec3(0f, 1f, 0f), dynamic: false, delay: 1f);
        y.Init();
        y.Start();
        y.Host.Time.TimeScale = timeScale;
        prop.Destruction();
        y.Seconds(realSeconds - 0.1f);
        Assert.True(prop.scatteredObject!.ActiveSelf, "the pieces went before the delay");
        y.Seconds(0.2f);
        Assert.False(prop.scatteredObject.ActiveSelf);
        Assert.Equal(1, prop.HiddenCount);

        // Broken props ignore further hits; the pieces stay hidden.
        prop.OnCollisionEnter(null!);
        // Waiting two more full delays gives a second hiding time to show up in the count.
        y.Seconds(realSeconds * 2f);
        Assert.False(prop.scatteredObject.ActiveSelf);
        Assert.Equal(1, prop.HiddenCount);
    }

    [Fact]
    public void A_second_blast_shows_the_pieces_again_for_a_whole_delay_and_throws_them()
    {
        using var y = new Yard();
        y.Host.Physics.Gravity = Vec3.Zero;
        var prop = y.Prop(new Vec3(0f, 1f, 0f), dynamic: false, delay: 1f);
        y.Init();
        y.Start();
        prop.Destruction();
        y.Seconds(0.8f);
        // The blast comes at 0.8 s, so the pieces are now due to hide at 1.8 s and not at 1.0 s.
        // The checks fall at 1.3 s, between the two, and at 2.0 s. The blast's centre lies at z =
        // -2, which drives the pieces towards +Z.
        prop.ExplodedByBarrel(5f, new Vec3(0f, 1f, -2f), 10f, 0f);
        y.Seconds(0.5f);
        Assert.True(prop.scatteredObject!.ActiveSelf, "the first hiding cut the second blast's pieces short");
        for (int i = 0; i < prop.rbs.Length; i++)
            Assert.True(prop.rbs[i].Velocity.Z > 1f, $"piece {i} was not thrown away from the blast");
        y.Seconds(0.7f);
        Assert.False(prop.scatteredObject.ActiveSelf);
    }

    [Fact]
    public void A_barrel_hits_what_stood_strictly_inside_its_radius_when_the_level_was_made()
    {
        using var y = new Yard();
        y.Host.Physics.Gravity = Vec3.Zero;
        var barrel = y.Barrel(Vec3.Zero);
        // Distances of 4.9 and exactly 5 from the barrel bracket its radius: 4.9 is inside, 5 is
        // not. A life of 300 lets the victims survive, so the damage can be read off as 300 - 200
        // = 100.
        var near = y.Victim(new Vec3(4.9f, 0f, 0f), life: 300);
        var edge = y.Victim(new Vec3(0f, 0f, 5f), life: 300);
        var late = y.Victim(new Vec3(0f, 0f, -20f), life: 300);
        // With the root at y = -1 the limb is level with the barrel, so the push runs along -Z,
        // where it is measured.
        var close = y.Victim(new Vec3(0f, -1f, -2f), life: 300);
        var propNear = y.Prop(new Vec3(-4.9f, 0f, 0f), dynamic: false);
        var propEdge = y.Prop(new Vec3(0f, 0f, -5f), dynamic: false);
        y.Init();
        y.Start();

        // Targets are fixed at creation: walking in or out changes nothing.
        near.Victim.Transform.Position = new Vec3(30f, 0f, 0f);
        late.Victim.Transform.Position = new Vec3(1f, 0f, 0f);
        barrel.Explose();
        y.Seconds(0.3f);

        // The list keeps the order in which the victims were created and holds the one that has
        // since moved 30 m away.
        Assert.Equal(new[] { near.Victim, close.Victim }, barrel.victimsInRadius);
        Assert.Equal(200, near.Victim.currentLife);
        Assert.Equal(300, edge.Victim.currentLife);
        Assert.Equal(300, late.Victim.currentLife);
        Assert.True(near.Victim.explodedByBarrel && !near.Victim.upright);
        Assert.True(close.Limb.Velocity.Z < -1f, "the blast did not push the victim away");
        Assert.True(Broken(propNear));
        Assert.False(propEdge.destructed);
        Assert.True(barrel.exploded);
        Assert.False(barrel.barrilGO!.ActiveSelf);
        Assert.True(barrel.explosionFX!.IsPlaying);
        Assert.False(barrel.rb!.DetectCollisions);
        Assert.True(barrel.rb.IsKinematic);
    }

    [Fact]
    public void A_victim_thrown_by_one_barrel_sets_off_the_next_with_shake_and_heavy_haptic()
    {
        using var y = new Yard();
        y.Host.Physics.Gravity = Vec3.Zero;
        y.Host.CreateObject("haptics").AddComponent(new HapticHandler());
        var first = y.Barrel(Vec3.Zero);
        first.explosionStrength = 12f;
        first.upwardModifier = 0f;
        var (victim, _) = y.Victim(new Vec3(0f, -1f, 1.5f));
        // At 6.5 m the second barrel is outside the first one's radius, so only the thrown limb
        // can set it off. From z = 1.5 the limb needs about 4 m to reach its trigger, or some 2.7
        // m/s over the 1.5 s allowed.
        var second = y.Barrel(new Vec3(0f, 0f, 6.5f));
        y.Init();
        y.Start();
        y.Seconds(0.3f);
        // The counts are taken after a short settling time, so the assertions compare only what
        // the explosions add.
        int impulses = y.Host.GetSystem<HapticsSystem>().ImpulseCount;
        int shakes = y.Host.GetSystem<CameraSystem>().ImpulseCount;

        first.Explose();
        Assert.Equal(shakes + 1, y.Host.GetSystem<CameraSystem>().ImpulseCount);
        Assert.Equal(impulses + 1, y.Host.GetSystem<HapticsSystem>().ImpulseCount);
        Assert.False(victim.alive);
        // The second barrel is still whole right after the first explodes; the chain has to wait
        // for the victim's flight.
        Assert.False(second.exploded);
        y.Seconds(1.5f);

        Assert.True(second.exploded, "the thrown victim did not set off the second barrel");
        Assert.Equal(impulses + 2, y.Host.GetSystem<HapticsSystem>().ImpulseCount);
    }

    [Fact]
    public void Props_and_barrels_stay_still_until_the_level_starts_then_fall()
    {
        using var y = new Yard();
        var prop = y.Prop(new Vec3(0f, 5f, 0f), dynamic: true);
        var barrel = y.Barrel(new Vec3(4f, 5f, 0f));
        y.Init();
        y.Seconds(1f);
        Assert.Equal(5f, prop.Transform.Position.Y, 4);
        Assert.Equal(5f, barrel.Transform.Position.Y, 4);
        // The prop remembers that its body was dynamic in the template even while it is held
        // still, so that it can be let go at the start.
        Assert.True(prop.intactObjectDynamic);

        y.Start();
        // Free fall over 0.5 s covers about 1.2 m, which takes both from 5 m to below the 4 m
        // mark.
        y.Seconds(0.5f);
        Assert.True(prop.Transform.Position.Y < 4f);
        Assert.True(barrel.Transform.Position.Y < 4f);
    }
}
