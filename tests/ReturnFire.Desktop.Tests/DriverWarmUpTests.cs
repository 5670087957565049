/*
 * Holds the warm-up scene to the drawing states it must cover, by letting RenderSystem build one
 * frame's draw lists and inspecting them with no window opened. A second test feeds renderer names
 * to GlLibrary.IsSoftware, which has only that text to go by.
 */
using ReturnFire.Desktop.Rendering;
using ReturnFire.Engine;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Rendering;

namespace ReturnFire.Desktop.Tests;

public sealed class DriverWarmUpTests
{
    [Fact]
    public void The_warm_up_scene_meets_every_drawing_state_of_the_3d_pass_and_stays_out_of_physics()
    {
        using var host = DriverWarmUpScene.CreateHost(540, 960);
        var frame = host.GetSystem<RenderSystem>().BuildFrame();

        Assert.True(frame.HasCamera);
        // A sun with shadows on is not enough: with no caster in the list there would be nothing
        // to draw into the shadow map.
        Assert.True(frame.Sun.Shadows && frame.ShadowCasters.Count > 0, "the shadow pass must be drawn");
        var opaque = frame.Opaque.Span.ToArray();
        Assert.Contains(opaque, d => d.Material.Shader.Kind == ShaderKind.Lit);
        Assert.Contains(opaque, d => d.Material.Shader.Kind == ShaderKind.Unlit);
        var blends = frame.TransparentMeshes.Span.ToArray().Select(d => d.Material.Blend).ToHashSet();
        // Sets are compared by content, so both blend modes must occur and no third, in whatever
        // order and number.
        Assert.Equal(new HashSet<BlendMode> { BlendMode.Alpha, BlendMode.Additive }, blends);
        // A physics world would take numbers from the solver's count and change the order of the
        // game's contacts in a window against a headless run.
        Assert.Null(host.FindSystem<PhysicsWorld>());
    }

    /// <summary>
    /// An empty name counts as a graphics card, not as software.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Apple Software Renderer", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("", false)]
    public void Software_rasterisers_are_told_from_graphics_cards_by_name(string renderer, bool software) =>
        Assert.Equal(software, GlLibrary.IsSoftware(renderer));
}
