using ReturnFire.Engine;
using ReturnFire.Engine.Pooling;

namespace ReturnFire.Game.Core;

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
