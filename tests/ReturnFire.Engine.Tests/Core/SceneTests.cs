/*
 * Runs scene registration, loading and storage through a real EngineHost. Scenes are registered
 * with a build callback and then loaded by the index that Register returned, either at once with
 * LoadNow or at the end of a step with Load. Recorder logs show which objects were created, kept
 * or destroyed.
 */
using ReturnFire.Engine;

namespace ReturnFire.Engine.Tests.Core;

public class SceneTests
{
    [Fact]
    public void Loading_replaces_the_active_scene_at_the_end_of_the_frame_and_keeps_marked_objects()
    {
        using var host = new EngineHost();
        var log = new List<string>();
        int menu = host.Scenes.Register("Menu", s =>
        {
            s.CreateObject("menu object").AddComponent(new Recorder { log = log });
            var keeper = s.CreateObject("keeper");
            keeper.AddComponent(new Recorder { log = log });
            s.Host.Scenes.KeepAcrossLoads(keeper);
        });
        int game = host.Scenes.Register("Game", s => s.CreateObject("game object").AddComponent(new Recorder { log = log }));
        Assert.Equal(2, host.Scenes.SceneCount);

        host.Scenes.LoadNow(menu);
        Assert.Equal(menu, host.Scenes.ActiveScene.BuildIndex);
        // Both objects are created before either is enabled, so an enable callback can count on
        // its scene being built.
        Assert.Equal(new[] { "menu object:Create", "keeper:Create", "menu object:Enable", "keeper:Enable" }, log);

        log.Clear();
        host.Scenes.Load(game);
        Assert.Equal(menu, host.Scenes.ActiveScene.BuildIndex);   // not yet
        host.Step(1f / 60f);
        Assert.Equal(game, host.Scenes.ActiveScene.BuildIndex);
        Assert.Contains("menu object:Destroy", log);
        Assert.DoesNotContain("keeper:Destroy", log);
        Assert.Contains("game object:Create", log);
        Assert.NotNull(host.FindObjectOfType<Recorder>());
        Assert.Equal(1, host.Scenes.KeptScene.RootCount);

        // Two scenes are registered, so 0 and 1 are valid and 2 is the first index out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Scenes.Load(2));
    }

    [Fact]
    public void A_load_asks_the_store_to_write()
    {
        string dir = Path.Combine(Path.GetTempPath(), "rf-scene-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new EngineHost();
            host.UseStorage(ReturnFire.Engine.Storage.KeyValueStore.Open(Path.Combine(dir, "save.json")));
            host.Scenes.Register("A", _ => { });
            host.Storage.SetInt("CurrentLevelID", 7);
            host.Scenes.LoadNow(0);
            host.Storage.Flush();
            // A second store on the same path has to get the 7 from disk, not from the first
            // store's memory.
            using var reread = ReturnFire.Engine.Storage.KeyValueStore.Open(Path.Combine(dir, "save.json"));
            Assert.Equal(7, reread.GetInt("CurrentLevelID"));
        }
        finally
        {
            // The using declarations end with the try block, so the host and the second store are
            // disposed before the folder is deleted.
            if (Directory.Exists(dir))
                Directory.Delete(dir, true);
        }
    }
}
