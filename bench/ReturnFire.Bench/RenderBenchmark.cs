/*
 * Times frames drawn by the engine's renderer against frames of the same scene sent straight to
 * raylib, and prints the medians, their ratio, allocation and draw counts. Run opens a window,
 * warms up the engine side, then builds one RenderFrame that RawScene turns into uploaded meshes,
 * textures and item arrays, so the raw side replays a fixed snapshot. Both sides share one OpenGL
 * context, so RawScene sets the state it needs in every frame and restores blending, culling and
 * depth testing afterwards. GPU objects must be created after the window opens and released before
 * it closes, and the scopes in Run keep that order.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using ReturnFire.Desktop;
using ReturnFire.Desktop.Demos;
using ReturnFire.Desktop.Rendering;
using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;
using Material = Raylib_cs.Material;
using Mesh = Raylib_cs.Mesh;

namespace ReturnFire.Bench;

/// <summary>
/// The render demo's primitives (ground, 30 capsule people, trees and props, with sun shadows) at
/// 540 × 960, drawn by our renderer through the engine, beside raw raylib drawing the same meshes
/// with the same shaders: one DrawMesh per object and pass, per-object values as attribute
/// defaults, the same shadow map. Frames alternate in blocks and the medians are compared.
/// </summary>
public sealed unsafe class RenderBenchmark : IBenchmark
{
    private const int Warmup = 60;
    /// <summary>
    /// Six rounds of 50 frames give 300 samples per side.
    /// </summary>
    private const int Rounds = 6;
    private const int FramesPerRound = 50;

    public string Name => "render";

    /// <summary>
    /// Without a display or a window it writes a message to stderr and returns with no figures
    /// printed.
    /// </summary>
    public void Run(Figures figures)
    {
        if (!WindowApp.HasDisplay())
        {
            Console.Error.WriteLine("render: needs a display (run under xvfb-run).");
            return;
        }
        using var host = new EngineHost(new EngineOptions { ScreenWidth = WindowApp.DefaultWidth, ScreenHeight = WindowApp.DefaultHeight });
        host.Scenes.Register("Primitives", RenderDemo.BuildPrimitives);
        host.Scenes.LoadNow(0);
        if (!WindowApp.OpenWindow(WindowApp.DefaultWidth, WindowApp.DefaultHeight, "Render benchmark"))
        {
            Console.Error.WriteLine("render: the window did not open.");
            return;
        }
        // Loaded only once the window exists, because uploading to the GPU needs its OpenGL
        // context.
        var fonts = FontLibrary.Load(Path.Combine(AppContext.BaseDirectory, "content", "fonts"), static _ => { });
        try
        {
            var system = host.GetSystem<RenderSystem>();
            // Declared inside the try, so it is disposed on leaving the block, before the finally
            // disposes the fonts and closes the window.
            using var renderer = new RaylibRenderer(host, fonts);
            system.Backend = renderer;
            host.Screen.SetWindow(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            // One whole engine frame. BeginDrawing and EndDrawing lie inside the timed span here
            // and in RawScene.Frame, so the cost of presenting counts equally on both sides.
            void EngineFrame()
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                host.Step(1f / 60f);
                Raylib.EndDrawing();
            }

            for (int i = 0; i < Warmup; i++)
                EngineFrame();
            // Built after the engine's warm-up, from the frame as it stands then. The raw side
            // keeps drawing that state while the engine goes on stepping its scene.
            using var raw = new RawScene(system.BuildFrame(), host.Screen);
            for (int i = 0; i < Warmup; i++)
                raw.Frame();

            var engineTimes = new List<double>(Rounds * FramesPerRound);
            var rawTimes = new List<double>(Rounds * FramesPerRound);
            long allocated = 0;
            var sw = new Stopwatch();
            for (int round = 0; round < Rounds; round++)
            {
                // The sides take turns in blocks of 50, so a slow drift in machine speed reaches
                // both and not just the one measured last.
                for (int i = 0; i < FramesPerRound; i++)
                {
                    // The counter is read outside the stopwatch's span and covers this thread
                    // only. The lists get their full capacity up front, so adding samples does not
                    // grow them.
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    sw.Restart();
                    EngineFrame();
                    double ms = sw.Elapsed.TotalMilliseconds;
                    allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                    engineTimes.Add(ms);
                }
                for (int i = 0; i < FramesPerRound; i++)
                {
                    sw.Restart();
                    raw.Frame();
                    rawTimes.Add(sw.Elapsed.TotalMilliseconds);
                }
            }
            // Detached while the renderer is still alive, so the system holds no reference to it
            // once it is disposed. The statistics are then read from the renderer itself.
            system.Backend = null;
            var stats = renderer.Stats;
            double engine = Median(engineTimes), rawMs = Median(rawTimes);
            figures.Print("engine_ms", engine);
            figures.Print("raw_ms", rawMs);
            // Above 1 means the engine's frame is slower: 3 ms against 2 ms prints 1.5.
            figures.Print("ratio", engine / rawMs);
            // A mean over the engine's timed frames, unlike the times, which are medians; a single
            // large allocation therefore shows up here.
            figures.Print("alloc_bytes_per_frame", (double)allocated / engineTimes.Count);
            figures.Print("engine_draw_calls", stats.DrawCalls);
            figures.Print("raw_draw_calls", raw.DrawCalls);
            figures.Print("triangles", stats.Triangles);
        }
        finally
        {
            fonts.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Sorts the caller's list in place and takes the upper middle: with 300 samples that is index
    /// 150, the 151st smallest. The list must not be empty.
    /// </summary>
    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    /// <summary>
    /// The same draws written straight against raylib: each mesh uploaded with UploadMesh, each
    /// object drawn with DrawMesh, its model matrix and colours handed to the shader as vertex
    /// attribute defaults, a depth pass into the same kind of shadow map first.
    /// </summary>
    private sealed class RawScene : IDisposable
    {
        /// <summary>
        /// One draw with everything looked up beforehand, so the timed loop does no dictionary or
        /// material lookups. Mesh is an index into the meshes list, not a GPU id.
        /// </summary>
        private readonly struct Item
        {
            public readonly int Mesh;
            public readonly Matrix4x4 World;
            public readonly Vec4 Color;
            public readonly Vec4 TexST;
            public readonly uint Texture;

            public Item(int mesh, Matrix4x4 world, Vec4 color, Vec4 texST, uint texture)
            {
                Mesh = mesh;
                World = world;
                Color = color;
                TexST = texST;
                Texture = texture;
            }
        }

        private readonly List<Mesh> meshes = new();
        /// <summary>
        /// Maps an engine mesh to its place in meshes, so a mesh shared by several draws, or by
        /// both passes, is uploaded once.
        /// </summary>
        private readonly Dictionary<ReturnFire.Engine.Rendering.Mesh, int> meshIndex = new();
        /// <summary>
        /// Only the textures uploaded here. Raylib's default texture is left out, since raylib owns
        /// it.
        /// </summary>
        private readonly List<uint> textures = new();
        private readonly Item[] opaque;
        private readonly Item[] casters;
        private readonly ShaderProgram lit;
        private readonly ShaderProgram depth;
        private Material litMaterial;
        private Material depthMaterial;
        private readonly uint fbo;
        private readonly uint shadowTexture;
        private readonly int shadowSize;
        private readonly CameraData camera;
        private readonly SunData sun;
        private readonly RenderSettings settings;
        private readonly ScreenInfo screen;

        public int DrawCalls { get; private set; }

        /// <summary>
        /// Needs an open window. Camera, sun and settings are taken once from the frame and reused
        /// by each call to Frame.
        /// </summary>
        public RawScene(RenderFrame frame, ScreenInfo screen)
        {
            this.screen = screen;
            camera = frame.Camera;
            sun = frame.Sun;
            settings = frame.Settings;
            string folder = Path.Combine(AppContext.BaseDirectory, "Rendering", "Shaders");
            lit = ShaderProgram.Load(folder, "mesh.vs", "mesh.fs", "raw lit");
            depth = ShaderProgram.Load(folder, "depth.vs", "depth.fs", "raw depth");
            litMaterial = Raylib.LoadMaterialDefault();
            litMaterial.Shader = lit.Shader;
            depthMaterial = Raylib.LoadMaterialDefault();
            depthMaterial.Shader = depth.Shader;

            shadowSize = settings.shadowResolution;
            fbo = Rlgl.LoadFramebuffer();
            Rlgl.EnableFramebuffer(fbo);
            // The false asks for a depth texture and not a renderbuffer, because the lit pass has
            // to sample it.
            shadowTexture = Rlgl.LoadTextureDepth(shadowSize, shadowSize, false);
            Rlgl.FramebufferAttach(fbo, shadowTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.DisableFramebuffer();
            // DrawMesh binds each material map to the texture slot of the same index, so the
            // shadow map reaches the lit shader through slot 1. It stays there for the whole run,
            // while map 0 changes per item.
            litMaterial.Maps[1].Texture = new Raylib_cs.Texture2D { Id = shadowTexture, Width = shadowSize, Height = shadowSize, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };

            opaque = Capture(frame.Opaque.Span);
            casters = Capture(frame.ShadowCasters.Span);
        }

        /// <summary>
        /// Turns the engine's draw list into items in the same order, uploading what they need on
        /// the way. The opaque and caster lists go through the same mesh index.
        /// </summary>
        private Item[] Capture(ReadOnlySpan<MeshDraw> draws)
        {
            var items = new Item[draws.Length];
            for (int i = 0; i < draws.Length; i++)
            {
                var d = draws[i];
                if (!meshIndex.TryGetValue(d.Mesh, out int m))
                {
                    m = meshes.Count;
                    meshes.Add(Upload(d.Mesh));
                    meshIndex.Add(d.Mesh, m);
                }
                // A material without a main texture gets raylib's white default, which leaves the
                // colour unchanged when multiplied.
                uint texture = d.Material.MainTexture is { } t ? Upload(t) : Rlgl.GetTextureIdDefault();
                items[i] = new Item(m, d.World, d.Material.Color.ToVec4(), d.Material.GetTextureST(ShaderProperty.BaseMap), texture);
            }
            return items;
        }

        /// <summary>
        /// Copies the mesh into memory allocated by raylib, then uploads it as static buffers.
        /// Indices are 16-bit, so a mesh can address at most 65,536 vertices. UploadMesh writes the
        /// buffer ids into the struct, hence the ref and the return after it.
        /// </summary>
        private static Mesh Upload(ReturnFire.Engine.Rendering.Mesh source)
        {
            var mesh = new Mesh(source.VertexCount, source.TriangleCount);
            mesh.AllocVertices();
            mesh.AllocTexCoords();
            mesh.AllocNormals();
            mesh.AllocIndices();
            source.Vertices.CopyTo(mesh.VerticesAs<Vector3>());
            source.UV.CopyTo(mesh.TexCoordsAs<Vector2>());
            source.Normals.CopyTo(mesh.NormalsAs<Vector3>());
            source.Indices.CopyTo(mesh.IndicesAs<ushort>());
            Raylib.UploadMesh(ref mesh, false);
            return mesh;
        }

        private uint Upload(ReturnFire.Engine.Rendering.Texture2D texture)
        {
            uint id;
            // The pixels need pinning only during LoadTexture, which hands them to the GPU. Just
            // the base level is sent, and the remaining levels are generated from it below.
            fixed (Color32* p = texture.Pixels)
                id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            int mipmaps = 1;
            Rlgl.GenTextureMipmaps(id, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, &mipmaps);
            // This filter reads mipmaps, so it relies on the chain generated above. Repeat
            // wrapping lets a scaled texture transform tile past 0..1.
            Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR_MIP_NEAREST);
            Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
            Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_REPEAT);
            Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_REPEAT);
            textures.Add(id);
            return id;
        }

        /// <summary>
        /// Draws the sky, then the casters into the shadow map, then the opaque items into the
        /// window. The depth pass must come first because the lit pass samples its result.
        /// </summary>
        public void Frame()
        {
            DrawCalls = 0;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.DrawRectangleGradientV(0, 0, screen.Width, screen.Height, new Raylib_cs.Color(92, 158, 240, 255), new Raylib_cs.Color(199, 227, 250, 255));
            // Raylib batches 2D shapes, so the gradient is flushed here while the window is still
            // the target. Left pending, it would be drawn later, under whatever framebuffer and
            // state were then set.
            Rlgl.DrawRenderBatchActive();

            Rlgl.EnableFramebuffer(fbo);
            Rlgl.Viewport(0, 0, shadowSize, shadowSize);
            Rlgl.EnableDepthTest();
            // Clears the shadow map, as that is the framebuffer bound now; otherwise depths from
            // the previous frame would remain.
            Rlgl.ClearScreenBuffers();
            // Both faces of a triangle write depth, so thin or open casters still cast a shadow
            // from either side.
            Rlgl.DisableBackfaceCulling();
            // Set takes only a location and a value, so it acts on the program in use; Use has to
            // come before it.
            depth.Use();
            ShaderProgram.Set(depth.ShadowViewProj, sun.ShadowViewProjection);
            for (int i = 0; i < casters.Length; i++)
            {
                SetModel(casters[i].World);
                // The identity is passed because the world matrix has already gone in through the
                // attribute defaults.
                Raylib.DrawMesh(meshes[casters[i].Mesh], depthMaterial, Matrix4x4.Identity);
                DrawCalls++;
            }
            Rlgl.DisableFramebuffer();
            Rlgl.EnableBackfaceCulling();

            // The viewport still has the shadow map's size and must be restored. Render size is in
            // pixels and can differ from the logical screen size on high-DPI displays.
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Rlgl.DisableColorBlend();
            lit.Use();
            SetFrameUniforms();
            for (int i = 0; i < opaque.Length; i++)
            {
                ref readonly var item = ref opaque[i];
                SetModel(item.World);
                var c = item.Color;
                // Attribute defaults are context state that lasts until overwritten, so each item
                // sets all of its own. Locations 14 and 15 get zero for the same reason: values
                // left by other draws would otherwise carry over.
                Rlgl.SetVertexAttributeDefault(12, &c, (int)ShaderAttributeDataType.Vec4, 4);
                var st = item.TexST;
                Rlgl.SetVertexAttributeDefault(13, &st, (int)ShaderAttributeDataType.Vec4, 4);
                var zero = Vec4.Zero;
                Rlgl.SetVertexAttributeDefault(14, &zero, (int)ShaderAttributeDataType.Vec4, 4);
                Rlgl.SetVertexAttributeDefault(15, &zero, (int)ShaderAttributeDataType.Vec4, 4);
                // Maps points to memory shared by each use of the material, so changing the
                // texture before DrawMesh lets one material serve all items.
                litMaterial.Maps[0].Texture = new Raylib_cs.Texture2D { Id = item.Texture, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                Raylib.DrawMesh(meshes[item.Mesh], litMaterial, Matrix4x4.Identity);
                DrawCalls++;
            }
            Rlgl.EnableColorBlend();
            Rlgl.DisableDepthTest();
            Raylib.EndDrawing();
        }

        /// <summary>
        /// Translation sits in the fourth row of a System.Numerics matrix, so an object moved to
        /// (2, 0, 5) sends (2, 0, 5, 1) to location 11.
        /// </summary>
        private static void SetModel(in Matrix4x4 world)
        {
            // The shaders read the model matrix's rows at locations 8..11.
            var r0 = new Vec4(world.M11, world.M12, world.M13, world.M14);
            var r1 = new Vec4(world.M21, world.M22, world.M23, world.M24);
            var r2 = new Vec4(world.M31, world.M32, world.M33, world.M34);
            var r3 = new Vec4(world.M41, world.M42, world.M43, world.M44);
            Rlgl.SetVertexAttributeDefault(8, &r0, (int)ShaderAttributeDataType.Vec4, 4);
            Rlgl.SetVertexAttributeDefault(9, &r1, (int)ShaderAttributeDataType.Vec4, 4);
            Rlgl.SetVertexAttributeDefault(10, &r2, (int)ShaderAttributeDataType.Vec4, 4);
            Rlgl.SetVertexAttributeDefault(11, &r3, (int)ShaderAttributeDataType.Vec4, 4);
        }

        /// <summary>
        /// Requires lit.Use() beforehand. These values hold for the whole pass, so each item is
        /// drawn as receiving shadows.
        /// </summary>
        private void SetFrameUniforms()
        {
            ShaderProgram.Set(lit.ViewProj, camera.ViewProjection);
            ShaderProgram.Set(lit.ShadowViewProj, sun.ShadowViewProjection);
            ShaderProgram.Set(lit.ShadowNormalOffset, sun.ShadowTexelSize * 1.5f);
            ShaderProgram.Set(lit.CameraPosition, camera.Position);
            ShaderProgram.Set(lit.SunDirection, sun.Direction);
            ShaderProgram.Set(lit.SunColor, sun.Color);
            ShaderProgram.Set(lit.AmbientSky, settings.ambientSky);
            ShaderProgram.Set(lit.AmbientGround, settings.ambientGround);
            ShaderProgram.Set(lit.ShadowTint, settings.shadowTint);
            ShaderProgram.Set(lit.ShadowStrength, sun.ShadowStrength);
            ShaderProgram.Set(lit.ShadowsOn, 1f);
            ShaderProgram.Set(lit.ReceiveShadows, 1f);
            // The first component is one texel's width in texture coordinates: a 2048 map gives
            // about 0.00049.
            ShaderProgram.Set(lit.ShadowTexel, new Vec2(1f / shadowSize, 0.0015f));
            ShaderProgram.Set(lit.FogColor, settings.fogColor);
            // Holds the start and the inverse length, so the fog fraction needs no division: a
            // range of 20 to 60 becomes (20, 0.025), and distance 40 gives 20 * 0.025 = 0.5. The
            // start and end must differ.
            ShaderProgram.Set(lit.FogRange, new Vec2(settings.fogStart, 1f / (settings.fogEnd - settings.fogStart)));
            ShaderProgram.Set(lit.RimColor, settings.rimColor);
            ShaderProgram.Set(lit.RimParams, new Vec2(settings.rimStrength, settings.rimPower));
        }

        /// <summary>
        /// Must run while the window is open, since these calls need its context.
        /// </summary>
        public void Dispose()
        {
            for (int i = 0; i < meshes.Count; i++)
            {
                // Raylib's UnloadMesh frees both the GPU buffers and the CPU copies made above.
                Raylib.UnloadMesh(meshes[i]);
            }
            for (int i = 0; i < textures.Count; i++)
                Rlgl.UnloadTexture(textures[i]);
            // Raylib deletes the attached depth texture along with the framebuffer, and
            // UnloadMaterial below releases the shader each material carries.
            Rlgl.UnloadFramebuffer(fbo);
            Raylib.UnloadMaterial(litMaterial);
            Raylib.UnloadMaterial(depthMaterial);
        }
    }
}
