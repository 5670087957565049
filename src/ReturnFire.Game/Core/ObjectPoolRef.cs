/*
 * Carries an object pool to asset holders; null until ObjectPoolRefSetter's OnCreate fills it.
 */
using ReturnFire.Engine.Pooling;
using ReturnFire.Engine.Wiring;

namespace ReturnFire.Game.Core;

public class ObjectPoolRef : Asset
{
    public ObjectPool? objectPool;
}
