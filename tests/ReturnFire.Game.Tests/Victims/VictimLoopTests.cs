/*
 * Plays a victim with a simulated puppet body frame by frame and checks its balance, aiming, slap
 * reactions, death throw and joining of the player. Each test builds its own Enemy, which lays the
 * floor, wires body, victim and player together, starts the level and runs one frame. The test
 * then acts through a victim call, an animator trigger or a moved object, lets the host run, and
 * reads the result from transforms, modes and counters. Waits are chosen to fall just before and
 * just after a delay, so a changed timing in the victim shows up here.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Animation;
using ReturnFire.Engine.Cameras;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Pooling;
using ReturnFire.Engine.Wiring;
using ReturnFire.Engine.Puppet;
using ReturnFire.Engine.Rendering;
using ReturnFire.Game.Core;
using ReturnFire.Game.Feedback;
using ReturnFire.Game.Players;
using ReturnFire.Game.Tests.Players;
using ReturnFire.Game.Victims;

namespace ReturnFire.Game.Tests.Victims;

/// <summary>A victim with a real puppet body, played frame by frame in front of the player.</summary>
public class VictimLoopTests
{
    /// <summary>
    /// Matches the host's own frame, of which six make a tenth of a second; used with Step where a
    /// test has to act or look between frames.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Owns the player fixture and with it the host and everything created in it, so a test must
    /// dispose it.
    /// </summary>
    private sealed class Enemy : IDisposable
    {
        /// <summary>
        /// Used both for the floor's layer and for the victim's ground mask; if the two differed,
        /// the victim would find no ground.
        /// </summary>
        public const int GroundLayer = 8;

        public readonly PlayerFixture F = new();
        public readonly Kob_Victim Victim;
        /// <summary>
        /// Null when built without ground, so only tests that keep the default may move it or
        /// switch it off.
        /// </summary>
        public readonly GameObject? Floor;
        public readonly PuppetCharacter Body;
        public readonly Transform Face;
        public readonly ParticleSystem Stunned;
        public readonly EventChannel SlapStepStart = new(), SlapStepEnd = new();
        /// <summary>
        /// Puppet mode changes in the order they happened, recorded from before the level starts; a
        /// test clears it to count afresh.
        /// </summary>
        public readonly List<PuppetMode> Modes = new();
        public int SlapStepsStarted, SlapStepsEnded;

        /// <summary>
        /// Order matters: the body exists before the victim that refers to it, the listeners are
        /// attached before the level starts, and Init comes before StartLevel. The closing step
        /// gives the new objects one frame before the test acts.
        /// </summary>
        public Enemy(bool ground = true)
        {
            var host = F.Host;
            if (ground)
            {
                Floor = host.CreateObject("floor");
                Floor.Layer = GroundLayer;
                // The box is one metre thick, so a centre at -0.5 puts its upper face at height 0,
                // the height a standing victim is expected to settle at.
                Floor.Transform.Position = new Vec3(0f, -0.5f, 0f);
                Floor.AddComponent(new BoxCollider { Size = new Vec3(40f, 1f, 60f) });
            }
            // A child of the player, so the point aimed at moves along with him.
            var bulletPoint = host.CreateObject("bullet point", F.Player.Transform).Transform;
            bulletPoint.LocalPosition = new Vec3(0f, 1.5f, 1f);
            F.Player.bulletsTargetPoint = bulletPoint;
            // The aim may miss by up to 0.5 m sideways and 0.25 m in height, about 0.56 m at a
            // corner; the gun test's 0.8 m tolerance has to stay above that.
            F.Player.bulletsTargetsRangeX = new Vec2(-0.5f, 0.5f);
            F.Player.bulletsTargetsRangeY = new Vec2(-0.25f, 0.25f);

            var root = host.CreateObject("victim", F.Level.Transform);
            root.Transform.Position = new Vec3(2f, 0f, 8f);
            // Kinematic and without gravity, so physics does not drop it: any change of its height
            // comes from the victim's own code.
            var rb = root.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
            Body = PuppetCharacter.Create(host, "Body", Vec3.Zero, Quat.Identity, parent: root.Transform);
            var head = Body.Model[HumanBone.Head];
            Face = host.CreateObject("face", head).Transform;
            var facePoint = Face.GameObject.AddComponent(new CamPointTarget());
            Stunned = host.CreateObject("stars", head).AddComponent(new ParticleSystem { looping = false, playOnAwake = false });

            // Two sets of hips are handed over: hips from the animated target pose, physicHips
            // from the simulated puppet.
            Victim = root.AddComponent(new Kob_Victim
            {
                rb = rb,
                animator = Body.Animator,
                puppet = Body.Puppet,
                balanceBehaviour = Body.Balance,
                hips = Body.Target.Hips,
                physicHips = Body.Puppet.PhysicalHips,
                head = head,
                groundMask = LayerMask.Of(GroundLayer),
                playerRef = new KobPlayerRef { KobPlayer = F.Player },
                faceCamPointTarget = facePoint,
                onSlapStepStart = SlapStepStart,
                onSlapStepEnd = SlapStepEnd,
                stunnedFX = Stunned,
            });
            Body.Target.GameObject.AddComponent(new Kob_AnimVictimEvent { victim = Victim });
            SlapStepStart.AddListener(() => SlapStepsStarted++);
            SlapStepEnd.AddListener(() => SlapStepsEnded++);
            Body.Puppet.ModeChanged += Modes.Add;
            F.Level.Init(new LevelData(), new ChapterData());
            Victim.StartLevel();
            host.Step(Frame);
        }

        /// <summary>
        /// Gap in metres between the animated hips and the simulated ones; it grows to about one
        /// when the parts are pushed a metre aside.
        /// </summary>
        public float HipsApart => Vec3.Distance(Victim.hips!.Position, Victim.physicHips!.Position);

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void A_body_dragged_off_its_pose_snaps_back_at_once_and_at_most_once_a_fifth_of_a_second()
    {
        using var e = new Enemy();
        e.Victim.StartShooting();   // in play: the bodies are simulated, not asleep on the pose
        e.F.Host.RunFrames(30);
        Assert.Empty(e.Modes);

        // Knocked a metre aside: the pins alone would take many frames to bring it back.
        foreach (var part in e.Body.Puppet.Parts)
            part.Body.Position += new Vec3(1f, 0f, 0f);
        // Three frames are enough for a snap, while the pull of the pins would still leave the
        // hips far more than 0.2 m away.
        e.F.Host.RunFrames(3);
        Assert.Equal(new[] { PuppetMode.Disabled }, e.Modes);
        Assert.True(e.HipsApart < 0.2f, $"the hips are still {e.HipsApart} m off the pose");
        // Nine frames after the push in all, so the puppet must have been disabled once and made
        // active once, with nothing in between.
        e.F.Host.RunFrames(6);   // 0.1 s of real time later the puppet is simulated again
        Assert.Equal(new[] { PuppetMode.Disabled, PuppetMode.Active }, e.Modes);

        // Dragged off again every frame for half a second: a reset at most every 0.2 s.
        e.Modes.Clear();
        for (int i = 0; i < 30; i++)
        {
            foreach (var part in e.Body.Puppet.Parts)
                part.Body.Position += new Vec3(1f, 0f, 0f);
            e.F.Host.Step(Frame);
        }
        // Thirty frames are 0.5 s. With 0.2 s between resets that leaves room for three at most,
        // for example at 0, 0.2 and 0.4 s, and for two if the reset just before delays the first.
        int resets = e.Modes.Count(m => m == PuppetMode.Disabled);
        Assert.InRange(resets, 2, 3);
    }

    /// <summary>
    /// Without ground no floor is created at all, so the victim's ray has nothing to hit and the
    /// balance must go to Unpinned within five frames.
    /// </summary>
    [Theory]
    [InlineData(true, BalanceState.Normal)]
    [InlineData(false, BalanceState.Unpinned)]
    public void A_victim_with_no_ground_under_it_lets_go_of_its_pose(bool ground, BalanceState expected)
    {
        using var e = new Enemy(ground);
        e.F.Host.RunFrames(5);
        Assert.Equal(expected, e.Body.Balance.State);
    }

    [Fact]
    public void A_standing_victim_is_drawn_down_onto_the_ground_below_it()
    {
        using var e = new Enemy();
        // Lifted 0.6 m above the floor's upper face; a second later it must be back within a
        // centimetre of height 0.
        e.Victim.rb!.Position = new Vec3(2f, 0.6f, 8f);
        e.F.Host.RunSeconds(1f);
        Assert.InRange(e.Victim.rb.Position.Y, -0.01f, 0.01f);
    }

    [Fact]
    public void A_still_victim_casts_its_ground_ray_again_only_when_the_ground_changes_and_follows_it()
    {
        using var e = new Enemy();
        var host = e.F.Host;
        host.RunSeconds(1f);
        // Taken after a second of settling, since the first casts are expected; from here on a
        // still victim over still ground must add none.
        int casts = e.Victim.GroundRayCasts;
        host.RunSeconds(0.5f);
        Assert.Equal(casts, e.Victim.GroundRayCasts);

        // The upper face rises from 0 to 0.3, so the victim is expected between 0.29 and 0.31.
        // This also proves that the saved casts do not leave it on an outdated height.
        e.Floor!.Transform.Position += new Vec3(0f, 0.3f, 0f);
        host.RunSeconds(1f);
        Assert.InRange(e.Victim.rb!.Position.Y, 0.29f, 0.31f);
        Assert.Equal(BalanceState.Normal, e.Body.Balance.State);

        // Switching the floor off must count as a ground change too, or the victim would go on
        // standing on the remembered hit.
        e.Floor.SetActive(false);
        host.RunFrames(2);
        Assert.Equal(BalanceState.Unpinned, e.Body.Balance.State);
    }

    /// <summary>
    /// No shot is called for directly: StartShooting only puts the victim in the fight, and the
    /// test waits for the bullet to appear.
    /// </summary>
    [Fact]
    public void A_shooting_victim_fires_its_gun_at_the_player_through_its_animation()
    {
        var bullets = new List<Bullet>();
        using var e = new Enemy();
        var host = e.F.Host;
        var template = new Template("bullet", h =>
        {
            var go = h.CreateObject("bullet");
            go.AddComponent(new Rigidbody { UseGravity = false, Mass = 0.1f });
            go.AddComponent(new SphereCollider { Radius = 0.05f, IsTrigger = true });
            go.AddComponent(new Bullet { speed = 20f, normalScaleValue = 1f, scaleDownValue = 1f });
            return go;
        });
        var pool = host.CreateObject("pool").AddComponent(new ObjectPool { template = template, initialCapacity = 4 });
        var gunObject = host.CreateObject("gun", e.Body.Model[HumanBone.RightHand]);
        var muzzle = host.CreateObject("muzzle", gunObject.Transform);
        muzzle.Transform.LocalPosition = new Vec3(0f, 0f, 0.2f);
        var flash = muzzle.AddComponent(new ParticleSystem { looping = false, playOnAwake = false });
        e.Victim.gun = gunObject.AddComponent(new Gun { bulletSpawnPos = muzzle.Transform, muzzleFlashFX = flash, bulletPoolRef = new ObjectPoolRef { objectPool = pool } });

        host.RunSeconds(1f);
        Assert.Equal(0, pool.CountInUse);   // not before its group's fight
        e.Victim.StartShooting();
        Bullet? first = null;
        // Waits up to two seconds, looking after each frame, so the bullet is caught as soon as it
        // exists. At 20 m/s it covers about 0.33 m in a frame, which keeps it inside the 0.5 m
        // allowed around the muzzle below.
        for (int i = 0; i < 120 && first is null; i++)
        {
            host.Step(Frame);
            host.FindObjectsOfType(bullets);
            first = bullets.FirstOrDefault();
        }

        Assert.NotNull(first);
        Assert.True(flash.IsPlaying);
        // Fired from the muzzle toward the player's target point, within the aim's spread.
        var muzzleAt = muzzle.Transform.Position;
        var aim = e.F.Player.bulletsTargetPoint!.Position;
        var flight = Vec3.Normalize(first!.GetComponent<Rigidbody>()!.Velocity);
        // The flight line is followed as far as the target is away, so its distance from the
        // target is the miss in metres and can be compared with the aim's spread.
        var along = muzzleAt + flight * Vec3.Distance(muzzleAt, aim);
        Assert.True(Vec3.Distance(first.Transform.Position, muzzleAt) < 0.5f, "the bullet did not leave from the muzzle");
        Assert.True(Vec3.Distance(along, aim) < 0.8f, $"the shot flies {Vec3.Distance(along, aim)} m wide of the player");
    }

    /// <summary>
    /// The attack is triggered on the animator alone, so the slap has to reach the victim through
    /// the animation within the two seconds. The victim stays alive in both cases: leaving the
    /// fight clears playing, not alive.
    /// </summary>
    [Theory]
    [InlineData(true, true)]     // the player stands: the slap changes nothing
    [InlineData(false, false)]   // the player is down: the victim dances and leaves the fight
    public void The_attacks_slap_makes_a_victim_dance_only_over_a_fallen_player(bool playerAlive, bool stillPlaying)
    {
        using var e = new Enemy();
        e.F.Player.alive = playerAlive;
        e.Body.Animator.SetTrigger(HumanoidAnimations.Attack);
        e.F.Host.RunSeconds(2f);
        Assert.Equal(stillPlaying, e.Victim.playing);
        Assert.Equal(!stillPlaying, e.Body.Animator.CurrentStateName == HumanoidAnimations.DanceState);
        Assert.True(e.Victim.alive);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_critical_hit_with_camera_focus_cuts_the_focus_camera_to_the_face(bool camFocus)
    {
        using var e = new Enemy();
        var host = e.F.Host;
        var focusObject = host.CreateObject("focus");
        var focusCam = host.CreateObject("focus cam", focusObject.Transform).AddComponent(new VirtualCamera());
        focusObject.AddComponent(new CamPointFocus());
        var slapObject = host.CreateObject("slap cam");
        slapObject.AddComponent(new VirtualCamera());
        var slapCam = slapObject.AddComponent(new Kob_SlapStepCam());
        host.CreateObject("time").AddComponent(new MyTimeManager());
        // The level has already started, so the current life is raised along with the full life; a
        // hit of 10 then cannot kill and end the slap step early.
        e.Victim.life = e.Victim.currentLife = 100000;
        // Lets the cameras and the time manager run one frame before the hit needs them.
        host.Step(Frame);

        e.Victim.ReceiveHit(10f, critical: true, camFocus);
        host.Step(Frame);

        Assert.True(e.Victim.inSlapStep);
        Assert.True(e.Stunned.IsPlaying);
        Assert.Equal(camFocus ? e.Face : null, focusCam.follow);
        Assert.Equal(camFocus ? 0f : 1f, slapCam.transposer!.xDamping);
        // The start channel is raised only with camera focus, although the slap step itself begins
        // either way; the end channel is raised in both cases, as checked last.
        Assert.Equal(camFocus ? 1 : 0, e.SlapStepsStarted);
        host.RunSeconds(0.2f);
        Assert.True(host.Time.TimeScale < 0.5f, "no slow motion");
        Assert.Equal(1f, slapCam.transposer.zDamping);   // the cut lasts a tenth of a second of real time

        // Together with the 0.2 s before, 1.6 s have passed since the hit, just beyond the slap
        // step's one and a half seconds.
        host.RunSeconds(1.4f);
        Assert.False(e.Victim.inSlapStep);
        Assert.Equal(1, e.SlapStepsEnded);
    }

    [Fact]
    public void A_dead_body_is_thrown_away_from_the_player_a_tenth_of_a_second_after_the_death()
    {
        using var e = new Enemy();
        var host = e.F.Host;
        var hips = e.Body.Puppet.Hips.Body;
        // Flattened before it is normalised, because the throw may also have an upward part and
        // only its direction over the ground is compared.
        var away = e.Victim.Transform.Position - e.F.Player.Transform.Position;
        away.Y = 0f;
        away = Vec3.Normalize(away);

        e.Victim.Kill();
        // Five frames are 0.083 s, still before the tenth of a second; the three that follow make
        // it 0.133 s, just after.
        host.RunFrames(5);
        Assert.True(Vec3.Dot(hips.Velocity, away) < 0.5f, "thrown before its tenth of a second");
        host.RunFrames(3);
        var flat = hips.Velocity with { Y = 0f };
        // The speed is checked first, so that a body hardly moving cannot pass by its direction; a
        // dot product above 0.9 allows about 25 degrees to either side.
        Assert.True(flat.Length() > 1f && Vec3.Dot(Vec3.Normalize(flat), away) > 0.9f, $"the body moves at {hips.Velocity}, not away from the player");
    }

    [Fact]
    public void A_dead_body_turns_no_more_to_the_passing_player_and_leaves_what_fell_off_it_lying()
    {
        using var e = new Enemy();
        var host = e.F.Host;
        // A tooth knocked out lies on the floor under the victim's root, as loose face pieces do.
        var tooth = host.CreateObject("tooth", e.Victim.Transform);
        // About 0.7 m from the root on the level, so even a small turn of the root would carry
        // this child visibly along.
        tooth.Transform.Position = e.Victim.Transform.Position + new Vec3(0.6f, 0.05f, -0.4f);
        tooth.AddComponent(new BoxCollider { Size = new Vec3(0.1f) });
        tooth.AddComponent(new Rigidbody { Mass = 0.05f });
        e.Victim.Kill();
        host.RunSeconds(3f);
        var facing = e.Victim.Transform.Rotation;
        var lying = tooth.Transform.Position;

        // The player walks past, from one side of the body to the other.
        for (int i = 0; i <= 60; i++)
        {
            // Goes from x = -6 to x = 6 in steps of 0.2 at z = 4, passing in front of the victim
            // at x = 2, z = 8; a body still following the player would have to turn.
            e.F.Player.Transform.Position = new Vec3(-6f + 0.2f * i, 0f, 4f);
            host.Step(Frame);
        }

        Assert.Equal(facing, e.Victim.Transform.Rotation);
        Assert.True(Vec3.Distance(lying, tooth.Transform.Position) < 1e-3f, $"the tooth was carried from {lying} to {tooth.Transform.Position}");
    }

    [Fact]
    public void A_victim_that_joins_the_player_leaves_the_level_a_second_of_real_time_later_without_dying()
    {
        using var e = new Enemy();
        var host = e.F.Host;
        // Counted apart because joining must raise the level's event but not the victim's own
        // death event.
        int deaths = 0, levelDeaths = 0;
        e.Victim.onDeath += () => deaths++;
        e.F.Level.onVictimDead += () => levelDeaths++;
        var money = new MoneyData();
        host.CreateObject("money").AddComponent(new MoneyManager { levelsBank = new LevelsBank(), moneyData = money });
        host.CreateObject("coins").AddComponent(new CoinsPool());
        // At a tenth of normal speed, 0.9 s of real time is only 0.09 s of game time, so a delay
        // counted in game time would fail the checks below.
        host.Time.TimeScale = 0.1f;

        e.Victim.JoinPlayer(e.F.Player);
        host.RunSeconds(0.9f);
        Assert.Contains(e.Victim, e.F.Level.aliveVictims);
        Assert.True(e.Victim.alive);
        // Brings the total to 1.05 s, just past the second after which the victim leaves.
        host.RunSeconds(0.15f);

        Assert.DoesNotContain(e.Victim, e.F.Level.aliveVictims);
        Assert.Equal(1, levelDeaths);
        Assert.False(e.Victim.alive);
        Assert.False(e.Victim.playing);
        Assert.Equal(0, deaths);      // its group does not count it as a kill
        Assert.Equal(0, money.Value); // and it throws no coins
    }
}
