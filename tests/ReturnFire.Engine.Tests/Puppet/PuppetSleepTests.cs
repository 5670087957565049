/*
 * Checks when a puppet falls asleep, what its bodies and visible rig do meanwhile, and what wakes
 * it: a call, a colliding body or a push on a limp one. Each test builds its own PuppetFixture,
 * lets it run for half a second, changes the puppet's state and then steps the host to see the
 * outcome. Two tests run a pair of hosts side by side, so that one puppet serves as the reference
 * for the other. Those comparisons go body by body and hold only if both hosts get the same frames
 * and the same pushes.
 */
using ReturnFire.Engine.Animation;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Puppet;

namespace ReturnFire.Engine.Tests.Puppet;

public class PuppetSleepTests
{
    /// <summary>
    /// Lies 1.5 in front of the puppet, which faces +Z at the origin, so a blast from here throws
    /// the parts towards -Z. The tests below look for that sign.
    /// </summary>
    private static readonly Vec3 Blast = new(0f, 0.5f, 1.5f);

    /// <summary>
    /// Fills a new list on each call. Tests that compare two puppets pair the entries by index, so
    /// they rely on GetBodies giving the same order for both.
    /// </summary>
    private static List<Rigidbody> Bodies(PuppetFixture f)
    {
        var bodies = new List<Rigidbody>();
        f.Puppet.GetBodies(bodies);
        return bodies;
    }

    /// <summary>A blast on every part, waking the puppet first as the game does before a push lands.</summary>
    private static void Explode(PuppetFixture f)
    {
        f.Puppet.Wake();
        foreach (var body in Bodies(f))
            body.AddExplosionForce(12f, Blast, 10f, 1f, ForceMode.VelocityChange);
    }

    [Fact]
    public void An_asleep_puppet_rests_in_the_solver_and_shows_its_animation()
    {
        using var f = new PuppetFixture();
        f.RunSeconds(0.5f);
        f.Puppet.Sleep();
        // Set after Sleep, so the animation changes while the bodies are meant to stay where they
        // were.
        f.Character.Animator.SetFloat(HumanoidAnimations.Velocity, 1f);
        var restingHips = f.Puppet.Hips.Body.Position;
        f.RunSeconds(1f);

        Assert.True(f.Puppet.IsAsleep);
        Assert.All(Bodies(f), b => Assert.True(b.IsSleeping, $"{b.Name} is awake"));
        // Compared without a tolerance: a resting body must not drift at all in that second.
        Assert.Equal(restingHips, f.Puppet.Hips.Body.Position);
        // The walk shows on the visible model while the bodies rest, down to the hands and feet.
        for (int i = 0; i < HumanoidRig.BoneCount; i++)
        {
            var bone = (HumanBone)i;
            Assert.True(Vec3.Distance(f.Character.Target[bone].Position, f.Character.Model[bone].Position) < 1e-5f, $"{bone} is off its animation");
            // The absolute value is needed because a quaternion and its negation are the same
            // rotation. The dot product is the cosine of half the angle, so this limit allows
            // about 0.16 degrees.
            Assert.True(MathF.Abs(Quat.Dot(f.Character.Target[bone].Rotation, f.Character.Model[bone].Rotation)) > 1f - 1e-6f, $"{bone} is turned off its animation");
        }
        Assert.Equal(BalanceState.Normal, f.Balance.State);
    }

    [Fact]
    public void A_puppet_woken_by_a_blast_reacts_in_the_same_frame_and_is_thrown_as_an_awake_one()
    {
        using var awake = new PuppetFixture();
        using var slept = new PuppetFixture();
        awake.RunSeconds(0.5f);
        slept.RunSeconds(0.5f);
        slept.Puppet.Sleep();
        // Both hosts run the same second, so their clocks and step timing still agree when the
        // blast comes.
        awake.RunSeconds(1f);
        slept.RunSeconds(1f);
        awake.Puppet.State = PuppetState.Dead;
        slept.Puppet.State = PuppetState.Dead;
        Explode(awake);
        Explode(slept);

        var before = slept.Puppet.Hips.Body.Position;
        long steps = slept.Host.Time.FixedStepCount;
        // A frame is 1/60 s and a step 0.02 s, so a frame can pass without a step. The loop ends
        // with the first frame that had one, and both hosts advance together to stay comparable.
        while (slept.Host.Time.FixedStepCount == steps)
        {
            slept.Host.Step(PuppetFixture.Frame);
            awake.Host.Step(PuppetFixture.Frame);
        }
        Assert.False(slept.Puppet.IsAsleep);
        Assert.NotEqual(before, slept.Puppet.Hips.Body.Position);

        awake.RunSeconds(0.4f);
        slept.RunSeconds(0.4f);
        var a = Bodies(awake);
        var s = Bodies(slept);
        for (int i = 0; i < a.Count; i++)
        {
            float apart = Vec3.Distance(a[i].Position, s[i].Position);
            Assert.True(apart < 0.1f, $"{a[i].Name} lands {apart:0.000} away from the always-awake one's");
            // Closeness alone would also hold if neither puppet had moved, so each part must have
            // been thrown as well.
            Assert.True(s[i].Position.Z < -0.3f, $"{s[i].Name} stayed at z = {s[i].Position.Z:0.00}");
        }
    }

    [Fact]
    public void A_body_that_runs_into_an_asleep_puppet_wakes_it()
    {
        using var f = new PuppetFixture();
        f.RunSeconds(0.5f);
        f.Puppet.Sleep();
        f.RunSeconds(0.2f);
        var ball = f.Host.CreateObject("Ball");
        // At 8 units a second the ball needs about 0.15 s to cover the 1.2 to the hips, well
        // within the half second run below.
        ball.Transform.Position = f.Puppet.PhysicalHips.Position + new Vec3(0f, 0.1f, 1.2f);
        ball.AddComponent(new SphereCollider { Radius = 0.2f });
        var rb = ball.AddComponent(new Rigidbody { Mass = 20f });
        rb.Velocity = new Vec3(0f, 0f, -8f);
        f.RunSeconds(0.5f);

        Assert.False(f.Puppet.IsAsleep);
        Assert.All(Bodies(f), b => Assert.False(b.IsSleeping, $"{b.Name} still sleeps"));
        // The ball met a body, not a ghost: it was stopped or turned aside.
        Assert.True(rb.Velocity.Z > -6f, $"the ball flies on at {rb.Velocity}");
    }

    [Fact]
    public void Only_an_active_living_puppet_falls_asleep()
    {
        using var f = new PuppetFixture();
        f.RunSeconds(0.5f);
        f.Puppet.Mode = PuppetMode.Disabled;
        f.Puppet.Sleep();
        Assert.False(f.Puppet.IsAsleep);
        // Active again, so that the second refusal can come only from the Dead state.
        f.Puppet.Mode = PuppetMode.Active;
        f.Puppet.State = PuppetState.Dead;
        f.Puppet.Sleep();
        Assert.False(f.Puppet.IsAsleep);
    }

    [Fact]
    public void A_limp_body_lying_still_falls_asleep_and_a_push_throws_it_again()
    {
        using var f = new PuppetFixture();
        f.RunSeconds(0.5f);
        f.Puppet.State = PuppetState.Dead;
        f.RunSeconds(6f);
        var bodies = Bodies(f);
        Assert.All(bodies, b => Assert.True(b.IsSleeping, $"{b.Name} still moves at {b.Velocity.Length():0.000}"));

        // Unlike Explode, this makes no call to Wake: the force itself has to rouse the sleeping
        // bodies.
        foreach (var body in bodies)
            body.AddExplosionForce(12f, Blast, 10f, 1f, ForceMode.VelocityChange);
        // No step has run since the push, so this is still the resting position.
        var lying = f.Puppet.Hips.Body.Position;
        f.RunSeconds(0.4f);
        Assert.All(bodies, b => Assert.False(b.IsSleeping, $"{b.Name} slept through the blast"));
        Assert.True(f.Puppet.Hips.Body.Position.Z < lying.Z - 0.3f, $"the hips moved from {lying} to {f.Puppet.Hips.Body.Position}");
    }

    /// <summary>Puts a puppet to sleep walking, shows its animation at <paramref name="interval"/> frames
    /// for a while.</summary>
    private static PuppetFixture SleptWalking(int interval)
    {
        // One step per frame here, so a count of frames is also a count of steps. The caller
        // disposes the returned fixture.
        var f = new PuppetFixture(fixedStep: PuppetFixture.Frame);
        f.Character.Animator.SetFloat(HumanoidAnimations.Velocity, 1f);
        f.RunSeconds(0.5f);
        f.Puppet.Sleep();
        f.Character.Animator.UpdateInterval = interval;
        // 13 is a multiple of neither 2 nor 3, so the run does not end on a whole number of those
        // intervals.
        f.Host.RunFrames(13, PuppetFixture.Frame);
        return f;
    }

    [Theory]
    // interval, woken by a call (a hit, a blast) or in the solver (a body running into it)
    [InlineData(0, false)]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    public void Readings_rebuilt_after_a_lower_rate_wake_the_puppet_as_an_every_frame_pose_does(int interval, bool inTheSolver)
    {
        // The reference goes through the same handler and the same kind of wake, which leaves the
        // update interval during sleep as the only difference.
        using var every = SleptWalking(1);
        using var lower = SleptWalking(interval);
        foreach (var f in new[] { every, lower })
        {
            // As an owner that lowered the rate does: full rate and the readings rebuilt, before the pose is taken.
            var animator = f.Character.Animator;
            var puppet = f.Puppet;
            // Subscribed before either kind of wake, since the readings must be rebuilt while the
            // puppet is waking.
            puppet.Waking += () =>
            {
                animator.UpdateInterval = 1;
                puppet.ReadTargetsAfterLowRate(animator);
            };
            if (inTheSolver)
            {
                // The solver takes the body in at its next step; the puppet sees it at the one after.
                f.Puppet.Hips.Body.WakeUp();
                f.Host.Step(PuppetFixture.Frame);
            }
            else
            {
                f.Puppet.Wake();
            }
            // The first step after a wake by call, but the second after a wake in the solver.
            f.Host.Step(PuppetFixture.Frame);
        }
        Assert.False(lower.Character.Animator.IsPosePending);
        Assert.False(lower.Puppet.IsAsleep);
        var a = Bodies(every);
        var b = Bodies(lower);
        for (int i = 0; i < a.Count; i++)
        {
            Assert.True(Vec3.Distance(a[i].Position, b[i].Position) < 1e-4f, $"{b[i].Name} at {b[i].Position}, {a[i].Position} at every frame");
            Assert.True(Vec3.Distance(a[i].Velocity, b[i].Velocity) < 1e-4f, $"{b[i].Name} moves at {b[i].Velocity}, {a[i].Velocity} at every frame");
        }
    }
}
