using ReturnFire.Engine;
using ReturnFire.Engine.Animation;
using ReturnFire.Engine.Cameras;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Wiring;
using ReturnFire.Engine.Rendering;
using ReturnFire.Engine.Routines;
using ReturnFire.Engine.Splines;
using ReturnFire.Engine.Tweening;
using ReturnFire.Game.Core;
using ReturnFire.Game.Feedback;
using ReturnFire.Game.Levels;
using ReturnFire.Game.Victims;

namespace ReturnFire.Game.Players;

/// <summary>
/// The walking character. A spline follower carries it along the level's path; every frame while
/// playing it stops at blocker points, turns its view toward the group it faces, reads the
/// stroke, reports its module, wins at the end of the path and widens the view with the bullets
/// its hand holds. A trigger capsule starts jumps over jump fields.
/// </summary>
public partial class Kob_Player : Player, ITriggerListener, IVictimTarget
{
    public const string HeadMovementState = "HeadMovement";

    /// <summary>Where the level being played is found (the loader).</summary>
    public ICurrentLevel? levelSource;
    public KobPlayerRef? playerRef;
    public SplineFollower? splineFollower;
    public Transform? camPoint;

    /// <summary>The game camera, which follows <see cref="camPoint"/> once <see cref="Init"/> has run.</summary>
    public VirtualCamera? gameCam;
    public ClipPlayer? walkAnim;
    public Transform? hand;
    public Transform? bulletsTargetPoint;
    public Transform? restHandPoint;
    /// <summary>The character's trigger capsule; its contacts are forwarded to the player.</summary>
    public Collider? capsule;
    public Transform? head;
    public PositionConstraint? positionConstraint;
    public RotationConstraint? rotationConstraint;
    public Animator? handAnimator;
    public ParticleSystem? shootShieldFX;
    public float viewRotationSpeed = 1f;
    public Curve jumpParabolaCurve = new(new Keyframe(0f, 0f, 0f, 4f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f, -4f, 0f));
    public float jumpSpeed = 0.5f;
    public EventChannel? onJumpEventStart;
    public EventChannel? onJumpEventEnd;
    public LayerMask raycastMask = LayerMask.Everything;
    public Vec2 bulletsTargetsRangeX;
    public Vec2 bulletsTargetsRangeY;
    public Vec2 fovRange = new(60f, 70f);
    public Vec2 bulletCountRangeToFOV = new(0f, 10f);
    public Curve shootFovCurve = Curve.EaseInOut(0f, 70f, 1f, 60f);
    public float shootFovSpeed = 3f;

    /// <summary>Space makes the hand beckon: a developer's shortcut, off in a player's build, where
    /// Space belongs to the screens' buttons.</summary>
    public bool spaceBeckons;

    public Kob_Level? currentLevel;
    public bool playing;
    public Camera? mainCam;
    public Kob_LevelBlocker? _currentBlocker;
    public Vec3 centroid;
    public Vec3 targetView;
    public float smoothedFOV;
    public float targetFOV;
    public bool shooting;
    public Kob_JumpField? currentJumpField;
    public Vec3 initialHeadLocalPos;
    public Quat initialHeadRot = Quat.Identity;
    public TweenHandle handPathTween;
    public List<Vec3> swipeWay = new();
    public List<Vec3> shotPoints = new();
    public List<Kob_Victim> _detectedEnemies = new();
    public bool downed;
    public List<Bullet> bullets = new();
    public bool alive = true;

    private static readonly int comeHash = Animator.StringToHash("Come");

    /// <summary>The camera anchor's turn on the head when the character was made: looking where the character looks.</summary>
    private Quat restCamPointLocalRot = Quat.Identity;

    private readonly List<double> jumpStarts = new();
    private readonly List<Kob_JumpField> jumpFields = new();

    /// <summary>The follower's current path fraction: 0 at the start, 1 at the end.</summary>
    public double SplinePercent => splineFollower?.Percent ?? 0.0;

    public List<Bullet> Bullets => bullets;

    protected override void OnCreate()
    {
        if (playerRef is not null)
            playerRef.KobPlayer = this;
        mainCam = Camera.Main;
        if (head is not null)
        {
            initialHeadLocalPos = head.LocalPosition;
            initialHeadRot = head.Rotation;
        }
        if (camPoint is not null)
            restCamPointLocalRot = camPoint.LocalRotation;
        if (capsule is not null)
            capsule.ContactTarget = GameObject;
        smoothedFOV = mainCam?.FieldOfView ?? 60f;
    }

    /// <summary>Level set-up: takes the current level's path and makes the game camera follow the anchor.</summary>
    public void Init()
    {
        currentLevel = levelSource?.CurrentLevel;
        // What the last level left here belongs to a destroyed level: holding it keeps that level alive.
        _currentBlocker = null;
        currentJumpField = null;
        _detectedEnemies.Clear();
        if (splineFollower is not null)
            splineFollower.Spline = currentLevel?.spline;
        if (gameCam is not null)
        {
            gameCam.follow = camPoint;
            gameCam.lookAt = null;
        }
    }

    Transform? IVictimTarget.ViewPoint => camPoint;
    Transform? IVictimTarget.Hand => hand;
    Transform? IVictimTarget.BulletsTargetPoint => bulletsTargetPoint;
    Vec2 IVictimTarget.BulletsTargetsRangeX => bulletsTargetsRangeX;
    Vec2 IVictimTarget.BulletsTargetsRangeY => bulletsTargetsRangeY;
    bool IVictimTarget.IsAlive => alive;

    /// <summary>Lets go of the bullets hanging at the hand: they belong to an attempt that is over.</summary>
    public void DropHeldBullets()
    {
        for (int i = 0; i < bullets.Count; i++)
            bullets[i].GameObject.SetActive(false);
        bullets.Clear();
    }

    /// <summary>Stops walking and catching: a failed run is over.</summary>
    public void StopPlaying() => playing = false;

    /// <summary>Puts the character at the start of the path.</summary>
    public void Spawn()
    {
        alive = true;
        SetConstraints(true);
        var follower = splineFollower!;
        follower.FollowSpeed = 0f;
        follower.StartPosition = 0.0;
        follower.Percent = 0.0;
        follower.Enabled = true;
        var path = follower.Spline;
        if (path is not null && path.PointCount >= 2)
        {
            var dir = path.GetPointPosition(1) - path.GetPointPosition(0);
            if (dir.LengthSquared() > 1e-10f)
                Transform.Rotation = MathX.LookRotation(Vec3.Normalize(dir), Vec3.UnitY);
        }
        if (head is not null)
        {
            head.LocalPosition = initialHeadLocalPos;
            head.Rotation = initialHeadRot;
        }
        // The head bob stands still outside play but still poses the head: from mid-step it would
        // hold the head (and the view on it) dipped and tilted until the walk begins.
        var bob = walkAnim?.Find(HeadMovementState);
        if (bob is not null)
            bob.Time = 0f;
        // The view still turned toward the last group of the old attempt would open the level
        // looking sideways, into whatever stands beside the start.
        if (camPoint is not null)
            camPoint.LocalRotation = restCamPointLocalRot;
        // The character was carried here, not walked: the cameras go straight to their places
        // around it instead of damping and blending over from where the last level left them.
        Host.GetSystem<CameraSystem>().SnapToTargets();
        handPathTween.Kill();
        if (hand is not null)
        {
            Tween.Kill(hand);
            if (restHandPoint is not null)
                hand.Position = restHandPoint.Position;
        }
    }

    public void StartLevel()
    {
        playing = true;
        FindJumpStarts();
        if (splineFollower is not null && currentLevel is not null)
            splineFollower.FollowSpeed = currentLevel.playerSpeed;
        LimitWalk();
    }

    /// <summary>The path fractions of the level's jump start triggers, in path order.</summary>
    private void FindJumpStarts()
    {
        jumpStarts.Clear();
        var path = currentLevel?.spline;
        if (path is null || path.PointCount < 2)
            return;
        currentLevel!.GameObject.GetComponentsInChildren(jumpFields);
        for (int i = 0; i < jumpFields.Count; i++)
        {
            var trigger = jumpFields[i].trigger;
            if (trigger is not null)
                jumpStarts.Add(path.Project(trigger.Position).Percent);
        }
        jumpFields.Clear();
        jumpStarts.Sort();
    }

    /// <summary>
    /// However long a frame, the walk never steps over a point where something must happen: it
    /// ends its move on the next blocker point at or ahead (where it then stands), or on the next
    /// jump start ahead (where the capsule meets the start trigger).
    /// </summary>
    private void LimitWalk()
    {
        var follower = splineFollower;
        if (follower is null)
            return;
        double here = follower.Percent;
        double stop = double.NaN;
        var level = currentLevel;
        if (level is not null)
        {
            for (int i = 0; i < level.blockers.Count; i++)
            {
                double point = level.blockers[i];
                if (point >= here && !(point >= stop))
                    stop = point;
            }
        }
        for (int i = 0; i < jumpStarts.Count; i++)
        {
            double start = jumpStarts[i];
            if (start > here)
            {
                if (!(start >= stop))
                    stop = start;
                break;
            }
        }
        follower.StopAt = stop;
    }

    public void VictimSlapped()
    {
    }

    /// <summary>The walking head bob's normalized speed: 1 while walking, 0 while standing.</summary>
    private void SetHeadBob(float normalizedSpeed)
    {
        var state = walkAnim?.Find(HeadMovementState);
        if (state is not null)
            state.NormalizedSpeed = normalizedSpeed;
    }

    private void SetConstraints(bool on)
    {
        if (positionConstraint is not null)
            positionConstraint.Enabled = on;
        if (rotationConstraint is not null)
            rotationConstraint.Enabled = on;
    }

    protected override void OnUpdate()
    {
        if (!playing)
        {
            SetHeadBob(0f);
            return;
        }
        var level = currentLevel!;
        var follower = splineFollower!;
        float dt = Time.DeltaTime;

        bool stop = false;
        for (int i = 0; i < level.blockers.Count; i++)
        {
            if (follower.Percent >= level.blockers[i])
            {
                level._levelBlockers[i].StartLevelBlocker();
                _currentBlocker = level._levelBlockers[i];
                stop = true;
            }
            else
            {
                TurnAnchorTowardWalk(dt * viewRotationSpeed * 0.5f);
            }
        }

        RotateView();

        follower.FollowSpeed = stop ? 0f : level.playerSpeed;
        LimitWalk();
        SetHeadBob(level.playerSpeed == 0f ? 0f : follower.FollowSpeed / level.playerSpeed);

        var euler = Transform.EulerAngles;
        Transform.EulerAngles = new Vec3(0f, euler.Y, 0f);

        Draw();

        double percent = follower.Percent;
        level.GetPlayerModulePosition(percent);
        if (percent >= 1.0)
        {
            ReachEndOfSpline();
            return;
        }

        if (!shooting)
        {
            float t = bulletCountRangeToFOV.X == bulletCountRangeToFOV.Y
                ? 0f
                : MathX.InverseLerp(bulletCountRangeToFOV.X, bulletCountRangeToFOV.Y, bullets.Count);
            targetFOV = fovRange.X + (fovRange.Y - fovRange.X) * t;
        }
        smoothedFOV = MathX.Lerp(smoothedFOV, targetFOV, MathX.Clamp01(dt * 5f));
        if (CamFovController.TryGetInstance(out var fov))
            fov.SetFov(smoothedFOV);

        if (spaceBeckons && Input.GetKeyDown(Key.Space))
            handAnimator?.SetTrigger(comeHash);
    }

    private void TurnAnchorTowardWalk(float fraction)
    {
        if (camPoint is null)
            return;
        camPoint.Rotation = MathX.Slerp(camPoint.Rotation, MathX.LookRotation(Transform.Forward, Vec3.UnitY), fraction);
    }

    /// <summary>Turns the camera anchor toward the middle of the group it stands at (the dead
    /// counted), or back toward the walking direction at half rate.</summary>
    public void RotateView()
    {
        targetView = Vec3.Zero;
        centroid = Vec3.Zero;
        float dt = Time.DeltaTime;
        var blocker = _currentBlocker;
        if (blocker is not null && blocker.nbDeadEnemies < blocker.Enemies.Count && camPoint is not null)
        {
            var enemies = blocker.Enemies;
            for (int i = 0; i < enemies.Count; i++)
                centroid += enemies[i].Transform.Position;
            centroid /= enemies.Count;
            targetView = centroid;
            var look = targetView - camPoint.Position;
            if (look.LengthSquared() > 1e-10f)
                camPoint.Rotation = MathX.Slerp(camPoint.Rotation, MathX.LookRotation(look, Vec3.UnitY), dt * viewRotationSpeed);
        }
        else
        {
            TurnAnchorTowardWalk(dt * viewRotationSpeed * 0.5f);
        }
    }

    /// <summary>The win: the hand comes back to the character, the level plays its finish, the flow goes to the win state.</summary>
    public void ReachEndOfSpline()
    {
        playing = false;
        handPathTween.Kill();
        if (hand is not null)
        {
            Tween.Kill(hand);
            handPathTween = hand.TweenPosition(Transform.Position, 0.25f).Ease(Tween.DefaultEase);
        }
        currentLevel?.Victory();
        SoundBoard.Play(GameSound.WinJingle);
        if (StateTransitionManager.TryGetInstance(out var flow))
            flow.SetState(StateTransitionManager.States.Win);
    }

    /// <summary>What the capsule meets: its collider forwards its contacts to the player.</summary>
    public void OnTriggerEnter(Collider other) => Capsule_onTriggerEnter(other);

    public void OnTriggerExit(Collider other)
    {
    }

    private void Capsule_onTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(Kob_JumpField.JumpStartTag))
            return;
        currentJumpField = other.GameObject.GetComponentInParent<Kob_JumpField>(Inactive.Include);
        if (currentJumpField is not null)
            StartRoutine(Jump());
    }

    /// <summary>The jump: off the path in an arc to the landing point, then the walk resumes at the field's fraction.</summary>
    public IEnumerator<Wait> Jump()
    {
        var field = currentJumpField!;
        var follower = splineFollower!;
        follower.Enabled = false;
        SetConstraints(false);
        onJumpEventStart?.Raise();
        SoundBoard.Play(GameSound.Jump);
        var startPos = Transform.Position;
        var startRot = Transform.Rotation;
        float jumpDist = Vec3.Distance(startPos, field.endPoint!.Position);
        float t = 0f;
        while (true)
        {
            // A landing point on the take-off point is reached at once rather than divided by zero.
            t = jumpDist > 1e-5f ? t + Time.DeltaTime * jumpSpeed / jumpDist : 1f;
            var end = field.endPoint!;
            var pos = startPos + (end.Position - startPos) * MathX.Clamp01(t);
            pos += Vec3.UnitY * field.jumpHeight * jumpParabolaCurve.Evaluate(t);
            Transform.Position = pos;
            Transform.Rotation = MathX.Slerp(startRot, end.Rotation, t);
            yield return Wait.NextFrame;
            if (t >= 1f)
                break;
        }
        follower.Percent = field.endPointPercent;
        follower.Enabled = true;
        SetConstraints(true);
        if (ReferenceEquals(currentJumpField, field))
            currentJumpField = null;
        onJumpEventEnd?.Raise();
    }
}
