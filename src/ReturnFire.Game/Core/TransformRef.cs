/*
 * Carries one Transform reference in an asset, null until something assigns it.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Wiring;

namespace ReturnFire.Game.Core;

public class TransformRef : Asset
{
    public Transform? transform;
}
