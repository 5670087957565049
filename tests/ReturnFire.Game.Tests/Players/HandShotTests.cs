/*
 * Plays one swipe through a running engine and follows it from finger to bullet. A scripted stroke
 * crosses the screen in front of a wall, the player turns it into shot points, the hand's animator
 * plays a push, and an event in that clip sends the held bullets. The whole scene, hand and
 * bullets included, stands before StartLevel, and time then advances in measured slices so that
 * the state just before and just after the event can be compared.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Animation;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Rendering;
using ReturnFire.Game.Players;

namespace ReturnFire.Game.Tests.Players;

public class HandShotTests
{
    private const float Frame = 1f / 60f;

    /// <summary>Seconds into the hand's push at which its event sends the bullets.</summary>
    private const float SendingMoment = 0.3f;

    [Fact]
    public void A_released_stroke_sends_the_held_bullets_at_the_sending_moment_of_the_hands_push()
    {
        using var f = new PlayerFixture();
        var host = f.Host;
        var script = new ScriptedInput();
        host.InputSource = script;
        var wall = host.CreateObject("wall");
        wall.Transform.Position = new Vec3(0f, 1.5f, 12f);
        wall.AddComponent(new BoxCollider { Size = new Vec3(40f, 20f, 1f) });
        var cam = host.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vec3(0f, 1.5f, 0f);
        var camera = cam.AddComponent(new Camera { fieldOfView = 60f });
        f.Player.mainCam = camera;

        // The hand under the player: a push whose event sends at its moment, then back to rest.
        var controller = new AnimatorController("Hand");
        controller.AddTrigger("Shooting");
        controller.AddTrigger("Levitating");
        controller.AddTrigger("Come");
        var idle = controller.AddState(new AnimationClip("Idle", 1f, loop: true), "Idle");
        controller.DefaultState = idle;
        var pushClip = new AnimationClip("Shooting", 0.6f);
        // The event names its handler as a string, so it only reaches a HandAnimationEvents
        // component, which is added below to the object that holds the animator. At 0.3 s it falls
        // halfway through the 0.6 s clip.
        pushClip.AddEvent(SendingMoment, nameof(HandAnimationEvents.Shoot));
        var push = controller.AddState(pushClip, "Shooting");
        // Both transitions take no time, so the clip's clock starts with the trigger and the
        // sending moment can be counted from the release.
        controller.AddAnyStateTransition(push, 0f).When("Shooting");
        push.AddTransition(idle, 0f).AfterExitTime(1f);
        var hand = host.CreateObject("hand", f.Player.Transform);
        f.Player.handAnimator = hand.AddComponent(new Animator { Controller = controller });
        hand.AddComponent(new HandAnimationEvents());

        var bullets = new List<Bullet>();
        for (int i = 0; i < 2; i++)
        {
            var b = host.CreateObject($"bullet {i}");
            b.Transform.Position = new Vec3(0f, 1.5f, 1f);
            b.AddComponent(new Rigidbody { UseGravity = false });
            bullets.Add(b.AddComponent(new Bullet { speed = 10f, normalScaleValue = 1f, scaleDownValue = 1f }));
        }
        f.Player.bullets.AddRange(bullets);
        f.Player.StartLevel();
        // A standing player keeps its distance to the wall and the bullets while the push plays.
        f.Level.playerSpeed = 0f;
        host.Step(Frame);

        Vec2 Screen(Vec3 world)
        {
            var p = camera.WorldToScreenPoint(world);
            return new Vec2(p.X, p.Y);
        }
        // The wall is centred at z 12 and is 1 deep, so its near face is at 11.5, the depth of
        // both world points. Projecting them through the camera gives a stroke whose ends lie on
        // that face.
        script.Stroke(new[] { Screen(new Vec3(-3f, 1.5f, 11.5f)), Screen(new Vec3(3f, 1.5f, 11.5f)) }, 10);
        host.RunFrames(11);   // the stroke and its release

        Assert.Equal(3, f.Player.shotPoints.Count);   // the ends, then the spread from the start
        Assert.Equal(bullets, f.Player.bullets);   // still held: the push has not reached its moment
        // About 0.2 s into the push the event at 0.3 s is still ahead. The next 0.2 s reach about
        // 0.4 s, past the event but short of the clip's end.
        host.RunSeconds(SendingMoment - 0.1f);
        Assert.Equal(2, f.Player.bullets.Count);
        host.RunSeconds(0.2f);

        Assert.Empty(f.Player.bullets);
        for (int i = 0; i < bullets.Count; i++)
        {
            // Bullet i is paired with shot point i, so the two bullets take the stroke's two ends
            // and the third point goes unused. A dot product of 0.99 allows about 8 degrees of
            // error.
            var flight = Vec3.Normalize(bullets[i].GetComponent<Rigidbody>()!.Velocity);
            var toPoint = Vec3.Normalize(f.Player.shotPoints[i] - bullets[i].Transform.Position);
            Assert.True(Vec3.Dot(flight, toPoint) > 0.99f, $"bullet {i} does not fly to its shot point");
        }
    }
}
