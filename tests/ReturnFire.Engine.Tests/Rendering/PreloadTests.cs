/*
 * Checks how RenderSystem hands the meshes and textures of a staged preparation to its backend in
 * small portions per frame. Build creates the objects step by step, host.Prepare runs it over
 * several frames, and render.Preload registers the preparation so that later steps pass on what it
 * finds. Backend notes each resource with the number of frames rendered before it, which lets the
 * tests check pace and order. The same wait is also measured without a backend, after a
 * cancellation and while the scene is hidden.
 */
using ReturnFire.Engine.Rendering;

namespace ReturnFire.Engine.Tests.Rendering;

public class PreloadTests
{
    private const float Frame = 1f / 60f;

    /// <summary>Records what it was handed, frame by frame; draws nothing.</summary>
    private sealed class Backend : IRenderBackend
    {
        public readonly List<(int Frame, object Resource)> preloaded = new();
        public readonly List<bool> withCamera = new();
        /// <summary>
        /// Goes up at the end of Render, so a preload carries the number of renders finished before
        /// it: 0 before the first, 1 between the first and the second.
        /// </summary>
        public int frame;

        public void Render(RenderFrame f)
        {
            withCamera.Add(f.HasCamera);
            frame++;
        }

        public void Preload(Mesh mesh) => preloaded.Add((frame, mesh));

        public void Preload(Texture2D texture) => preloaded.Add((frame, texture));
    }

    /// <summary>Ten rows, one a step; each row a renderer with a mesh of its own, the even rows
    /// also one on a shared mesh with a shared textured material.</summary>
    private static Template Rows(Mesh shared, Material sharedMaterial) => Template.Staged("Rows", host => Build(host, shared, sharedMaterial));

    /// <summary>
    /// The root is yielded first, then null after each row marks the end of a step. The rows hold
    /// ten own meshes, and rows 0, 2, 4, 6 and 8 also use the shared one, so there are eleven
    /// distinct meshes and at most one texture.
    /// </summary>
    private static IEnumerable<GameObject?> Build(EngineHost host, Mesh shared, Material sharedMaterial)
    {
        var root = host.CreateObject("root");
        yield return root;
        for (int r = 0; r < 10; r++)
        {
            var own = host.CreateObject($"own {r}", root.Transform);
            own.AddComponent(new MeshRenderer { Mesh = Quad($"mesh {r}") });
            if (r % 2 == 0)
                host.CreateObject($"shared {r}", root.Transform).AddComponent(new MeshRenderer { Mesh = shared }).SharedMaterial = sharedMaterial;
            yield return null;
        }
    }

    /// <summary>
    /// A single triangle is enough, since nothing here is drawn. Each call makes a new Mesh, which
    /// therefore counts as a separate resource.
    /// </summary>
    private static Mesh Quad(string name) =>
        new(name, new[] { Vec3.Zero, Vec3.UnitX, Vec3.UnitY }, new[] { 0, 1, 2 });

    [Fact]
    public void A_preparation_s_meshes_and_textures_reach_the_backend_once_each_a_few_a_frame_before_it_is_activated()
    {
        using var host = new EngineHost();
        var backend = new Backend();
        var render = host.GetSystem<RenderSystem>();
        render.Backend = backend;
        render.PreloadMeshesPerFrame = 3;
        render.PreloadTexturesPerFrame = 1;
        var shared = Quad("shared");
        var texture = new Texture2D(2, 2, "shared texture");
        var material = Material.Lit(Color.White, "shared");
        material.MainTexture = texture;
        // Two objects a frame spreads the sixteen objects (root, ten own, five shared) over many
        // frames, so that preloading can overlap with building.
        var preparation = host.Prepare(Rows(shared, material), null, objectsPerFrame: 2);
        render.Preload(preparation);
        host.RunFrames(20);
        Assert.True(preparation.IsBuilt);

        var handed = backend.preloaded.Select(p => p.Resource).ToList();
        Assert.Equal(12, handed.Count);   // ten own meshes, the shared mesh and its texture, once each
        // The shared mesh is met in five rows, so a missing check for repeats would show up here.
        Assert.Equal(handed.Count, handed.Distinct().Count());
        Assert.Contains(shared, handed);
        Assert.Contains(texture, handed);
        // Both limits are checked per frame; zero is allowed because a frame may bring only one
        // kind of resource.
        Assert.All(backend.preloaded.GroupBy(p => p.Frame), g =>
        {
            Assert.InRange(g.Count(r => r.Resource is Mesh), 0, 3);
            Assert.InRange(g.Count(r => r.Resource is Texture2D), 0, 1);
        });
        // Handed over while building, not in one go at the end.
        Assert.True(backend.preloaded[0].Frame < backend.preloaded[^1].Frame - 2);
        preparation.Activate();
        host.RunFrames(2);
        // Activation must not queue the same resources again, so the count stays at twelve.
        Assert.Equal(12, backend.preloaded.Count);
    }

    [Fact]
    public void Headless_the_same_resources_are_counted_off_at_the_same_pace_so_a_wait_on_them_lasts_as_long()
    {
        // Replays rely on it: a curtain that waits for the uploads opens in the same frame with a window and without.
        var doneAt = new List<int>();
        foreach (bool window in new[] { true, false })
        {
            using var host = new EngineHost();
            var render = host.GetSystem<RenderSystem>();
            if (window)
                render.Backend = new Backend();
            render.PreloadMeshesPerFrame = 2;
            var texture = new Texture2D(2, 2, "shared texture");
            var material = Material.Lit(Color.White, "shared");
            material.MainTexture = texture;
            // A hundred objects a frame is more than the sixteen there are, so the mesh limit of
            // two sets the pace, not the building.
            var preparation = host.Prepare(Rows(Quad("shared"), material), null, objectsPerFrame: 100);
            render.Preload(preparation);
            Assert.True(render.HasPendingPreloads);   // nothing looked at yet
            int frame = 0;
            // The cap of 50 ends the loop if the queue never empties; the count would then fail
            // the comparison with 6 instead of hanging the test run.
            while (render.HasPendingPreloads && frame < 50)
            {
                host.Step(Frame);
                frame++;
            }
            Assert.True(preparation.IsBuilt);
            doneAt.Add(frame);
            if (window)
                Assert.Equal(12, ((Backend)render.Backend!).preloaded.Count);
        }
        Assert.Equal(6, doneAt[0]);   // eleven meshes two a frame; the texture rides along
        Assert.Equal(doneAt[0], doneAt[1]);
    }

    [Fact]
    public void A_cancelled_preparation_leaves_nothing_to_wait_for()
    {
        using var host = new EngineHost();
        var render = host.GetSystem<RenderSystem>();
        var preparation = host.Prepare(Rows(Quad("shared"), Material.Lit(Color.White, "m")), null, objectsPerFrame: 2);
        render.Preload(preparation);
        // One step at two objects a frame leaves the build unfinished, so the cancellation hits a
        // preparation with work still outstanding.
        host.Step(Frame);
        preparation.Cancel();
        host.RunFrames(10);
        Assert.False(render.HasPendingPreloads);
    }

    [Fact]
    public void A_frame_whose_scene_is_hidden_hands_the_backend_no_camera_and_goes_on_preloading()
    {
        using var host = new EngineHost();
        var backend = new Backend();
        var render = host.GetSystem<RenderSystem>();
        render.Backend = backend;
        var camera = host.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent(new Camera());
        host.Step(Frame);

        // The request covers the next rendered frame only, so it has to come after the first step
        // and before the second.
        render.HideSceneThisFrame();
        var preparation = host.Prepare(Rows(Quad("shared"), Material.Lit(Color.White, "shared")), null, objectsPerFrame: 100);
        render.Preload(preparation);
        host.Step(Frame);
        Assert.False(render.SceneHiddenThisFrame);   // for that frame only
        host.Step(Frame);

        // The three entries are the steps before, during and after the hiding. A preload marked 1
        // came after the first render and before the hidden one had finished.
        Assert.Equal(new[] { true, false, true }, backend.withCamera);
        Assert.Contains(backend.preloaded, p => p.Frame == 1);
    }
}
