using ReturnFire.Engine.Animation;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Puppet;

namespace ReturnFire.Engine.Tests.Puppet;

/// <summary>The visible rig is posed only in frames where something it shows moved, and then it
/// shows exactly what it would had it been posed every frame.</summary>
public class PuppetPoseCopyTests
{
    private static void AssertShows(HumanoidRig model, Func<HumanBone, Transform> source, string when)
    {
        for (int i = 0; i < HumanoidRig.BoneCount; i++)
        {
            var bone = (HumanBone)i;
            Transform shown = model[bone], from = source(bone);
            Assert.True(Vec3.Distance(from.Position, shown.Position) < 1e-5f, $"{when}: {bone} stands {Vec3.Distance(from.Position, shown.Position)} off");
            Assert.True(MathF.Abs(Quat.Dot(from.Rotation, shown.Rotation)) > 1f - 1e-6f, $"{when}: {bone} is turned off");
        }
    }

    /// <summary>A limp body's parts where the bones have one; the other bones keep their animated local poses.</summary>
    private static void AssertShowsBodies(PuppetFixture f, string when)
    {
        var c = f.Character;
        for (int i = 0; i < HumanoidRig.BoneCount; i++)
        {
            var bone = (HumanBone)i;
            Transform shown = c.Model[bone];
            if (f.Puppet[bone] is { } part)
            {
                Assert.True(Vec3.Distance(part.Transform.Position, shown.Position) < 1e-5f, $"{when}: {bone} stands {Vec3.Distance(part.Transform.Position, shown.Position)} off its body");
                Assert.True(MathF.Abs(Quat.Dot(part.Transform.Rotation, shown.Rotation)) > 1f - 1e-6f, $"{when}: {bone} is turned off its body");
            }
            else
            {
                Assert.Equal(c.Target[bone].LocalPosition, shown.LocalPosition);
                Assert.Equal(c.Target[bone].LocalRotation, shown.LocalRotation);
            }
        }
    }

    [Fact]
    public void A_limp_body_at_rest_is_posed_no_more_and_is_shown_exactly_from_the_frame_it_moves_again()
    {
        // Drawn between steps, a body at rest is written again every frame with a rounding of its pose.
        using var f = new PuppetFixture(configure: static p => p.interpolate = false);
        f.RunSeconds(0.5f);
        f.Puppet.State = PuppetState.Dead;
        f.Character.Animator.Enabled = false;   // the non-body bones hold still too
        f.RunSeconds(7f);
        Assert.True(f.Puppet.Hips.Body.IsSleeping);
        int copies = f.Puppet.PoseCopyCount;
        f.RunSeconds(0.5f);
        Assert.Equal(copies, f.Puppet.PoseCopyCount);
        AssertShowsBodies(f, "at rest");

        // The character's root carries the visible rig: moved, the rig must be put back on the bodies.
        f.Character.Root.Transform.Position += new Vec3(0.5f, 0f, 0f);
        f.Host.Step(PuppetFixture.Frame);
        AssertShowsBodies(f, "after the root moved");
        f.Character.Model.Transform.LocalPosition += new Vec3(0f, 0f, 0.5f);
        f.Host.Step(PuppetFixture.Frame);
        AssertShowsBodies(f, "after the visible rig alone moved");

        var bodies = new List<Rigidbody>();
        f.Puppet.GetBodies(bodies);
        foreach (var body in bodies)
            body.AddExplosionForce(12f, new Vec3(0f, 0.5f, 1.5f), 10f, 1f, ForceMode.VelocityChange);
        copies = f.Puppet.PoseCopyCount;
        for (int frame = 0; frame < 20; frame++)
        {
            f.Host.Step(PuppetFixture.Frame);
            AssertShowsBodies(f, $"frame {frame} after the blast");
        }
        // 50 steps a second under 60 frames: the bodies move in about 17 of the 20 frames.
        Assert.True(f.Puppet.PoseCopyCount >= copies + 16, $"posed in {f.Puppet.PoseCopyCount - copies} of 20 frames of flight");
    }

    [Fact]
    public void An_asleep_puppet_shows_its_animation_and_is_posed_only_when_the_animation_moves()
    {
        using var f = new PuppetFixture();
        f.RunSeconds(0.5f);
        f.Puppet.Sleep();
        f.Character.Animator.Enabled = false;
        f.RunSeconds(0.2f);
        int copies = f.Puppet.PoseCopyCount;
        f.RunSeconds(0.5f);
        Assert.Equal(copies, f.Puppet.PoseCopyCount);

        var arm = f.Character.Target[HumanBone.LeftLowerArm];
        arm.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitX, 1f) * arm.LocalRotation;
        f.Host.Step(PuppetFixture.Frame);
        AssertShows(f.Character.Model, b => f.Character.Target[b], "after the arm moved");
        Assert.Equal(copies + 1, f.Puppet.PoseCopyCount);

        f.Character.Animator.Enabled = true;
        for (int frame = 0; frame < 10; frame++)
        {
            f.Host.Step(PuppetFixture.Frame);
            AssertShows(f.Character.Model, b => f.Character.Target[b], $"frame {frame} of the animation");
        }
    }
}
