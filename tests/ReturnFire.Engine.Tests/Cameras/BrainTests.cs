/*
 * Tests how the brain picks among virtual cameras, how it blends or cuts from one to the next, and
 * how impulses shake the view. The rig supplies the host, the real camera and the brain; a test
 * adds virtual cameras at distinct positions, steps frames and reads where the real camera stands.
 * Blends here run between points on the x axis, so x gives the progress directly. Shake tests put
 * the camera at the origin, so its distance from there is the shake alone.
 */
using ReturnFire.Engine.Cameras;

namespace ReturnFire.Engine.Tests.Cameras;

public class BrainTests
{
    [Fact]
    public void The_highest_priority_camera_is_live_and_among_equals_the_one_enabled_last()
    {
        using var rig = new CameraRig();
        var low = rig.Virtual("Low", new Vec3(1f, 0f, 0f), priority: 1);
        var a = rig.Virtual("A", new Vec3(2f, 0f, 0f), priority: 5);
        var b = rig.Virtual("B", new Vec3(3f, 0f, 0f), priority: 5);
        rig.Frames(1);
        Assert.Same(b, rig.Brain.ActiveVirtualCamera);
        Assert.Equal(3f, rig.CameraPosition.X);

        // Switching A off and on makes it the one enabled last, so it overtakes B at equal
        // priority although B was created later.
        a.Enabled = false;
        a.Enabled = true;
        rig.Frames(1);
        Assert.Same(a, rig.Brain.ActiveVirtualCamera);
        Assert.True(a.IsLive);
        Assert.False(low.IsLive);
    }

    /// <summary>
    /// With t as the fraction, the expected values are t for Linear, t² for EaseIn, 1 − (1 − t)²
    /// for EaseOut and 3t² − 2t³ for EaseInOut: at 0.25 that last one gives 0.1875 − 0.03125 =
    /// 0.15625.
    /// </summary>
    [Theory]
    [InlineData(CameraBlendStyle.Linear, 0.25f, 0.25f)]
    [InlineData(CameraBlendStyle.Linear, 0.5f, 0.5f)]
    [InlineData(CameraBlendStyle.EaseInOut, 0.5f, 0.5f)]
    [InlineData(CameraBlendStyle.EaseInOut, 0.25f, 0.15625f)]
    [InlineData(CameraBlendStyle.EaseIn, 0.5f, 0.25f)]
    [InlineData(CameraBlendStyle.EaseOut, 0.5f, 0.75f)]
    [InlineData(CameraBlendStyle.Linear, 1f, 1f)]
    public void A_blend_moves_from_the_old_camera_to_the_new_along_its_curve_and_ends_on_it(CameraBlendStyle style, float fraction, float expected)
    {
        using var rig = new CameraRig(new CameraBlendDefinition(style, 1f));
        var from = rig.Virtual("From", Vec3.Zero, priority: 1);
        rig.Frames(1);
        var to = rig.Virtual("To", new Vec3(10f, 0f, 0f), priority: 2);

        // Comes to fraction × 60 frames, 15 for 0.25. The step of zero length then evaluates the
        // view again without adding time, so x shows the blend at 15/60 s.
        rig.Frames(1 + (int)MathF.Round(fraction * 60f) - 1);
        rig.Host.Step(0f);

        // The blend starts on the frame the new camera turns up, with no time elapsed.
        Assert.Equal(10f * expected, rig.CameraPosition.X, 2);
        Assert.Equal(fraction < 1f, rig.Brain.IsBlending);
        GC.KeepAlive(from);
        GC.KeepAlive(to);
    }

    [Fact]
    public void A_requested_cut_skips_the_blend_and_a_cut_style_never_blends()
    {
        using var rig = new CameraRig(new CameraBlendDefinition(CameraBlendStyle.EaseInOut, 2f));
        rig.Virtual("From", Vec3.Zero, priority: 1);
        rig.Frames(1);

        // Asked for before the new camera exists; the request applies to the next change of
        // camera. Without it, the two-second blend would leave x near 0 after one frame.
        rig.Brain.RequestCut();
        rig.Virtual("To", new Vec3(10f, 0f, 0f), priority: 2);
        rig.Frames(1);
        Assert.Equal(10f, rig.CameraPosition.X);
        Assert.False(rig.Brain.IsBlending);

        var third = rig.Virtual("Third", new Vec3(-10f, 0f, 0f), priority: 3);
        // The incoming camera's own blendIn takes the place of the brain's default blend, so no
        // request is needed this time.
        third.blendIn = CameraBlendDefinition.Cut;
        rig.Frames(1);
        Assert.Equal(-10f, rig.CameraPosition.X);
    }

    [Fact]
    public void Changing_cameras_during_a_blend_starts_from_where_the_view_is_without_a_jump()
    {
        using var rig = new CameraRig(new CameraBlendDefinition(CameraBlendStyle.Linear, 1f));
        rig.Virtual("A", Vec3.Zero, priority: 1);
        rig.Frames(1);
        var b = rig.Virtual("B", new Vec3(10f, 0f, 0f), priority: 2);
        // The first frame starts the blend with no time elapsed and the other 30 play half of it,
        // so x is about 5.
        rig.Frames(31);
        float before = rig.CameraPosition.X;

        // Below A's priority of 1, so A becomes live again in the middle of the blend.
        b.priority = 0;
        rig.Frames(1);
        float after = rig.CameraPosition.X;

        Assert.InRange(before, 4.9f, 5.1f);
        // A frame of the new blend covers about 5/60 = 0.08, and the upper bound allows for a
        // first frame with no movement. Starting from B's own position would show 10 instead.
        Assert.InRange(after, before - 0.3f, before);
        rig.Frames(60);
        Assert.Equal(0f, rig.CameraPosition.X, 3);
    }

    [Fact]
    public void Shakes_move_a_listening_camera_then_die_away_and_spare_other_channels_and_far_cameras()
    {
        using var rig = new CameraRig();
        var cam = rig.Virtual("Shaken", Vec3.Zero);
        var listener = cam.GameObject.AddComponent(new CameraImpulseListener());
        var source = rig.Target("Barrel", new Vec3(0f, 0f, 5f)).GameObject.AddComponent(new CameraImpulseSource { defaultVelocity = new Vec3(0f, -1f, 0f) });
        rig.Frames(1);

        source.GenerateImpulse();
        float largest = 0f;
        // A shake swings back and forth, so a single frame could catch it near zero; the largest
        // offset over 20 frames is what counts.
        for (int i = 0; i < 20; i++)
        {
            rig.Frames(1);
            largest = MathF.Max(largest, rig.CameraPosition.Length());
        }
        Assert.InRange(largest, 0.2f, 1.5f);

        // Once the total time has passed, the impulse is dropped from the system and the camera is
        // back at exactly zero, not merely close to it.
        rig.Host.RunSeconds(source.definition.TotalTime);
        Assert.Equal(Vec3.Zero, rig.CameraPosition);
        Assert.Equal(0, rig.Host.GetSystem<CameraSystem>().ImpulseCount);

        // A mask of bits: 2 leaves out the source's channel, while −1 below has every bit set and
        // lets all channels through.
        listener.channelMask = 2;
        source.GenerateImpulse();
        rig.Frames(5);
        Assert.Equal(Vec3.Zero, rig.CameraPosition);

        // Lets the ignored impulse run out first. Otherwise the opened mask would let it move the
        // camera and spoil the distance check.
        rig.Host.RunSeconds(source.definition.TotalTime);
        listener.channelMask = -1;
        source.GenerateImpulseAt(new Vec3(0f, 0f, 1000f), new Vec3(0f, -1f, 0f));
        rig.Frames(5);
        Assert.Equal(Vec3.Zero, rig.CameraPosition);
    }

    /// <summary>
    /// The range for gain 0.5 is half of the 0.2 to 1.5 expected at full gain in the test above.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.5f, 0.1f, 0.75f)]
    public void The_shake_gain_scales_what_a_camera_feels_and_nothing_keeps_it_still(float gain, float least, float most)
    {
        using var rig = new CameraRig();
        var cam = rig.Virtual("Shaken", Vec3.Zero);
        cam.GameObject.AddComponent(new CameraImpulseListener());
        var source = rig.Target("Barrel", new Vec3(0f, 0f, 5f)).GameObject.AddComponent(new CameraImpulseSource { defaultVelocity = new Vec3(0f, -1f, 0f) });
        rig.Host.GetSystem<CameraSystem>().ShakeGain = gain;
        rig.Frames(1);
        var start = rig.Camera.Transform.Rotation;

        source.GenerateImpulse();
        float largest = 0f;
        bool turned = false;
        for (int i = 0; i < 20; i++)
        {
            rig.Frames(1);
            largest = MathF.Max(largest, rig.CameraPosition.Length());
            // Gathered over all frames, since a shake may pass through the starting rotation on
            // any one of them.
            turned |= rig.Camera.Transform.Rotation != start;
        }
        // The impulse is alive even at gain 0: the gain scales what the camera feels, not whether
        // impulses are made or kept.
        Assert.Equal(1, rig.Host.GetSystem<CameraSystem>().ImpulseCount);
        Assert.InRange(largest, least, most);
        Assert.Equal(gain > 0f, turned);
    }

    [Fact]
    public void A_brain_on_real_time_blends_through_a_paused_game()
    {
        using var rig = new CameraRig(new CameraBlendDefinition(CameraBlendStyle.Linear, 0.5f));
        rig.Brain.ignoreTimeScale = true;
        rig.Virtual("A", Vec3.Zero, priority: 1);
        rig.Frames(1);
        rig.Host.Time.TimeScale = 0f;
        rig.Virtual("B", new Vec3(10f, 0f, 0f), priority: 2);

        // 40 frames are about 0.67 s of real time, more than the 0.5 s blend. On scaled time x
        // would still be 0.
        rig.Frames(40);

        Assert.Equal(10f, rig.CameraPosition.X, 3);
    }
}
