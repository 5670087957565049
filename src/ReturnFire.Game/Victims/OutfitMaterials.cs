using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;

namespace ReturnFire.Game.Victims;

/// <summary>
/// An outfit's own material on body parts that every outfit shares (the legs and the hips of the
/// torso wear the outfit's trousers): it sits on one of the outfit's objects, so it takes effect only
/// for the outfit the looks show, and costs nothing per frame.
/// </summary>
public class OutfitMaterials : Behaviour
{
    /// <summary>The shared parts, each with the material slot (in <see cref="slots"/>, same index) that takes <see cref="material"/>.</summary>
    public Renderer[] renderers = Array.Empty<Renderer>();
    public int[] slots = Array.Empty<int>();
    public Material? material;

    protected override void OnEnable()
    {
        if (material is null)
            return;
        for (int i = 0; i < renderers.Length; i++)
        {
            int slot = i < slots.Length ? slots[i] : 0;
            if (slot >= 0 && slot < renderers[i].MaterialCount)
                renderers[i].SetSharedMaterial(slot, material);
        }
    }
}
