using ReturnFire.Engine.Physics;

namespace ReturnFire.Engine.Tests.Physics;

/// <summary>A pair of colliders that a rule forbids after the pair was made leaves the broad phase
/// and the solver's contacts before the next step, and comes back when the rule allows it again.</summary>
public class PairTests
{
    private const int Apart = 5;

    public enum Change { LayerMatrix, ObjectLayer, Trigger, Joint, Kinematic, Disabled, Ignored }

    /// <summary>Box <c>upper</c> resting on box <c>lower</c> resting on the ground, awake: the broad
    /// phase holds lower–ground and lower–upper, and both pairs touch.</summary>
    private static (PhysicsFixture f, Collider ground, Rigidbody lower, Rigidbody upper) Stack()
    {
        var f = new PhysicsFixture();
        f.World.AllowSleeping = false;
        var ground = f.Ground();
        var lower = f.DynamicBox("lower", new Vec3(0f, 0.5f, 0f), Vec3.One);
        var upper = f.DynamicBox("upper", new Vec3(0f, 1.5f, 0f), Vec3.One);
        f.Run(20);
        return (f, ground, lower, upper);
    }

    private static Collider ColliderOf(Rigidbody rb) => rb.GameObject.GetComponent<Collider>()!;

    [Theory]
    [InlineData(Change.LayerMatrix)]
    [InlineData(Change.ObjectLayer)]
    [InlineData(Change.Trigger)]
    [InlineData(Change.Joint)]
    [InlineData(Change.Kinematic)]
    [InlineData(Change.Disabled)]
    [InlineData(Change.Ignored)]
    public void A_pair_forbidden_after_it_was_made_leaves_the_broad_phase_at_once_and_returns_when_allowed(Change change)
    {
        var (f, ground, lower, upper) = Stack();
        using var _ = f;
        var world = f.World;
        var lowerCollider = ColliderOf(lower);
        var upperCollider = ColliderOf(upper);
        // The kinematic change forbids the lower box's pair with the static ground; every other one
        // the pair of the two boxes.
        var (a, b) = change == Change.Kinematic ? (lowerCollider, ground) : (lowerCollider, upperCollider);
        Assert.Equal(2, world.BroadPhasePairCount);
        Assert.True(world.HasContact(a, b));

        PhysicsJoint? joint = null;
        switch (change)
        {
            case Change.LayerMatrix:
                upper.GameObject.Layer = Apart;
                f.Run(1);
                world.SetLayerCollision(Apart, Layers.Default, collide: false);
                break;
            case Change.ObjectLayer:
                world.SetLayerCollision(Apart, Layers.Default, collide: false);
                upper.GameObject.Layer = Apart;
                break;
            case Change.Trigger:
                upperCollider.IsTrigger = true;
                break;
            case Change.Joint:
                joint = world.CreateFixedJoint(lower, upper);
                break;
            case Change.Kinematic:
                lower.IsKinematic = true;
                break;
            case Change.Disabled:
                upperCollider.Enabled = false;
                break;
            case Change.Ignored:
                world.IgnoreCollision(lowerCollider, upperCollider);
                break;
        }
        f.Run(1);

        Assert.Equal(1, world.BroadPhasePairCount);
        Assert.False(world.HasContact(a, b));

        switch (change)
        {
            case Change.LayerMatrix:
            case Change.ObjectLayer:
                world.SetLayerCollision(Apart, Layers.Default, collide: true);
                break;
            case Change.Trigger:
                upperCollider.IsTrigger = false;
                break;
            case Change.Joint:
                world.RemoveJoint(joint!);
                break;
            case Change.Kinematic:
                lower.IsKinematic = false;
                break;
            case Change.Disabled:
                upperCollider.Enabled = true;
                break;
            case Change.Ignored:
                world.IgnoreCollision(lowerCollider, upperCollider, ignore: false);
                break;
        }
        f.Run(1);

        Assert.Equal(2, world.BroadPhasePairCount);
        Assert.True(world.HasContact(a, b));
    }
}
