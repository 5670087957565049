/*
 * Exercises the physics puppet: a set of jointed bodies that chases an animated target pose while
 * a balance component decides whether it is pinned, fallen or getting up. Each test builds its own
 * PuppetFixture, which holds the host, the character, its puppet and its balance, so no state
 * passes between tests. The usual path is to let the feet settle, change a state, mode or force,
 * run the simulation on, then read part positions, the balance state and the count of regained
 * balances. The settling run matters, because errors and contacts measured before it would belong
 * to the landing. The allocation tests also need it to get first-time work done before they read
 * the counter.
 */
using ReturnFire.Engine.Animation;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Puppet;

namespace ReturnFire.Engine.Tests.Puppet;

public class PuppetTests
{
    [Theory]
    [InlineData(0.02f, 1f)]      // the game's 50 steps a second
    [InlineData(0.003f, 0.15f)]  // slow motion: short steps at a low time scale
    public void A_pinned_puppet_on_the_ground_follows_its_animated_pose_closely(float fixedStep, float timeScale)
    {
        using var f = new PuppetFixture(fixedStep, timeScale);
        // Dividing by the time scale gives both rows the same game time: at 0.15 this runs about
        // 3.33 seconds of frames for half a second of simulation.
        f.RunSeconds(0.5f / timeScale); // the feet take the ground
        float worst = 0f;
        // Five seconds of game time at either scale; the cast drops a last partial frame.
        int frames = (int)(5f / timeScale / PuppetFixture.Frame);
        for (int i = 0; i < frames; i++)
        {
            f.Host.Step(PuppetFixture.Frame);
            // The worst error over all frames is kept, since a part that strays and swings back
            // would pass a check made only at the end.
            worst = MathF.Max(worst, f.Puppet.MaxPositionError());
        }

        Assert.True(worst < 0.02f, $"a part strayed {worst:0.000} from its animated bone");
        Assert.Equal(BalanceState.Normal, f.Balance.State);
        // The visible model shows the bodies, not the animation.
        var hips = f.Puppet.Hips;
        Assert.Equal(hips.Transform.Position, f.Character.Model.Hips.Position);
        // The simulated hips and the animated target's hips must be two objects. If they were one,
        // the error measured above would be zero whatever the physics did.
        Assert.NotSame(f.Puppet.PhysicalHips, f.Character.Target.Hips);
    }

    [Fact]
    public void The_parts_weigh_like_a_person_and_neighbours_never_collide()
    {
        using var f = new PuppetFixture();
        var parts = f.Puppet.Parts;
        float total = parts.Sum(p => p.Body.Mass);
        // The range leaves 0.1 either way around 70, because a sum of float masses need not come
        // out exact.
        Assert.InRange(total, 69.9f, 70.1f);
        Assert.Equal(14, parts.Count);
        Assert.True(f.Puppet[HumanBone.Chest]!.Body.Mass > f.Puppet[HumanBone.Head]!.Body.Mass);
        Assert.True(f.Puppet[HumanBone.LeftUpperLeg]!.Body.Mass > f.Puppet[HumanBone.LeftLowerLeg]!.Body.Mass);
        var world = f.Host.Physics;
        // Ignored pairs go beyond parts that share a joint: the two upper legs ignore each other,
        // and so do a lower arm and the hips. The feet are the counterexample and still collide
        // while the puppet is alive.
        Assert.True(world.IsCollisionIgnored(f.Puppet[HumanBone.LeftUpperLeg]!.Collider, f.Puppet[HumanBone.RightUpperLeg]!.Collider));
        Assert.True(world.IsCollisionIgnored(f.Puppet[HumanBone.LeftLowerArm]!.Collider, f.Puppet.Hips.Collider));
        Assert.False(world.IsCollisionIgnored(f.Puppet[HumanBone.LeftFoot]!.Collider, f.Puppet[HumanBone.RightFoot]!.Collider));
        // The first part is skipped because only the other thirteen are required to hang on a
        // joint.
        Assert.All(parts.Skip(1), p => Assert.NotNull(p.Joint));
    }

    [Fact]
    public void A_dead_body_s_parts_pass_through_each_other_and_collide_again_once_it_lives()
    {
        using var f = new PuppetFixture();
        var world = f.Host.Physics;
        // Two pairs that collide in life and one that does not. The third shows that coming back
        // to life restores the living rules instead of simply clearing every ignored pair.
        var feet = (f.Puppet[HumanBone.LeftFoot]!.Collider, f.Puppet[HumanBone.RightFoot]!.Collider);
        var armAndLeg = (f.Puppet[HumanBone.LeftLowerArm]!.Collider, f.Puppet[HumanBone.LeftUpperLeg]!.Collider);
        var neighbours = (f.Puppet[HumanBone.LeftUpperLeg]!.Collider, f.Puppet[HumanBone.RightUpperLeg]!.Collider);

        // No step runs between the assignment and the checks, so setting the state has to change
        // the collision pairs at once.
        f.Puppet.State = PuppetState.Dead;
        Assert.True(world.IsCollisionIgnored(feet.Item1, feet.Item2));
        Assert.True(world.IsCollisionIgnored(armAndLeg.Item1, armAndLeg.Item2));

        f.Puppet.State = PuppetState.Alive;
        Assert.False(world.IsCollisionIgnored(feet.Item1, feet.Item2));
        Assert.False(world.IsCollisionIgnored(armAndLeg.Item1, armAndLeg.Item2));
        Assert.True(world.IsCollisionIgnored(neighbours.Item1, neighbours.Item2), "neighbours must stay apart once alive again");
    }

    [Fact]
    public void A_knocked_out_puppet_falls_and_lies_on_the_ground()
    {
        using var f = new PuppetFixture();
        // Without this the body could start to rise within the three seconds below, and the
        // Unpinned check at the end would no longer hold.
        f.Balance.getUpBySelf = false;
        f.RunSeconds(0.5f);
        // Proves that the puppet stood first, so that a low head later means a fall.
        Assert.True(f.HeadHeight > 1.4f);

        f.Balance.KnockOut();
        Assert.Equal(BalanceState.Unpinned, f.Balance.State);
        Assert.True(f.Balance.IsKnockedOut);
        f.RunSeconds(3f);

        Assert.True(f.HeadHeight < 0.35f, $"the head is still {f.HeadHeight:0.00} up");
        Assert.True(f.HipsHeight < 0.35f, $"the hips are still {f.HipsHeight:0.00} up");
        Assert.All(f.Puppet.Parts, p => Assert.InRange(p.Body.Position.Y, -0.05f, 0.6f)); // on the floor, not through it
        Assert.Equal(BalanceState.Unpinned, f.Balance.State);
        // The target goes on playing its standing pose while the bodies lie below it, so a large
        // error is the expected result here.
        Assert.True(f.Puppet.MaxPositionError() > 0.5f, "a fallen body no longer follows the standing animation");
    }

    [Fact]
    public void A_dead_puppet_falls_limp_and_never_gets_up()
    {
        using var f = new PuppetFixture();
        f.RunSeconds(0.5f);
        f.Puppet.State = PuppetState.Dead;
        f.RunSeconds(8f);

        Assert.True(f.HeadHeight < 0.35f);
        Assert.Equal(BalanceState.Unpinned, f.Balance.State);
        Assert.Equal(0, f.Regained);

        // Limp: a limb lifted and let go drops back instead of holding a pose. The one on top is lifted,
        // so nothing lies on it.
        var limbs = new[] { HumanBone.LeftLowerArm, HumanBone.RightLowerArm, HumanBone.LeftLowerLeg, HumanBone.RightLowerLeg };
        // Sorting by height in descending order and taking the first gives the topmost of the four
        // limbs.
        var limb = limbs.Select(b => f.Puppet[b]!.Body).OrderByDescending(b => b.Position.Y).First();
        float before = limb.Position.Y;
        // A velocity change does not depend on mass, so whichever limb was chosen starts upwards
        // at 5 units a second. In 0.15 seconds that is at most 0.75 units, of which the check
        // below asks for 0.1.
        limb.AddForce(new Vec3(0f, 5f, 0f), ForceMode.VelocityChange);
        f.RunSeconds(0.15f);
        float lifted = limb.Position.Y;
        Assert.True(lifted > before + 0.1f, $"the {limb.Name} did not rise ({before:0.00} to {lifted:0.00})");
        f.RunSeconds(2.5f);
        Assert.True(limb.Position.Y < lifted - 0.1f, $"the {limb.Name} stayed up at {limb.Position.Y:0.00} (was lifted to {lifted:0.00})");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Getting_up_ends_in_the_normal_state_and_raises_regain_balance_once(bool moveTargetToBody)
    {
        using var f = new PuppetFixture();
        f.Balance.moveTargetToBody = moveTargetToBody;
        f.RunSeconds(0.5f);
        f.Balance.KnockOut();
        // The push toward negative Z moves the lying place away from the start. Without it both
        // settings would stand up at nearly the same spot and the last checks could not tell them
        // apart.
        f.Puppet.Hips.Body.AddForce(new Vec3(0f, 0f, -2.5f), ForceMode.VelocityChange);
        var seen = new List<BalanceState>();
        var lying = Vec3.Zero;
        for (int i = 0; i < 60 * 9; i++)
        {
            f.Host.Step(PuppetFixture.Frame);
            // Only changes are recorded, so the list ends up as the sequence of states without
            // repeats. The count is tested first because an empty list has no last element to
            // read.
            if (seen.Count == 0 || seen[^1] != f.Balance.State)
            {
                seen.Add(f.Balance.State);
                // Taken on the first frame of getting up, before the rise can carry the hips far
                // from where the body lay.
                if (f.Balance.State == BalanceState.GettingUp)
                    lying = f.Puppet.Hips.Body.Position;
            }
            // The event may come only once the rise is over; a count above zero during it would
            // mean that listeners were told too early.
            if (f.Balance.State == BalanceState.GettingUp)
                Assert.Equal(0, f.Regained);
        }

        Assert.Equal(new[] { BalanceState.Unpinned, BalanceState.GettingUp, BalanceState.Normal }, seen);
        Assert.Equal(1, f.Regained);
        Assert.True(f.HeadHeight > 1.4f, $"the head is at {f.HeadHeight:0.00}");
        Assert.True(f.Puppet.MaxPositionError() < 0.05f);
        Assert.True(lying.Z < -0.4f, $"the push should have laid the body down behind its start, not at z = {lying.Z:0.00}");
        var standing = f.Character.Target.Hips.Position;
        // Got up where it lay (the clip rises from the hips toward the feet), or was brought back to
        // where its animation stands.
        float fromLying = Vec2.Distance(new Vec2(standing.X, standing.Z), new Vec2(lying.X, lying.Z));
        // With the target moved to the body, the puppet stands within 0.7 of where it lay and
        // clearly behind its start. Otherwise it must be back within 0.05 of the origin, height
        // left aside.
        if (moveTargetToBody)
            Assert.True(fromLying < 0.7f && standing.Z < -0.1f, $"stood up at {standing}, lay at {lying}");
        else
            Assert.InRange(Vec2.Distance(new Vec2(standing.X, standing.Z), Vec2.Zero), 0f, 0.05f);
    }

    [Fact]
    public void Setting_unpinned_again_keeps_the_body_down()
    {
        using var f = new PuppetFixture();
        f.RunSeconds(0.5f);
        for (int i = 0; i < 60 * 8; i++)
        {
            // Assigning a state that already holds must still keep the get-up from starting. The
            // loop ends on a step, so the check below reads what that step left and not this
            // assignment.
            f.Balance.State = BalanceState.Unpinned; // as a character with no ground below it does every frame
            f.Host.Step(PuppetFixture.Frame);
        }
        Assert.Equal(BalanceState.Unpinned, f.Balance.State);
        Assert.Equal(0, f.Regained);
        Assert.True(f.HeadHeight < 0.5f);
    }

    [Fact]
    public void A_disabled_puppet_takes_the_animated_pose_and_resumes_from_it()
    {
        using var f = new PuppetFixture();
        f.RunSeconds(0.5f);
        f.Balance.KnockOut();
        f.RunSeconds(1.5f);
        Assert.True(f.HeadHeight < 0.5f);

        // Disabling in the middle of a fall puts the balance back to Normal at once, before any
        // step, and without passing through GettingUp. That is why the regained count is still
        // zero at the end.
        f.Puppet.Mode = PuppetMode.Disabled;
        Assert.Equal(BalanceState.Normal, f.Balance.State); // back on the pose: nothing to regain
        f.RunSeconds(0.1f);
        Assert.All(f.Puppet.Parts, p => Assert.True(p.Body.IsKinematic));
        Assert.True(f.Puppet.MaxPositionError() < 0.01f);
        var target = f.Character.Target;
        var model = f.Character.Model;
        // With the bodies held on the animation, the visible skeleton and the target must agree
        // almost exactly, here at the head.
        Assert.True(Vec3.Distance(target[HumanBone.Head].Position, model[HumanBone.Head].Position) < 1e-4f);

        // The bodies become dynamic again from the animated pose, so the puppet should simply keep
        // standing and not fall or get up first.
        f.Puppet.Mode = PuppetMode.Active;
        f.RunSeconds(2f);
        Assert.False(f.Puppet.Hips.Body.IsKinematic);
        Assert.True(f.HeadHeight > 1.4f);
        Assert.True(f.Puppet.MaxPositionError() < 0.03f);
        Assert.Equal(0, f.Regained);
    }

    [Fact]
    public void Turning_the_character_every_frame_turns_a_pinned_body_and_leaves_a_fallen_one_lying()
    {
        using var f = new PuppetFixture();
        // A body that rose by itself would move its hips and spoil the check that it stays where
        // it fell.
        f.Balance.getUpBySelf = false;
        f.RunSeconds(0.5f);
        var root = f.Character.Root.Transform;
        float worst = 0f, yaw = 0f;
        for (int i = 0; i < 60 * 3; i++)
        {
            // As a character that keeps facing its enemy does: its rotation is written every frame.
            root.Rotation = MathX.Euler(0f, yaw += 0.5f, 0f);
            f.Host.Step(PuppetFixture.Frame);
            worst = MathF.Max(worst, f.Puppet.MaxPositionError());
        }
        Assert.True(worst < 0.03f, $"a part strayed {worst:0.000} from its bone");
        var facing = f.Puppet[HumanBone.Chest]!.Transform.Forward;
        // Dropping the Y part measures the heading alone, so a chest that leans forward or back
        // does not change the angle.
        Assert.InRange(MathX.SignedAngle(Vec3.UnitZ, new Vec3(facing.X, 0f, facing.Z), Vec3.UnitY), 80f, 100f);

        f.Balance.KnockOut();
        f.RunSeconds(2.5f);
        var lying = f.Puppet.Hips.Body.Position;
        // Another 120 degrees of turning. If the bodies took over the root's rotation, hips lying
        // off its axis would swing round it and leave their place.
        for (int i = 0; i < 60 * 2; i++)
        {
            root.Rotation = MathX.Euler(0f, yaw += 1f, 0f);
            f.Host.Step(PuppetFixture.Frame);
        }
        Assert.True(Vec3.Distance(lying, f.Puppet.Hips.Body.Position) < 0.05f, "the fallen body turned with the character's root");
    }

    [Fact]
    public void Switching_the_character_off_takes_its_bodies_out_and_on_again_puts_them_on_its_pose()
    {
        using var f = new PuppetFixture();
        f.RunSeconds(0.5f);
        f.Character.Root.SetActive(false);
        f.RunSeconds(0.1f);
        Assert.False(f.Puppet.BodiesRoot.ActiveSelf);
        Assert.All(f.Puppet.Parts, p => Assert.False(p.Body.IsInWorld));

        // The root moves while its bodies are out of the world, so on return they must be placed
        // from the new pose. Bodies kept at their old place would show up near x = 0.
        f.Character.Root.Transform.Position = new Vec3(3f, 0f, 0f);
        f.Character.Root.SetActive(true);
        f.RunSeconds(0.5f);
        Assert.All(f.Puppet.Parts, p => Assert.True(p.Body.IsInWorld));
        Assert.InRange(f.Puppet.Hips.Body.Position.X, 2.95f, 3.05f);
        Assert.True(f.Puppet.MaxPositionError() < 0.03f);
    }

    [Fact]
    public void Every_part_reports_its_contacts_to_the_character_root()
    {
        using var f = new PuppetFixture();
        // The log sits on the root and not on a part, so it fills only if the parts pass their
        // contacts on.
        var log = f.Character.Root.AddComponent<HitLog>();
        f.RunSeconds(0.5f);
        // Clears what the settling run logged, such as the feet meeting the ground, so that only
        // later contacts are judged.
        log.touched.Clear();
        var ball = f.Host.CreateObject("Bullet");
        ball.Transform.Position = f.Puppet[HumanBone.Head]!.Body.Position + new Vec3(0f, 0f, 1.5f);
        ball.AddComponent(new SphereCollider { Radius = 0.05f });
        // At 10 units a second and fifty steps a second the ball moves 0.2 a step, twice its own
        // diameter. Continuous detection keeps it from jumping past a contact between steps.
        var rb = ball.AddComponent(new Rigidbody { Mass = 0.05f, UseGravity = false, CollisionDetection = CollisionDetectionMode.Continuous });
        rb.Velocity = new Vec3(0f, 0f, -10f);

        f.RunSeconds(0.5f);

        Assert.Contains(f.Puppet[HumanBone.Head]!.Collider, log.touched);
        Assert.Contains("Bullet", log.others);
        Assert.All(log.touched, c => Assert.NotNull(c.GetComponent<PuppetPart>()));
    }

    [Fact]
    public void An_explosion_on_every_part_throws_a_limp_body_away_from_the_blast()
    {
        using var f = new PuppetFixture();
        f.RunSeconds(0.5f);
        f.Puppet.State = PuppetState.Dead;
        var bodies = new List<Rigidbody>();
        f.Puppet.GetBodies(bodies);
        // The blast lies in front, at positive Z, so away from it means negative Z. Each body gets
        // its own push, and each must have travelled, not just the heap as a whole.
        var blast = new Vec3(0f, 0.5f, 1.5f);
        foreach (var body in bodies)
            body.AddExplosionForce(12f, blast, 10f, 1f, ForceMode.VelocityChange);
        f.RunSeconds(0.4f);

        Assert.Equal(14, bodies.Count);
        Assert.All(bodies, b => Assert.True(b.Position.Z < -0.3f, $"{b.Name} stayed at z = {b.Position.Z:0.00}"));
    }

    /// <summary>
    /// The rows put the blast on different sides and at different strengths. The last has no
    /// strength at all and covers a body that merely collapses.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 1f, 9f)]
    [InlineData(-1f, 0.5f, 12f)]
    [InlineData(0f, -1f, 6f)]
    [InlineData(1.2f, -0.4f, 14f)]
    [InlineData(0f, 0f, 0f)]
    public void A_limp_body_thrown_by_a_blast_comes_to_rest_on_the_floor_and_stays_still(float blastX, float blastZ, float strength)
    {
        using var f = new PuppetFixture();
        f.RunSeconds(0.5f);
        f.Puppet.State = PuppetState.Dead;
        var bodies = new List<Rigidbody>();
        f.Puppet.GetBodies(bodies);
        foreach (var body in bodies)
            body.AddExplosionForce(strength, new Vec3(blastX, 0.2f, blastZ), 10f, 2f, ForceMode.VelocityChange);
        f.RunSeconds(10f);

        // ToArray fixes the positions now. A query left unevaluated would read them after the next
        // run and report no drift whatever happened.
        var rest = bodies.Select(b => b.Position).ToArray();
        f.RunSeconds(2f);

        // Jitter shows first at rest: limbs that fight each other keep a heap creeping, a soft solve lets it sink.
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            float drift = Vec3.Distance(rest[i], b.Position);
            Assert.True(drift < 0.01f, $"{b.Name} moved {drift:0.000} while lying still");
            Assert.True(b.Position.Y > 0.02f, $"{b.Name} sank to y = {b.Position.Y:0.000}");
        }
    }

    [Fact]
    public void A_pinned_puppet_steps_without_allocating()
    {
        using var f = new PuppetFixture();
        // Walking moves the pose and the bodies all the time, so the measured span covers real
        // work. The state name checked at the end proves that the walk was playing.
        f.Character.Animator.SetFloat(HumanoidAnimations.Velocity, 1f);
        f.RunSeconds(2f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.RunSeconds(3f);
        // The counter is read while the arguments are evaluated, before Assert runs, so the
        // assertion's own allocations are not counted.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(HumanoidAnimations.WalkState, f.Character.Animator.CurrentStateName);
    }

    [Fact]
    public void Dying_and_living_again_allocates_nothing()
    {
        using var f = new PuppetFixture();
        f.RunSeconds(0.5f);
        // The fewest of three windows: a steady cost shows in each, a first-time path once.
        long fewest = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Puppet.State = PuppetState.Dead;
            f.RunSeconds(0.1f);
            // Reviving inside the window measures both directions and lets the next window start
            // from a living puppet again.
            f.Puppet.State = PuppetState.Alive;
            f.RunSeconds(0.1f);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
    }

    [Fact]
    public void Several_puppets_dying_in_one_frame_allocate_nothing()
    {
        // Every code path once, in a world of its own, so that only this world's tables can grow below.
        using (var warm = new PuppetFixture())
        {
            warm.Puppet.State = PuppetState.Dead;
            warm.RunSeconds(0.1f);
        }
        // Four puppets share this one host, two units apart along X, so that all their collision
        // pairs live in the same world.
        using var f = new PuppetFixture();
        var puppets = new List<PhysicsPuppet> { f.Puppet };
        for (int i = 1; i < 4; i++)
            puppets.Add(PuppetCharacter.Create(f.Host, $"Victim {i}", new Vec3(2f * i, 0f, 0f), Quat.Identity).Puppet);
        f.RunSeconds(0.5f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // All four die before the next step, which puts the whole burst of pair changes into one
        // frame. It is measured once and without a minimum, so a table that grows on the first
        // burst fails the test.
        foreach (var puppet in puppets)
            puppet.State = PuppetState.Dead;
        f.RunSeconds(0.1f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Switching_the_balance_off_and_on_again_allocates_nothing()
    {
        using var f = new PuppetFixture();
        f.RunSeconds(0.5f);
        // The fewest of three windows: a steady cost shows in each, a first-time path once.
        long fewest = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Both directions fall into the window, and the steps after each give any delayed work
            // time to show.
            f.Balance.Enabled = false;
            f.RunSeconds(0.1f);
            f.Balance.Enabled = true;
            f.RunSeconds(0.1f);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
        // Still listening after coming back: a dead puppet goes limp.
        f.Puppet.State = PuppetState.Dead;
        Assert.Equal(BalanceState.Unpinned, f.Balance.State);
    }
}
