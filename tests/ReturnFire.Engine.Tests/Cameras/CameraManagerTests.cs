/*
 * Tests how cameras that own child cameras choose or mix those children, judged by where the
 * rendered camera ends up. Each test builds a scene through a CameraRig, hangs virtual cameras
 * under a StateDrivenCamera or MixingCamera, steps whole frames, then reads the rig's camera, the
 * brain and the manager. Changes to state, priority or targets show only after a further frame or
 * a snap, so assertions follow a call to Frames. Children stand at different places or offsets, so
 * the resulting position tells which child, or what mixture, was shown.
 */
using ReturnFire.Engine.Cameras;

namespace ReturnFire.Engine.Tests.Cameras;

public class CameraManagerTests
{
    /// <summary>
    /// A state that a test can change between frames, read by the camera through the interface. The
    /// tests without a source write sd.state directly.
    /// </summary>
    private sealed class StateSource : ICameraStateSource
    {
        public string? State;

        public string? CurrentCameraState => State;
    }

    /// <summary>
    /// Parents three children to the camera at x = 0, 10 and 20 with priorities 10, 11 and 12, so
    /// the x position identifies the child and the last one wins on priority. The default blend is
    /// a cut, which lets a switch show in full after one frame; tests of blending replace it.
    /// </summary>
    private static StateDrivenCamera StateDriven(CameraRig rig, out VirtualCamera[] children)
    {
        var go = rig.Host.CreateObject("State Driven");
        var sd = go.AddComponent(new StateDrivenCamera { defaultBlend = CameraBlendDefinition.Cut });
        children = new VirtualCamera[3];
        for (int i = 0; i < 3; i++)
            children[i] = rig.Virtual($"Child {i}", new Vec3(i * 10f, 0f, 0f), priority: 10 + i, parent: go.Transform);
        return sd;
    }

    [Fact]
    public void The_current_state_chooses_the_live_child_and_with_no_match_priority_decides()
    {
        using var rig = new CameraRig();
        var sd = StateDriven(rig, out var children);
        var source = new StateSource { State = "Menu" };
        sd.stateSource = source;
        sd.instructions.Add(new CameraStateInstruction("Menu", children[0]));
        sd.instructions.Add(new CameraStateInstruction("Game", children[1]));
        rig.Frames(1);
        Assert.Same(children[0], sd.LiveChild);
        Assert.Equal(0f, rig.CameraPosition.X);

        source.State = "Game";
        rig.Frames(1);
        Assert.Equal(10f, rig.CameraPosition.X);
        Assert.True(children[1].IsLive);
        Assert.False(children[0].IsLive);

        // No instruction names this state, so the choice falls to priority: child 2 has 12 against
        // 10 and 11.
        source.State = "Unknown";
        rig.Frames(1);
        Assert.Same(children[2], sd.LiveChild);
        Assert.Same(children[2], sd.GetChild(2));
        // The brain reports the parent as active even though a child supplies the view.
        Assert.Same(sd, rig.Brain.ActiveVirtualCamera);
    }

    [Fact]
    public void Children_are_not_candidates_for_the_brain_and_take_the_parents_targets()
    {
        using var rig = new CameraRig();
        var sd = StateDriven(rig, out var children);
        var anchor = rig.Target("Anchor", new Vec3(0f, 0f, 30f));
        sd.follow = anchor;
        children[2].Body.followOffset = new Vec3(0f, 1f, -2f);
        // Without damping the child reaches its offset within the single frame below, so the
        // position can be compared exactly.
        children[2].Body.xDamping = children[2].Body.yDamping = children[2].Body.zDamping = 0f;
        sd.priority = 0;

        rig.Frames(1);

        // The children have priorities 10..12, far above their parent's 0, yet the parent is live.
        Assert.Same(sd, rig.Brain.ActiveVirtualCamera);
        // The anchor at z = 30 plus the offset (0, 1, -2) gives (0, 1, 28). The child was given no
        // target of its own, so this position depends on the parent's follow.
        Assert.Equal(new Vec3(0f, 1f, 28f), rig.CameraPosition);
    }

    [Fact]
    public void A_state_change_blends_between_children()
    {
        using var rig = new CameraRig();
        var sd = StateDriven(rig, out var children);
        sd.defaultBlend = new CameraBlendDefinition(CameraBlendStyle.Linear, 1f);
        sd.state = "A";
        sd.instructions.Add(new CameraStateInstruction("A", children[0]));
        sd.instructions.Add(new CameraStateInstruction("B", children[1]));
        // Settles on child A first, so that the change to B has a live child to blend from.
        rig.Frames(1);

        sd.state = "B";
        rig.Frames(31);

        // Halfway between x = 0 and x = 10: about half of the one-second linear blend has passed
        // after these frames.
        Assert.InRange(rig.CameraPosition.X, 4.9f, 5.1f);
        Assert.True(sd.IsBlending);
    }

    [Fact]
    public void After_a_snap_every_camera_films_its_moved_target_from_its_place_with_no_damping_or_blend_carried_over()
    {
        using var rig = new CameraRig(new CameraBlendDefinition(CameraBlendStyle.Linear, 1f));
        var target = rig.Target("Target", Vec3.Zero);
        // Outranks the state-driven camera's 20 at first; lowering it later is what starts the
        // brain's own blend.
        var other = rig.Virtual("Other", new Vec3(100f, 0f, 0f), priority: 30);
        var sd = rig.Host.CreateObject("State Driven").AddComponent(new StateDrivenCamera
        {
            priority = 20,
            follow = target,
            defaultBlend = new CameraBlendDefinition(CameraBlendStyle.Linear, 1f),
        });
        var near = rig.Virtual("Near", Vec3.Zero, parent: sd.Transform);
        var far = rig.Virtual("Far", Vec3.Zero, parent: sd.Transform);
        near.Body.followOffset = new Vec3(0f, 1f, -2f);
        far.Body.followOffset = new Vec3(0f, 3f, -8f);
        // Both children are damped, so without the snap they would trail the target's jump and
        // miss the exact positions asserted below.
        near.Body.xDamping = near.Body.yDamping = near.Body.zDamping = 1f;
        far.Body.xDamping = far.Body.yDamping = far.Body.zDamping = 1f;
        sd.instructions.Add(new CameraStateInstruction("Near", near));
        sd.instructions.Add(new CameraStateInstruction("Far", far));
        sd.state = "Near";
        rig.Frames(5);

        // Mid-way through both a brain blend (other -> state-driven) and a child blend (near -> far).
        other.priority = 0;
        sd.state = "Far";
        rig.Frames(20);
        // Guards the setup: if either blend had already ended, the snap would have nothing to cut
        // short and the later checks would prove little.
        Assert.True(rig.Brain.IsBlending && sd.IsBlending);

        target.Position = new Vec3(50f, 0f, 40f);
        rig.Host.GetSystem<CameraSystem>().SnapToTargets();
        rig.Frames(1);

        Assert.False(rig.Brain.IsBlending);
        Assert.False(sd.IsBlending);
        // Far's offset (0, 3, -8) from the target at (50, 0, 40) gives (50, 3, 32), with nothing
        // left of Near or Other in it.
        Assert.Equal(new Vec3(50f, 3f, 32f), rig.CameraPosition);
        // The child not shown went to its place too: a later switch to it does not swing in from afar.
        Assert.Equal(new Vec3(50f, 1f, 38f), near.State.Position);

        // Damping is back from the next frame on.
        target.Position = new Vec3(60f, 0f, 40f);
        rig.Frames(1);
        // Strictly between the old x = 50 and the new x = 60: the camera has started to follow but
        // has not arrived, which shows that damping applies again.
        Assert.InRange(rig.CameraPosition.X, 50.1f, 59.9f);
    }

    /// <summary>
    /// Weights for children at x = 0, 10 and 20, with the expected mean. Weights 1, 3, 0 give 30 /
    /// 4 = 7.5. A negative weight counts as zero, so 2, -5, 2 gives 40 / 4 = 10. All zeros fall
    /// back to the first child, and a lone tiny weight still shows its child in full.
    /// </summary>
    public static TheoryData<float[], float> Weights => new()
    {
        { new[] { 1f, 0f, 0f }, 0f },
        { new[] { 1f, 3f, 0f }, 7.5f },
        { new[] { 0f, 1f, 1f }, 15f },
        { new[] { 2f, -5f, 2f }, 10f },
        { new[] { 0f, 0f, 0f }, 0f },
        { new[] { 0f, 0f, 0.001f }, 20f },
    };

    [Theory]
    [MemberData(nameof(Weights))]
    public void A_mixing_camera_shows_the_weighted_mean_of_its_children(float[] weights, float expectedX)
    {
        using var rig = new CameraRig();
        var go = rig.Host.CreateObject("Mix");
        var mix = go.AddComponent(new MixingCamera());
        for (int i = 0; i < 3; i++)
        {
            var child = rig.Virtual($"Child {i}", new Vec3(i * 10f, 0f, 0f), parent: go.Transform);
            child.lens.fieldOfView = 40f + i * 10f;
            mix.SetWeight(i, weights[i]);
        }

        rig.Frames(1);

        Assert.Equal(expectedX, rig.CameraPosition.X, 3);
        float total = MathF.Max(0f, weights[0]) + MathF.Max(0f, weights[1]) + MathF.Max(0f, weights[2]);
        // The field of view follows the same clamped weights, and with no positive weight it is
        // the first child's 40.
        float fov = total > 0f ? (40f * MathF.Max(0f, weights[0]) + 50f * MathF.Max(0f, weights[1]) + 60f * MathF.Max(0f, weights[2])) / total : 40f;
        Assert.Equal(fov, rig.Camera.fieldOfView, 3);
        // The weight reads back as it was set, even -5: clamping affects the mix, not the stored
        // value. It also checks that lookup by camera agrees with setting by index.
        Assert.Equal(weights[1], mix.GetWeight(mix.GetChild(1)));
    }

    [Fact]
    public void Mixed_rotations_come_out_between_the_childrens_rotations()
    {
        using var rig = new CameraRig();
        var go = rig.Host.CreateObject("Mix");
        var mix = go.AddComponent(new MixingCamera());
        var a = rig.Virtual("A", Vec3.Zero, parent: go.Transform);
        var b = rig.Virtual("B", Vec3.Zero, parent: go.Transform);
        a.Transform.EulerAngles = new Vec3(0f, 0f, 0f);
        b.Transform.EulerAngles = new Vec3(0f, 90f, 0f);
        mix.SetWeight(0, 1f);
        mix.SetWeight(1, 1f);

        rig.Frames(1);

        // Equal weights on yaws of 0 and 90 degrees must give 45.
        Assert.Equal(45f, rig.Camera.Transform.EulerAngles.Y, 2);
    }
}
