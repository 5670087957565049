using System.Text;
using ReturnFire.Content.Characters;
using ReturnFire.Engine;
using ReturnFire.Game.Core;
using ReturnFire.Game.Levels;

namespace ReturnFire.Content.Tests.Levels;

public class PreparedLevelTests
{
    private const float Frame = 1f / 60f;

    /// <summary>The last shipped level (the longest), with the game's own enemies, on a fixed seed.</summary>
    private static (EngineHost Host, LevelLoader Loader, LevelsBank Bank) Game(int objectsPerFrame)
    {
        var host = new EngineHost(new EngineOptions { Seed = 11, Log = static _ => { } });
        var bank = ContentLibrary.Load().CreateLevelsBank(new EnemyFactory(new GameAssets()));
        bank.store = host.Storage;
        var loader = host.CreateObject("Loader").AddComponent(new LevelLoader { levelsBank = bank, preparedObjectsPerFrame = objectsPerFrame });
        bank.CurrentLevelID = bank.GetTotalLevelsCountNoLooped() - 1;
        return (host, loader, bank);
    }

    /// <summary>Every object of the tree: its name, active flag and local pose, depth first.</summary>
    private static string Describe(Transform t)
    {
        var text = new StringBuilder();
        void Walk(Transform x, int depth)
        {
            text.Append(depth).Append(' ').Append(x.Name).Append(x.GameObject.ActiveSelf ? " on " : " off ")
                .Append(x.LocalPosition.ToString("F4", null)).Append(x.LocalScale.ToString("F4", null)).Append('\n');
            for (int i = 0; i < x.ChildCount; i++)
                Walk(x.GetChild(i), depth + 1);
        }
        Walk(t, 0);
        return text.ToString();
    }

    [Fact]
    public void The_longest_shipped_level_prepared_a_slice_a_frame_is_the_level_a_load_builds_at_once()
    {
        string atOnce;
        int victims;
        var (reference, referenceLoader, referenceBank) = Game(EngineHost.DefaultPreparedObjectsPerFrame);
        using (reference)
        {
            referenceLoader.LoadLevel();
            var built = Assert.IsType<Kob_Level>(referenceBank.GetCurrentSubLevel().levelInstance);
            atOnce = Describe(built.Transform);
            victims = built.victims.Length;
        }

        var (host, loader, bank) = Game(EngineHost.DefaultPreparedObjectsPerFrame);
        using var _ = host;
        loader.PrepareLevel();
        var preparation = loader.Preparation!;
        int frames = 0;
        while (loader.IsPreparing)
        {
            host.Step(Frame);
            frames++;
        }
        loader.LoadLevel();
        Assert.Null(loader.Preparation);
        var level = Assert.IsType<Kob_Level>(bank.GetCurrentSubLevel().levelInstance);

        Assert.Equal(atOnce, Describe(level.Transform));   // the same objects, poses and drawn figures
        Assert.Equal(victims, level.victims.Length);
        Assert.InRange(victims, 20, 60);
        // Spread over the frames of a closing curtain (0.45 s, 27 frames): no piece (a module, an
        // enemy, a prop) is bigger than a frame's share, and no frame goes past its share by a piece.
        Assert.InRange(frames, 8, 27);
        Assert.InRange(preparation.LargestStepObjects, 1, EngineHost.DefaultPreparedObjectsPerFrame);
        Assert.True(preparation.LargestFrameObjects < EngineHost.DefaultPreparedObjectsPerFrame + preparation.LargestStepObjects);
        Assert.True(level.aliveVictims.Count == victims && level.victims.All(v => v.level == level));
    }
}
