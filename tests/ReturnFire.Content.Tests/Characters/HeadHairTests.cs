/*
 * Checks that the hair HeadBuilder puts on a head is one shared mesh per style, fitted to each
 * head by its transform alone. One test builds a small and a large head and compares their hair
 * point by point in units of the radius; the other measures a single style against the radius it
 * was built for. Each test runs in a host of its own, disposed at the end.
 */
using ReturnFire.Content.Characters;
using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;

namespace ReturnFire.Content.Tests.Characters;

public class HeadHairTests
{
    private static readonly Material skin = Material.Lit(new Color(1f, 0.8f, 0.7f), "Skin");

    [Fact]
    public void Heads_of_any_size_share_each_hair_mesh_and_wear_it_at_their_own_size()
    {
        using var host = new EngineHost(new EngineOptions { Log = static _ => { } });
        const float small = 0.1f, large = 0.13f;
        var a = HeadBuilder.Build(host, host.CreateObject("Small Head").Transform, Vec3.Zero, small, skin);
        var b = HeadBuilder.Build(host, host.CreateObject("Large Head").Transform, Vec3.Zero, large, skin);
        var stylesA = a.MaleHairs.Concat(a.FemaleHairs).ToArray();
        var stylesB = b.MaleHairs.Concat(b.FemaleHairs).ToArray();
        // Both arrays list male styles before female ones, so the same index means the same style
        // on either head.
        Assert.Equal(8, stylesA.Length);
        for (int i = 0; i < stylesA.Length; i++)
        {
            var ra = stylesA[i].GetComponent<MeshRenderer>()!;
            var rb = stylesB[i].GetComponent<MeshRenderer>()!;
            Assert.Same(ra.Mesh, rb.Mesh);
            // The same shape in units of the head's radius, wherever the head is.
            var ca = a.Skin.Transform.Position;
            var cb = b.Skin.Transform.Position;
            var vertices = ra.Mesh!.Vertices;
            // Samples vertices 0, 7, 14 and so on. A point 0.11 from the small head's centre and
            // one 0.143 from the large head's both come out at 1.1 radii, so they count as equal.
            for (int v = 0; v < vertices.Length; v += 7)
            {
                var pa = (ra.Transform.TransformPoint(vertices[v]) - ca) / small;
                var pb = (rb.Transform.TransformPoint(vertices[v]) - cb) / large;
                Assert.True(Vec3.Distance(pa, pb) < 1e-4f, $"{stylesA[i].Name}: vertex {v} at {pa} on one head, {pb} on the other");
            }
        }
    }

    [Fact]
    public void The_crop_covers_the_head_a_little_wider_than_the_skull()
    {
        using var host = new EngineHost(new EngineOptions { Log = static _ => { } });
        const float radius = 0.12f;
        var head = HeadBuilder.Build(host, host.CreateObject("Head").Transform, Vec3.Zero, radius, skin);
        var crop = head.MaleHairs.Single(h => h.Name == "Crop").GetComponent<MeshRenderer>()!;
        float halfWidth = 0f;
        // Takes world X as the distance from the middle, which holds because the head stands at
        // the origin. With a radius of 0.12 the widest vertex must lie at 0.1248.
        foreach (var v in crop.Mesh!.Vertices)
            halfWidth = MathF.Max(halfWidth, MathF.Abs(crop.Transform.TransformPoint(v).X));
        // A unit sphere scaled 2.08 across: 1.04 head radii either side of the middle.
        Assert.Equal(1.04f * radius, halfWidth, 1e-4f);
    }
}
