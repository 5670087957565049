/*
 * Steers a physics body with a joystick value and checks its velocity, its heading and the
 * position it publishes. Rover wires the controller to two shared data assets: the test writes the
 * stick into one, and the controller writes the body's position into the other. Nothing is called
 * on the controller directly. A test sets the stick or the active flag, lets the host run, and
 * reads the rigidbody.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Wiring;
using ReturnFire.Engine.Rendering;
using ReturnFire.Game.Players;

namespace ReturnFire.Game.Tests.Players;

public class PlayerControllerTests
{
    private const float Frame = 1f / 60f;
    private const float Speed = 4f;

    private sealed class Rover : IDisposable
    {
        public readonly EngineHost Host = new();
        public readonly DataAsset<JoystickSample> Stick = new();
        public readonly DataAsset<Vec3> Position = new();
        public readonly PlayerController Controller;
        public readonly Rigidbody Body;

        public Rover(float cameraYaw, bool normalized)
        {
            Host.Time.FixedDeltaTime = 0.02f;
            var cam = Host.CreateObject("Main Camera");
            cam.Tag = Camera.MainCameraTag;
            // The camera looks 30 degrees down, so its forward has a vertical part. The tests
            // expect motion with y = 0, which holds only if the controller flattens the camera's
            // directions.
            cam.Transform.EulerAngles = new Vec3(30f, cameraYaw, 0f);
            cam.AddComponent(new Camera());
            var go = Host.CreateObject("rover");
            go.Transform.Position = new Vec3(0f, 1f, 0f);
            // Without gravity the velocity holds nothing but the stick's pull. The mass of 3 would
            // cut the speed to a third if the pull were applied as a plain force.
            Body = go.AddComponent(new Rigidbody { UseGravity = false, Mass = 3f });
            go.AddComponent(new SphereCollider { Radius = 0.5f });
            Controller = go.AddComponent(new PlayerController { joystickData = Stick, playerPosition = Position, speed = Speed, normalized = normalized });
            Host.Step(Frame);
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(0f, 0f, 1f, false, 0f, 1f, 1f)]        // the stick's up is the camera's forward
    [InlineData(90f, 0f, 1f, false, 1f, 0f, 1f)]       // ... whichever way the camera looks
    [InlineData(90f, 1f, 0f, false, 0f, -1f, 1f)]      // the stick's right is the camera's right
    [InlineData(0f, 0f, 0.5f, false, 0f, 1f, 0.5f)]    // half a push, half the pull
    [InlineData(0f, 0f, 0.5f, true, 0f, 1f, 1f)]       // normalised: any push counts as a full one
    public void The_stick_pulls_the_body_along_the_cameras_ground_directions_and_turns_it_that_way(
        float cameraYaw, float stickX, float stickY, bool normalized, float x, float z, float share)
    {
        using var r = new Rover(cameraYaw, normalized);
        r.Stick.Value = new JoystickSample(new Vec2(stickX, stickY), true);
        r.Host.RunSeconds(1f);

        // At a yaw of 90 degrees the camera's forward is +X and its right is -Z, which is why the
        // rows expect (1, 0) and (0, -1). For half a push the speed must lie between 1.8 and 2.2,
        // around 4 × 0.5.
        var expected = new Vec3(x, 0f, z);
        var v = r.Body.Velocity;
        Assert.True(Vec3.Distance(Vec3.Normalize(v), expected) < 0.02f, $"moves along {v}");
        // An acceleration, so the body's mass does not matter: about speed × share after a second.
        Assert.InRange(v.Length(), 0.9f * Speed * share, 1.1f * Speed * share);
        Assert.True(Vec3.Dot(r.Body.Transform.Forward, expected) > 0.95f, "the body does not face its way");
        // The body covers 0.08 m in a fixed step of 0.02 s at 4 m/s, so 0.1 m lets the shared
        // value be one step old but not two.
        Assert.True(Vec3.Distance(r.Body.Position, r.Position.Value) < 0.1f, "the shared position lags the body");
    }

    [Fact]
    public void A_switched_off_controller_stops_pulling_and_a_still_stick_keeps_the_heading()
    {
        using var r = new Rover(0f, normalized: false);
        r.Stick.Value = new JoystickSample(new Vec2(1f, 0f), true);
        r.Host.RunSeconds(0.5f);
        var heading = r.Body.Transform.Forward;

        r.Controller.active = false;
        // Switching off must leave the velocity as it is, neither pulling nor braking, so it is
        // compared with itself half a second later.
        var before = r.Body.Velocity;
        r.Host.RunSeconds(0.5f);
        Assert.True(Vec3.Distance(before, r.Body.Velocity) < 0.01f, "still pulled while switched off");

        r.Controller.active = true;
        // A zero stick has no direction to turn towards, so the heading from the first half second
        // has to survive.
        r.Stick.Value = new JoystickSample(Vec2.Zero, false);
        r.Host.RunSeconds(0.5f);
        Assert.True(Vec3.Dot(heading, r.Body.Transform.Forward) > 0.999f, "a still stick turned the body");
    }
}
