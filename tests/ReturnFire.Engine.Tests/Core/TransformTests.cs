/*
 * Checks the transform hierarchy and the Euler angle conversions it is used with. Each hierarchy
 * test builds a small tree in its own host, sets poses and compares world results with values
 * worked out by hand. The Euler tests need no host and go through MathX alone. Both Near overloads
 * compare within a tolerance, since float rotation maths seldom lands on exact values.
 */
using ReturnFire.Engine;

namespace ReturnFire.Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vec3 expected, Vec3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vec3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares by the angle between the rotations, in degrees, instead of by component.
    /// </summary>
    private static void Near(Quat expected, Quat actual, float degrees = 0.01f) =>
        Assert.True(MathX.Angle(expected, actual) <= degrees, $"expected {expected}, got {actual} ({MathX.Angle(expected, actual)}°)");

    [Fact]
    public void Directions_follow_the_games_axes()
    {
        using var host = new EngineHost();
        var t = host.CreateObject("t").Transform;
        t.Rotation = MathX.Euler(0, 90, 0);   // yaw right
        // A yaw of 90° carries +Z to +X and +X to -Z, while the up axis stays put.
        Near(Vec3.UnitX, t.Forward);
        Near(-Vec3.UnitZ, t.Right);
        Near(Vec3.UnitY, t.Up);

        t.Rotation = MathX.Euler(90, 0, 0);   // pitch: forward tips down
        Near(-Vec3.UnitY, t.Forward);
    }

    [Fact]
    public void World_pose_combines_parents_scale_rotation_and_position()
    {
        using var host = new EngineHost();
        var parent = host.CreateObject("p").Transform;
        parent.Position = new Vec3(10, 0, 0);
        parent.Rotation = MathX.Euler(0, 90, 0);
        parent.LocalScale = new Vec3(2, 2, 2);
        var child = host.CreateObject("c", parent).Transform;
        child.LocalPosition = new Vec3(0, 0, 1);
        child.LocalRotation = MathX.Euler(0, 90, 0);

        // The child's offset (0, 0, 1) is scaled to (0, 0, 2), turned by the parent's yaw to (2,
        // 0, 0), then moved by (10, 0, 0).
        Near(new Vec3(12, 0, 0), child.Position);
        Near(MathX.Euler(0, 180, 0), child.Rotation);
        Near(new Vec3(2, 2, 2), child.LossyScale);

        // Conversions both ways.
        var p = new Vec3(0.3f, -1.2f, 4f);
        Near(p, child.InverseTransformPoint(child.TransformPoint(p)));
        Near(p, child.InverseTransformDirection(child.TransformDirection(p)));
        Near(p, child.InverseTransformVector(child.TransformVector(p)));
        // The child's world yaw is 180°, so +Z becomes -Z. A vector also takes the scale of 2,
        // while a direction keeps its length.
        Near(new Vec3(0, 0, -2), child.TransformVector(Vec3.UnitZ));
        Near(new Vec3(0, 0, -1), child.TransformDirection(Vec3.UnitZ));

        // Moving the parent moves the cached child pose.
        parent.Position = new Vec3(0, 5, 0);
        // The position was already read above, so a cached pose that missed the parent's change
        // would still give (12, 0, 0).
        Near(new Vec3(2, 5, 0), child.Position);
    }

    [Fact]
    public void SetParent_keeps_the_world_pose_or_the_local_one()
    {
        using var host = new EngineHost();
        var a = host.CreateObject("a").Transform;
        a.Position = new Vec3(1, 2, 3);
        a.Rotation = MathX.Euler(0, 45, 0);
        var b = host.CreateObject("b").Transform;
        b.Position = new Vec3(5, 0, 0);
        b.Rotation = MathX.Euler(10, 20, 30);

        b.SetParent(a, KeepPose.World);
        Near(new Vec3(5, 0, 0), b.Position);
        Near(MathX.Euler(10, 20, 30), b.Rotation);

        // Taken while b is under a, this offset becomes the world position once b has no parent
        // and keeps its local pose.
        var local = b.LocalPosition;
        b.SetParent(null, KeepPose.Local);
        Near(local, b.Position);
        Assert.Null(b.Parent);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target()
    {
        using var host = new EngineHost();
        var t = host.CreateObject("t").Transform;
        t.Position = new Vec3(1, 1, 1);
        t.LookAt(new Vec3(4, 5, 1));
        // The offset to the target is (3, 4, 0), of length 5, so forward is (0.6, 0.8, 0).
        Near(Vec3.Normalize(new Vec3(3, 4, 0)), t.Forward);
        Assert.True(t.Up.Y > 0f);
    }

    [Fact]
    public void Sibling_order_can_be_changed()
    {
        using var host = new EngineHost();
        var p = host.CreateObject("p").Transform;
        var a = host.CreateObject("a", p).Transform;
        var b = host.CreateObject("b", p).Transform;
        var c = host.CreateObject("c", p).Transform;

        // The order a, b, c becomes c, a, b. That already puts a at index 1, so the next call must
        // leave the order alone.
        c.SetAsFirstSibling();
        a.SetSiblingIndex(1);
        Assert.Equal(new[] { "c", "a", "b" }, Enumerable.Range(0, 3).Select(i => p.GetChild(i).Name));
        Assert.Equal(2, b.GetSiblingIndex());
        Assert.Same(b, p.Find("b"));
        // a is a child of p, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => p.SetParent(a));
    }

    public static TheoryData<float, float, float> EulerCases => new()
    {
        { 0, 0, 0 },
        { 10, 20, 30 },
        { 350, 170, 5 },
        { 45, 270, 180 },
        { 89.5f, 30, 60 },
        { 270.5f, 10, 200 },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var e = MathX.ToEuler(q);
        // Rotations are compared, not angles, because different angle triples can describe the
        // same rotation.
        Near(q, MathX.Euler(e));
        Assert.InRange(e.X, 0f, 360f);
        Assert.InRange(e.Y, 0f, 360f);
        Assert.InRange(e.Z, 0f, 360f);
    }

    [Theory]
    [InlineData(90f, 30f, 60f)]
    [InlineData(-90f, 30f, 60f)]
    [InlineData(90f, 0f, 0f)]
    public void Euler_round_trip_holds_at_the_gimbal_edge(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var e = MathX.ToEuler(q);
        Near(q, MathX.Euler(e), 0.05f);
        // At a pitch of ±90° yaw and roll turn about the same axis, so they can't be told apart.
        // The whole turn is reported as yaw and roll comes back as zero.
        Assert.Equal(0f, e.Z);
        Assert.Equal(MathX.WrapDegrees(x), e.X, 2);
    }

    [Fact]
    public void Euler_applies_roll_then_pitch_then_yaw()
    {
        // The rightmost factor acts first, so this is roll 10, pitch 20, yaw 30. Euler takes them
        // as pitch, yaw, roll.
        var composed = MathX.AngleAxis(30, Vec3.UnitY) * MathX.AngleAxis(20, Vec3.UnitX) * MathX.AngleAxis(10, Vec3.UnitZ);
        Near(composed, MathX.Euler(20, 30, 10));
    }
}
