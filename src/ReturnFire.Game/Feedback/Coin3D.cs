using ReturnFire.Engine;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Rendering;
using ReturnFire.Game.Core;

namespace ReturnFire.Game.Feedback;

/// <summary>
/// One coin: thrown physically, it bounces for 1 to 2 s of scaled time, then flies into the money
/// counter's icon in 0.4 s, shrinking, and adds its amount to the shown money as it lands.
/// </summary>
public class Coin3D : Behaviour
{
    /// <summary>Scale of the coin as it reaches the icon.</summary>
    private const float ArrivalScale = 0.2f;

    /// <summary>Flight speed: the flight's parameter grows by this per second of scaled time (1 / 2.5 = 0.4 s).</summary>
    private const float FlightRate = 2.5f;

    /// <summary>Depth of the icon in front of the camera (world units) when the UI gives it none.</summary>
    public float iconDepth = 1.2f;

    public MoneyData? moneyData;
    public Camera? mainCam;

    /// <summary>The player's view point, whose forward a flying coin turns its face to; none: it keeps its turn.</summary>
    public Transform? viewPoint;
    public Rigidbody? rb;
    public int moneyAmount;

    private enum Phase
    {
        Resting,
        Bouncing,
        Flying,
    }

    private Phase phase;
    private float waitDuration, waited, t;
    private Vec3 p0, u0, s0;

    /// <summary>True while the coin is thrown or flying (not in the pool's queue).</summary>
    public bool InFlight => phase != Phase.Resting;

    protected override void OnCreate()
    {
        mainCam = Camera.Main;
        rb = GetComponent<Rigidbody>();
        GameObject.SetActive(false);
    }

    /// <summary>Launches the coin from <paramref name="spawnPos"/> with an impulse (and the same torque) of
    /// <paramref name="force"/> × <paramref name="strength"/>.</summary>
    public void SpawnedWithForce(Vec3 spawnPos, int moneyAmount, Vec3 force, float strength)
    {
        Transform.LocalScale = Vec3.One;
        GameObject.SetActive(true);
        Transform.Position = spawnPos;
        Transform.Rotation = Rng.Rotation();
        if (rb is not null)
        {
            rb.IsKinematic = false;
            rb.DetectCollisions = true;
        }
        this.moneyAmount = moneyAmount;
        if (rb is not null)
        {
            rb.AddForce(force * strength, ForceMode.Impulse);
            rb.AddTorque(force * strength, ForceMode.Impulse);
        }
        phase = Phase.Bouncing;
        waitDuration = Rng.Range(1f, 2f);
        waited = 0f;
    }

    // The flight is a small state machine rather than a routine, so a throw allocates nothing.
    protected override void OnUpdate()
    {
        switch (phase)
        {
            case Phase.Bouncing:
                waited += Time.DeltaTime;
                if (waited >= waitDuration)
                    TakeOff();
                break;
            case Phase.Flying:
                Fly();
                break;
        }
    }

    private void TakeOff()
    {
        if (rb is not null)
        {
            rb.IsKinematic = true;
            rb.DetectCollisions = false;
        }
        p0 = Transform.Position;
        u0 = Transform.Up;
        s0 = Transform.LocalScale;
        t = 0f;
        phase = Phase.Flying;
        Fly();
    }

    private void Fly()
    {
        if (t >= 1f)
        {
            Arrive();
            return;
        }
        t += Time.DeltaTime * FlightRate;
        float f = MathX.Clamp01(1f - MathF.Cos(t * MathF.PI / 2f));
        Transform.Position = Vec3.Lerp(p0, IconPoint(), f);
        var camPoint = viewPoint;
        if (camPoint is not null)
        {
            var up = Vec3.Lerp(u0, camPoint.Forward, f);
            if (up.LengthSquared() > 1e-8f)
                Transform.Rotation = MathX.FromToRotation(Transform.Up, Vec3.Normalize(up)) * Transform.Rotation;
        }
        float t4 = t * t * t * t;
        Transform.LocalScale = Vec3.Lerp(s0, new Vec3(ArrivalScale), MathX.Clamp01(t4));
    }

    private void Arrive()
    {
        phase = Phase.Resting;
        if (moneyData is not null)
            moneyData.AddToVisualValue(moneyAmount);
        GameObject.SetActive(false);
        Host.GetSystem<PlayCounters>().coinsLanded++;
        SoundBoard.Play(GameSound.CoinLanding);
        if (HapticHandler.TryGetInstance(out var haptics))
            haptics.Light();
        if (CoinsPool.TryGetInstance(out var pool))
            pool.EnqueueCoin(this);
    }

    /// <summary>The money icon's place in the world, recomputed each frame (the camera moves); the coin's
    /// own start point when there is no camera or counter.</summary>
    private Vec3 IconPoint()
    {
        var cam = mainCam is not null && !mainCam.IsDestroyed ? mainCam : (mainCam = Camera.Main);
        var icon = moneyData?.ItemUISetter?.iconRect;
        if (cam is null || icon is null)
            return p0;
        var screen = icon.Transform.Position;
        float depth = screen.Z > cam.Near ? screen.Z : iconDepth;
        return cam.ScreenToWorldPoint(new Vec3(screen.X, screen.Y, depth));
    }
}
