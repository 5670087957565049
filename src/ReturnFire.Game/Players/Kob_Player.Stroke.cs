using ReturnFire.Engine;
using ReturnFire.Engine.Animation;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Routines;
using ReturnFire.Game.Core;
using ReturnFire.Game.Feedback;
using ReturnFire.Game.Victims;

namespace ReturnFire.Game.Players;

public partial class Kob_Player
{
    /// <summary>Stroke points closer than this (squared: 0.01, a distance of 0.1) to the last one are skipped.</summary>
    private const float MinStrokeStepSquared = 0.01f;

    /// <summary>How far the stroke ray reaches into the scene, in world units.</summary>
    public const float StrokeRayLength = 100f;

    /// <summary>World height at which a bullet sent to a crossed victim aims, about its chest.</summary>
    public const float VictimShotHeight = 1.5f;

    private static readonly int shootingHash = Animator.StringToHash("Shooting");
    private static readonly int levitatingHash = Animator.StringToHash("Levitating");

    /// <summary>
    /// The stroke input, one call per frame while playing: the finger's ray notes the victims it
    /// crosses and leaves stroke points on whatever else it hits; the release turns them into shot
    /// points and makes the hand shoot.
    /// </summary>
    public void Draw()
    {
        var input = Input;
        var cam = mainCam;
        if (cam is null)
            return;
        var ray = cam.ScreenPointToRay(input.PointerPosition);

        if (input.PointerDown)
        {
            downed = true;
            swipeWay.Clear();
            shotPoints.Clear();
            _detectedEnemies.Clear();
        }

        if (input.PointerHeld)
        {
            if (this.Physics.Raycast(ray.Origin, ray.Direction, StrokeRayLength, raycastMask, QueryTriggers.UseWorldSetting, out var hit))
            {
                var victim = hit.Collider.GameObject.GetComponent<Kob_Victim>();
                if (victim is not null && !_detectedEnemies.Contains(victim))
                {
                    _detectedEnemies.Add(victim);
                }
                else if (swipeWay.Count == 0 || Vec3.DistanceSquared(hit.Point, swipeWay[^1]) >= MinStrokeStepSquared)
                {
                    swipeWay.Add(hit.Point);
                }
            }
        }

        if (input.PointerUp && downed)
        {
            downed = false;
            Release();
        }
    }

    /// <summary>
    /// Builds the shot points: the stroke's ends, the crossed victims (at chest height), then the
    /// stroke spread evenly for the rest of the bullets; and makes the hand shoot.
    /// </summary>
    internal void Release()
    {
        int b = bullets.Count, v = _detectedEnemies.Count, s = swipeWay.Count;
        if (b >= 1 && s == 0)
            return;
        if (b >= 1)
            shotPoints.Add(swipeWay[0]);
        if (b >= 2)
            shotPoints.Add(swipeWay[^1]);
        if (b >= 3)
        {
            for (int i = 0; i < v; i++)
            {
                var p = _detectedEnemies[i].Transform.Position;
                shotPoints.Add(new Vec3(p.X, VictimShotHeight, p.Z));
            }
        }
        int a = Math.Clamp(b - v - 1, 1, 9999);
        int step = Math.Clamp(s / a, 1, 9999);
        for (int i = 0; i < s; i += step)
            shotPoints.Add(swipeWay[i]);

        if (handAnimator is not null)
        {
            handAnimator.SetTrigger(shootingHash);
            handAnimator.ResetTrigger(levitatingHash);
        }
        shooting = true;
        // One reusable routine object: a release allocates nothing.
        StopRoutine(fovRoutine);
        fovAnim ??= new FovAnim(this);
        fovRoutine = StartRoutine(fovAnim.Begin());
    }

    private FovAnim? fovAnim;
    private RoutineHandle fovRoutine;

    /// <summary><see cref="Shooting_FOV_Anim"/> as a resumable object, restarted at each release.</summary>
    private sealed class FovAnim : ReusableRoutine
    {
        private readonly Kob_Player player;
        private float t;
        private bool started;

        public FovAnim(Kob_Player player) => this.player = player;

        public FovAnim Begin()
        {
            t = 0f;
            started = false;
            return this;
        }

        public override bool MoveNext()
        {
            if (started && t >= 1f)
            {
                player.shooting = false;
                return false;
            }
            started = true;
            t += player.Time.DeltaTime * player.shootFovSpeed;
            player.targetFOV = player.shootFovCurve.Evaluate(t);
            return true;
        }

        public override void Reset() => Begin();
    }

    /// <summary>The field of view while bullets leave: the curve over 1 ÷ <see cref="shootFovSpeed"/> seconds.</summary>
    public IEnumerator<Wait> Shooting_FOV_Anim()
    {
        float t = 0f;
        while (true)
        {
            t += Time.DeltaTime * shootFovSpeed;
            targetFOV = shootFovCurve.Evaluate(t);
            yield return Wait.NextFrame;
            if (t >= 1f)
                break;
        }
        shooting = false;
    }

    /// <summary>A caught bullet joins the held ones; the hand starts levitating.</summary>
    public void AddBullet(Bullet b)
    {
        bullets.Add(b);
        handAnimator?.SetTrigger(levitatingHash);
        Host.GetSystem<PlayCounters>().bulletsCaught++;
    }

    private readonly List<Bullet> sending = new();

    /// <summary>The hand's shooting moment: every held bullet to shot point i modulo their count.</summary>
    public void Shoot()
    {
        if (shotPoints.Count == 0)
            return;
        sending.Clear();
        sending.AddRange(bullets);
        var counters = Host.GetSystem<PlayCounters>();
        for (int i = 0; i < sending.Count; i++)
        {
            sending[i].Shoot(shotPoints[i % shotPoints.Count]);
            bullets.Remove(sending[i]);
            counters.bulletsSent++;
        }
        sending.Clear();
        shootShieldFX?.Play();
        SoundBoard.Play(GameSound.ReleaseWhoosh);
    }
}
