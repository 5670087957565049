using ReturnFire.Content.Levels;
using ReturnFire.Content.Scene;
using ReturnFire.Engine;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Storage;

namespace ReturnFire.Content.Tests.Scene;

/// <summary>The shipped game's heaviest fight, autoplayed headless again and again in one host.</summary>
public class FightAllocationTests
{
    private const float Frame = 1f / 60f;

    /// <summary>The level number (1 = first) and size of the group with the most enemies; more
    /// rockets win a tie (more blasts, more flying bodies and pieces).</summary>
    private static (int Level, int Enemies) HeaviestGroup(ContentLibrary content)
    {
        int bestLevel = 1, bestSize = 0, bestRockets = -1, number = 0;
        foreach (var chapter in content.Catalogue.Chapters)
        {
            foreach (var entry in chapter.Levels)
            {
                number++;
                foreach (var group in content.Level(entry.File).Groups)
                {
                    int rockets = group.Enemies.Count(e => e.Weapon == WeaponKind.RocketLauncher);
                    if (group.Enemies.Count > bestSize || (group.Enemies.Count == bestSize && rockets > bestRockets))
                        (bestLevel, bestSize, bestRockets) = (number, group.Enemies.Count, rockets);
                }
            }
        }
        return (bestLevel, bestSize);
    }

    [Fact]
    public void A_fight_of_the_heaviest_group_allocates_nothing_of_ours_once_warmed_up()
    {
        var content = ContentLibrary.Load();
        var (levelNumber, size) = HeaviestGroup(content);
        using var host = new EngineHost(new EngineOptions { Seed = 1, Log = static _ => { } });
        host.UseStorage(KeyValueStore.InMemory());
        var bot = new ScriptedInput();
        var game = GameScene.FromContent(content);
        game.BotInput = bot;
        game.Register(host);
        host.Scenes.LoadNow(0);
        var bank = game.Assets.LevelsBank;
        bank.CurrentLevelID = levelNumber - 1;
        host.InputSource = bot;
        var physics = host.GetSystem<PhysicsWorld>();

        // Each fight is one window: its frames' allocation less what the solver itself allocated
        // (contacts coming and going). The first fight fills the pools and caches and is not
        // counted; the fewest of three after it shows a steady cost, which every fight repeats.
        var own = new List<long>();
        long window = 0;
        int fights = 0, frames = 0;
        bool wasFighting = false, wasPlaying = false;
        for (int i = 0; i < 60 * 60 * 20 && own.Count < 3; i++)
        {
            var player = game.Player!;
            var blocker = player._currentBlocker;
            bool fighting = player.playing && blocker is not null && blocker._started
                && blocker.Enemies.Count == size && blocker.nbDeadEnemies < size;
            long solverBefore = physics.SolverAllocatedBytes;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(Frame);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before - (physics.SolverAllocatedBytes - solverBefore);
            if (fighting && fights > 0)
            {
                window += bytes;
                frames++;
            }
            if (wasFighting && !fighting)
            {
                if (fights > 0)
                    own.Add(window);
                fights++;
                window = 0;
            }
            wasFighting = fighting;
            // A win moves the level on: put it back, so the next menu plays the same fight.
            if (wasPlaying && !player.playing)
                bank.CurrentLevelID = levelNumber - 1;
            wasPlaying = player.playing;
        }

        Assert.True(own.Count == 3, $"the bot fought the group of {size} on level {levelNumber} {fights} times");
        Assert.True(frames >= 3 * 20, $"the counted fights lasted {frames} frames");
        Assert.Equal(0, own.Min());
        Assert.Equal(0, host.ExceptionCount);
    }
}
