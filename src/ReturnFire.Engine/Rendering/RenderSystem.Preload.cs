namespace ReturnFire.Engine.Rendering;

public sealed partial class RenderSystem
{
    /// <summary>Meshes and textures handed to the backend per frame by <see cref="Preload"/>: each
    /// costs the window about a millisecond on a software renderer.</summary>
    public int PreloadsPerFrame { get; set; } = 4;

    private readonly List<(TemplatePreparation Preparation, int Seen)> preloading = new();
    private readonly Queue<object> preloadQueue = new();
    private readonly HashSet<object> preloadSeen = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// While <paramref name="preparation"/> builds, hands the meshes and textures of the mesh
    /// renderers it makes to the window's backend, <see cref="PreloadsPerFrame"/> a frame, so that
    /// the frame that first shows the activated copy does not upload them all at once. Headless
    /// (no backend) it does nothing. What is not handed over by the activation is uploaded when drawn,
    /// as always.
    /// </summary>
    public void Preload(TemplatePreparation preparation)
    {
        ArgumentNullException.ThrowIfNull(preparation);
        preloading.Add((preparation, 0));
    }

    private void HandOverPreloads(IRenderBackend backend)
    {
        for (int i = preloading.Count - 1; i >= 0; i--)
        {
            var (p, seen) = preloading[i];
            var made = p.Objects;
            for (; seen < made.Count; seen++)
            {
                if (made[seen].GetComponent<MeshRenderer>() is { } renderer)
                    QueueForPreload(renderer);
            }
            if (p.IsActivated || p.IsCancelled || p.IsFailed)
                preloading.RemoveAt(i);
            else
                preloading[i] = (p, seen);
        }
        for (int n = 0; n < PreloadsPerFrame && preloadQueue.Count > 0; n++)
        {
            switch (preloadQueue.Dequeue())
            {
                case Mesh mesh:
                    backend.Preload(mesh);
                    break;
                case Texture2D texture:
                    backend.Preload(texture);
                    break;
            }
        }
        // Between preparations the set only keeps meshes alive that the scene may have dropped.
        if (preloadQueue.Count == 0 && preloading.Count == 0)
            preloadSeen.Clear();
    }

    private void QueueForPreload(MeshRenderer renderer)
    {
        if (renderer.Mesh is { } mesh && preloadSeen.Add(mesh))
            preloadQueue.Enqueue(mesh);
        if (renderer.BlendCopy is { } copy && preloadSeen.Add(copy))
            preloadQueue.Enqueue(copy);
        for (int m = 0; m < renderer.MaterialCount; m++)
        {
            if (renderer.GetSharedMaterial(m).MainTexture is { } texture && preloadSeen.Add(texture))
                preloadQueue.Enqueue(texture);
        }
    }
}
