using ReturnFire.Engine;

namespace ReturnFire.Engine.Tests.Core;

public class PreparationTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// A root with rows of three objects each (a row is one step), every object logging its calls
    /// and placed by a draw from the host's random source, so that two builds agree only when they
    /// make the same objects in the same order.
    /// </summary>
    private static Template Rows(int rows, List<string> log) => Template.Staged("Rows", host => Build(host, rows, log));

    private static IEnumerable<GameObject?> Build(EngineHost host, int rows, List<string> log)
    {
        var root = host.CreateObject("root");
        root.AddComponent(new Recorder { log = log, label = "root" });
        yield return root;
        for (int r = 0; r < rows; r++)
        {
            var row = host.CreateObject($"row {r}", root.Transform);
            row.Transform.LocalPosition = new Vec3(host.Rng.Range(-5f, 5f), 0f, r);
            row.AddComponent(new Recorder { log = log, label = row.Name });
            for (int k = 0; k < 2; k++)
                host.CreateObject($"cell {r}.{k}", row.Transform).Transform.LocalPosition = new Vec3(k, host.Rng.Range(0f, 1f), 0f);
            yield return null;
        }
    }

    private static string Describe(Transform t) =>
        $"{t.Name}@{t.LocalPosition}[{string.Join(",", Enumerable.Range(0, t.ChildCount).Select(i => Describe(t.GetChild(i))))}]";

    [Theory]
    [InlineData(1, 21)]     // a step a frame: the root's, one per row, then the builder's end
    [InlineData(7, 7)]      // three rows a frame (the row that meets the budget ends it), never a row cut in two
    [InlineData(1000, 1)]   // everything in the first frame
    public void A_copy_prepared_over_frames_is_inert_until_activated_and_then_equals_one_made_at_once(int objectsPerFrame, int expectedFrames)
    {
        var atOnceLog = new List<string>();
        string atOnce;
        using (var reference = new EngineHost(new EngineOptions { Seed = 7 }))
        {
            var parent = reference.CreateObject("parent");
            atOnce = Describe(reference.Instantiate(Rows(19, atOnceLog), parent.Transform).Transform);
        }

        using var host = new EngineHost(new EngineOptions { Seed = 7 });
        var holder = host.CreateObject("parent");
        var log = new List<string>();
        var preparation = host.Prepare(Rows(19, log), holder.Transform, objectsPerFrame);
        Assert.Equal(0, preparation.ObjectsBuilt);   // nothing happens inside the call
        int frames = 0;
        while (!preparation.IsBuilt)
        {
            host.Step(Frame);
            frames++;
            Assert.Empty(log);
            Assert.Null(host.FindObjectOfType<Recorder>(Inactive.Include));   // out of every loaded scene
            Assert.Equal(0, holder.Transform.ChildCount);
        }
        Assert.Equal(expectedFrames, frames);
        Assert.Equal(expectedFrames, preparation.FramesTaken);
        Assert.Equal(1 + 19 * 3, preparation.ObjectsBuilt);
        Assert.Equal(3, preparation.LargestStepObjects);
        // A frame stops at the first step that meets the budget: under it by less than one step.
        Assert.True(preparation.LargestFrameObjects < objectsPerFrame + preparation.LargestStepObjects);

        var root = preparation.Activate();
        Assert.Same(root, preparation.Activate());
        Assert.True(preparation.IsActivated);
        Assert.Equal(atOnce, Describe(root.Transform));
        Assert.Equal(atOnceLog, log);   // every creation call first, parent before children, then the enables
        Assert.Same(holder.Transform, root.Transform.Parent);
        Assert.NotNull(host.FindObjectOfType<Recorder>());
        host.Step(Frame);
        Assert.Contains("row 18:Start", log);
    }

    [Fact]
    public void Activating_early_builds_the_rest_at_once_and_a_plain_template_is_one_step()
    {
        using var host = new EngineHost();
        var log = new List<string>();
        var staged = host.Prepare(Rows(10, log), null, objectsPerFrame: 4);
        var plain = host.Prepare(new Template("Plain", h => h.CreateObject("p")));
        host.Step(Frame);
        Assert.False(staged.IsBuilt);
        Assert.True(plain.IsBuilt);
        Assert.Equal(1, plain.StepsTaken);

        var root = staged.Activate();
        Assert.Equal(10, root.Transform.ChildCount);
        Assert.Equal(1, staged.FramesTaken);
        Assert.Contains(root, Roots(host.Scenes.ActiveScene));   // no parent: the active scene's root
        Assert.Equal("Plain", plain.Activate().Name);
        Assert.Equal(0, host.PreparationCount);
    }

    private static List<GameObject> Roots(Scene scene) => Enumerable.Range(0, scene.RootCount).Select(scene.GetRoot).ToList();

    [Fact]
    public void Cancelled_failed_and_orphaned_preparations_leave_nothing_behind_and_refuse_to_activate()
    {
        using var host = new EngineHost(new EngineOptions { Exceptions = ExceptionPolicy.LogAndContinue, Log = static _ => { } });
        var log = new List<string>();

        var cancelled = host.Prepare(Rows(10, log), null, objectsPerFrame: 3);
        host.Step(Frame);
        var made = cancelled.Root!;
        cancelled.Cancel();
        host.Step(Frame);
        Assert.True(made.IsDestroyed);
        Assert.Throws<InvalidOperationException>(() => cancelled.Activate());

        var failing = host.Prepare(Template.Staged("Broken", Broken));
        host.Step(Frame);
        Assert.True(failing.IsFailed);
        Assert.Equal(1, host.ExceptionCount);
        host.Step(Frame);
        Assert.True(failing.Root!.IsDestroyed);
        Assert.Throws<InvalidOperationException>(() => failing.Activate());

        var parent = host.CreateObject("parent");
        var orphan = host.Prepare(Rows(2, log), parent.Transform);
        host.Step(Frame);
        host.Destroy(parent);
        host.Step(Frame);
        Assert.Throws<InvalidOperationException>(() => orphan.Activate());
        host.Step(Frame);
        Assert.True(orphan.Root!.IsDestroyed);

        Assert.Empty(log);   // none of them ever ran a callback
        Assert.Equal(0, host.PreparationCount);
    }

    [Fact]
    public void Each_slice_collects_the_two_youngest_generations_so_what_it_made_moves_on_to_the_oldest()
    {
        using var host = new EngineHost();
        var preparation = host.Prepare(Rows(10, new List<string>()), null, objectsPerFrame: 3);
        host.Step(Frame);
        // Where an object lands is the collector's choice (it may keep one back a generation); that
        // the slice asked for the middle generation too is not.
        int middleCollections = GC.CollectionCount(1);
        host.Step(Frame);

        Assert.False(preparation.IsBuilt);
        Assert.True(GC.CollectionCount(1) > middleCollections, "the slice collected the youngest generation alone");
    }

    private static IEnumerable<GameObject?> Broken(EngineHost host)
    {
        yield return host.CreateObject("root");
        throw new InvalidOperationException("a broken piece");
    }
}
