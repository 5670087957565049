/*
 * Checks how a virtual camera gets its place from a follow target, its direction from a look-at
 * target, and its lens. Tests commonly run one frame first, because a camera starts exactly on its
 * target and damping acts only on later movement. They then move the target, run more frames and
 * compare the rendering camera with the position worked out by hand.
 */
using ReturnFire.Engine.Cameras;

namespace ReturnFire.Engine.Tests.Cameras;

public class VirtualCameraTests
{
    /// <summary>
    /// World-space binding keeps the offset (0, 2, -5) fixed however the target turns, so a test
    /// has to reckon only with the target's position and the damping time given for each axis.
    /// </summary>
    private static VirtualCamera Follower(CameraRig rig, Transform target, float x, float y, float z)
    {
        var cam = rig.Virtual("Follow", Vec3.Zero);
        cam.follow = target;
        cam.Body.followOffset = new Vec3(0f, 2f, -5f);
        cam.Body.bindingMode = FollowBinding.WorldSpace;
        cam.Body.xDamping = x;
        cam.Body.yDamping = y;
        cam.Body.zDamping = z;
        return cam;
    }

    /// <summary>
    /// Damping time is the time in which 99% of a gap closes, so the part left is 0.01^(time /
    /// damping). From a gap of 10, half a second leaves 10 × 0.01^0.5 = 1 and a full second leaves
    /// 0.1, which the ranges bracket.
    /// </summary>
    [Fact]
    public void The_camera_starts_on_its_target_then_closes_99_percent_of_a_jump_within_the_damping_time()
    {
        using var rig = new CameraRig();
        var target = rig.Target("Target", Vec3.Zero);
        Follower(rig, target, 1f, 1f, 1f);
        rig.Frames(1);
        Assert.Equal(new Vec3(0f, 2f, -5f), rig.CameraPosition);

        target.Position = new Vec3(10f, 0f, 0f);
        rig.Frames(30);
        float gapHalfway = 10f - rig.CameraPosition.X;
        rig.Frames(30);
        float gapAtDamping = 10f - rig.CameraPosition.X;

        Assert.InRange(gapHalfway, 0.5f, 2f);
        Assert.InRange(gapAtDamping, 0f, 0.101f);
        Assert.True(gapAtDamping > 0f, "damping must still lag, not snap");
    }

    [Fact]
    public void Each_axis_damps_on_its_own_and_zero_damping_is_rigid()
    {
        using var rig = new CameraRig();
        var target = rig.Target("Target", Vec3.Zero);
        Follower(rig, target, 0f, 2f, 0f);
        rig.Frames(1);

        // The goal becomes (4, 6, -1). X and Z reach it at once; Y has 4 units to go and in one
        // frame covers 4 × (1 − 0.01^(1/120)), about 0.15, ending near 2.15.
        target.Position = new Vec3(4f, 4f, 4f);
        rig.Frames(1);

        var p = rig.CameraPosition;
        Assert.Equal(4f, p.X, 4);
        Assert.Equal(-1f, p.Z, 4);
        Assert.InRange(p.Y, 2.01f, 2.3f);
    }

    /// <summary>
    /// The rates divide evenly by four, so the integer fps / 4 is exactly a quarter of a second of
    /// frames. A rate such as 50 would be cut to 12 frames and fall short of it.
    /// </summary>
    [Theory]
    [InlineData(40)]
    [InlineData(60)]
    [InlineData(144)]
    public void Damping_lands_at_the_same_place_at_any_frame_rate(int fps)
    {
        using var rig = new CameraRig();
        var target = rig.Target("Target", Vec3.Zero);
        Follower(rig, target, 0.5f, 0.5f, 0.5f);
        rig.Host.Step(1f / fps);
        target.Position = new Vec3(10f, 0f, 0f);

        rig.Host.RunFrames(fps / 4, 1f / fps);

        // After a quarter second with 0.5 s of damping, 10% of the gap is left: 10 × 0.01^(0.25/0.5).
        Assert.Equal(9f, rig.CameraPosition.X, 1);
    }

    /// <summary>
    /// The binding mode is left at its default here, under which the offset is taken in the
    /// target's axes, unlike the world-space binding of the Follower helper.
    /// </summary>
    [Fact]
    public void The_offset_turns_with_the_target_and_the_camera_looks_where_the_target_looks()
    {
        using var rig = new CameraRig();
        var target = rig.Target("Anchor", new Vec3(1f, 0f, 1f));
        target.EulerAngles = new Vec3(0f, 90f, 0f);
        var cam = rig.Virtual("Follow", Vec3.Zero);
        cam.follow = target;
        cam.Body.followOffset = new Vec3(0f, 0f, -4f);
        cam.Body.xDamping = cam.Body.yDamping = cam.Body.zDamping = 0f;

        rig.Frames(1);

        // Facing +X, "4 behind" is 4 towards −X.
        Assert.True(Vec3.Distance(new Vec3(-3f, 0f, 1f), rig.CameraPosition) < 1e-4f);
        Assert.True(Vec3.Distance(Vec3.UnitX, rig.Camera.Transform.Forward) < 1e-4f);
    }

    /// <summary>
    /// The camera has no follow target and stays at the origin, so the normalised aim point is
    /// itself the expected forward direction.
    /// </summary>
    [Fact]
    public void The_aim_stage_looks_at_the_target_plus_its_tracked_offset_in_the_targets_axes()
    {
        using var rig = new CameraRig();
        var target = rig.Target("Victim", new Vec3(0f, 0f, 10f));
        target.EulerAngles = new Vec3(0f, 180f, 0f);
        var cam = rig.Virtual("Aim", Vec3.Zero);
        cam.lookAt = target;
        cam.Aim.trackedObjectOffset = new Vec3(2f, 3f, 0f);

        rig.Frames(1);

        // Turned half round, the target's +X is the world's −X.
        var aimPoint = new Vec3(-2f, 3f, 10f);
        Assert.True(Vec3.Distance(Vec3.Normalize(aimPoint), rig.Camera.Transform.Forward) < 1e-4f);
    }

    [Fact]
    public void The_lens_reaches_the_rendering_camera_and_damping_can_be_reset_for_an_instant_cut()
    {
        using var rig = new CameraRig();
        var target = rig.Target("Target", Vec3.Zero);
        var cam = Follower(rig, target, 1f, 1f, 1f);
        cam.lens.fieldOfView = 72f;
        rig.Frames(1);
        Assert.Equal(72f, rig.Camera.fieldOfView);

        target.Position = new Vec3(50f, 0f, 0f);
        // With damping of 1 s the camera would cover only a little of the 50 units in one frame.
        // Zero damping takes effect in the next frame, with no need to rebuild the camera.
        cam.Body.xDamping = cam.Body.yDamping = cam.Body.zDamping = 0f;
        rig.Frames(1);

        Assert.Equal(50f, rig.CameraPosition.X, 4);
    }

    /// <summary>
    /// The target moves from 0 to 7 only in its late callback. Had the brain run before that, the
    /// camera would still be at x = 0 after this single frame.
    /// </summary>
    [Fact]
    public void The_brain_runs_after_the_late_callbacks_so_a_target_moved_there_is_filmed_in_the_same_frame()
    {
        using var rig = new CameraRig();
        var target = rig.Target("Target", Vec3.Zero);
        target.GameObject.AddComponent(new LateMover());
        var cam = Follower(rig, target, 0f, 0f, 0f);
        GC.KeepAlive(cam);

        rig.Frames(1);

        Assert.Equal(LateMover.Where.X, rig.CameraPosition.X, 4);
    }

    private sealed class LateMover : Behaviour
    {
        public static readonly Vec3 Where = new(7f, 0f, 0f);

        protected override void OnLateUpdate() => Transform.Position = Where;
    }
}
