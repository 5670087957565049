namespace ReturnFire.Engine.Rendering;

public sealed partial class RenderSystem
{
    /// <summary>Meshes handed to the backend per frame by <see cref="Preload"/>; a mesh is cheap to
    /// upload, so many go in one frame.</summary>
    public int PreloadMeshesPerFrame { get; set; } = 32;

    /// <summary>Textures handed to the backend per frame by <see cref="Preload"/>: a texture with its
    /// mipmaps is costly on a software renderer, so few go in one frame.</summary>
    public int PreloadTexturesPerFrame { get; set; } = 2;

    private readonly List<(TemplatePreparation Preparation, int Seen)> preloading = new();
    private readonly Queue<object> preloadQueue = new();
    private readonly HashSet<object> preloadSeen = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// While <paramref name="preparation"/> builds, hands the meshes and textures of the mesh
    /// renderers it makes to the window's backend, <see cref="PreloadMeshesPerFrame"/> meshes and
    /// <see cref="PreloadTexturesPerFrame"/> textures a frame, in the order they were made, so that
    /// the frame that first shows the activated copy does not upload them all at once. What is not
    /// handed over by the activation is uploaded when drawn, as always. Headless (no backend) the
    /// same resources are counted off at the same pace and uploaded nowhere, so that a wait on
    /// <see cref="HasPendingPreloads"/> lasts the same frames with a window and without.
    /// </summary>
    public void Preload(TemplatePreparation preparation)
    {
        ArgumentNullException.ThrowIfNull(preparation);
        preloading.Add((preparation, 0));
    }

    /// <summary>True while a preparation handed to <see cref="Preload"/> is still building, or has made
    /// meshes or textures that are not handed to the backend yet (cancelled and failed ones aside): a
    /// curtain that waits on it opens onto a level whose first frame uploads nothing.</summary>
    public bool HasPendingPreloads
    {
        get
        {
            if (preloadQueue.Count > 0)
                return true;
            for (int i = 0; i < preloading.Count; i++)
            {
                var (p, seen) = preloading[i];
                if (!p.IsCancelled && !p.IsFailed && (!p.IsBuilt || seen < p.Objects.Count))
                    return true;
            }
            return false;
        }
    }

    private void HandOverPreloads(IRenderBackend? backend)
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
        int meshes = PreloadMeshesPerFrame, textures = PreloadTexturesPerFrame;
        while (preloadQueue.TryPeek(out var next))
        {
            if (next is Texture2D texture)
            {
                if (textures-- <= 0)
                    break;
                backend?.Preload(texture);
            }
            else
            {
                if (meshes-- <= 0)
                    break;
                backend?.Preload((Mesh)next);
            }
            preloadQueue.Dequeue();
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
