namespace ReturnFire.Game.Levels;

/// <summary>What a rocket's blast breaks: a breakable prop of the level.</summary>
public interface IDestructibleModule
{
    void ActivatePhysics();
    void ExplodedByBarrel(float explosionRadius, Vec3 explosionPos, float strength, float upwardModifier);
}
