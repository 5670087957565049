/*
 * Checks the camera components: blending between child cameras by weight, the instant cut, focus
 * targets and the field of view. The blending tests share Mixer, which builds a mixing camera with
 * its children and controller and starts with the full weight on child 0. The others build a
 * single virtual camera with the component under test beside it or on its parent. Requests go in
 * through the public methods, frames are run by hand, and the resulting weights, damping or lens
 * values are read back.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Cameras;
using ReturnFire.Engine.Tweening;
using ReturnFire.Game.Feedback;

namespace ReturnFire.Game.Tests.Feedback;

public class CameraRigTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The children must exist before the first step and before weights are set by index. Linear
    /// easing makes the weight in mid-blend easy to work out from the time passed. The caller
    /// disposes the host.
    /// </summary>
    private static (EngineHost, MixingCameraController, MixingCamera) Mixer(int children, int gameCameraIndex)
    {
        var host = new EngineHost();
        var go = host.CreateObject("mix");
        var mix = go.AddComponent(new MixingCamera());
        for (int i = 0; i < children; i++)
            host.CreateObject($"cam {i}", go.Transform).AddComponent(new VirtualCamera());
        var controller = go.AddComponent(new MixingCameraController { cmMixCam = mix, gameCameraIndex = gameCameraIndex, easeType = Ease.Linear });
        host.Step(Frame);
        // Set after the step, so that the test starts from these weights whatever the start-up
        // did: 1 on child 0 and 0 on the others.
        for (int i = 0; i < children; i++)
            mix.SetWeight(i, i == 0 ? 1f : 0f);
        return (host, controller, mix);
    }

    [Fact]
    public void Index_zero_blends_to_the_game_camera_and_is_remembered_as_zero()
    {
        var (host, c, mix) = Mixer(3, gameCameraIndex: 2);
        using var _ = host;
        // Request 0 stands for the game camera, here child 2, so the weight goes to index 2 while
        // currentCamID keeps the number asked for.
        c.SetCamera(0, 0.5f);
        // 31 frames are about 0.517 s, just past the blend of 0.5 s, so the weights can be
        // compared exactly.
        host.RunFrames(31);
        Assert.Equal(new[] { 0f, 0f, 1f }, new[] { mix.GetWeight(0), mix.GetWeight(1), mix.GetWeight(2) });
        Assert.Equal(0, c.currentCamID);
        // One tween per child, including child 1, whose weight is 0 at both ends.
        Assert.Equal(3, c.currentTweens.Count);
    }

    [Fact]
    public void A_second_request_mid_blend_turns_back_from_the_weights_reached()
    {
        var (host, c, mix) = Mixer(2, gameCameraIndex: 0);
        using var _ = host;
        c.SetCamera(1, 0.5f);
        host.RunFrames(12);   // 0.2 s in
        float partial = mix.GetWeight(1);
        // 0.2 s of a linear 0.5 s blend gives about 0.4; the range leaves room for a frame or so
        // either way.
        Assert.InRange(partial, 0.3f, 0.5f);
        c.SetCamera(0, 0.5f);
        // One frame is enough to tell a turn from a jump: the weight must have dropped below the
        // value reached, yet not to zero.
        host.Step(Frame);
        Assert.True(mix.GetWeight(1) < partial && mix.GetWeight(1) > 0f);   // no jump
        host.RunFrames(30);
        Assert.Equal(1f, mix.GetWeight(0), 4);
        Assert.Equal(0f, mix.GetWeight(1), 4);
    }

    [Fact]
    public void A_switched_off_controller_drops_requests()
    {
        var (host, c, mix) = Mixer(2, gameCameraIndex: 0);
        using var _ = host;
        // Disabling the component has to stop SetCamera itself, not just its updates: the ID stays
        // 0 and no weight moves, though the 10 frames outlast the 0.1 s blend.
        c.Enabled = false;
        c.SetCamera(1, 0.1f);
        host.RunFrames(10);
        Assert.Equal(0, c.currentCamID);
        Assert.Equal(0f, mix.GetWeight(1));
    }

    [Fact]
    public void An_instant_cut_restores_damping_after_a_tenth_of_a_second_of_real_time()
    {
        using var host = new EngineHost();
        var cam = host.CreateObject("slap cam");
        cam.AddComponent(new VirtualCamera());
        var slap = cam.AddComponent(new Kob_SlapStepCam());
        slap.transposer!.xDamping = 3f;
        // At a tenth of normal speed, 7 frames are about 0.117 s of real time but only 0.012 s of
        // scaled time, so damping that is back by then must have been timed in real time.
        host.Time.TimeScale = 0.1f;
        slap.SetInstantPos();
        Assert.Equal(0f, slap.transposer.xDamping);
        host.RunFrames(5);
        Assert.Equal(0f, slap.transposer.zDamping);
        host.RunFrames(2);   // 7 frames of 1/60 s > 0.1 s of real time
        // xDamping was 3 before the cut and comes back as 1: the restore writes a set value and
        // does not bring back the earlier one.
        Assert.Equal((1f, 1f, 1f), (slap.transposer.xDamping, slap.transposer.yDamping, slap.transposer.zDamping));
    }

    [Fact]
    public void Focus_targets_follow_the_offset_and_aim_flags()
    {
        using var host = new EngineHost();
        var focusObject = host.CreateObject("focus");
        var vcam = host.CreateObject("vcam", focusObject.Transform).AddComponent(new VirtualCamera());
        var focus = focusObject.AddComponent(new CamPointFocus { canAimOffset = false });
        var target = host.CreateObject("face").Transform;

        focus.AssignTarget(target, new Vec3(1, 2, 3), new Vec3(4, 5, 6), 35f, aiming: true);
        Assert.Same(target, vcam.follow);
        Assert.Null(vcam.lookAt);                                    // aim offsets off: looks at nothing
        Assert.Equal(new Vec3(4, 5, 6), vcam.Aim.trackedObjectOffset);  // ... yet the aim offset is written
        Assert.Equal(new Vec3(1, 2, 3), vcam.Body.followOffset);
        Assert.Equal(35f, vcam.lens.fieldOfView);

        focus.canAimOffset = true;
        // This overload takes no offsets or field of view; with aim offsets allowed, the aiming
        // flag alone decides whether lookAt gets the target or null.
        focus.AssignTarget(target, aiming: false);
        Assert.Same(target, vcam.follow);
        Assert.Null(vcam.lookAt);
        focus.AssignTarget(target, aiming: true);
        Assert.Same(target, vcam.lookAt);
        Assert.Same(target, focus.currentTarget);
    }

    [Fact]
    public void The_fov_controller_sets_the_lens_at_once()
    {
        using var host = new EngineHost();
        var go = host.CreateObject("game cam");
        var vcam = go.AddComponent(new VirtualCamera());
        var fov = go.AddComponent(new CamFovController());
        fov.SetFov(72f);
        Assert.Equal(72f, vcam.lens.fieldOfView);
    }
}
