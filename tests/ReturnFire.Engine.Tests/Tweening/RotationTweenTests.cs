/*
 * Checks which way rotation tweens turn and how far, besides where they end. An end pose can't
 * tell a full turn from no turn, so TotalTurn steps the host and adds up the angle of each frame
 * as measured by PreciseAngle. The other tests step to a known moment, such as the middle or end
 * of a pass, and compare the orientation there. Thirty frames make half a second throughout.
 */
using ReturnFire.Engine.Tweening;

namespace ReturnFire.Engine.Tests.Tweening;

public class RotationTweenTests
{
    private const float Frame = TweenTest.Frame;

    /// <summary>
    /// The turn is a path length without sign, which is why -90 expects 90. Both modes end on the
    /// same orientation, so only this length tells 270 the long way from 90 the short way.
    /// </summary>
    [Theory]
    [InlineData(RotateMode.Shortest, 720f, 0f)]     // 720° is where it already is
    [InlineData(RotateMode.FullAngles, 720f, 720f)]
    [InlineData(RotateMode.Shortest, 270f, 90f)]    // the other way round
    [InlineData(RotateMode.FullAngles, 270f, 270f)]
    [InlineData(RotateMode.FullAngles, -90f, 90f)]
    public void Shortest_turns_interpolate_rotations_and_full_turns_the_raw_angles(RotateMode mode, float yaw, float expectedTurn)
    {
        using var host = new EngineHost();
        var t = host.CreateObject("turner").Transform;
        t.TweenLocalRotation(new Vec3(0f, yaw, 0f), 1f, mode).Ease(Ease.Linear);

        float turned = TotalTurn(host, t, 60);
        Assert.Equal(expectedTurn, turned, 0.05f);
        Assert.True(MathX.Angle(MathX.Euler(0f, yaw, 0f), t.LocalRotation) < 0.01f);
    }

    [Theory]
    [InlineData(RotateMode.Shortest)]
    [InlineData(RotateMode.FullAngles)]
    public void Incremental_rotation_loops_keep_turning(RotateMode mode)
    {
        using var host = new EngineHost();
        var t = host.CreateObject("spinner").Transform;
        t.TweenRotation(new Vec3(0f, 100f, 0f), 0.5f, mode).Ease(Ease.Linear).Loops(Tween.Endless, LoopKind.Incremental);

        // Each pass of 0.5 s adds 100 degrees to the last, so 1.5 s give 300. Passes that
        // restarted from zero would end on 100 instead.
        float turned = TotalTurn(host, t, 90); // three passes
        Assert.Equal(300f, turned, 0.1f);
        Assert.True(MathX.Angle(MathX.Euler(0f, 300f, 0f), t.Rotation) < 0.05f);
    }

    /// <summary>
    /// From 350 to 10 the short way is 20 degrees through 0, while plain interpolation of the
    /// numbers would run back through 180.
    /// </summary>
    [Fact]
    public void A_local_euler_tween_swings_each_angle_the_short_way_round()
    {
        using var host = new EngineHost();
        var t = host.CreateObject("number").Transform;
        t.LocalEulerAngles = new Vec3(0f, 0f, -10f); // reads back as 350
        t.TweenLocalEulerAngles(new Vec3(0f, 0f, 10f), 0.5f).Ease(Ease.InOutSine).Loops(Tween.Endless, LoopKind.Yoyo);

        // Half of the first pass: the sine easing is at its midpoint, so the angle must be 0 and
        // not 180.
        host.Frames(15);
        Assert.True(MathX.Angle(Quat.Identity, t.LocalRotation) < 0.05f, $"{t.LocalEulerAngles}");
        host.Frames(15);
        Assert.Equal(10f, t.LocalEulerAngles.Z, 1e-3f);
        host.Frames(30);
        Assert.Equal(350f, t.LocalEulerAngles.Z, 1e-3f);
        // One pass there and one back, 20 degrees each. TotalTurn adds them up although they
        // cancel in the pose.
        Assert.Equal(40f, TotalTurn(host, t, 60), 0.05f);
    }

    [Fact]
    public void A_relative_shortest_turn_is_about_the_objects_own_axes()
    {
        using var host = new EngineHost();
        var t = host.CreateObject("door").Transform;
        t.LocalRotation = MathX.Euler(0f, 90f, 0f);
        t.TweenLocalRotation(new Vec3(30f, 0f, 0f), 0.5f).Relative();

        host.Frames(30);
        // The added turn stands on the right of the product, which applies it about the axes of
        // the already turned door. The other order would tilt it about the parent's X axis.
        var expected = MathX.Euler(0f, 90f, 0f) * MathX.Euler(30f, 0f, 0f);
        Assert.True(MathX.Angle(expected, t.LocalRotation) < 0.01f);
    }

    [Fact]
    public void A_world_rotation_tween_ends_on_the_world_rotation_under_a_turned_parent()
    {
        using var host = new EngineHost();
        var parent = host.CreateObject("parent").Transform;
        parent.LocalRotation = MathX.Euler(0f, 45f, 0f);
        var child = host.CreateObject("child", parent).Transform;
        var target = MathX.Euler(10f, 20f, 30f);
        // The parent is turned by 45 degrees, so writing the target as a local rotation would
        // leave the child that far off in the world.
        child.TweenRotation(target, 0.5f).Ease(Ease.OutElastic);

        host.Frames(30);
        Assert.True(MathX.Angle(target, child.Rotation) < 0.01f);
    }

    /// <summary>Sum of the angles turned frame by frame over <paramref name="frames"/> frames.</summary>
    private static float TotalTurn(EngineHost host, Transform t, int frames)
    {
        // Backward movement adds up like forward movement. Each frame must turn by less than 180
        // degrees to be measured rightly; the fastest case, 720 degrees in 60 frames, makes 12.
        float turned = 0f;
        var last = t.Rotation;
        for (int i = 0; i < frames; i++)
        {
            host.Step(Frame);
            turned += PreciseAngle(last, t.Rotation);
            last = t.Rotation;
        }
        return turned;
    }

    /// <summary>Degrees between two rotations, exact also for the tiny steps of an easing's flat ends.</summary>
    private static float PreciseAngle(Quat a, Quat b)
    {
        // The vector part of the difference has the length of the sine of half the angle, and W is
        // its cosine. The arctangent of both stays accurate near zero, where an arccosine of W
        // alone would lose small angles. The absolute value of W treats a quaternion and its
        // negative as the same rotation, keeping the result between 0 and 180.
        var d = Quat.Inverse(a) * b;
        float sin = new Vec3(d.X, d.Y, d.Z).Length();
        return 2f * MathF.Atan2(sin, MathF.Abs(d.W)) * MathX.Rad2Deg;
    }
}
