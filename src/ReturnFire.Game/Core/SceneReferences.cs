using ReturnFire.Engine;
using ReturnFire.Engine.Pooling;
using ReturnFire.Engine.Publisher;
using ReturnFire.Engine.Rendering;
using ReturnFire.Game.Players;

namespace ReturnFire.Game.Core;

/// <summary>
/// Bridges from objects made from templates to objects of the game scene: the scene side writes
/// itself in when created, the template side reads the field whenever it needs it. The references
/// go stale with their objects and are overwritten by the next writer.
/// </summary>
public class KobPlayerRef : Asset
{
    public Kob_Player? KobPlayer;
}

public class ObjectPoolRef : Asset
{
    public ObjectPool? objectPool;
}

public class ParticleSystemRef : Asset
{
    public ParticleSystem? particleSystem;
}

public class TransformRef : Asset
{
    public Transform? transform;
}

/// <summary>Writes the object pool on its own object into its reference asset at creation.</summary>
public class ObjectPoolRefSetter : Behaviour
{
    public ObjectPoolRef? objectPoolRef;

    protected override void OnCreate()
    {
        if (objectPoolRef is not null)
            objectPoolRef.objectPool = GetComponent<ObjectPool>();
    }
}

/// <summary>Writes the particle system on its own object into its reference asset at creation.</summary>
public class ParticleSystemRefSetter : Behaviour
{
    public ParticleSystemRef? particleSystemRef;

    protected override void OnCreate()
    {
        if (particleSystemRef is not null)
            particleSystemRef.particleSystem = GetComponent<ParticleSystem>();
    }
}
