namespace ReturnFire.Engine.Animation;

/// <summary>The procedural clips of one build, made once per <see cref="HumanoidProportions"/> and shared.</summary>
public sealed class HumanoidClipSet
{
    internal HumanoidClipSet(HumanoidProportions p)
    {
        Idle = HumanoidAnimations.MakeIdle(p);
        Walk = HumanoidAnimations.MakeWalk(p);
        Shoot = HumanoidAnimations.MakeShoot(p);
        Attack = HumanoidAnimations.MakeAttack(p);
        Dance = HumanoidAnimations.MakeDance(p);
        Joining = HumanoidAnimations.MakeJoining(p);
        GetUpBack = HumanoidAnimations.MakeGetUpBack(p);
        GetUpFront = HumanoidAnimations.MakeGetUpFront(p);
    }

    /// <summary>Standing and breathing, weight shifting; loops every 3 s.</summary>
    public AnimationClip Idle { get; }
    /// <summary>A walk cycle on the spot; loops every second.</summary>
    public AnimationClip Walk { get; }
    /// <summary>Aiming with both hands, one shot and its recoil per pass (event "Shoot" at 0.3 s); loops every second.</summary>
    public AnimationClip Shoot { get; }
    /// <summary>A wind-up and a slap with the right hand ("SlapMomentum_AE" at the hit, "StopRound_AE" near the end); plays once.</summary>
    public AnimationClip Attack { get; }
    /// <summary>Arms up, swaying and bouncing; loops every 2 s.</summary>
    public AnimationClip Dance { get; }
    /// <summary>Cheering with both arms; loops every 1.2 s.</summary>
    public AnimationClip Joining { get; }
    /// <summary>From lying on the back (head toward −Z) through sitting and crouching to standing; plays once.</summary>
    public AnimationClip GetUpBack { get; }
    /// <summary>From lying face down (head toward +Z) through pushing up and kneeling to standing; plays once.</summary>
    public AnimationClip GetUpFront { get; }
}

/// <summary>
/// The clips a humanoid character needs and the controller that plays them under the game's parameter
/// names: "Velocity" (float; walks above <see cref="WalkThreshold"/>), "Shooting" (bool), and the
/// triggers "Dance", "Joining" and "Attack". The getting-up states are entered by the puppet's balance
/// behaviour and return to idle (or to shooting) when they end.
/// </summary>
public static class HumanoidAnimations
{
    public const string Velocity = "Velocity";
    public const string Shooting = "Shooting";
    public const string Dance = "Dance";
    public const string Joining = "Joining";
    public const string Attack = "Attack";

    public const string IdleState = "Idle";
    public const string WalkState = "Walk";
    public const string ShootState = "Shoot";
    public const string AttackState = "Attack";
    public const string DanceState = "Dance";
    public const string JoiningState = "Joining";
    public const string GetUpBackState = "GetUpBack";
    public const string GetUpFrontState = "GetUpFront";

    public const string ShootEvent = "Shoot";
    public const string SlapMomentumEvent = "SlapMomentum_AE";
    public const string StopRoundEvent = "StopRound_AE";

    /// <summary>"Velocity" above which the character walks (and below which it stands).</summary>
    public const float WalkThreshold = 0.1f;

    /// <summary>Builds whose clips are kept for the next character of the same build. Enemies are
    /// built at random, nearly each one different: keeping every set made would grow the heap with
    /// every level, for ever. A set dropped here lives on in the controllers that still play it.</summary>
    public const int KeptClipSets = 32;

    private static readonly RecentCache<HumanoidProportions, HumanoidClipSet> sets = new(KeptClipSets, static p => new HumanoidClipSet(p));

    /// <summary>The clips for a build, shared by the characters of that build while it is among the
    /// last <see cref="KeptClipSets"/> builds asked for.</summary>
    public static HumanoidClipSet Clips(HumanoidProportions proportions)
    {
        ArgumentNullException.ThrowIfNull(proportions);
        return sets.Get(proportions);
    }

    /// <summary>Builds whose clips are kept now (at most <see cref="KeptClipSets"/>).</summary>
    public static int KeptClipSetCount => sets.Count;

    /// <summary>A new controller over <see cref="Clips"/> of the build, default state "Idle".</summary>
    public static AnimatorController CreateController(HumanoidProportions? proportions = null)
    {
        var clips = Clips(proportions ?? HumanoidProportions.Average);
        var c = new AnimatorController("Humanoid");
        c.AddFloat(Velocity);
        c.AddBool(Shooting);
        c.AddTrigger(Dance);
        c.AddTrigger(Joining);
        c.AddTrigger(Attack);

        var idle = c.AddState(clips.Idle, IdleState);
        var walk = c.AddState(clips.Walk, WalkState);
        var shoot = c.AddState(clips.Shoot, ShootState);
        var attack = c.AddState(clips.Attack, AttackState);
        var dance = c.AddState(clips.Dance, DanceState);
        var joining = c.AddState(clips.Joining, JoiningState);
        var getUpBack = c.AddState(clips.GetUpBack, GetUpBackState);
        var getUpFront = c.AddState(clips.GetUpFront, GetUpFrontState);

        idle.AddTransition(shoot, 0.2f).When(Shooting);
        idle.AddTransition(walk, 0.25f).When(Velocity, ConditionMode.Greater, WalkThreshold);
        walk.AddTransition(shoot, 0.2f).When(Shooting);
        walk.AddTransition(idle, 0.25f).When(Velocity, ConditionMode.Less, WalkThreshold);
        shoot.AddTransition(idle, 0.3f).WhenNot(Shooting);

        c.AddAnyStateTransition(dance, 0.3f).When(Dance);
        c.AddAnyStateTransition(joining, 0.3f).When(Joining);
        c.AddAnyStateTransition(attack, 0.15f).When(Attack);
        foreach (var finished in new[] { attack, getUpBack, getUpFront })
        {
            finished.AddTransition(shoot, 0.25f).When(Shooting).AfterExitTime(0.95f);
            finished.AddTransition(idle, 0.25f).AfterExitTime(0.95f);
        }
        return c;
    }

    /// <summary>Offsets of the clips are made for a 1.75 m build and scale with the height.</summary>
    private static float Scale(HumanoidProportions p) => p.Height / 1.75f;

    /// <summary>Height of the hips bone above the ground at the bind pose.</summary>
    private static float HipsHeight(HumanoidProportions p)
    {
        var positions = new Vec3[HumanoidRig.BoneCount];
        HumanoidRig.Layout(p, positions, new BoneShape[HumanoidRig.BoneCount]);
        return positions[(int)HumanBone.Hips].Y;
    }

    /// <summary>Relaxed standing: arms a little out, elbows and knees soft.</summary>
    private static HumanoidPose Standing(this HumanoidPose pose, float s) => pose
        .Hips(0f, -0.002f * s, 0f)
        .Rot(HumanBone.Spine, 1f).Rot(HumanBone.Chest, -1f).Rot(HumanBone.Head, 2f)
        .Both(HumanBone.LeftUpperArm, 2f, 0f, -7f).Both(HumanBone.LeftLowerArm, -10f)
        .Both(HumanBone.LeftUpperLeg, -3f).Both(HumanBone.LeftLowerLeg, 5f).Both(HumanBone.LeftFoot, -2f);

    internal static AnimationClip MakeIdle(HumanoidProportions p)
    {
        float s = Scale(p);
        var b = new PoseClipBuilder("Idle", 3f, loop: true, p);
        b.Key(0f).Standing(s);
        // The hips sway over planted feet: the legs lean against the sway, so the feet stay where they are.
        b.Key(1f).Standing(s)
            .Hips(0.012f * s, -0.004f * s, 0f).Rot(HumanBone.Hips, 0f, 2f, 0f)
            .Rot(HumanBone.Spine, 0.5f, -1f, -1f).Rot(HumanBone.Chest, -2.5f).Rot(HumanBone.Head, 1f, 6f, 0f)
            .Both(HumanBone.LeftUpperArm, 1f, 0f, -8.5f)
            .Rot(HumanBone.LeftUpperLeg, -4f, -2f, -0.8f).Rot(HumanBone.LeftLowerLeg, 7f).Rot(HumanBone.LeftFoot, -3f)
            .Rot(HumanBone.RightUpperLeg, -3f, -2f, -0.8f);
        b.Key(2f).Standing(s)
            .Hips(-0.008f * s, -0.003f * s, 0f).Rot(HumanBone.Hips, 0f, -1.5f, 0f)
            .Rot(HumanBone.Chest, 0f, 1.5f, 0f).Rot(HumanBone.Head, 3f, -5f, 1f)
            .Both(HumanBone.LeftUpperArm, 3f, 0f, -6f)
            .Rot(HumanBone.LeftUpperLeg, -3f, 1.5f, 0.5f)
            .Rot(HumanBone.RightUpperLeg, -4f, 1.5f, 0.5f).Rot(HumanBone.RightLowerLeg, 7f).Rot(HumanBone.RightFoot, -3f);
        return b.Build();
    }

    internal static AnimationClip MakeWalk(HumanoidProportions p)
    {
        float s = Scale(p);
        var b = new PoseClipBuilder("Walk", 1f, loop: true, p);
        // Left heel strikes: left leg forward, right pushing off, arms swinging against the legs.
        var contact = b.Key(0f)
            .Hips(0f, -0.025f * s, 0f).Rot(HumanBone.Hips, 0f, 5f, 0f)
            .Rot(HumanBone.Spine, 3f, -3f, 0f).Rot(HumanBone.Chest, 2f, -4f, 0f).Rot(HumanBone.Head, 1f, 2f, 0f)
            .Rot(HumanBone.LeftUpperLeg, -24f).Rot(HumanBone.LeftLowerLeg, 4f).Rot(HumanBone.LeftFoot, 10f)
            .Rot(HumanBone.RightUpperLeg, 16f).Rot(HumanBone.RightLowerLeg, 12f).Rot(HumanBone.RightFoot, 8f)
            .Rot(HumanBone.LeftUpperArm, 16f, 0f, -6f).Rot(HumanBone.LeftLowerArm, -12f)
            .Rot(HumanBone.RightUpperArm, -18f, 0f, 6f).Rot(HumanBone.RightLowerArm, -28f);
        // The right leg swings past the planted left one; the body is at its highest.
        var passing = b.Key(0.25f)
            .Hips(0f, 0.01f * s, 0f)
            .Rot(HumanBone.Spine, 3f).Rot(HumanBone.Chest, 2f).Rot(HumanBone.Head, 1f)
            .Rot(HumanBone.LeftUpperLeg, -2f).Rot(HumanBone.LeftLowerLeg, 4f).Rot(HumanBone.LeftFoot, -2f)
            .Rot(HumanBone.RightUpperLeg, -18f).Rot(HumanBone.RightLowerLeg, 50f).Rot(HumanBone.RightFoot, -10f)
            .Rot(HumanBone.LeftUpperArm, 2f, 0f, -6f).Rot(HumanBone.LeftLowerArm, -14f)
            .Rot(HumanBone.RightUpperArm, -4f, 0f, 6f).Rot(HumanBone.RightLowerArm, -20f);
        b.Key(0.5f).MirrorOf(contact);
        b.Key(0.75f).MirrorOf(passing);
        return b.Build();
    }

    /// <summary>Both hands on the gun, held out in front, feet staggered.</summary>
    private static HumanoidPose Aiming(this HumanoidPose pose, float s) => pose
        .Hips(0f, -0.015f * s, 0f)
        .Rot(HumanBone.Spine, 0f, -4f, 0f).Rot(HumanBone.Chest, 0f, -8f, 0f).Rot(HumanBone.Head, 4f, 10f, 0f)
        .Rot(HumanBone.RightUpperArm, -82f, 0f, -8f).Rot(HumanBone.RightLowerArm, -6f)
        .Rot(HumanBone.LeftUpperArm, -65f, 0f, 28f).Rot(HumanBone.LeftLowerArm, -35f)
        .Rot(HumanBone.LeftUpperLeg, -10f).Rot(HumanBone.LeftLowerLeg, 10f)
        .Rot(HumanBone.RightUpperLeg, 6f).Rot(HumanBone.RightLowerLeg, 6f).Rot(HumanBone.RightFoot, -12f);

    internal static AnimationClip MakeShoot(HumanoidProportions p)
    {
        float s = Scale(p);
        var b = new PoseClipBuilder("Shoot", 1f, loop: true, p);
        b.Key(0f).Aiming(s);
        b.Key(0.28f).Aiming(s);
        b.Key(0.34f).Aiming(s)
            .Hips(0f, -0.015f * s, -0.01f * s).Rot(HumanBone.Chest, -4f, -8f, 0f).Rot(HumanBone.Head, 0f, 10f, 0f)
            .Rot(HumanBone.RightUpperArm, -98f, 0f, -8f).Rot(HumanBone.RightLowerArm, -18f)
            .Rot(HumanBone.LeftUpperArm, -78f, 0f, 28f);
        b.Key(0.55f).Aiming(s);
        b.Event(0.3f, ShootEvent);
        return b.Build();
    }

    internal static AnimationClip MakeAttack(HumanoidProportions p)
    {
        float s = Scale(p);
        var b = new PoseClipBuilder("Attack", 1.1f, loop: false, p);
        b.Key(0f).Standing(s);
        b.Key(0.35f).Standing(s)
            .Hips(0f, -0.02f * s, 0f)
            .Rot(HumanBone.Spine, 0f, 12f, 0f).Rot(HumanBone.Chest, -3f, 30f, 0f)
            .Rot(HumanBone.RightUpperArm, -30f, 0f, 75f).Rot(HumanBone.RightLowerArm, -70f)
            .Rot(HumanBone.LeftUpperArm, -20f, 0f, -12f)
            .Rot(HumanBone.LeftUpperLeg, -8f).Rot(HumanBone.LeftLowerLeg, 10f).Rot(HumanBone.LeftFoot, -2f)
            .Rot(HumanBone.RightUpperLeg, 4f).Rot(HumanBone.RightLowerLeg, 8f).Rot(HumanBone.RightFoot, -12f);
        b.Key(0.55f).Standing(s)
            .Hips(0f, -0.02f * s, 0.02f * s)
            .Rot(HumanBone.Spine, 2f, -12f, 0f).Rot(HumanBone.Chest, 4f, -28f, 0f).Rot(HumanBone.Head, 2f, -10f, 0f)
            .Rot(HumanBone.RightUpperArm, -85f, 0f, -25f).Rot(HumanBone.RightLowerArm, -8f)
            .Rot(HumanBone.LeftUpperArm, 10f, 0f, -15f)
            .Rot(HumanBone.LeftUpperLeg, -12f).Rot(HumanBone.LeftLowerLeg, 12f)
            .Rot(HumanBone.RightUpperLeg, 6f).Rot(HumanBone.RightLowerLeg, 8f).Rot(HumanBone.RightFoot, -14f);
        b.Key(0.75f).Standing(s)
            .Rot(HumanBone.Spine, 2f, -14f, 0f).Rot(HumanBone.Chest, 3f, -32f, 0f)
            .Rot(HumanBone.RightUpperArm, -70f, 0f, -45f).Rot(HumanBone.RightLowerArm, -30f);
        b.Key(1.1f).Standing(s);
        b.Event(0.55f, SlapMomentumEvent);
        b.Event(1.05f, StopRoundEvent);
        return b.Build();
    }

    internal static AnimationClip MakeDance(HumanoidProportions p)
    {
        float s = Scale(p);
        var b = new PoseClipBuilder("Dance", 2f, loop: true, p);
        var down = b.Key(0f)
            .Hips(0.04f * s, -0.05f * s, 0f).Rot(HumanBone.Hips, 0f, 10f, 0f)
            .Rot(HumanBone.Chest, 0f, -6f, 8f).Rot(HumanBone.Head, 0f, 0f, 10f)
            .Rot(HumanBone.LeftUpperArm, 0f, 0f, -150f).Rot(HumanBone.LeftLowerArm, -30f)
            .Rot(HumanBone.RightUpperArm, 0f, 0f, 120f).Rot(HumanBone.RightLowerArm, -50f)
            .Both(HumanBone.LeftUpperLeg, -14f).Both(HumanBone.LeftLowerLeg, 26f).Both(HumanBone.LeftFoot, -12f);
        var up = b.Key(0.5f)
            .Hips(0f, 0f, 0f)
            .Rot(HumanBone.LeftUpperArm, 0f, 0f, -130f).Rot(HumanBone.LeftLowerArm, -45f)
            .Rot(HumanBone.RightUpperArm, 0f, 0f, 140f).Rot(HumanBone.RightLowerArm, -25f)
            .Both(HumanBone.LeftUpperLeg, -2f).Both(HumanBone.LeftLowerLeg, 4f).Both(HumanBone.LeftFoot, -2f);
        b.Key(1f).MirrorOf(down);
        b.Key(1.5f).MirrorOf(up);
        return b.Build();
    }

    internal static AnimationClip MakeJoining(HumanoidProportions p)
    {
        float s = Scale(p);
        var b = new PoseClipBuilder("Joining", 1.2f, loop: true, p);
        b.Key(0f)
            .Rot(HumanBone.Chest, -5f).Rot(HumanBone.Head, -12f)
            .Both(HumanBone.LeftUpperArm, -20f, 0f, -160f).Both(HumanBone.LeftLowerArm, -20f);
        b.Key(0.3f)
            .Hips(0f, -0.04f * s, 0f).Rot(HumanBone.Chest, 2f).Rot(HumanBone.Head, -4f)
            .Both(HumanBone.LeftUpperArm, -30f, 0f, -130f).Both(HumanBone.LeftLowerArm, -60f)
            .Both(HumanBone.LeftUpperLeg, -12f).Both(HumanBone.LeftLowerLeg, 24f).Both(HumanBone.LeftFoot, -12f);
        b.Key(0.6f)
            .Hips(0f, 0.02f * s, 0f).Rot(HumanBone.Chest, -5f).Rot(HumanBone.Head, -12f)
            .Both(HumanBone.LeftUpperArm, -20f, 0f, -165f).Both(HumanBone.LeftLowerArm, -15f);
        b.Key(0.9f)
            .Hips(0f, -0.04f * s, 0f).Rot(HumanBone.Chest, 2f).Rot(HumanBone.Head, -4f)
            .Both(HumanBone.LeftUpperArm, -30f, 0f, -130f).Both(HumanBone.LeftLowerArm, -60f)
            .Both(HumanBone.LeftUpperLeg, -12f).Both(HumanBone.LeftLowerLeg, 24f).Both(HumanBone.LeftFoot, -12f);
        return b.Build();
    }

    internal static AnimationClip MakeGetUpBack(HumanoidProportions p)
    {
        float s = Scale(p), hips = HipsHeight(p);
        var b = new PoseClipBuilder("GetUpBack", 2.6f, loop: false, p);
        HumanoidPose Lying(HumanoidPose pose) => pose
            .Hips(0f, 0.11f * s - hips, -0.55f * s).Rot(HumanBone.Hips, -90f)
            .Both(HumanBone.LeftUpperArm, 0f, 0f, -12f).Both(HumanBone.LeftUpperLeg, 0f, 0f, -4f);
        Lying(b.Key(0f));
        Lying(b.Key(0.25f));
        b.Key(0.8f)
            .Hips(0f, 0.12f * s - hips, -0.5f * s).Rot(HumanBone.Hips, -10f)
            .Rot(HumanBone.Spine, 25f).Rot(HumanBone.Chest, 15f).Rot(HumanBone.Head, 10f)
            .Both(HumanBone.LeftUpperLeg, -85f, 0f, -4f)
            .Both(HumanBone.LeftUpperArm, 20f, 0f, -20f);
        b.Key(1.35f)
            .Hips(0f, 0.2f * s - hips, -0.4f * s).Rot(HumanBone.Hips, 15f)
            .Rot(HumanBone.Spine, 30f).Rot(HumanBone.Chest, 20f).Rot(HumanBone.Head, -5f)
            .Both(HumanBone.LeftUpperLeg, -110f, 0f, -8f).Both(HumanBone.LeftLowerLeg, 135f).Both(HumanBone.LeftFoot, -40f)
            .Both(HumanBone.LeftUpperArm, -60f, 0f, -10f).Both(HumanBone.LeftLowerArm, -20f);
        b.Key(1.9f)
            .Hips(0f, 0.55f * s - hips, -0.12f * s).Rot(HumanBone.Hips, 25f)
            .Rot(HumanBone.Spine, 15f).Rot(HumanBone.Chest, 10f).Rot(HumanBone.Head, -10f)
            .Both(HumanBone.LeftUpperLeg, -95f).Both(HumanBone.LeftLowerLeg, 105f).Both(HumanBone.LeftFoot, -35f)
            .Both(HumanBone.LeftUpperArm, -45f, 0f, -10f).Both(HumanBone.LeftLowerArm, -25f);
        b.Key(2.6f).Standing(s);
        return b.Build();
    }

    internal static AnimationClip MakeGetUpFront(HumanoidProportions p)
    {
        float s = Scale(p), hips = HipsHeight(p);
        var b = new PoseClipBuilder("GetUpFront", 2.4f, loop: false, p);
        HumanoidPose Lying(HumanoidPose pose) => pose
            .Hips(0f, 0.12f * s - hips, -0.25f * s).Rot(HumanBone.Hips, 90f)
            .Both(HumanBone.LeftUpperArm, 0f, 0f, -10f).Both(HumanBone.LeftUpperLeg, 0f, 0f, -4f);
        Lying(b.Key(0f));
        Lying(b.Key(0.25f));
        b.Key(0.7f)
            .Hips(0f, 0.16f * s - hips, -0.25f * s).Rot(HumanBone.Hips, 70f)
            .Rot(HumanBone.Spine, -10f).Rot(HumanBone.Chest, -10f).Rot(HumanBone.Head, -25f)
            .Both(HumanBone.LeftUpperArm, -80f, 0f, -10f)
            .Both(HumanBone.LeftUpperLeg, 0f, 0f, -4f);
        b.Key(1.2f)
            .Hips(0f, 0.5f * s - hips, -0.2f * s).Rot(HumanBone.Hips, 30f)
            .Rot(HumanBone.Spine, 10f).Rot(HumanBone.Chest, 10f).Rot(HumanBone.Head, -15f)
            .Both(HumanBone.LeftUpperLeg, -30f).Both(HumanBone.LeftLowerLeg, 120f).Both(HumanBone.LeftFoot, -30f)
            .Both(HumanBone.LeftUpperArm, -60f).Both(HumanBone.LeftLowerArm, -10f);
        b.Key(1.7f)
            .Hips(0f, 0.55f * s - hips, -0.12f * s).Rot(HumanBone.Hips, 10f)
            .Rot(HumanBone.Spine, 15f).Rot(HumanBone.Chest, 10f).Rot(HumanBone.Head, -5f)
            .Rot(HumanBone.LeftUpperLeg, -85f).Rot(HumanBone.LeftLowerLeg, 80f).Rot(HumanBone.LeftFoot, -5f)
            .Rot(HumanBone.RightUpperLeg, -20f).Rot(HumanBone.RightLowerLeg, 100f).Rot(HumanBone.RightFoot, -30f)
            .Both(HumanBone.LeftUpperArm, -30f, 0f, -10f).Both(HumanBone.LeftLowerArm, -30f);
        b.Key(2.4f).Standing(s);
        return b.Build();
    }
}
