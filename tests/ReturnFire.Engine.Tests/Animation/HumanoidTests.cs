/*
 * Checks the built-in humanoid: a rig made from proportions, the clips made for it and the
 * controller that moves between them. Character assembles all of these in a host of its own, and
 * the tests then set controller parameters, run the host and look at the current state and the
 * events received. The remaining tests measure the rig, try proportions out of range, and pose
 * each clip through a ClipPlayer with the Animator switched off. Whoever calls Character has to
 * dispose the host it returns.
 */
using ReturnFire.Engine.Animation;

namespace ReturnFire.Engine.Tests.Animation;

public class HumanoidTests
{
    /// <summary>
    /// Listens for the clips' animation events. The methods have no caller here: events find them
    /// by name, private or not, so a rename breaks the link without a compile error.
    /// </summary>
    private sealed class Receiver : Component
    {
        public readonly List<string> calls = new();

        private void Shoot() => calls.Add("Shoot");
        private void SlapMomentum_AE() => calls.Add("SlapMomentum_AE");
        private void StopRound_AE() => calls.Add("StopRound_AE");
    }

    /// <summary>
    /// The same proportions go to the rig and to the controller, so that the clips fit the bones
    /// they move. Null leaves both at their defaults.
    /// </summary>
    private static (EngineHost host, HumanoidRig rig, Animator animator, Receiver events) Character(HumanoidProportions? p = null)
    {
        var host = new EngineHost(new EngineOptions { Log = static _ => { } });
        var rig = HumanoidRig.Create(host, "Rig", null, p);
        // The receiver sits on the same object as the Animator, which is where its events are
        // delivered.
        var events = rig.GameObject.AddComponent<Receiver>();
        var animator = rig.GameObject.AddComponent(new Animator { Controller = HumanoidAnimations.CreateController(p) });
        return (host, rig, animator, events);
    }

    [Theory]
    [InlineData(1.75f, 0.42f)]
    [InlineData(1.5f, 0.5f)]
    [InlineData(2.1f, 0.36f)]
    public void The_rig_is_built_to_its_proportions(float height, float shoulders)
    {
        var p = new HumanoidProportions { Height = height, ShoulderWidth = shoulders };
        var (host, rig, _, _) = Character(p);
        using (host)
        {
            var head = rig[HumanBone.Head];
            // The top of the head is the bone's height plus the shape's centre offset plus its
            // radius. Adding these along world Y works because no frame has run yet and the rig
            // still stands upright in its bind pose.
            var top = head.Position.Y + rig.Shape(HumanBone.Head).Center.Y + rig.Shape(HumanBone.Head).Radius;
            Assert.InRange(top, height - 0.02f, height + 0.02f);
            // The foot is measured as a box, its underside half its height below the centre, and
            // has to rest on the ground within 5 mm.
            var sole = rig[HumanBone.LeftFoot].Position.Y + rig.Shape(HumanBone.LeftFoot).Center.Y - rig.Shape(HumanBone.LeftFoot).Size.Y / 2f;
            Assert.InRange(sole, -0.005f, 0.005f);
            float span = Vec3.Distance(rig[HumanBone.LeftUpperArm].Position, rig[HumanBone.RightUpperArm].Position);
            Assert.Equal(shoulders, span, 4);
            // Bones can also be found by name, and clip paths rely on names, so the object must be
            // called exactly as its enum member is.
            Assert.Same(rig[HumanBone.LeftLowerLeg], rig.Transform.FindDeep("LeftLowerLeg"));
            Assert.Same(rig[HumanBone.Chest], rig[HumanBone.LeftUpperArm].Parent);
        }
    }

    /// <summary>
    /// NaN has a row of its own because comparisons with it are false, so a test for "below the
    /// minimum or above the maximum" would let it through.
    /// </summary>
    [Theory]
    [InlineData(nameof(HumanoidProportions.Height), 0.5f)]
    [InlineData(nameof(HumanoidProportions.Belly), 1.5f)]
    [InlineData(nameof(HumanoidProportions.HeadSize), float.NaN)]
    public void Proportions_out_of_range_are_refused_by_name(string field, float value)
    {
        // The last arm takes any name not listed above it. A row for another property needs its
        // own arm, or it would test HeadSize instead.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => field switch
        {
            nameof(HumanoidProportions.Height) => new HumanoidProportions { Height = value },
            nameof(HumanoidProportions.Belly) => new HumanoidProportions { Belly = value },
            _ => new HumanoidProportions { HeadSize = value },
        });
        Assert.Equal(field, e.ParamName);
    }

    [Fact]
    public void The_controller_walks_on_velocity_and_shoots_once_per_pass_while_shooting()
    {
        var (host, _, animator, events) = Character();
        using (host)
        {
            host.RunSeconds(0.5f);
            Assert.Equal(HumanoidAnimations.IdleState, animator.CurrentStateName);
            // Set by hash here and by name further down; both have to reach the same parameter.
            animator.SetFloat(Animator.StringToHash(HumanoidAnimations.Velocity), 0.3f);
            host.RunSeconds(0.5f);
            Assert.Equal(HumanoidAnimations.WalkState, animator.CurrentStateName);

            animator.SetBool(HumanoidAnimations.Shooting, true);
            host.RunSeconds(0.4f);
            Assert.Equal(HumanoidAnimations.ShootState, animator.CurrentStateName);
            // The 0.4 s before this lets the change to the shooting state settle. Clearing the
            // list then leaves only shots from the measured 3 s, in which three passes give three
            // shots.
            events.calls.Clear();
            host.RunSeconds(3f);
            Assert.Equal(3, events.calls.Count(c => c == "Shoot"));

            // Both parameters go back, since either one left set would keep the character out of
            // idle.
            animator.SetBool(HumanoidAnimations.Shooting, false);
            animator.SetFloat(HumanoidAnimations.Velocity, 0f);
            host.RunSeconds(1f);
            Assert.Equal(HumanoidAnimations.IdleState, animator.CurrentStateName);
        }
    }

    [Fact]
    public void An_attack_slaps_once_then_returns_and_dance_and_joining_take_over_from_any_state()
    {
        var (host, _, animator, events) = Character();
        using (host)
        {
            host.RunSeconds(0.2f);
            animator.SetTrigger(HumanoidAnimations.Attack);
            // Two seconds cover the whole attack and the way back. A trigger that was not used up
            // would start a second slap and lengthen the list.
            host.RunSeconds(2f);
            Assert.Equal(new[] { "SlapMomentum_AE", "StopRound_AE" }, events.calls);
            Assert.Equal(HumanoidAnimations.IdleState, animator.CurrentStateName);

            // Shooting stays true to the end, so dance and joining have to hold against a
            // condition that still asks for another state.
            animator.SetBool(HumanoidAnimations.Shooting, true);
            host.RunSeconds(0.5f);
            animator.SetTrigger(HumanoidAnimations.Dance);
            host.RunSeconds(1f);
            Assert.Equal(HumanoidAnimations.DanceState, animator.CurrentStateName);
            animator.SetTrigger(HumanoidAnimations.Joining);
            host.RunSeconds(1f);
            Assert.Equal(HumanoidAnimations.JoiningState, animator.CurrentStateName);
        }
    }

    [Fact]
    public void Every_clip_keeps_the_bones_on_their_joints_and_the_getting_up_clips_start_lying_down()
    {
        var clips = HumanoidAnimations.Clips(HumanoidProportions.Average);
        // Clips are shared between equal proportions: a separate instance with default values gets
        // the very same set, not a copy.
        Assert.Same(clips, HumanoidAnimations.Clips(new HumanoidProportions()));
        var (host, rig, _, _) = Character();
        using (host)
        {
            var player = rig.GameObject.AddComponent(new ClipPlayer { PlayAutomatically = false });
            foreach (var clip in new[] { clips.Idle, clips.Walk, clips.Shoot, clips.Attack, clips.Dance, clips.Joining, clips.GetUpBack, clips.GetUpFront })
                player.AddClip(clip);
            // An active Animator would write to the same bones as the player.
            rig.GameObject.GetComponent<Animator>()!.Enabled = false;

            foreach (var state in player.States)
            {
                player.Play(state.Name);
                // An update of zero seconds applies the pose at the clip's start without moving
                // time on.
                player.Update(0f);
                // Only the hips move: every other bone keeps its place on its parent.
                Assert.Equal(rig.BindPosition(HumanBone.LeftFoot), rig[HumanBone.LeftFoot].LocalPosition);
                float head = rig[HumanBone.Head].Position.Y;
                // With average proportions a standing head is above 1.4 and a lying one below 0.4,
                // a gap wide enough that small changes to a pose don't matter.
                if (state.Name.StartsWith("GetUp", StringComparison.Ordinal))
                    Assert.True(head < 0.4f, $"{state.Name} starts with the head at {head:0.00}");
                else
                    Assert.True(head > 1.4f, $"{state.Name} starts with the head at {head:0.00}");
            }
        }
    }
}
