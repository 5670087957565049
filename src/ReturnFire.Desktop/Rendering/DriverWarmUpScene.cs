using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;
using Color = ReturnFire.Engine.Color;
using Material = ReturnFire.Engine.Rendering.Material;

namespace ReturnFire.Desktop.Rendering;

/// <summary>
/// A small scene that the window draws once, unseen, before its first frame: a sunlit, shadowed
/// ground with a lit box, an unlit ball and a see-through quad in each blend mode, drawn through
/// the renderer like any frame, into the view's picture and through the smoothing pass. A software
/// GL driver builds its rasterising code for each program, drawing state and target format the
/// first time it meets them, each long enough to show as a stall; met here, they cost the first
/// frame nothing. The game's own level is not built yet at that point, which is why it takes a scene of
/// its own.
/// </summary>
/// <remarks>The scene lives in a host of its own that has no physics (the solver's numbering of
/// bodies, which the order of its contacts follows, must be the same in a window and headless) and
/// is gone when the drawing is done.</remarks>
internal static class DriverWarmUpScene
{
    public static void Draw(RaylibRenderer renderer, int width, int height)
    {
        var previous = EngineHost.CurrentOrNull;
        var host = CreateHost(width, height);
        try
        {
            renderer.Render(host.GetSystem<RenderSystem>().BuildFrame());
        }
        finally
        {
            host.Dispose();
            previous?.MakeCurrent();
        }
    }

    /// <summary>A host holding the scene, for a view of <paramref name="width"/> × <paramref name="height"/>.</summary>
    internal static EngineHost CreateHost(int width, int height)
    {
        var host = new EngineHost(new EngineOptions { ScreenWidth = width, ScreenHeight = height, Log = static _ => { } });
        var eye = host.CreateObject("Main Camera");
        eye.Tag = Camera.MainCameraTag;
        eye.Transform.Position = new Vec3(0f, 4f, -6f);
        eye.Transform.LookAt(Vec3.Zero);
        eye.AddComponent(new Camera { clear = CameraClear.SkyGradient, fieldOfView = 50f });

        var sun = host.CreateObject("Sun");
        sun.Transform.Rotation = MathX.LookRotation(Vec3.Normalize(new Vec3(0.4f, -1f, 0.3f)), Vec3.UnitZ);
        sun.AddComponent(new Light { intensity = 1f, shadowStrength = 1f });

        Add(host, PrimitiveType.Plane, Vec3.Zero, Material.Lit(new Color(0.7f, 0.7f, 0.7f)), new Vec3(4f));
        Add(host, PrimitiveType.Cube, new Vec3(-1f, 0.5f, 0f), Material.Lit(Color.Red));
        Add(host, PrimitiveType.Sphere, new Vec3(1f, 0.5f, 0f), Material.Unlit(Color.Blue));
        Add(host, PrimitiveType.Quad, new Vec3(0f, 1f, -1f), Material.Unlit(new Color(1f, 1f, 1f, 0.5f), SurfaceType.Transparent));
        Add(host, PrimitiveType.Quad, new Vec3(0.5f, 1.2f, -1.5f), Material.Unlit(new Color(1f, 0.8f, 0.2f, 0.5f), SurfaceType.Transparent, BlendMode.Additive));
        return host;
    }

    private static void Add(EngineHost host, PrimitiveType type, Vec3 at, Material material, Vec3? scale = null)
    {
        var go = Primitives.CreateObject(host, type, type.ToString());
        go.Transform.Position = at;
        go.Transform.LocalScale = scale ?? Vec3.One;
        go.GetComponent<MeshRenderer>()!.SharedMaterial = material;
    }
}
