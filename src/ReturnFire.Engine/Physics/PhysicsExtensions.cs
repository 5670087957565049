namespace ReturnFire.Engine.Physics;

/// <summary>Short ways to the host's physics world.</summary>
public static class PhysicsExtensions
{
    extension(EngineHost host)
    {
        /// <summary>The host's physics world (made on first use).</summary>
        public PhysicsWorld Physics => host.GetSystem<PhysicsWorld>();
    }

    extension(Component component)
    {
        /// <summary>The physics world of the component's host.</summary>
        public PhysicsWorld Physics => component.Host.GetSystem<PhysicsWorld>();
    }
}
