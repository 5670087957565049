using ReturnFire.Engine;
using ReturnFire.Engine.Animation;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Wiring;
using ReturnFire.Engine.Puppet;
using ReturnFire.Engine.Rendering;
using ReturnFire.Engine.Tweening;
using ReturnFire.Game.Core;
using ReturnFire.Game.Feedback;

namespace ReturnFire.Game.Victims;

/// <summary>
/// One enemy: faces the player, keeps its puppet upright and grounded, feeds its walk animation,
/// shoots through its animation events, takes hits and explosions, starts slap steps, dies,
/// notifies its group and the level, and disappears four seconds later.
/// </summary>
public class Kob_Victim : Victim, ICollisionListener, ITriggerListener
{
    public const string HandTag = "PlayerHand";
    public const string DeathTriggerTag = "DeathTrigger";

    /// <summary>Tag of the puppet limbs that break props and set off barrels when the victim flies.</summary>
    public const string VictimTag = "Victim";

    /// <summary>Seconds of real time a slap step lasts after the latest critical hit.</summary>
    public const float SlapStepDuration = 1.5f;

    /// <summary>Money every burst of coins carries, split between its coins.</summary>
    public const int CoinBurstMoney = 10;
    /// <summary>Coins thrown by a hit the victim survives.</summary>
    public const int CoinsPerHit = 2;
    /// <summary>Coins thrown by a killing hit, and again by the death itself.</summary>
    public const int CoinsPerKill = 10;
    /// <summary>Impulse range of each coin of a burst, per unit of direction.</summary>
    public const float CoinMinStrength = 4f, CoinMaxStrength = 9f;

    /// <summary>Time scale a slap step slows the world to.</summary>
    public const float SlapSlowMotionScale = 0.15f;
    /// <summary>Seconds the slap step's slow motion holds, and its ease in and out.</summary>
    public const float SlapSlowMotionDuration = 1.5f, SlapSlowMotionEaseIn = 0.01f, SlapSlowMotionEaseOut = 0.25f;

    /// <summary>Seconds of real time a dead body stays in the scene before it is hidden.</summary>
    public const float DeadBodyLifetime = 4f;
    /// <summary>The throw at death: a radius that reaches every limb, pushed away from the player with
    /// an impulse picked in the strength range and lifted by the upward modifier.</summary>
    public const float DeathThrowRadius = 100f, DeathThrowMinStrength = 15f, DeathThrowMaxStrength = 30f, DeathThrowUpward = 1f;
    /// <summary>Seconds of real time the puppet stays off after it snaps back onto the pose.</summary>
    public const float PuppetReactivationDelay = 0.1f;
    /// <summary>Seconds of real time between an explosion and its push on the limbs.</summary>
    public const float ExplosionPushDelay = 0.1f;
    /// <summary>Squared distance in world units between the animated and the puppet's hips past which
    /// the puppet is snapped back onto the pose.</summary>
    public const float PuppetDriftSquared = 0.25f;
    /// <summary>Seconds of scaled time after a snap back before the next may come.</summary>
    public const float PuppetRefreshCooldown = 0.2f;

    /// <summary>Frames between animation updates of an enemy out of play that the camera sees: its
    /// idle at half rate, far ahead of the player, reads the same.</summary>
    public const int UnreachedAnimationInterval = 2;
    /// <summary>The sphere that stands for the enemy in the camera's view: its centre's height above the
    /// feet and its radius, world units. Wider than the figure, for its shadow and a frame of camera
    /// motion, so it wakes before any of it shows.</summary>
    public const float ViewSphereHeight = 0.95f, ViewSphereRadius = 2.5f;

    /// <summary>Raised once, when the victim dies; its group listens.</summary>
    public event Action? onDeath;

    /// <summary>Squared distance between the animated hips and the puppet's hips, refreshed every frame while playing.</summary>
    public float hipsDist;

    public IVictimTargetSource? playerRef;
    public EventChannel? onSlapped;
    public EventChannel? onSlapStepStart;
    public EventChannel? onSlapStepEnd;
    public CamPointTarget? faceCamPointTarget;
    public Transform? viewPoint;
    public Rigidbody? rb;
    public Animator? animator;
    public PhysicsPuppet? puppet;
    public PuppetBalance? balanceBehaviour;
    public ParticleSystem? stunnedFX;
    public IHeadReactions? headController;
    public Transform? head;
    public IVictimLooks? victimCustomization;
    public Transform? physicHips;
    public Transform? hips;
    public LayerMask groundMask = LayerMask.Everything;
    public LayerMask wallMask = LayerMask.Nothing;
    public float groundDetectionHeight = 2f;
    public float animatorVelocityFactor = 0.3f;
    public IVictimGun? gun;
    public IVictimLevel? level;
    public Rigidbody[] ragdollRbs = Array.Empty<Rigidbody>();
    public int ID;
    public bool playing;
    public float smoothedVelocity;
    public TweenHandle delayedCall;
    public Kob_DamageReceiver[] damageReceivers = Array.Empty<Kob_DamageReceiver>();
    public bool inSlapStep;
    public bool desaturationWaiting;
    public bool upright = true;
    public float physicRefreshCooldown;
    public bool explodedByBarrel;

    /// <summary>Out of play (its group not attacking) an enemy's puppet sleeps and the animation alone
    /// shows it; off, it stays fully awake from the level's start (comparisons, debugging).</summary>
    public bool restOutOfPlay = true;

    /// <summary>Out of play and asleep, an enemy also animates at a lower rate while the camera sees it
    /// and holds its pose, skipping its per-frame work, while it cannot. What the model carries then
    /// stops moving, so the physics library wakes, sleeps and pairs bodies in another order than with
    /// every enemy posed every frame: the same rules, a different rounding, and a run recorded with
    /// this off plays out otherwise when replayed with it on. Off: comparisons, debugging.</summary>
    public bool restUnseen = true;

    /// <summary>How much of its per-frame work an enemy does.</summary>
    public enum Activity
    {
        /// <summary>In play: everything, every frame.</summary>
        Full,
        /// <summary>Out of play and seen: it faces the player, its animation runs at a lower rate.</summary>
        Unreached,
        /// <summary>Out of play and unseen: its pose is held and its per-frame work skipped.</summary>
        Resting,
    }

    /// <summary>The activity of the last frame, or of the wake that ended it.</summary>
    public Activity CurrentActivity => activity;

    private Activity activity;
    private RenderSystem? renderSystem;

    private static readonly int velocityHash = Animator.StringToHash("Velocity");
    private static readonly int shootingHash = Animator.StringToHash("Shooting");
    private static readonly int danceHash = Animator.StringToHash("Dance");
    private static readonly int joiningHash = Animator.StringToHash("Joining");

    private ICoinBurst? coins;
    private IFeedbackBubble? bubble;

    // Delegates made once, so the delayed calls of hits and deaths allocate nothing.
    private Action? reactivatePuppet;
    private Action? endSlapStep;
    private Action? hide;
    private Action? finishJoining;
    private Action? pushNext;
    private Action? comeIntoPlay;
    // Room for the pushes of a crowded blast (the rocket's, the death's, a barrel's or two) within the
    // tenth of a second they wait, so the queue does not grow in the middle of a fight.
    private readonly Queue<(float Radius, Vec3 Center, float Strength, float Upward)> pendingPushes = new(8);

    // A victim mostly stands where it is, looking at a player who stands or walks by: the rays under
    // it and toward the player are cast again only when they or the scenery they look at moved.
    private readonly RaycastCache sightRay = new();
    private readonly RaycastCache groundRay = new();

    /// <summary>Ground rays cast (rather than remembered) since the victim was made.</summary>
    public int GroundRayCasts => groundRay.CastCount;

    protected override void OnCreate()
    {
        base.OnCreate();
        reactivatePuppet = ReactivatePuppet;
        endSlapStep = OnSlapStepEnded;
        hide = Hide;
        finishJoining = FinishJoining;
        pushNext = PushNext;
        comeIntoPlay = ComeIntoPlay;
        damageReceivers = GetComponentsInChildren<Kob_DamageReceiver>(Inactive.Include);
        if (puppet is not null)
        {
            puppet.Mode = PuppetMode.Active;
            puppet.Waking += comeIntoPlay;
        }
        if (balanceBehaviour is not null)
            balanceBehaviour.onRegainBalance += OnRegainBalance;
    }

    protected override void OnDestroy()
    {
        if (balanceBehaviour is not null)
            balanceBehaviour.onRegainBalance -= OnRegainBalance;
        if (puppet is not null)
            puppet.Waking -= comeIntoPlay;
    }

    public void Init(IVictimLevel lvl, int victimID)
    {
        level = lvl;
        ID = victimID;
        if (puppet is not null)
        {
            // The puppet keeps its bodies under a root of their own, not under the character.
            var bodies = new List<Rigidbody>();
            puppet.GetBodies(bodies);
            ragdollRbs = bodies.ToArray();
        }
        headController?.Init(this);
        ReserveRoomForPieces();
        lvl.GetSceneFeedback(out coins, out bubble);
    }

    /// <summary>The face's loose pieces fly off to the root (see <see cref="Victim.SetParentForDetachableModule"/>):
    /// room for all of them is made at the level's start rather than in the middle of a fight.</summary>
    private void ReserveRoomForPieces()
    {
        int pieces = GetComponentsInChildren<Rigidbody>(Inactive.Include).Length;
        Transform.EnsureChildCapacity(Transform.ChildCount + pieces);
    }

    public void SetID(int victimID) => ID = victimID;

    public void StartLevel()
    {
        // Killed before its level started (a rocket of the level before, still flying when this one
        // was placed): it stays dead, as its level has already counted it; raised again it would
        // die a second time under a number that is no longer its own.
        if (!alive)
            return;
        alive = true;
        playing = true;
        // Out of play until its group attacks or something reaches it: the animation alone shows it.
        if (restOutOfPlay)
            puppet?.Sleep();
    }

    /// <summary>The player, through the one reference the scene hands every victim.</summary>
    private IVictimTarget? ScenePlayer => playerRef?.Target;

    protected override void OnUpdate()
    {
        var player = ScenePlayer;
        if (level is null || rb is null || player is null)
            return;

        UpdateActivity();
        if (activity == Activity.Resting)
            return;

        // A dead body lies as it fell. Turned to the player walking past, it would sweep the pieces
        // knocked off it, which lie under its root, across the floor, and keep them from resting.
        if (alive)
            FacePlayer(player);

        if (!playing)
            return;

        physicRefreshCooldown -= Time.DeltaTime;
        if (hips is not null && physicHips is not null)
            hipsDist = Vec3.DistanceSquared(hips.Position, physicHips.Position);
        if (physicRefreshCooldown < 0f && hipsDist > PuppetDriftSquared)
        {
            physicRefreshCooldown = PuppetRefreshCooldown;
            OnRegainBalance();
        }

        var physics = this.Physics;
        if (head is not null && player.ViewPoint is not null)
        {
            var from = head.Position;
            var to = player.ViewPoint.Position;
            float distance = Vec3.Distance(from, to);
            if (distance > 1e-5f && sightRay.Raycast(physics, from, (to - from) / distance, distance, wallMask, QueryTriggers.Ignore, out _))
                return;
        }

        var origin = rb.Position + Vec3.UnitY * groundDetectionHeight;
        if (groundRay.Raycast(physics, origin, -Vec3.UnitY, groundDetectionHeight + 1f, groundMask, QueryTriggers.Ignore, out var ground))
        {
            var p = rb.Position;
            rb.Position = Vec3.Lerp(p, new Vec3(p.X, ground.Point.Y, p.Z), MathX.Clamp01(Time.FixedDeltaTime * 10f));
        }
        else
        {
            if (balanceBehaviour is not null)
                balanceBehaviour.State = BalanceState.Unpinned;
        }

        smoothedVelocity = MathX.Lerp(smoothedVelocity, rb.Velocity.Length(), MathX.Clamp01(Time.DeltaTime * 10f));
        animator?.SetFloat(velocityHash, smoothedVelocity * animatorVelocityFactor);
    }

    private void FacePlayer(IVictimTarget player)
    {
        var flat = player.Transform.Position - rb!.Position;
        flat.Y = 0f;
        if (flat.LengthSquared() > 1e-8f)
            rb.Rotation = MathX.LookRotation(Vec3.Normalize(flat), Vec3.UnitY);
    }

    /// <summary>Out of play while playing with the puppet asleep (its group has not attacked, nothing
    /// reached it); then seen or not by the game's camera, which a window does not change. The rest is
    /// what the player could not tell apart: a held idle pose nobody sees, a turn nobody sees, rays
    /// whose answers (the ground under a standing enemy, the line of sight for the walk) change nothing
    /// while it stands still.</summary>
    private void UpdateActivity()
    {
        if (!restUnseen || !playing || puppet is not { IsAsleep: true })
        {
            if (activity != Activity.Full)
                ComeIntoPlay();
            return;
        }
        // Looked up late: a level may be built before the scene's camera.
        renderSystem ??= Host.FindSystem<RenderSystem>();
        var seen = renderSystem?.MainCamera is not { } view
            || view.SeesSphere(rb!.Position + Vec3.UnitY * ViewSphereHeight, ViewSphereRadius);
        var wanted = seen ? Activity.Unreached : Activity.Resting;
        if (wanted == activity)
            return;
        if (activity == Activity.Resting && ScenePlayer is { } player)
            FacePlayer(player);
        activity = wanted;
        if (animator is not null)
        {
            animator.UpdateInterval = seen ? UnreachedAnimationInterval : 0;
            // Seen again: show the pose of now, not the one it was left in.
            if (seen)
                puppet.ReadTargetsAfterLowRate(animator);
        }
    }

    /// <summary>Back to full activity at once, before whatever woke it (its group's attack, a hit, a
    /// blast, a body running into it) acts on the puppet: facing the player on the animated pose of now,
    /// where an enemy that never rested stands.</summary>
    private void ComeIntoPlay()
    {
        if (activity == Activity.Full)
            return;
        if (activity == Activity.Resting && rb is not null && ScenePlayer is { } player)
            FacePlayer(player);
        activity = Activity.Full;
        if (animator is null)
            return;
        animator.UpdateInterval = 1;
        puppet?.ReadTargetsAfterLowRate(animator);
    }

    /// <summary>Snaps the puppet back onto the animated pose: off now, on again 0.1 s of real time later.</summary>
    public void OnRegainBalance()
    {
        if (puppet is not null)
            puppet.Mode = PuppetMode.Disabled;
        Tween.DelayedCall(PuppetReactivationDelay, reactivatePuppet!, TimeMode.Real);
        upright = true;
    }

    private void ReactivatePuppet()
    {
        if (puppet is not null && !puppet.IsDestroyed)
            puppet.Mode = PuppetMode.Active;
    }

    public override void ReceiveHit(float damages, bool critical, bool camFocus)
    {
        if (!alive)
            return;
        puppet?.Wake();
        onSlapped?.Raise();

        float effective = damages;
        float smallest = float.PositiveInfinity;
        for (int i = 0; i < damageReceivers.Length; i++)
        {
            if (damageReceivers[i].triggered && damageReceivers[i].resistance < smallest)
                smallest = damageReceivers[i].resistance;
        }
        if (!float.IsPositiveInfinity(smallest))
            effective = damages / smallest;

        if (critical)
            SlapStep(camFocus);

        base.ReceiveHit(effective, critical, camFocus);

        headController?.OnSlapped(critical, explodedByBarrel);
        SpawnCoins(alive ? CoinsPerHit : CoinsPerKill);
        bubble?.Toggle(goodMove: false, duration: 1f);
    }

    private void SpawnCoins(int count)
    {
        var player = ScenePlayer;
        if (coins is null || head is null || player is null)
            return;
        coins.SpawnCoinsAt(head.Position, CoinBurstMoney, count, player.Transform, CoinMinStrength, CoinMaxStrength);
    }

    private void SlapStep(bool camFocus)
    {
        inSlapStep = true;
        if (camFocus)
        {
            faceCamPointTarget?.SetActiveTarget(true);
            if (Kob_SlapStepCam.TryGetInstance(out var cam))
                cam.SetInstantPos();
            onSlapStepStart?.Raise();
        }
        if (MyTimeManager.TryGetInstance(out var time))
            time.SlowMotionInOut(SlapSlowMotionScale, SlapSlowMotionDuration, SlapSlowMotionEaseIn, SlapSlowMotionEaseOut);
        stunnedFX?.Play();
        delayedCall.Kill();
        delayedCall = Tween.DelayedCall(SlapStepDuration, endSlapStep!, TimeMode.Real);
    }

    public void OnSlapStepEnded()
    {
        inSlapStep = false;
        onSlapStepEnd?.Raise();
        headController?.OnSlapStepEnded();
        if (desaturationWaiting)
            victimCustomization?.Desaturation();
    }

    public void Exploded(float damages, bool critical, bool camFocus, float explosionRadius, Vec3 explosionPos, float strength, float upwardModifier)
    {
        explodedByBarrel = true;
        upright = false;
        ReceiveHit(damages, critical, camFocus);
        PushLater(explosionRadius, explosionPos, strength, upwardModifier);
    }

    /// <summary>After 0.1 s of real time, an explosion impulse on every body of the puppet. Pushes
    /// wait in order, so two blasts inside that tenth of a second both land.</summary>
    private void PushLater(float radius, Vec3 center, float strength, float upward)
    {
        pendingPushes.Enqueue((radius, center, strength, upward));
        Tween.DelayedCall(ExplosionPushDelay, pushNext!, TimeMode.Real);
    }

    private void PushNext()
    {
        if (pendingPushes.TryDequeue(out var push) && !IsDestroyed)
            AddExplosionForce(push.Radius, push.Center, push.Strength, push.Upward);
    }

    public void AddExplosionForce(float explosionRadius, Vec3 explosionPos, float strength, float upwardModifier)
    {
        puppet?.Wake();
        for (int i = 0; i < ragdollRbs.Length; i++)
        {
            if (!ragdollRbs[i].IsDestroyed)
                ragdollRbs[i].AddExplosionForce(strength, explosionPos, explosionRadius, upwardModifier, ForceMode.Impulse);
        }
    }

    protected override void Death()
    {
        if (!alive)
            return;
        alive = false;
        // A limp body is knocked over for good: it breaks what it is thrown into.
        upright = false;
        onDeath?.Invoke();
        if (puppet is not null)
            puppet.State = PuppetState.Dead;
        playing = false;
        level?.VictimDied(ID);
        if (inSlapStep)
            desaturationWaiting = true;
        else
            victimCustomization?.Desaturation();
        headController?.OnSlapped(critical: false, explodedByBarrel);
        SpawnCoins(CoinsPerKill);
        if (ScenePlayer is { } player)
            PushLater(DeathThrowRadius, player.Transform.Position, Rng.Range(DeathThrowMinStrength, DeathThrowMaxStrength), DeathThrowUpward);
        Tween.DelayedCall(DeadBodyLifetime, hide!, TimeMode.Real);
        Host.GetSystem<PlayCounters>().victimsKilled++;
    }

    private void Hide()
    {
        if (!IsDestroyed)
            GameObject.SetActive(false);
    }

    public void Kill() => Death();

    public void StartShooting()
    {
        puppet?.Wake();
        animator?.SetBool(shootingHash, true);
    }

    public void StopShooting() => animator?.SetBool(shootingHash, false);

    /// <summary>The attack's momentum: dance over a fallen player.</summary>
    public void AttackPlayer()
    {
        var player = ScenePlayer;
        if (alive && balanceBehaviour is not null && balanceBehaviour.State == BalanceState.Normal && player is not null && !player.IsAlive)
        {
            animator?.SetTrigger(danceHash);
            playing = false;
        }
    }

    /// <summary>The shot of the shooting animation: at a random point around the player's target point.</summary>
    public void Shoot()
    {
        if (!alive || (balanceBehaviour is not null && balanceBehaviour.State == BalanceState.Unpinned)
            || (puppet is not null && puppet.State == PuppetState.Dead))
            return;
        var player = ScenePlayer;
        var target = player?.BulletsTargetPoint;
        if (target is null || gun is null)
            return;
        float x = Rng.Range(player!.BulletsTargetsRangeX.X, player.BulletsTargetsRangeX.Y);
        float y = Rng.Range(player.BulletsTargetsRangeY.X, player.BulletsTargetsRangeY.Y);
        gun.Shoot(target.Position + target.Right * x + target.Up * y);
    }

    /// <summary>Changes sides: the joining animation, then out of the level one second of real time
    /// later. A victim that dies meanwhile left the level at its death and is not removed twice.</summary>
    public void JoinPlayer(IVictimTarget player)
    {
        animator?.SetTrigger(joiningHash);
        Tween.DelayedCall(1f, finishJoining!, TimeMode.Real);
    }

    private void FinishJoining()
    {
        if (!alive)
            return;
        alive = false;
        playing = false;
        level?.VictimDied(ID);
    }

    /// <summary>Bullets and the hand knock the body over on contact; the damage comes from elsewhere.</summary>
    public void OnCollisionEnter(Collision collision)
    {
        var other = collision.Collider.GameObject;
        if (other.GetComponent<IKnocksVictimsOver>() is not null || other.CompareTag(HandTag))
        {
            balanceBehaviour?.KnockOut();
            upright = false;
        }
    }

    /// <summary>Triggers met by the body collider or, forwarded, by any part of the puppet: a death zone kills.</summary>
    public void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag(DeathTriggerTag))
            Death();
    }

    public void OnTriggerExit(Collider other)
    {
    }
}
