/*
 * Checks who owns a material's values: the shared material, a renderer's own instance, a copy or
 * the globals. Reading Material or Materials on a renderer swaps its shared entries for instances,
 * while SharedMaterial and GetSharedMaterial show what is in the slot at that moment. The
 * remaining tests cover how a property is looked up by name or falls back to a global value.
 */
using ReturnFire.Engine.Rendering;

namespace ReturnFire.Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void An_instance_is_made_once_and_leaves_the_shared_material_and_other_renderers_alone()
    {
        using var host = new EngineHost();
        var shared = Material.Lit(Color.Red, "Skin");
        var a = host.CreateObject("a").AddComponent(new MeshRenderer { SharedMaterial = shared });
        var b = host.CreateObject("b").AddComponent(new MeshRenderer { SharedMaterial = shared });

        // This first read makes the instance and puts it in the renderer's slot, which is why
        // SharedMaterial returns it further down. Later reads give back the same one.
        var instance = a.Material;
        instance.Color = Color.Blue;

        Assert.Same(instance, a.Material);
        Assert.NotSame(shared, instance);
        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Same(instance, a.SharedMaterial);
        Assert.Equal("Skin (Instance)", instance.Name);
    }

    [Fact]
    public void The_materials_array_is_a_copy_whose_entries_are_the_renderers_own_until_given_back()
    {
        using var host = new EngineHost();
        var body = Material.Lit(Color.White, "Body");
        var face = Material.Lit(Color.White, "Face");
        var r = host.CreateObject("r").AddComponent(new MeshRenderer { SharedMaterials = [body, face] });

        var working = r.Materials;
        // Changes the caller's array only. The renderer's slot still holds its own instance of
        // Face, as the next line checks.
        working[1] = Material.Lit(Color.Green, "Swapped");
        Assert.Equal("Face (Instance)", r.GetSharedMaterial(1).Name);

        r.Materials = working;
        Assert.Equal("Swapped", r.GetSharedMaterial(1).Name);
        // Assigning the array back must keep entry 0 as it is: it is already the renderer's own,
        // so no second instance is made of it.
        Assert.Same(working[0], r.GetMaterial(0));
        Assert.Equal(Color.White, face.Color);
    }

    [Fact]
    public void A_materials_own_value_wins_over_the_global_one_and_unset_values_read_zero()
    {
        using var host = new EngineHost();
        // Set after the host exists and read back through that host's render system, so the static
        // call has to reach its globals.
        Shader.SetGlobalFloat("GLOBAL_ShockWaveRange", 0.4f);
        var globals = host.GetSystem<RenderSystem>().Globals;
        var plain = Material.Lit(Color.White);
        var own = Material.Lit(Color.White);
        own.SetFloat("GLOBAL_ShockWaveRange", 0.1f);

        // A float property resolves to a vector with the number in X.
        Assert.Equal(0.4f, plain.Resolve(ShaderProperty.ShockWaveRange, globals).X);
        Assert.Equal(0.1f, own.Resolve(ShaderProperty.ShockWaveRange, globals).X);
        // Nothing sets this property on the material or globally, so it reads 0 and does not fail.
        Assert.Equal(0f, plain.Resolve(ShaderProperty.ShockWaveStrength, globals).X);
    }

    [Fact]
    public void Old_names_of_the_main_colour_and_texture_reach_the_same_properties()
    {
        var m = Material.Lit(Color.White);
        var texture = new Texture2D(2, 2);
        // The older name is written here and the value read back through Color. Texture and offset
        // go the same way, the offset through a different name than the texture.
        m.SetColor("_Color", Color.Green);
        m.SetTexture("_MainTex", texture);
        m.SetTextureOffset("_BaseMap", new Vec2(0f, 0.25f));

        Assert.Equal(Color.Green, m.Color);
        Assert.Same(texture, m.MainTexture);
        Assert.Equal(new Vec2(0f, 0.25f), m.MainTextureOffset);
        // Setting the offset alone must leave the scale at one.
        Assert.Equal(Vec2.One, m.MainTextureScale);
        Assert.True(m.HasProperty("_HSV_S"));
        Assert.False(m.HasProperty("_Unknown"));
    }

    [Fact]
    public void The_copy_constructor_copies_values_not_references()
    {
        var source = Material.Lit(Color.Red);
        source.SetFloat("_HSV_S", -1f);
        var copy = new Material(source);
        // Changed after the copy is made: if both shared one store of values, the source would
        // lose its −1.
        copy.SetFloat("_HSV_S", 0.5f);

        Assert.Equal(-1f, source.GetFloat("_HSV_S"));
        Assert.Equal(0.5f, copy.GetFloat("_HSV_S"));
        Assert.Equal(Color.Red, copy.Color);
    }
}
