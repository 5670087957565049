/*
 * Turns the joystick sample into a camera-relative push and a facing for a rigid body. Each frame
 * OnUpdate reads the stick, rotates it by the camera's yaw and leaves the results in
 * targetVelocity and targetRotation; OnFixedUpdate then applies both in the physics step. The same
 * frame pass publishes the position and feeds the animator the body's speed.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Animation;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Wiring;
using ReturnFire.Engine.Rendering;

namespace ReturnFire.Game.Players;

/// <summary>
/// Moves a rigid body with the virtual joystick, relative to where the main camera looks. The
/// walking character does not use it; it drives the free-roaming test scene.
/// </summary>
public class PlayerController : Behaviour
{
    public DataAsset<JoystickSample>? joystickData;
    public DataAsset<Vec3>? playerPosition;
    public Animator? animator;
    public bool normalized;
    public float speed = 100f;
    public float animationVelocityFactor = 1f;

    public Rigidbody? rb;
    public Camera? mainCam;
    /// <summary>
    /// Set per frame and applied as an acceleration, so the body's real speed builds up from it
    /// rather than equalling it.
    /// </summary>
    public Vec3 targetVelocity;
    public Quat targetRotation = Quat.Identity;
    public Vec2 inputDirection;
    public bool active = true;

    private static readonly int velocityHash = Animator.StringToHash("Velocity");
    private Action<JoystickSample>? onJoystickMove;

    protected override void OnCreate()
    {
        rb = GetComponentInChildren<Rigidbody>(Inactive.Include);
        mainCam = Camera.Main;
        targetRotation = Transform.Rotation;
        onJoystickMove = OnJoystickMove;
    }

    protected override void OnEnable()
    {
        if (joystickData is not null)
            joystickData.onValueChanged += onJoystickMove;
    }

    protected override void OnDisable()
    {
        if (joystickData is not null)
            joystickData.onValueChanged -= onJoystickMove;
    }

    private void OnJoystickMove(JoystickSample sample)
    {
    }

    protected override void OnUpdate()
    {
        // Clearing the vector here keeps a stale push from being applied on reactivation;
        // targetRotation keeps its last value.
        if (!active)
        {
            inputDirection = Vec2.Zero;
            targetVelocity = Vec3.Zero;
            return;
        }
        var dir = joystickData?.Value.Direction ?? Vec2.Zero;
        // The length check keeps a centred stick from being divided by zero. With normalized off,
        // a half tilt pushes half as hard.
        if (normalized && dir.LengthSquared() > 0f)
            dir = Vec2.Normalize(dir);
        inputDirection = dir;

        // Rotates the stick by minus the yaw: at yaw 90, stick (0, 1) becomes x = 1, y = 0, so
        // with speed 100 the result is (100, 0, 0).
        float yaw = mainCam is not null ? mainCam.Transform.EulerAngles.Y * MathX.Deg2Rad : 0f;
        float a = -yaw;
        float x = MathF.Cos(a) * dir.X - MathF.Sin(a) * dir.Y;
        float y = MathF.Sin(a) * dir.X + MathF.Cos(a) * dir.Y;
        targetVelocity = new Vec3(x, 0f, y) * speed;
        // Below this length the last facing is held, as a zero vector gives no direction to look
        // in.
        if (targetVelocity.Length() > 0.1f)
            targetRotation = MathX.Slerp(targetRotation, MathX.LookRotation(targetVelocity, Vec3.UnitY), Time.DeltaTime * 10f);
        if (playerPosition is not null)
            playerPosition.Value = Transform.Position;
        if (animator is not null && rb is not null && animator.HasParameter("Velocity"))
            animator.SetFloat(velocityHash, rb.Velocity.Length() * animationVelocityFactor);
    }

    protected override void OnFixedUpdate()
    {
        if (!active || rb is null)
            return;
        rb.AddForce(targetVelocity, ForceMode.Acceleration);
        rb.Rotation = Quat.Normalize(targetRotation);
    }
}
