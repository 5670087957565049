/*
 * Checks the geometry and colouring of the pieces each mask breaks into. A head is built with its
 * masks, and for each one the intact mesh is compared with the shards held by its Mask_RM: same
 * material, corners within the shell, and dark vertices on the shards but none on the whole.
 */
using ReturnFire.Content.Characters;
using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;
using ReturnFire.Game.Victims;

namespace ReturnFire.Content.Tests.Characters;

public class MaskShardsTests
{
    [Fact]
    public void Every_mask_cracks_into_curved_shards_of_its_own_colour_with_dark_broken_edges()
    {
        using var host = new EngineHost(new EngineOptions { Log = static _ => { } });
        const float radius = 0.12f;
        // The head stands at the world origin, so a corner's world length divided by the radius is
        // its distance from the head's centre in head radii.
        var head = HeadBuilder.Build(host, host.CreateObject("Head").Transform, Vec3.Zero, radius, Material.Lit(new Color(1f, 0.8f, 0.7f), "Skin"));
        Assert.Equal(3, head.Masks.Count);
        foreach (var mask in head.Masks)
        {
            var module = mask.GetComponent<Mask_RM>()!;
            var whole = module.intactMask!.GetComponent<MeshRenderer>()!;
            Assert.True(module.rbs.Length >= 6, $"{mask.Name} breaks into {module.rbs.Length} pieces");
            Assert.Equal(0, CountDark(whole.Mesh!));
            foreach (var rb in module.rbs)
            {
                // Inactive objects are included so that a shard is found even while it is switched
                // off.
                var shard = rb.GameObject.GetComponentInChildren<MeshRenderer>(Inactive.Include)!;
                Assert.Same(whole.SharedMaterial, shard.SharedMaterial);
                // A piece of the curved shell, not a flat tile: every corner lies between the
                // shell's inner and outer spheres around the head.
                foreach (var corner in shard.Mesh!.Vertices)
                    Assert.InRange(shard.Transform.TransformPoint(corner).Length() / radius, 1.06f - MaskShell.Thickness - 1e-3f, 1.08f + 1e-3f);
                Assert.True(CountDark(shard.Mesh) > 0, $"a shard of {mask.Name} has no dark edge to draw its crack");
            }
        }
    }

    /// <summary>
    /// Counts vertices whose red channel is below 128. Since shard and whole share a material, the
    /// dark edge has to come from these vertex colours.
    /// </summary>
    private static int CountDark(Mesh mesh)
    {
        int dark = 0;
        foreach (var c in mesh.Colors)
            dark += c.R < 128 ? 1 : 0;
        return dark;
    }
}
