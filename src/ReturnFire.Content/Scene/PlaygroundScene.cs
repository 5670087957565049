/*
 * Builds a small physics yard in one pass, with no state kept between calls. Build fills the scene
 * it is given with light, ground, crates, input, cameras and the ball. Order matters in two
 * places: the data assets exist before the joystick and the ball that share them, and the ball
 * exists before the virtual camera that takes its transform.
 */
using ReturnFire.Content.Scene;
using ReturnFire.Engine;
using ReturnFire.Engine.Cameras;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Wiring;
using ReturnFire.Engine.Rendering;
using ReturnFire.Game.Core;
using ReturnFire.Game.Players;
using ReturnFire.Content.Looks;

namespace ReturnFire.Content.Scene;

/// <summary>
/// The second scene of the build: a yard where a ball rolls under the virtual joystick (a drag on
/// screen, or the arrow keys), driven by <see cref="PlayerController"/>. PageUp goes back to the game.
/// </summary>
public static class PlaygroundScene
{
    public const string SceneName = "Playground";

    public static void Build(Engine.Scene scene)
    {
        var host = scene.Host;
        var sun = scene.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vec3(50f, -30f, 0f);
        sun.AddComponent(new Light());

        var ground = scene.CreateObject("Ground");
        ground.Layer = GameLayers.Ground;
        // Half the box's height of 1 below zero, so the yard's top surface lies at y = 0 and the
        // heights below count from it.
        ground.Transform.Position = new Vec3(0f, -0.5f, 0f);
        ground.AddComponent(new BoxCollider { Size = new Vec3(40f, 1f, 40f) });
        Art.Shape(host, "Top", ground.Transform, Primitives.Get(PrimitiveType.Cube), Material.Lit(new Color(0.55f, 0.8f, 0.45f), "Yard"), Vec3.Zero, new Vec3(40f, 1f, 40f));
        for (int i = 0; i < 6; i++)
        {
            var crate = scene.CreateObject($"Crate {i}");
            // The crates run from x = -8 to x = 8, odd ones at z = 9 and even ones at z = 6; y is
            // half their 1.2 side, so they start resting on the ground.
            crate.Transform.Position = new Vec3(-8f + 3.2f * i, 0.6f, 6f + (i % 2) * 3f);
            crate.AddComponent(new Rigidbody { Mass = 5f });
            crate.AddComponent(new BoxCollider { Size = new Vec3(1.2f) });
            Art.Shape(host, "Box", crate.Transform, Primitives.Get(PrimitiveType.Cube), Material.Lit(new Color(0.85f, 0.6f, 0.35f), "Crate"), Vec3.Zero, new Vec3(1.2f));
        }

        // The joystick writes to this instance and the ball's controller holds the same one;
        // giving them separate instances would cut the ball off from the input.
        var joystick = new DataAsset<JoystickSample> { name = "Joystick" };
        var position = new DataAsset<Vec3> { name = "PlayerPosition" };
        scene.CreateObject("Joystick").AddComponent(new VirtualJoystick { output = joystick });

        var camera = scene.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent(new Camera { fieldOfView = 55f });
        camera.AddComponent(new CameraBrain());

        var ball = scene.CreateObject("Ball");
        ball.Transform.Position = new Vec3(0f, 0.6f, 0f);
        ball.AddComponent(new Rigidbody { Mass = 1f, Drag = 1.5f });
        ball.AddComponent(new SphereCollider { Radius = 0.5f });
        Art.Shape(host, "Body", ball.Transform, Primitives.Get(PrimitiveType.Sphere), Material.Lit(new Color(0.3f, 0.55f, 1f), "Ball"), Vec3.Zero, Vec3.One);
        ball.AddComponent(new PlayerController { joystickData = joystick, playerPosition = position, speed = 12f });

        var follow = scene.CreateObject("FollowCam").AddComponent(new VirtualCamera { follow = ball.Transform, lookAt = ball.Transform });
        follow.Body.followOffset = new Vec3(0f, 6f, -8f);
        // The ball turns as it rolls, so an offset bound to its own axes would swing the camera
        // round with it.
        follow.Body.bindingMode = FollowBinding.WorldSpace;
    }
}
