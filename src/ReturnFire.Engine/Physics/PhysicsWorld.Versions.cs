namespace ReturnFire.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // One counter per layer, raised whenever a collider on that layer enters, leaves, changes shape
    // or moves; a layer change of a collider raises them all, since the layer it left is not known.
    private readonly long[] layerVersions = new long[32];
    private long everyLayerVersion;

    /// <summary>
    /// A number that changes whenever a collider on one of the layers of <paramref name="mask"/>
    /// enters or leaves the world, changes its shape, layer or trigger flag, or moves (by the
    /// simulation or by a write of its pose): a query against those layers whose inputs are the same
    /// and whose version is unchanged gives the same answer, so it may be remembered. The number
    /// may change when nothing a query sees did; it never stays put when something did.
    /// </summary>
    public long LayersVersion(LayerMask mask)
    {
        Flush();
        long sum = everyLayerVersion;
        uint bits = mask.Bits;
        for (int layer = 0; bits != 0; layer++, bits >>= 1)
        {
            if ((bits & 1u) != 0)
                sum += layerVersions[layer];
        }
        return sum;
    }

    internal void ColliderChanged(Collider c) => layerVersions[c.GameObject.Layer]++;

    internal void BodyMoved(Rigidbody rb)
    {
        var colliders = rb.colliders;
        for (int i = 0; i < colliders.Count; i++)
            layerVersions[colliders[i].GameObject.Layer]++;
    }

    internal void ColliderLayerChanged() => everyLayerVersion++;
}
