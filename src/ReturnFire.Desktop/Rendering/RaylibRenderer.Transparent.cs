/*
 * Draws the blended part of a frame in the order frame.Transparent gives, each item being an index
 * into the frame's meshes, texts or dynamic batches. TransparentPass uploads the dynamic vertices
 * once, then walks that order, entering and leaving text state as the kinds alternate. Meshes and
 * batches are drawn at once with this renderer's programs, while text gathers in raylib's batch
 * until a flush. Render must have run FillInstances, enabled blending and turned depth writes off
 * first.
 */
using System.Numerics;
using Raylib_cs;
using ReturnFire.Engine.Rendering;

namespace ReturnFire.Desktop.Rendering;

public sealed unsafe partial class RaylibRenderer
{
    private void TransparentPass(RenderFrame frame)
    {
        // Must precede the loop: DrawDynamic draws from the vertex array chosen here.
        UploadDynamic(frame);
        var order = frame.Transparent.Span;
        // True while raylib's batch may hold undrawn text. Neighbouring texts share one set-up:
        // for text, text, mesh the state is entered once and left once, before the mesh.
        bool textMode = false;
        for (int i = 0; i < order.Length; i++)
        {
            ref readonly var item = ref order[i];
            if (item.Kind == TransparentKind.Text)
            {
                if (!textMode)
                {
                    BeginText(frame);
                    textMode = true;
                }
                DrawText(frame, frame.Texts[item.Index]);
                continue;
            }
            if (textMode)
            {
                // The queued text lies behind this item, so it has to be drawn first or the
                // back-to-front order breaks.
                EndText();
                textMode = false;
            }
            if (item.Kind == TransparentKind.Mesh)
                DrawTransparentMesh(frame, item.Index);
            else
                DrawDynamic(frame, frame.DynamicBatches[item.Index]);
        }
        // When the last item is a text, no later item triggers the flush.
        if (textMode)
            EndText();
        Rlgl.DisableVertexArray();
    }

    private void DrawTransparentMesh(RenderFrame frame, int index)
    {
        ref var draw = ref frame.TransparentMeshes[index];
        var program = draw.Material.Shader.Kind == ShaderKind.Unlit ? unlit : lit;
        SetBlend(draw.Material.Blend);
        program.Use();
        BindSurface(program, draw.Material, draw.ReceiveShadows);
        // Mesh i takes instance transparentBase + i, so the instance data must keep the order of
        // frame.TransparentMeshes.
        DrawInstanced(draw.Mesh, draw.SubMesh, transparentBase + index, 1);
    }

    /// <summary>Changing raylib's blend mode flushes its batch, which unbinds the current program: call it before binding one.</summary>
    private static void SetBlend(Engine.Rendering.BlendMode blend) =>
        Rlgl.SetBlendMode(blend == Engine.Rendering.BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);

    private void UploadDynamic(RenderFrame frame)
    {
        int count = frame.DynamicVertices.Count;
        stats.DynamicVertices = count;
        if (count == 0)
            return;
        fixed (DynamicVertex* p = frame.DynamicVertices.Span)
            dynamicBuffer.Write(p, count * sizeof(DynamicVertex));
        // Takes the arrays in rotation (1, 2, 0, 1, ...). DrawDynamic reads the same index, so it
        // may move only here, before the frame's first batch.
        dynamicVaoIndex = (dynamicVaoIndex + 1) % dynamicVaos.Length;
        ref uint vao = ref dynamicVaos[dynamicVaoIndex];
        // Zero marks an array not made yet; Dispose skips those too.
        if (vao == 0)
            vao = Rlgl.LoadVertexArray();
        // The ring's buffer may have been replaced by a larger one, so the layout is set each frame.
        Rlgl.EnableVertexArray(vao);
        Rlgl.EnableVertexBuffer(dynamicBuffer.Current);
        int stride = sizeof(DynamicVertex);
        // Offsets mirror DynamicVertex's fields: three floats at 0, two floats at 12 (3 × 4), four
        // bytes at 20 (12 + 2 × 4), the bytes scaled to 0..1. Change the struct and these
        // together.
        Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, normalized: false, stride, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, Rlgl.FLOAT, normalized: false, stride, 12);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(3, 4, Rlgl.UNSIGNED_BYTE, normalized: true, stride, 20);
        Rlgl.EnableVertexAttribute(3);
        Rlgl.DisableVertexArray();
    }

    private void DrawDynamic(RenderFrame frame, in DynamicBatch batch)
    {
        var m = batch.Material;
        SetBlend(m.Blend);
        sprite.Use();
        // Render sets frame uniforms on lit and unlit only, so camera and fog are set here for
        // each batch.
        ShaderProgram.Set(sprite.ViewProj, frame.Camera.ViewProjection);
        ShaderProgram.Set(sprite.CameraPosition, frame.Camera.Position);
        SetFog(sprite, frame.Settings);
        ShaderProgram.Set(sprite.ColDiffuse, m.GetVector(ShaderProperty.BaseColor));
        ShaderProgram.SetSampler(sprite.BaseMap, 0);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(resources.Get(m.MainTexture));
        // Both sides of the triangles show, whatever their winding; culling returns below for the
        // meshes that may follow.
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableVertexArray(dynamicVaos[dynamicVaoIndex]);
        Rlgl.DrawVertexArray(batch.FirstVertex, batch.VertexCount);
        stats.DrawCalls++;
        // The vertices form a plain triangle list: 12 of them count as 4 triangles.
        stats.Triangles += batch.VertexCount / 3;
        Rlgl.EnableBackfaceCulling();
    }

    private void BeginText(RenderFrame frame)
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.DisableBackfaceCulling();
        // rlgl reads these two matrices when its batch is flushed, not when text is queued, so
        // they must stay in place until EndText has drawn.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(frame.Camera.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(frame.Camera.View));
    }

    private static void EndText()
    {
        // Flush first, while culling is still off and the camera matrices still hold.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawText(RenderFrame frame, in TextDraw draw)
    {
        var text = draw.Text;
        ref var cam = ref frame.Camera;
        // Pick the glyph atlas by the text's height on screen, so near text stays sharp and far text stays light.
        float pixelsPerUnit = cam.Orthographic
            ? frame.ViewHeight / (2f * cam.OrthographicSize)
            : frame.ViewHeight / (2f * MathF.Max(0.01f, draw.Distance) * MathF.Tan(cam.FieldOfView * Engine.MathX.Deg2Rad * 0.5f));
        // In perspective, a view 720 pixels high with a 60° field shows 11.55 units at distance
        // 10, so about 62 pixels per unit; a fontSize of 0.5 then gives 31 pixels. The floor of
        // 0.01 on the distance prevents a division by zero.
        float pixelSize = Math.Clamp(MathF.Round(text.fontSize * pixelsPerUnit), 12f, 160f);
        // Cancels the atlas size out again: the text stays fontSize units high even where the
        // clamp changed pixelSize.
        float unitsPerPixel = text.fontSize / pixelSize;
        var size = fonts.Measure(text.Chars, pixelSize, text.bold);
        // The text's left edge in pixels from its origin: for a width of 100, 0, -100 or, centred,
        // -50.
        float x = text.align switch
        {
            TextAlign.Left => 0f,
            TextAlign.Right => -size.X,
            _ => -size.X * 0.5f,
        };
        // Text space is raylib's 2D: pixels, y down. Flip y, scale to world units, centre, then place.
        var local = Matrix4x4.CreateTranslation(x, -size.Y * 0.5f, 0f) * Matrix4x4.CreateScale(unitsPerPixel, -unitsPerPixel, unitsPerPixel);
        var world = local * draw.World;
        if (text.alwaysOnTop)
        {
            // Depth testing applies to a whole batch when it is flushed, so earlier texts are
            // drawn before the test goes off.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
        }
        Rlgl.PushMatrix();
        // rlgl applies this matrix to vertices as they are queued, so texts with different
        // placements can share a batch. No transpose is needed: row-vector floats in memory
        // already read as the column-major matrix expected here.
        Rlgl.MultMatrixf((float*)&world);
        // Queued before the fill so that the fill covers its middle. The offset grows with the
        // glyphs: a width of 0.05 at 40 pixels shifts each copy by 2 pixels.
        if (text.outlineColor.A > 0f && text.outlineWidth > 0f)
        {
            // Four diagonal copies make an outline that reads well at small sizes for little cost.
            float o = pixelSize * text.outlineWidth;
            var outline = ToRaylib(text.outlineColor);
            fonts.Draw(text.Chars, new Vec2(-o, -o), pixelSize, outline, text.bold);
            fonts.Draw(text.Chars, new Vec2(o, -o), pixelSize, outline, text.bold);
            fonts.Draw(text.Chars, new Vec2(-o, o), pixelSize, outline, text.bold);
            fonts.Draw(text.Chars, new Vec2(o, o), pixelSize, outline, text.bold);
        }
        fonts.Draw(text.Chars, Vec2.Zero, pixelSize, ToRaylib(text.color), text.bold);
        Rlgl.PopMatrix();
        if (text.alwaysOnTop)
        {
            // This text must be drawn before the test returns, or it would be hidden like the
            // others.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
        }
        stats.Texts++;
    }
}
