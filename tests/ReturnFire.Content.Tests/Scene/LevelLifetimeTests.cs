using ReturnFire.Content.Scene;
using ReturnFire.Engine;
using ReturnFire.Engine.Storage;
using ReturnFire.Game.Core;

namespace ReturnFire.Content.Tests.Scene;

public class LevelLifetimeTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void Finished_levels_are_unreachable_once_the_next_one_is_played()
    {
        var content = ContentLibrary.Load();
        using var host = new EngineHost(new EngineOptions { Seed = 1, Exceptions = ExceptionPolicy.LogAndContinue, Log = static _ => { } });
        host.UseStorage(KeyValueStore.InMemory());
        var bot = new ScriptedInput();
        var game = GameScene.FromContent(content);
        game.BotInput = bot;
        game.Register(host);
        var levels = new List<WeakReference>();
        host.Scenes.LoadNow(0);
        game.Loader!.onLevelLoaded += level => levels.Add(new WeakReference(level.GameObject));
        host.InputSource = bot;

        var counters = host.GetSystem<PlayCounters>();
        for (int i = 0; i < 60 * 60 * 10 && counters.levelsWon < 3; i++)
            host.Step(Frame);
        // Into the next level (an interstitial may come first), past every delayed call the last
        // fight left behind.
        for (int i = 0; i < 60 * 30 && levels.Count < 4; i++)
            host.Step(Frame);
        host.RunFrames(60 * 6);
        Assert.Equal(3, counters.levelsWon);
        Assert.Equal(0, host.ExceptionCount);
        Assert.Equal(4, levels.Count);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // The level being played now is the one loaded after the third win: the three before are gone.
        Assert.True(levels[^1].IsAlive);
        Assert.All(levels.Take(3), l => Assert.False(l.IsAlive, "a finished level is still reachable"));
    }
}
