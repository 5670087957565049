/*
 * Checks how a victim's head answers a hit: which modules react and in what order, the stain,
 * shock wave and haptics, and how modules turn lost life into loose pieces, poses and a black eye.
 * Head builds a player, a level and a victim with three logging probes, then starts the level.
 * Tests then place the hand and hit through the controller or the victim, or set currentLife
 * themselves and call a module directly. Modules added after Head is built get their Init from the
 * test, before the first hit. Timed effects advance only through Steps or a host step.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Animation;
using ReturnFire.Engine.Haptics;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Rendering;
using ReturnFire.Engine.SecondaryMotion;
using ReturnFire.Game.Feedback;
using ReturnFire.Game.Players;
using ReturnFire.Game.Tests.Players;
using ReturnFire.Game.Victims;

namespace ReturnFire.Game.Tests.Victims;

public class HeadReactionTests
{
    /// <summary>
    /// A fixed frame length keeps the timed samples the same from run to run.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>Notes every hit it receives, in one log shared by the modules of a head.</summary>
    private sealed class Probe : ReactionModule
    {
        public List<string>? log;
        public string label = "";

        /// <summary>
        /// Calls land in one shared list, so the tests can compare the order across modules as well
        /// as the number. A null log records nothing.
        /// </summary>
        public override void ReceiveHit(Vec3 hitPos, float strength)
        {
            base.ReceiveHit(hitPos, strength);
            log?.Add(label);
        }
    }

    /// <summary>Counts the teeth that come out.</summary>
    private sealed class CountingTeeth : Teeth_RM
    {
        public int released;
        /// <summary>
        /// Counts calls rather than loose bodies, so a tooth released twice would show here
        /// although its kinematic flag would look the same.
        /// </summary>
        protected override void PieceDetached(Rigidbody rb) => released++;
    }

    /// <summary>A player whose hand can be put anywhere, and one victim facing +Z with a head
    /// controller whose left, right and middle modules are probes.</summary>
    private sealed class Head : IDisposable
    {
        /// <summary>
        /// The fixture owns the host that everything below lives in, and disposing the head
        /// disposes the fixture.
        /// </summary>
        public readonly PlayerFixture F = new();
        public readonly Transform Hand;
        public readonly Kob_Victim Victim;
        public readonly Transform HeadBone;
        public readonly Kob_HeadController Controller;
        public readonly List<string> Log = new();
        public readonly Transform WavePoint, LeftPos, RightPos, Stain;
        public readonly MeshRenderer StainRenderer, Face;
        public readonly HapticsSystem Haptics;

        /// <summary>
        /// The default of 100 lets currentLife be read as a percentage in the tests below.
        /// </summary>
        public Head(int life = 100)
        {
            var host = F.Host;
            Hand = host.CreateObject("hand").Transform;
            F.Player.hand = Hand;
            // Starts as if the last haptic were ten seconds ago, so the first slap is not held
            // back as coming too soon.
            host.CreateObject("haptics").AddComponent(new HapticHandler { timeSinceLastHaptic = 10f });
            Haptics = host.GetSystem<HapticsSystem>();

            var root = host.CreateObject("victim", F.Level.Transform);
            // The victim is moved but not rotated, so the head's sideways axis matches the world's
            // and a negative hand x lies on the left markers' side.
            root.Transform.Position = new Vec3(0f, 0f, 5f);
            HeadBone = host.CreateObject("head", root.Transform).Transform;
            HeadBone.LocalPosition = new Vec3(0f, 1.6f, 0f);
            Face = host.CreateObject("face", HeadBone).AddComponent(new MeshRenderer { Mesh = Primitives.Get(PrimitiveType.Sphere) });
            host.CreateObject("face setter", HeadBone).AddComponent(new FaceSkinTextureSetter { skinnedMeshRenderer = Face });
            WavePoint = host.CreateObject("wave", HeadBone).Transform;
            LeftPos = host.CreateObject("wave left", HeadBone).Transform;
            LeftPos.LocalPosition = new Vec3(-0.1f, 0f, 0f);
            RightPos = host.CreateObject("wave right", HeadBone).Transform;
            RightPos.LocalPosition = new Vec3(0.1f, 0f, 0f);
            Stain = host.CreateObject("stain", HeadBone).Transform;
            StainRenderer = Stain.GameObject.AddComponent(new MeshRenderer { Mesh = Primitives.Get(PrimitiveType.Quad) });
            // Alpha starts at 0, so any opacity a test reads was put there by the hit.
            StainRenderer.SharedMaterial = Material.Unlit(new Color(1f, 0f, 0f, 0f), SurfaceType.Transparent);

            Controller = HeadBone.GameObject.AddComponent(new Kob_HeadController
            {
                leftReactionModules = new ReactionModule[] { ProbeOn("left") },
                rightReactionModules = new ReactionModule[] { ProbeOn("right") },
                middleReactionModules = new ReactionModule[] { ProbeOn("middle") },
                shockWavePoint = WavePoint,
                shockWaveLeftPos = LeftPos,
                shockWaveRightPos = RightPos,
                slapStainCube = Stain,
                slapStainRenderer = StainRenderer,
            });
            // The controller and the player reference are wired in before the level is initialised
            // and the victim started. Modules that a test attaches later have missed this start
            // and need their own Init.
            Victim = root.AddComponent(new Kob_Victim { life = life, head = HeadBone, headController = Controller, playerRef = new KobPlayerRef { KobPlayer = F.Player } });
            F.Level.Init(new Game.Core.LevelData(), new Game.Core.ChapterData());
            Victim.StartLevel();
        }

        private Probe ProbeOn(string label) =>
            F.Host.CreateObject(label, HeadBone).AddComponent(new Probe { log = Log, label = label });

        /// <summary>Puts the hand at <paramref name="x"/> in the head's own frame, level with it.</summary>
        public void HandAt(float x) => Hand.Position = HeadBone.TransformPoint(new Vec3(x, 0f, 0.5f));

        /// <summary>
        /// The small margin absorbs rounding in the summed time. 0.15 s should be nine frames;
        /// without the margin, a sum landing just under 0.15 would add a tenth.
        /// </summary>
        public void Steps(float seconds)
        {
            for (float t = 0f; t < seconds - 1e-4f; t += Frame)
                F.Host.Step(Frame);
        }

        public void Dispose() => F.Dispose();
    }

    [Theory]
    [InlineData(-0.3f, "left")]
    [InlineData(0f, "left")]      // dead level with the head counts as the left side
    [InlineData(1e-3f, "right")]
    [InlineData(0.3f, "right")]
    public void The_hand_side_reacts_and_the_middle_always_does(float handX, string side)
    {
        using var h = new Head();
        h.HandAt(handX);
        h.Controller.OnSlapped(critical: false, explodedByBarrel: false);
        // Exactly one side is logged, before the middle. The 0 and 1e-3 cases pin the boundary:
        // zero is left, and anything above it is right.
        Assert.Equal(new[] { side, "middle" }, h.Log);
        // The wave point begins at the head's centre, so being on the marker proves that the slap
        // moved it there.
        var start = side == "left" ? h.LeftPos : h.RightPos;
        Assert.True(Vec3.Distance(start.Position, h.WavePoint.Position) < 1e-5f, "the wave starts on the struck side");
        Assert.Equal(1, h.Haptics.ImpulseCount);
    }

    [Fact]
    public void An_exploded_victim_is_hit_on_both_sides_right_first_without_stain_wave_or_haptics()
    {
        using var h = new Head();
        h.HandAt(-0.3f);
        // Kept for comparison, since an explosion must leave the wave point where it was.
        var wave = h.WavePoint.Position;
        // The hit is critical and the hand is on the left, yet neither matters: the barrel flag
        // suppresses the stain, and the right side still comes first.
        h.Controller.OnSlapped(critical: true, explodedByBarrel: true);
        Assert.Equal(new[] { "right", "left", "middle" }, h.Log);
        Assert.Equal(wave, h.WavePoint.Position);
        Assert.False(h.Stain.GameObject.ActiveSelf);
        Assert.Equal(0, h.Haptics.ImpulseCount);
    }

    [Fact]
    public void The_killing_hit_reacts_twice_and_turns_the_eyes_into_crosses_after_the_slap_step()
    {
        using var h = new Head();
        var eye = h.F.Host.CreateObject("eye", h.HeadBone);
        var normal = h.F.Host.CreateObject("white", eye.Transform);
        var cross = h.F.Host.CreateObject("cross", eye.Transform);
        var eyeRm = eye.AddComponent(new Eye_RM { eyeGos = new[] { normal }, crossGo = cross });
        h.Controller.eyes = new[] { eyeRm };
        // The probe stays first, so the log still shows the middle reacting while the eye joins
        // the same group.
        h.Controller.middleReactionModules = new ReactionModule[] { h.Controller.middleReactionModules[0], eyeRm };
        // Run again because the eye and the new module list were not there when the level started.
        h.Controller.Init(h.Victim);
        h.HandAt(0.2f);

        // 500 damage against 100 life makes this the killing hit.
        h.Victim.ReceiveHit(500f, critical: true, camFocus: false);
        // Two full rounds of side then middle, both logged before any frame is stepped.
        Assert.Equal(new[] { "right", "middle", "right", "middle" }, h.Log);
        Assert.True(normal.ActiveSelf, "no cross while the slap step runs");
        // The extra tenth of a second carries the clock safely past the end of the slap step, when
        // the crosses replace the normal eyes.
        h.Steps(Kob_Victim.SlapStepDuration + 0.1f);
        Assert.False(normal.ActiveSelf);
        Assert.True(cross.ActiveSelf);
    }

    [Fact]
    public void A_critical_hit_shows_a_fading_stain_and_grows_a_shock_wave_on_the_face()
    {
        using var h = new Head();
        h.HandAt(-0.2f);
        h.Victim.ReceiveHit(10f, critical: true, camFocus: false);
        Assert.True(h.Stain.GameObject.ActiveSelf);
        // The stain is re-parented to the struck side's marker at zero offset, so it follows the
        // head.
        Assert.Same(h.LeftPos, h.Stain.Parent);
        Assert.Equal(Vec3.Zero, h.Stain.LocalPosition);
        Assert.Equal(0.8f, h.StainRenderer.Material.Color.A, 3);
        // The wave point's scale carries the wave's numbers: X is the range, starting at 0, and Y
        // the strength, starting at 0.1. The samples below read them back from there.
        Assert.Equal(new Vec3(0f, 0.1f, 0f), h.WavePoint.LocalScale);

        var samples = new List<(float range, float strength, float alpha, float shaderRange)>();
        // Samples fall at about 0.15, 0.30, 0.45 and 0.60 s, so index 1 catches the stain half-way
        // through its fade and index 3 comes after every effect has ended.
        for (int i = 0; i < 4; i++)
        {
            h.Steps(0.15f);
            var m = h.Face.GetMaterial(0);
            samples.Add((h.WavePoint.LocalScale.X, h.WavePoint.LocalScale.Y, h.StainRenderer.Material.Color.A, m.GetFloat(ShaderProperty.ShockWaveRange)));
        }
        // Out-expo: most of the range in the first third, the strength down to 0 by 0.3 s, the stain gone by 0.5 s.
        Assert.InRange(samples[0].range, 0.4f, 0.5f);
        Assert.Equal(0.5f, samples[3].range, 3);
        Assert.InRange(samples[0].strength, 0.01f, 0.09f);
        Assert.Equal(0f, samples[2].strength, 4);
        Assert.InRange(samples[1].alpha, 0.01f, 0.79f);
        Assert.Equal(0f, samples[3].alpha, 3);
        Assert.False(h.Stain.GameObject.ActiveSelf);
        // The face is fed while the slap step lasts, from the wave point.
        Assert.Equal(samples[3].range, samples[3].shaderRange, 3);
        // The shader receives a world position, so it is compared with the marker's world position
        // and not its local one.
        var pos = h.Face.GetMaterial(0).GetVector(ShaderProperty.ShockWavePos);
        Assert.True(Vec3.Distance(new Vec3(pos.X, pos.Y, pos.Z), h.LeftPos.Position) < 1e-4f);
    }

    private static Rigidbody Piece(EngineHost host, Transform parent, int i)
    {
        var go = host.CreateObject($"piece {i}", parent);
        // Pieces sit 1 cm apart along X; the distance test relies on this spacing.
        go.Transform.LocalPosition = new Vec3(i * 0.01f, 0f, 0f);
        go.AddComponent(new BoxCollider { Size = new Vec3(0.02f) });
        return go.AddComponent(new Rigidbody { Mass = 0.01f });
    }

    /// <summary>
    /// A held piece is kinematic and a released one is not. The count means something only after
    /// the module's Init, which makes the pieces kinematic.
    /// </summary>
    private static int Loose(IEnumerable<Rigidbody> rbs) => rbs.Count(r => !r.IsKinematic);

    /// <summary>
    /// The number released is the tooth count times the share of life lost, rounded, with halves
    /// going to the even number. Ten teeth at 60 life give 10 × 0.4 = 4. At -400 the share is
    /// capped at 1; uncapped it would ask for 50 teeth out of 10.
    /// </summary>
    [Theory]
    [InlineData(5, 50, 2)]      // 2.5 rounds to 2
    [InlineData(10, 25, 8)]     // 7.5 rounds to 8
    [InlineData(10, 60, 4)]
    [InlineData(10, 100, 0)]
    [InlineData(10, -400, 10)]  // an overkill counts as no life at all
    public void Teeth_come_out_with_the_share_of_life_lost(int teeth, int life, int expectedLoose)
    {
        using var h = new Head();
        var rbs = Enumerable.Range(0, teeth).Select(i => Piece(h.F.Host, h.HeadBone, i)).ToArray();
        var module = h.HeadBone.GameObject.AddComponent(new CountingTeeth { teethRBs = rbs });
        module.Init(h.Victim);
        Assert.All(rbs, r => Assert.True(r.IsKinematic));
        // Life is set directly, so the result depends only on what remains and not on how damage
        // is computed.
        h.Victim.currentLife = life;
        module.ReceiveHit(Vec3.Zero, 1f);
        Assert.Equal(expectedLoose, Loose(rbs));
        // Teeth leave from the front of the module's shuffled list, so the loose ones must be
        // exactly its first entries.
        for (int i = 0; i < teeth; i++)
            Assert.Equal(i < expectedLoose, !module.randomizedRBs[i].IsKinematic);
        // Loose teeth move from the head to the victim's root, so they no longer follow the head
        // bone.
        Assert.All(rbs.Where(r => !r.IsKinematic), r => Assert.Same(h.Victim.Transform, r.Transform.Parent));

        // The same or a lower count again releases nothing twice.
        module.ReceiveHit(Vec3.Zero, 1f);
        // Frames run between the hits, so the release must also hold once the loose teeth have
        // been simulated.
        h.Steps(0.1f);
        module.ReceiveHit(Vec3.Zero, 1f);
        Assert.Equal(expectedLoose, module.released);
        // Hurt points add up the strength of each hit, three times 1, even when no tooth is left
        // to release.
        Assert.Equal(3f, module.currentHurtPoints);
    }

    /// <summary>
    /// Above 30 life the share lost decides, as with the teeth: 60 life sheds 4 of 10. At 30 the
    /// same sum would give 7, but the threshold releases all ten. At 100 the mask still cracks,
    /// though nothing falls.
    /// </summary>
    [Theory]
    [InlineData(100, 0)]
    [InlineData(60, 4)]
    [InlineData(31, 7)]     // 6.9 rounds to 7
    [InlineData(30, 10)]    // at the threshold everything comes off
    [InlineData(0, 10)]
    public void A_mask_cracks_at_the_first_hit_and_sheds_by_the_life_lost(int life, int expectedLoose)
    {
        using var h = new Head();
        var intact = h.F.Host.CreateObject("intact", h.HeadBone);
        var fractured = h.F.Host.CreateObject("fractured", h.HeadBone);
        var rbs = Enumerable.Range(0, 10).Select(i => Piece(h.F.Host, fractured.Transform, i)).ToArray();
        var mask = h.HeadBone.GameObject.AddComponent(new Mask_RM { intactMask = intact, fracturedMask = fractured, rbs = rbs });
        mask.Init(h.Victim);
        // Init shows the whole mask and hides the broken one; the first hit swaps them, whatever
        // life is left.
        Assert.True(intact.ActiveSelf);
        Assert.False(fractured.ActiveSelf);

        h.Victim.currentLife = life;
        mask.ReceiveHit(Vec3.Zero, 1f);
        Assert.False(intact.ActiveSelf);
        Assert.True(fractured.ActiveSelf);
        Assert.Equal(expectedLoose, Loose(rbs));
        // As with the teeth, pieces are shed from the front of the shuffled list.
        for (int i = 0; i < 10; i++)
            Assert.Equal(i < expectedLoose, !mask.randomizedRBs[i].IsKinematic);
    }

    [Fact]
    public void A_mask_in_distance_mode_sheds_near_the_hit_and_an_inactive_mask_only_counts()
    {
        using var h = new Head();
        var fractured = h.F.Host.CreateObject("fractured", h.HeadBone);
        var rbs = Enumerable.Range(0, 10).Select(i => Piece(h.F.Host, fractured.Transform, i)).ToArray();
        // No intact mask is given, so the module has to cope with that field being null.
        var mask = h.F.Host.CreateObject("mask", h.HeadBone).AddComponent(new Mask_RM { fracturedMask = fractured, rbs = rbs, distanceBased = true, maxHitDist = 0.025f });
        mask.Init(h.Victim);
        // At 90 life the share rule would shed a single piece, so three loose pieces can only come
        // from the distance rule.
        h.Victim.currentLife = 90;
        // One frame is simulated before the body positions are used to aim the hit.
        h.F.Host.Step(Frame);
        mask.ReceiveHit(rbs[0].Position, 1f);
        // Pieces 1 cm apart: the one hit and the next two are closer than 2.5 cm.
        Assert.Equal(new[] { true, true, true, false }, rbs.Take(4).Select(r => !r.IsKinematic));

        // Life 0 would make an active mask drop everything. The inactive one keeps its three loose
        // pieces but still adds the hit to its hurt points.
        mask.GameObject.SetActive(false);
        h.Victim.currentLife = 0;
        mask.ReceiveHit(Vec3.Zero, 1f);
        Assert.Equal(3, Loose(rbs));
        Assert.Equal(2f, mask.currentHurtPoints);
    }

    /// <summary>
    /// Hurt is the share of life lost, capped at 1, and scales the poses in proportion: 50 life
    /// gives a nose angle of 20, an ear scale of 1.5, a brow offset of -0.05 and a cheek weight of
    /// 50. Loose is a switch that is still off at 31 life and on at 30.
    /// </summary>
    [Theory]
    [InlineData(100, 0f, 0f)]
    [InlineData(50, 0.5f, 0f)]
    [InlineData(31, 0.69f, 0f)]
    [InlineData(30, 0.7f, 1f)]    // tongue and accessory let go at 30 %
    [InlineData(0, 1f, 1f)]
    [InlineData(-400, 1f, 1f)]
    public void Poses_follow_the_life_lost_and_thresholds_hold_their_boundaries(int life, float hurt, float loose)
    {
        using var h = new Head();
        var host = h.F.Host;
        var nose = host.CreateObject("nose", h.HeadBone).AddComponent(new Nose_RM { brokenEulerAngles = new Vec3(0f, 0f, 40f) });
        var ear = host.CreateObject("ear", h.HeadBone).AddComponent(new Ear_RM { normalScale = Vec3.One, hurtedScale = new Vec3(2f) });
        var brow = host.CreateObject("brow", h.HeadBone).AddComponent(new Eyebrow_RM { hurtedLocalPos = new Vec3(0f, -0.1f, 0f) });
        // The primitive is cloned first so that the added blend shape does not end up on a cube
        // other objects use.
        var mesh = Primitives.Get(PrimitiveType.Cube).Clone("cheeks");
        mesh.AddBlendShape("swell", new Vec3[mesh.VertexCount]);
        var face = host.CreateObject("cheek face", h.HeadBone).AddComponent(new MeshRenderer { Mesh = mesh });
        var cheek = host.CreateObject("cheek", h.HeadBone).AddComponent(new Cheek_RM { skinnedMeshRenderer = face, blendShapeID = 0 });
        var chain = host.CreateObject("tongue", h.HeadBone).AddComponent(new SecondaryBoneChain());
        var tongue = chain.GameObject.AddComponent(new Tongue_RM { secondaryMotion = chain, normalLocalPos = new Vec3(0f, 0f, 0.05f), hurtedLocalPos = new Vec3(0f, -0.05f, 0.1f) });
        var hat = Piece(host, h.HeadBone, 0);
        var accessory = hat.GameObject.AddComponent(new Accessory_RM { rb = hat });
        ReactionModule[] all = { nose, ear, brow, cheek, tongue, accessory };
        foreach (var m in all)
            m.Init(h.Victim);
        // Init must switch the tongue's chain off and put it in its normal place, so the changes
        // after the hit come from the hit.
        Assert.False(chain.Enabled);
        Assert.Equal(new Vec3(0f, 0f, 0.05f), tongue.Transform.LocalPosition);

        h.Victim.currentLife = life;
        foreach (var m in all)
            m.ReceiveHit(h.HeadBone.Position, 1f);
        Assert.Equal(40f * hurt, nose.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(1f + hurt, ear.Transform.LocalScale.X, 4);
        Assert.Equal(-0.1f * hurt, brow.Transform.LocalPosition.Y, 4);
        Assert.Equal(100f * hurt, face.GetBlendShapeWeight(0), 2);
        Assert.Equal(loose == 1f, chain.Enabled);
        // The tongue jumps from one pose to the other at the threshold and does not blend; at 50
        // life it has not moved at all.
        Assert.Equal(loose == 1f ? new Vec3(0f, -0.05f, 0.1f) : new Vec3(0f, 0f, 0.05f), tongue.Transform.LocalPosition);
        Assert.Equal(loose == 1f, !hat.IsKinematic);
    }

    /// <summary>
    /// The clips carry no movement, since the eye test only asks which one is playing.
    /// </summary>
    private static AnimationClip Clip(string name) => new(name, 0.2f);

    [Theory]
    [InlineData(51, true, false, "Hurted")]
    [InlineData(50, true, true, "Hurted")]      // the black eye appears at 50 %
    [InlineData(10, false, true, null)]         // closed lids play nothing, but the hit is still told
    public void An_eye_gets_its_black_eye_at_half_life_and_winces_while_open(int life, bool open, bool blackEye, string? clip)
    {
        using var h = new Head();
        var host = h.F.Host;
        var eyeObject = host.CreateObject("eye", h.HeadBone);
        // Automatic play is off, so a playing clip must have been started by the eye.
        var lids = eyeObject.AddComponent(new ClipPlayer { PlayAutomatically = false });
        foreach (var name in new[] { Eye_RM.HurtedClip, Eye_RM.CloseClip, Eye_RM.OpenClip })
            lids.AddClip(Clip(name));
        var ring = host.CreateObject("black eye", eyeObject.Transform);
        var eye = eyeObject.AddComponent(new Eye_RM { lidsAnim = lids, blackEye = ring });
        int told = 0, appeared = 0;
        eye.onReceiveHit += () => told++;
        eye.onBlackEyeAppear += () => appeared++;
        eye.Init(h.Victim);
        Assert.False(ring.ActiveSelf);
        if (!open)
        {
            // Closing the lids may itself start a clip, so the player is stopped; anything playing
            // later would have to come from the hits.
            eye.Close();
            lids.Stop();
        }

        h.Victim.currentLife = life;
        // Hit twice on purpose: each hit is reported, but the black eye may announce itself only
        // once, on the first hit at 50 life or less.
        eye.ReceiveHit(Vec3.Zero, 1f);
        eye.ReceiveHit(Vec3.Zero, 1f);
        Assert.Equal(blackEye, eye.active);
        Assert.Equal(blackEye, ring.ActiveSelf);
        Assert.Equal(blackEye ? 1 : 0, appeared);
        Assert.Equal(2, told);
        Assert.Equal(clip is not null, lids.IsPlaying);
        if (clip is not null)
            Assert.True(lids.IsPlayingClip(clip));
    }
}
