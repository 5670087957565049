/*
 * Checks that the physics warm-up makes contacts, gives the same count on a second run and leaves
 * the current host in place.
 */
using ReturnFire.Engine.Physics;

namespace ReturnFire.Engine.Tests.Physics;

public sealed class PhysicsWarmUpTests
{
    [Fact]
    public void The_warm_up_scene_makes_contacts_the_same_way_each_time_and_leaves_the_current_host_alone()
    {
        // Created first, so that there is a current host for the warm-up to disturb.
        using var mine = new EngineHost();

        int first = PhysicsWarmUp.Run();
        int second = PhysicsWarmUp.Run();

        Assert.True(first > 0, "the warm-up's bodies never touched: the contact paths stayed cold");
        Assert.Equal(first, second);
        Assert.Same(mine, EngineHost.Current);
    }
}
