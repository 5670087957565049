/*
 * Checks mesh data and how a renderer draws blend shapes. A mesh validates its triangle list when
 * built, works out normals from the winding and raises its Version on a change. Shared primitives
 * refuse edits, so a caller clones them first. The renderer draws the shared mesh itself while the
 * weights are 0 and otherwise a blended copy of its own, which it keeps for reuse.
 */
using ReturnFire.Engine.Rendering;

namespace ReturnFire.Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// Makes a new mesh on each call, so a test can add blend shapes without touching another's.
    /// </summary>
    private static Mesh Triangle() => new("Triangle", [Vec3.Zero, Vec3.UnitY, Vec3.UnitX], [0, 1, 2]);

    [Fact]
    public void Computed_normals_point_to_the_side_the_triangle_faces()
    {
        // Corners clockwise seen from −Z, so counter-clockwise seen from +Z: the triangle faces +Z.
        var mesh = Triangle();

        for (int i = 0; i < 3; i++)
            Assert.Equal(Vec3.UnitZ, mesh.Normals[i]);
    }

    /// <summary>
    /// The cases are a count that is not a multiple of 3, an index one past the last of three
    /// vertices, and a negative index.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1 }, "whole number of triangles")]
    [InlineData(new[] { 0, 1, 3 }, "outside 0..2")]
    [InlineData(new[] { 0, -1, 2 }, "outside 0..2")]
    public void Broken_triangle_lists_are_refused_with_the_fault_named(int[] triangles, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => new Mesh("Broken", [Vec3.Zero, Vec3.UnitY, Vec3.UnitX], triangles));
        Assert.Contains(message, e.Message);
        Assert.Contains("Broken", e.Message);
    }

    [Fact]
    public void Shared_meshes_refuse_changes_but_their_clones_take_them()
    {
        var shared = Primitives.Get(PrimitiveType.Cube);
        Assert.Throws<InvalidOperationException>(() => shared.RecalculateNormals());

        var copy = shared.Clone();
        // Taken from the clone before the edit, as only a rise in the number is promised and not a
        // certain value.
        int before = copy.Version;
        copy.SetVertices(copy.Vertices.ToArray().Select(p => p * 2f).ToArray());
        Assert.True(copy.Version > before);
        // Doubling the vertices must refresh the clone's bounds from 1 to 2, while the shared cube
        // keeps its size of 1.
        Assert.Equal(2f, copy.Bounds.Size.X, 4);
        Assert.Equal(1f, shared.Bounds.Size.X, 4);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(50f, 0.5f)]
    [InlineData(100f, 1f)]
    [InlineData(140f, 1f)]
    [InlineData(-20f, 0f)]
    public void Blend_shape_weights_mix_the_offsets_in_by_percent_clamped_to_0_100(float weight, float expectedFraction)
    {
        using var host = new EngineHost();
        var mesh = Triangle();
        // Only the first corner has an offset, so a weight of 50 moves it by 2 · 0.5 = 1 and the
        // others must stay put.
        int shape = mesh.AddBlendShape("Lift", [new Vec3(0f, 0f, 2f), Vec3.Zero, Vec3.Zero]);
        var renderer = host.CreateObject("r").AddComponent(new MeshRenderer { Mesh = mesh });

        renderer.SetBlendShapeWeight(shape, weight);
        var drawn = renderer.GetDrawnMesh()!;

        Assert.Equal(2f * expectedFraction, drawn.Vertices[0].Z, 4);
        Assert.Equal(Vec3.UnitY, drawn.Vertices[1]);
        // The blend must go into the copy: writing to the shared mesh would change it for other
        // renderers using it.
        Assert.Equal(0f, mesh.Vertices[0].Z);
        // With every weight at 0 the renderer draws the shared mesh itself, not a copy.
        Assert.Equal(expectedFraction == 0f, ReferenceEquals(drawn, mesh));
    }

    [Fact]
    public void A_renderer_blends_on_the_copy_made_with_it_and_keeps_it_through_a_return_to_neutral()
    {
        using var host = new EngineHost();
        var mesh = Triangle();
        int shape = mesh.AddBlendShape("Lift", [new Vec3(0f, 0f, 2f), Vec3.Zero, Vec3.Zero]);
        var renderer = host.CreateObject("r").AddComponent(new MeshRenderer { Mesh = mesh });
        // Makes the copy ahead of time, so the first weight other than 0 finds it ready.
        renderer.PrepareBlendCopy();
        var prepared = renderer.BlendCopy;
        Assert.NotNull(prepared);

        renderer.SetBlendShapeWeight(shape, 100f);
        var copy = renderer.GetDrawnMesh()!;
        Assert.Same(prepared, copy);
        renderer.SetBlendShapeWeight(shape, 0f);
        Assert.Same(mesh, renderer.GetDrawnMesh());
        // Set before the counter is read, so the measurement covers the blending in GetDrawnMesh
        // alone.
        renderer.SetBlendShapeWeight(shape, 50f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var again = renderer.GetDrawnMesh()!;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(copy, again);
        // Blended from the base mesh again: 2 · 0.5 = 1. Adding to what weight 100 left in the
        // copy would give 3.
        Assert.Equal(1f, again.Vertices[0].Z, 4);
    }

    [Fact]
    public void A_blend_shape_index_the_mesh_does_not_have_is_refused()
    {
        using var host = new EngineHost();
        var renderer = host.CreateObject("r").AddComponent(new MeshRenderer { Mesh = Triangle() });

        // The mesh has no blend shapes, so index 2 is out of range, and the message has to state
        // the count of 0.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => renderer.SetBlendShapeWeight(2, 100f));
        Assert.Contains("0 blend shape", e.Message);
    }
}
