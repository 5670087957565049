using System.Text;
using ReturnFire.Engine.Physics;

namespace ReturnFire.Engine.Tests.Physics;

/// <summary>The steps visit only the bodies that need it; what they leave out must make no difference,
/// so a scene played with every body visited is the reference for the same scene played narrowed.</summary>
public class StepVisitTests
{
    /// <summary>A scene with bodies falling asleep, woken by a push, a kinematic sweeper and forces,
    /// moved by game code while asleep, carried by a moving parent, and interpolated (put to sleep in
    /// flight, so its drawn pose must settle on the step after).</summary>
    private static string Play(bool visitEveryBody, float stepsPerFrame)
    {
        using var f = new PhysicsFixture();
        f.World.VisitEveryBody = visitEveryBody;
        f.Ground();
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 4; i++)
            bodies.Add(f.DynamicBox($"crate{i}", new Vec3(3f, 0.5f + 1.01f * i, 0f), Vec3.One));
        var teleported = f.DynamicSphere("ball", new Vec3(-3f, 0.5f, 0f));
        var pushed = f.DynamicSphere("pushed", new Vec3(-6f, 0.5f, 2f));
        var dragged = f.DynamicSphere("dragged", new Vec3(-8f, 0.5f, -2f));
        var smooth = f.DynamicBox("smooth", new Vec3(0f, 2f, 4f), new Vec3(0.6f, 0.6f, 0.6f));
        smooth.Interpolation = RigidbodyInterpolation.Interpolate;
        var sweeper = f.DynamicBox("sweeper", new Vec3(-2f, 0.5f, 0f), new Vec3(0.5f, 1f, 3f), gravity: false);
        sweeper.IsKinematic = true;
        var parent = f.Object("arm", new Vec3(6f, 1f, 6f)).Transform;
        var child = f.Host.CreateObject("hand", parent);
        child.Transform.LocalPosition = new Vec3(0f, 0f, 1f);
        child.AddComponent(new SphereCollider { Radius = 0.2f });
        var held = child.AddComponent(new Rigidbody { IsKinematic = true });
        // Carried out of play (nothing can meet it), so the arm's moves leave it behind until it is set going.
        var hatObject = f.Host.CreateObject("hat", parent);
        hatObject.Transform.LocalPosition = new Vec3(0f, 0.4f, 0f);
        hatObject.AddComponent(new SphereCollider { Radius = 0.1f });
        var hat = hatObject.AddComponent(new Rigidbody { IsKinematic = true, DetectCollisions = false });
        bodies.AddRange(new[] { teleported, pushed, dragged, smooth, sweeper, held, hat });

        var log = new StringBuilder();
        bool sawSleep = false;
        for (int frame = 0; frame < 420; frame++)
        {
            switch (frame)
            {
                case 150: teleported.Position = new Vec3(-3f, 3f, 0.5f); break;      // moved while asleep
                case 160: pushed.AddForce(new Vec3(40f, 0f, 0f)); break;
                case 170: pushed.AddTorque(new Vec3(0f, 3f, 0f), ForceMode.Impulse); break;
                case 180: dragged.Drag = 2f; dragged.Velocity = new Vec3(0f, 0f, 3f); dragged.WakeUp(); break;
                case 230: hat.Velocity = new Vec3(0f, 0.5f, 0f); break;
                case 200: smooth.Transform.Position = new Vec3(0.5f, 3f, 4f); break;
                case 300: smooth.AddForce(new Vec3(0f, 4f, 1f), ForceMode.VelocityChange); break;
                case 306: smooth.Sleep(); break;                                         // put to sleep in flight
            }
            if (frame >= 120 && frame < 260)
                sweeper.MovePosition(sweeper.Position + new Vec3(0.04f, 0f, 0f));
            if (frame >= 140 && frame < 200)
                parent.Position += new Vec3(0f, 0.01f, 0f);
            f.Host.RunFrames(1, PhysicsFixture.Step * stepsPerFrame);
            foreach (var rb in bodies)
            {
                sawSleep |= rb.IsSleeping;
                var t = rb.Transform;
                log.Append(frame).Append(' ').Append(rb.Name).Append(' ')
                    .Append(rb.Position).Append(rb.Rotation).Append(rb.Velocity).Append(rb.AngularVelocity)
                    .Append(t.Position).Append(t.Rotation).Append(rb.IsSleeping).Append('\n');
            }
        }
        Assert.True(sawSleep, "the scene must put bodies to sleep to test leaving them out");
        return log.ToString();
    }

    // Frames of one step draw interpolated bodies at the step before the last, so a body put to
    // sleep shows where it stopped only once a later step settles it; shorter frames fall between steps.
    [Theory]
    [InlineData(1f)]
    [InlineData(0.7f)]
    public void Visiting_only_the_bodies_that_need_it_plays_as_visiting_every_body(float stepsPerFrame)
    {
        var reference = Play(visitEveryBody: true, stepsPerFrame).Split('\n');
        var narrowed = Play(visitEveryBody: false, stepsPerFrame).Split('\n');
        Assert.Equal(reference.Length, narrowed.Length);
        for (int i = 0; i < reference.Length; i++)
            Assert.Equal(reference[i], narrowed[i]);
    }

    [Fact]
    public void The_same_scene_played_twice_is_the_same()
    {
        // Guards the comparison above: a scene that differed between two plays would prove nothing.
        Assert.Equal(Play(visitEveryBody: true, 0.7f), Play(visitEveryBody: true, 0.7f));
    }
}
