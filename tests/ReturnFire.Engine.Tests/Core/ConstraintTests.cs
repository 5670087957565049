/*
 * Checks that position and rotation constraints place an object by the weighted mean of their
 * sources, leave an unconstrained axis alone and stop acting once disabled.
 */
using ReturnFire.Engine;

namespace ReturnFire.Engine.Tests.Core;

public class ConstraintTests
{
    [Fact]
    public void Constraints_follow_the_weighted_sources_on_chosen_axes_and_stop_when_disabled()
    {
        using var host = new EngineHost();
        var a = host.CreateObject("a").Transform;
        var b = host.CreateObject("b").Transform;
        a.Position = new Vec3(0, 0, 0);
        b.Position = new Vec3(4, 8, 0);
        a.Rotation = MathX.Euler(0, 0, 0);
        b.Rotation = MathX.Euler(0, 90, 0);
        var go = host.CreateObject("c");
        go.Transform.Position = new Vec3(0, 5, 0);
        // With weights 1 and 3, X is (0 × 1 + 4 × 3) / 4 = 3. Y keeps its own 5 where the mean
        // would be 6, and Z is 0 plus the offset of 1.
        var position = go.AddComponent(new PositionConstraint { constrainY = false, translationOffset = new Vec3(0, 0, 1) });
        position.sources.Add(new ConstraintSource(a, 1f));
        position.sources.Add(new ConstraintSource(b, 3f));
        var rotation = go.AddComponent(new RotationConstraint());
        rotation.sources.Add(new ConstraintSource(b));

        host.Step(1f / 60f);
        Assert.Equal(new Vec3(3, 5, 1), go.Transform.Position);
        Assert.True(MathX.Angle(MathX.Euler(0, 90, 0), go.Transform.Rotation) < 0.01f);

        position.Enabled = false;
        // Were the constraint still active, this move would pull X to 75.
        b.Position = new Vec3(100, 0, 0);
        host.Step(1f / 60f);
        Assert.Equal(new Vec3(3, 5, 1), go.Transform.Position);
    }
}
