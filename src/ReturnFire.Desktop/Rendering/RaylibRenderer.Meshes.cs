/*
 * Packs a frame's meshes into one instance buffer, then draws the shadow casters and the opaque
 * batches from it with instanced calls. FillInstances has to run before either pass, because the
 * passes pass on only slot numbers and rely on the data and casterBase it leaves behind.
 * ShadowPass renders depth into one of the shadow maps that EnsureShadowMap keeps at the requested
 * size; OpaquePass picks a program and surface state for each batch. Both end in DrawInstanced,
 * which points the vertex attributes at the right slots and adds to the frame's counts.
 */
using Raylib_cs;
using ReturnFire.Engine.Rendering;
using Material = ReturnFire.Engine.Rendering.Material;
using Mesh = ReturnFire.Engine.Rendering.Mesh;

namespace ReturnFire.Desktop.Rendering;

public sealed unsafe partial class RaylibRenderer
{
    // Instances are laid out as: opaque draws, then shadow casters, then transparent meshes.
    private int casterBase;
    private int transparentBase;

    private void FillInstances(RenderFrame frame)
    {
        // One array holds all three groups, so it grows to the larger of the need and twice its
        // length: from 256 slots, 300 draws give 512 and 600 give 600.
        int total = frame.Opaque.Count + frame.ShadowCasters.Count + frame.TransparentMeshes.Count;
        if (instances.Length < total)
            instances = new InstanceData[Math.Max(total, instances.Length * 2)];
        var globals = frame.Globals;
        int k = 0;
        var opaque = frame.Opaque.Span;
        // Opaque draws start at slot 0, so a draw's index is also its instance slot; OpaquePass
        // relies on this when it passes a batch's First unchanged.
        for (int i = 0; i < opaque.Length; i++)
            Fill(ref instances[k++], opaque[i], globals);
        casterBase = k;
        var casters = frame.ShadowCasters.Span;
        // Only the matrix is written; the slot's other fields keep whatever was there before, so
        // the depth program must not depend on them.
        for (int i = 0; i < casters.Length; i++)
            instances[k++].Model = casters[i].World;
        transparentBase = k;
        var transparent = frame.TransparentMeshes.Span;
        for (int i = 0; i < transparent.Length; i++)
            Fill(ref instances[k++], transparent[i], globals);
        fixed (InstanceData* p = instances)
            instanceBuffer.Write(p, k * InstanceData.Stride);
    }

    /// <summary>A material's values as the shader reads them; ripple values may come from the host's globals.</summary>
    private static void Fill(ref InstanceData d, in MeshDraw draw, ShaderGlobals globals)
    {
        var m = draw.Material;
        d.Model = draw.World;
        d.Color = m.GetVector(ShaderProperty.BaseColor);
        d.TexST = m.GetTextureST(ShaderProperty.BaseMap);
        float range = m.Resolve(ShaderProperty.ShockWaveRange, globals).X;
        float strength = m.Resolve(ShaderProperty.ShockWaveStrength, globals).X;
        // Saturation and value shifts are held to -1..1, so 1.5 is sent as 1; range and strength
        // go through unclamped.
        d.Params = new Vec4(Math.Clamp(m.GetFloat(ShaderProperty.HsvS), -1f, 1f), Math.Clamp(m.GetFloat(ShaderProperty.HsvV), -1f, 1f), range, strength);
        var centre = m.Resolve(ShaderProperty.ShockWavePos, globals);
        d.Shock = new Vec4(centre.X, centre.Y, centre.Z, m.GetFloat(ShaderProperty.Emission));
    }

    private void EnsureShadowMap(int size)
    {
        if (shadowFbos[0] != 0 && shadowSize == size)
            return;
        for (int i = 0; i < shadowFbos.Length; i++)
        {
            if (shadowFbos[i] != 0)
                Rlgl.UnloadFramebuffer(shadowFbos[i]);
            uint fbo = Rlgl.LoadFramebuffer();
            Rlgl.EnableFramebuffer(fbo);
            uint texture = Rlgl.LoadTextureDepth(size, size, useRenderBuffer: false);
            GlLibrary.UseAsFilteredShadowMap(texture);
            Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            bool complete = Rlgl.FramebufferComplete(fbo);
            Rlgl.DisableFramebuffer();
            // Stored before the completeness check throws, so a later rebuild can still unload
            // this framebuffer.
            shadowFbos[i] = fbo;
            shadowTextures[i] = texture;
            if (!complete)
                throw new InvalidOperationException($"The {size} × {size} shadow map framebuffer is incomplete on this GL driver.");
        }
        shadowSize = size;
    }

    private void ShadowPass(RenderFrame frame)
    {
        EnsureShadowMap(Math.Clamp(frame.Settings.shadowResolution, 64, 4096));
        // Flips between 0 and 1, so the map drawn in the previous frame is left untouched by this
        // one.
        shadowIndex ^= 1;
        Rlgl.EnableFramebuffer(shadowFbos[shadowIndex]);
        Rlgl.Viewport(0, 0, shadowSize, shadowSize);
        // The clear below obeys both the scissor and the depth mask: with a scissor left on, or
        // depth writes off, old depths would survive in the map.
        Rlgl.DisableScissorTest();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        depth.Use();
        ShaderProgram.Set(depth.ShadowViewProj, frame.Sun.ShadowViewProjection);
        // Faces turned from the sun are culled as in the main pass (half the triangles to bin, and the
        // depth bias with the normal offset keeps the lit faces free of acne); double-sided materials keep both.
        var casters = frame.ShadowCasters.Span;
        int i = 0;
        while (i < casters.Length)
        {
            // Extends the run over neighbours with the same mesh, sub-mesh and sidedness. Only
            // adjacent casters merge: meshes A A B A give three draws, of 2, 1 and 1 instances.
            int j = i + 1;
            while (j < casters.Length && ReferenceEquals(casters[j].Mesh, casters[i].Mesh) && casters[j].SubMesh == casters[i].SubMesh
                && casters[j].Material.DoubleSided == casters[i].Material.DoubleSided)
                j++;
            if (casters[i].Material.DoubleSided)
                Rlgl.DisableBackfaceCulling();
            else
                Rlgl.EnableBackfaceCulling();
            DrawInstanced(casters[i].Mesh, casters[i].SubMesh, casterBase + i, j - i);
            i = j;
        }
        stats.ShadowCasters = casters.Length;
        Rlgl.DisableVertexArray();
        Rlgl.DisableFramebuffer();
        Rlgl.EnableBackfaceCulling();
        FramePresenter.Flush();
    }

    private void OpaquePass(RenderFrame frame)
    {
        var opaque = frame.Opaque.Span;
        var batches = frame.OpaqueBatches.Span;
        ShaderProgram? current = null;
        for (int b = 0; b < batches.Length; b++)
        {
            // The first draw's mesh, material and shadow flag stand for the whole batch, so its
            // draws must agree on them; only the per-instance values may differ.
            ref readonly var first = ref opaque[batches[b].First];
            var program = first.Material.Shader.Kind == ShaderKind.Unlit ? unlit : lit;
            if (!ReferenceEquals(program, current))
            {
                // Must come before BindSurface, since uniforms are set on the program in use.
                program.Use();
                current = program;
            }
            BindSurface(program, first.Material, first.ReceiveShadows);
            DrawInstanced(first.Mesh, first.SubMesh, batches[b].First, batches[b].Count);
        }
        Rlgl.DisableVertexArray();
    }

    private void BindSurface(ShaderProgram program, Material material, bool receiveShadows)
    {
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(resources.Get(material.MainTexture));
        ShaderProgram.Set(program.BaseMapOn, material.MainTexture is null ? 0f : 1f);
        ShaderProgram.Set(program.ReceiveShadows, receiveShadows ? 1f : 0f);
        if (material.DoubleSided)
            Rlgl.DisableBackfaceCulling();
        else
            Rlgl.EnableBackfaceCulling();
    }

    private static readonly Vec4 white = Vec4.One;

    /// <summary>One instanced draw of a sub-mesh, reading <paramref name="count"/> instances from <paramref name="firstInstance"/> on.</summary>
    private void DrawInstanced(Mesh mesh, int subMesh, int firstInstance, int count)
    {
        var gpu = resources.Get(mesh);
        var sub = mesh.GetSubMesh(subMesh);
        if (sub.IndexCount == 0)
            return;
        Rlgl.EnableVertexArray(gpu.Vao);
        Rlgl.EnableVertexBuffer(instanceBuffer.Current);
        // The draw call takes no first instance, so the start is put into the attribute offsets,
        // which are therefore set again for every draw.
        int offset = firstInstance * InstanceData.Stride;
        for (int k = 0; k < InstanceData.Vec4Count; k++)
        {
            uint location = (uint)(InstanceData.FirstLocation + k);
            Rlgl.SetVertexAttribute(location, 4, Rlgl.FLOAT, normalized: false, InstanceData.Stride, offset + k * 16);
            Rlgl.EnableVertexAttribute(location);
            // A divisor of 1 advances the attribute once per instance instead of once per vertex.
            Rlgl.SetVertexAttributeDivisor(location, 1);
        }
        if (!gpu.HasColors)
        {
            // A mesh without colours reads attribute 3 as this constant white. The local copy
            // gives an address that can be taken without pinning the static field.
            var w = white;
            Rlgl.SetVertexAttributeDefault(3, &w, (int)ShaderAttributeDataType.Vec4, 4);
        }
        Rlgl.DrawVertexArrayElementsInstanced(sub.IndexStart, sub.IndexCount, null, count);
        stats.DrawCalls++;
        stats.Instances += count;
        // A sub-mesh of 36 indices drawn 10 times counts as 12 × 10 = 120 triangles.
        stats.Triangles += sub.IndexCount / 3 * count;
    }
}
