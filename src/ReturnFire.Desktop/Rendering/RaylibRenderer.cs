using System.Numerics;
using Raylib_cs;
using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;

namespace ReturnFire.Desktop.Rendering;

/// <summary>Counts of the last frame drawn.</summary>
public struct RenderStats
{
    public int DrawCalls;
    public int Instances;
    public int Triangles;
    public int ShadowCasters;
    public int DynamicVertices;
    public int Texts;
}

/// <summary>
/// Draws the engine's gathered frames with raylib's GL layer: a sun shadow map, instanced opaque
/// meshes with the stylised lit shader, then the transparent meshes, sprites, ribbons and world
/// texts back to front, all inside the letterboxed game view. Needs an open window.
/// </summary>
/// <remarks>
/// Handedness: the engine's view is left-handed (+Z forward) and its projection maps +Z depth to
/// GL's −1..1, so positions go to GL unchanged; front faces, counter-clockwise seen from outside,
/// stay counter-clockwise on screen, which is GL's default front. Matrices are
/// handed over in one place (<see cref="ShaderProgram.Set(int, in Matrix4x4)"/>).
/// </remarks>
public sealed unsafe partial class RaylibRenderer : IRenderBackend, IDisposable
{
    private readonly EngineHost host;
    private readonly FontLibrary fonts;
    private readonly GpuResources resources = new();
    private readonly ShaderProgram lit;
    private readonly ShaderProgram unlit;
    private readonly ShaderProgram depth;
    private readonly ShaderProgram sprite;
    private readonly StreamBuffer instanceBuffer = new();
    private readonly StreamBuffer dynamicBuffer = new();
    private readonly uint[] dynamicVaos = new uint[3];
    private int dynamicVaoIndex;
    private InstanceData[] instances = new InstanceData[512];
    // Two shadow maps, used in turn: the frame drawn last may still be reading one while this
    // frame draws the other, before the last is shown.
    private readonly uint[] shadowFbos = new uint[2];
    private readonly uint[] shadowTextures = new uint[2];
    private int shadowIndex;
    private int shadowSize;
    private RenderStats stats;
    private bool disposed;

    // Where the view sits in the framebuffer (GL's origin is the bottom left).
    private int viewX, viewY, viewW, viewH, framebufferW, framebufferH;

    /// <summary>Loads the shaders from <paramref name="shaderFolder"/> (<c>Rendering/Shaders</c> beside the program by default).</summary>
    /// <exception cref="InvalidOperationException">A shader file is missing or does not compile.</exception>
    public RaylibRenderer(EngineHost host, FontLibrary fonts, string? shaderFolder = null)
    {
        this.host = host;
        this.fonts = fonts;
        string folder = shaderFolder ?? Path.Combine(AppContext.BaseDirectory, "Rendering", "Shaders");
        lit = ShaderProgram.Load(folder, "mesh.vs", "mesh.fs", "lit");
        unlit = ShaderProgram.Load(folder, "mesh.vs", "mesh.fs", "unlit", "#define UNLIT");
        depth = ShaderProgram.Load(folder, "depth.vs", "depth.fs", "depth");
        sprite = ShaderProgram.Load(folder, "sprite.vs", "sprite.fs", "sprite");
    }

    /// <summary>Counts of the frame drawn last.</summary>
    public RenderStats Stats => stats;

    /// <summary>Shows the last frame once this frame's uploads are done (the window's); null: the
    /// caller has begun the drawing, as tests and benchmarks do.</summary>
    internal FramePresenter? Presenter { get; set; }

    public void Render(RenderFrame frame)
    {
        stats = default;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableVertexArray();
        resources.BeginFrame();
        MeasureView();
        // Uploads wait for the rasteriser's work in hand, and so does showing the last frame: upload
        // first, while that work is the last frame's, so that the wait is paid once. The shadow map
        // needs nothing of the screen: it is sent before the showing too, so the driver takes it on
        // right after the last frame while this thread waits to show that frame.
        bool shadowed = false;
        if (frame.HasCamera)
        {
            PrepareResources(frame);
            FillInstances(frame);
            shadowed = frame.Sun.Shadows && frame.ShadowCasters.Count > 0;
            if (shadowed)
            {
                ShadowPass(frame);
                // Back to the state drawing starts in, for the background.
                Rlgl.DisableDepthTest();
                Rlgl.Viewport(0, 0, framebufferW, framebufferH);
            }
        }
        Presenter?.BeginFrame();

        if (!frame.HasCamera)
        {
            Raylib.DrawRectangle(host.Screen.ViewX, host.Screen.ViewY, host.Screen.Width, host.Screen.Height, Raylib_cs.Color.Black);
            Rlgl.DrawRenderBatchActive();
            return;
        }

        ClearBackground(frame);

        Rlgl.Viewport(viewX, viewY, viewW, viewH);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(viewX, viewY, viewW, viewH);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.EnableBackfaceCulling();
        SetFrameUniforms(lit, frame, shadowed);
        SetFrameUniforms(unlit, frame, shadowed);
        OpaquePass(frame);
        DrawSkyBehind(frame);

        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        TransparentPass(frame);

        RestoreState();
    }

    /// <summary>The view rectangle in framebuffer pixels (the window may be scaled for high-density screens).</summary>
    private void MeasureView()
    {
        var s = host.Screen;
        framebufferW = Math.Max(1, Raylib.GetRenderWidth());
        framebufferH = Math.Max(1, Raylib.GetRenderHeight());
        float sx = (float)framebufferW / Math.Max(1, s.WindowWidth);
        float sy = (float)framebufferH / Math.Max(1, s.WindowHeight);
        viewX = (int)MathF.Round(s.ViewX * sx);
        viewW = Math.Max(1, (int)MathF.Round(s.Width * sx));
        viewH = Math.Max(1, (int)MathF.Round(s.Height * sy));
        viewY = framebufferH - (int)MathF.Round(s.ViewY * sy) - viewH;
    }

    /// <summary>Clears the view to the background: below the horizon the ground covers what is left
    /// of it, so the horizon colour suffices there; the sky above it is drawn after the opaque pass.</summary>
    private void ClearBackground(RenderFrame frame)
    {
        ClearView(frame.Camera.Clear == CameraClear.SkyGradient ? frame.Settings.skyHorizon : frame.Camera.Background);
    }

    /// <summary>
    /// The sky's gradient, from its top colour at the view's top edge to the horizon colour at the
    /// horizon, drawn once the opaque meshes stand, at the far end of the depth range: only the
    /// pixels that nothing covers are filled, where drawn first every one under the houses would be.
    /// Expects the 3D pass's view port, depth test on and colour blending off.
    /// </summary>
    private void DrawSkyBehind(RenderFrame frame)
    {
        if (frame.Camera.Clear != CameraClear.SkyGradient)
            return;
        var s = host.Screen;
        int horizon = Math.Clamp((int)MathF.Round(HorizonY(frame.Camera, s.Height)), 0, s.Height);
        if (horizon == 0)
            return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // View pixels, y down, as raylib's own flat drawing. That drawing starts each batch at a
        // depth of −1, which this projection puts on the far end of the depth range, where the
        // buffer was cleared: the sky passes raylib's less-or-equal test only where no mesh was
        // drawn, however far away within the clip range.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, s.Width, s.Height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Raylib.DrawRectangleGradientV(0, 0, s.Width, horizon, ToRaylib(frame.Settings.skyTop), ToRaylib(frame.Settings.skyHorizon));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void ClearView(Engine.Color color)
    {
        var c = Color32.From(color);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(viewX, viewY, viewW, viewH);
        Rlgl.ClearColor(c.R, c.G, c.B, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableScissorTest();
    }

    /// <summary>Where the horizon crosses the view, in view pixels from the top (may lie outside the view).</summary>
    internal static float HorizonY(in CameraData cam, int viewHeight)
    {
        var flat = new Vec3(cam.Forward.X, 0f, cam.Forward.Z);
        if (flat.LengthSquared() < 1e-8f)
            return cam.Forward.Y < 0f ? -1f : viewHeight + 1f;
        var local = Vec3.Transform(Vec3.Normalize(flat), Quaternion.Conjugate(cam.Rotation));
        if (local.Z <= 1e-5f)
            return cam.Forward.Y < 0f ? -1f : viewHeight + 1f;
        float tanHalf = MathF.Tan(cam.FieldOfView * MathX.Deg2Rad * 0.5f);
        float ndcY = local.Y / (local.Z * tanHalf);
        return (1f - ndcY) * 0.5f * viewHeight;
    }

    public void Preload(Engine.Rendering.Mesh mesh)
    {
        // As in a frame: flush raylib's batch and unbind, so the upload lands in its own arrays.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableVertexArray();
        resources.Get(mesh);
    }

    public void Preload(Engine.Rendering.Texture2D texture)
    {
        Rlgl.DrawRenderBatchActive();
        resources.Get(texture);
    }

    /// <summary>Uploads what changed before any vertex array is bound (an index upload would otherwise land in the bound one).</summary>
    private void PrepareResources(RenderFrame frame)
    {
        Rlgl.DisableVertexArray();
        var opaque = frame.Opaque.Span;
        for (int i = 0; i < opaque.Length; i++)
        {
            resources.Get(opaque[i].Mesh);
            resources.Get(opaque[i].Material.MainTexture);
        }
        var casters = frame.ShadowCasters.Span;
        for (int i = 0; i < casters.Length; i++)
            resources.Get(casters[i].Mesh);
        var transparent = frame.TransparentMeshes.Span;
        for (int i = 0; i < transparent.Length; i++)
        {
            resources.Get(transparent[i].Mesh);
            resources.Get(transparent[i].Material.MainTexture);
        }
        var batches = frame.DynamicBatches.Span;
        for (int i = 0; i < batches.Length; i++)
            resources.Get(batches[i].Material.MainTexture);
    }

    private void SetFrameUniforms(ShaderProgram p, RenderFrame frame, bool shadowed)
    {
        p.Use();
        ref var cam = ref frame.Camera;
        var settings = frame.Settings;
        ShaderProgram.Set(p.ViewProj, cam.ViewProjection);
        ShaderProgram.Set(p.ShadowViewProj, frame.Sun.ShadowViewProjection);
        ShaderProgram.Set(p.ShadowNormalOffset, frame.Sun.ShadowTexelSize * 1.5f);
        ShaderProgram.Set(p.CameraPosition, cam.Position);
        ShaderProgram.Set(p.SunDirection, frame.Sun.Enabled ? frame.Sun.Direction : -Vec3.UnitY);
        ShaderProgram.Set(p.SunColor, frame.Sun.Enabled ? frame.Sun.Color : Engine.Color.Black);
        ShaderProgram.Set(p.AmbientSky, settings.ambientSky);
        ShaderProgram.Set(p.AmbientGround, settings.ambientGround);
        ShaderProgram.Set(p.ShadowTint, settings.shadowTint);
        ShaderProgram.Set(p.ShadowStrength, frame.Sun.ShadowStrength);
        uint shadowTexture = shadowTextures[shadowIndex];
        bool shadows = shadowed && shadowTexture != 0;
        ShaderProgram.Set(p.ShadowsOn, shadows ? 1f : 0f);
        ShaderProgram.Set(p.ShadowTexel, new Vec2(1f / Math.Max(1, shadowSize), 0.0015f));
        SetFog(p, settings);
        ShaderProgram.Set(p.RimColor, settings.rimColor);
        ShaderProgram.Set(p.RimParams, new Vec2(settings.rimStrength, MathF.Max(0.1f, settings.rimPower)));
        ShaderProgram.SetSampler(p.BaseMap, 0);
        ShaderProgram.SetSampler(p.ShadowMap, 1);
        // The shadow sampler is bound to a depth map even when shadows are off: a colour texture
        // under a comparing sampler is undefined, taken branch or not.
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(shadowTexture != 0 ? shadowTexture : Rlgl.GetTextureIdDefault());
        Rlgl.ActiveTextureSlot(0);
    }

    private static void SetFog(ShaderProgram p, RenderSettings settings)
    {
        ShaderProgram.Set(p.FogColor, settings.fogColor);
        float span = settings.fogEnd - settings.fogStart;
        ShaderProgram.Set(p.FogRange, settings.fog && span > 0f ? new Vec2(settings.fogStart, 1f / span) : Vec2.Zero);
    }

    private void RestoreState()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableScissorTest();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.Viewport(0, 0, framebufferW, framebufferH);
        Set2D();
    }

    /// <summary>raylib's own 2D set-up (what drawing starts with): window pixels, y down.</summary>
    internal static void Set2D()
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    internal static Raylib_cs.Color ToRaylib(Engine.Color c)
    {
        var b = Color32.From(c);
        return new Raylib_cs.Color(b.R, b.G, b.B, b.A);
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        resources.Dispose();
        instanceBuffer.Dispose();
        dynamicBuffer.Dispose();
        for (int i = 0; i < dynamicVaos.Length; i++)
        {
            if (dynamicVaos[i] != 0)
                Rlgl.UnloadVertexArray(dynamicVaos[i]);
        }
        // Freeing the framebuffer frees its depth texture too.
        for (int i = 0; i < shadowFbos.Length; i++)
        {
            if (shadowFbos[i] != 0)
                Rlgl.UnloadFramebuffer(shadowFbos[i]);
        }
        lit.Dispose();
        unlit.Dispose();
        depth.Dispose();
        sprite.Dispose();
    }
}
