using System.Diagnostics;
using ReturnFire.Content;
using ReturnFire.Content.Scene;
using ReturnFire.Engine;
using ReturnFire.Engine.Storage;
using ReturnFire.Game.Levels;

namespace ReturnFire.Bench;

/// <summary>
/// The heaviest fight of the shipped levels (the group with the most enemies, rockets, then barrels
/// and props breaking ties), played headless by the autoplay bot at 60 frames a second: engine time and allocation per
/// frame over every frame from the group's attack to its last death. The level is played again and
/// again in one host; the first play warms the pools and caches and is not counted, nor are frames
/// of walking, menus and level loads.
/// </summary>
public sealed class LevelBenchmark : IBenchmark
{
    private const float Frame = 1f / 60f;
    private const int FrameLimit = 60 * 60 * 30;

    /// <summary>Plays counted after the warm-up play.</summary>
    private const int Runs = 6;

    public string Name => "level";

    public void Run(Figures figures)
    {
        var content = ContentLibrary.Load(Path.Combine(AppContext.BaseDirectory, "content"));
        var (levelNumber, groupSize) = HeaviestFight(content);

        var (host, game, bot) = AutoplayGame.Create(content);
        using var hostLifetime = host;
        host.Scenes.LoadNow(0);
        var bank = game.Assets.LevelsBank;
        bank.CurrentLevelID = levelNumber - 1;
        host.InputSource = bot;

        var times = new List<double>(8192);
        long allocated = 0, solverAllocated = 0, callbackAllocated = 0;
        var physics = host.GetSystem<Engine.Physics.PhysicsWorld>();
        var clock = new Stopwatch();
        int plays = 0;
        bool wasFighting = false;
        bool wasPlaying = false;
        for (int i = 0; i < FrameLimit && plays <= Runs; i++)
        {
            var player = game.Player!;
            var blocker = player._currentBlocker;
            bool inFight = player.playing && blocker is not null && blocker.Enemies.Count == groupSize && blocker.nbDeadEnemies < groupSize && blocker._started;
            long solverBefore = physics.SolverAllocatedBytes;
            long callbackBefore = physics.StepCallbackAllocatedBytes;
            long before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            host.Step(Frame);
            double ms = clock.Elapsed.TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (inFight && plays > 0)
            {
                times.Add(ms);
                allocated += bytes;
                solverAllocated += physics.SolverAllocatedBytes - solverBefore;
                callbackAllocated += physics.StepCallbackAllocatedBytes - callbackBefore;
            }
            if (wasFighting && !inFight)
                plays++;
            wasFighting = inFight;
            // At each win the level number has moved on: put it back, so the menu loads the same level.
            if (wasPlaying && !player.playing)
                bank.CurrentLevelID = levelNumber - 1;
            wasPlaying = player.playing;
        }
        if (times.Count == 0)
            throw new InvalidOperationException($"The bot never fought the heaviest group of level {levelNumber}.");

        var sorted = times.ToArray();
        Array.Sort(sorted);
        figures.Print("level", levelNumber);
        figures.Print("enemies", groupSize);
        figures.Print("fights", plays - 1);
        figures.Print("frames", times.Count);
        figures.Print("mean_ms", times.Average());
        figures.Print("p99_ms", sorted[Math.Clamp((int)Math.Ceiling(0.99 * sorted.Length) - 1, 0, sorted.Length - 1)]);
        figures.Print("alloc_bytes_per_frame", (double)allocated / times.Count);
        // The solver's own share (its contacts appear and vanish through a fight) beside ours, which
        // includes our callbacks inside its step (shown on their own too).
        figures.Print("solver_alloc_bytes_per_frame", (double)solverAllocated / times.Count);
        figures.Print("own_alloc_bytes_per_frame", (double)(allocated - solverAllocated) / times.Count);
        figures.Print("own_in_step_alloc_bytes_per_frame", (double)callbackAllocated / times.Count);
        figures.Print("exceptions", host.ExceptionCount);
    }
    /// <summary>The level number (1 = first) and size of the largest group; more rockets win a tie,
    /// then more barrels and props in the group's module (more bodies to break and blow up).</summary>
    private static (int Level, int Enemies) HeaviestFight(ContentLibrary content)
    {
        int bestLevel = 1, bestSize = 0, bestRockets = -1, bestDressing = -1, number = 0;
        foreach (var chapter in content.Catalogue.Chapters)
        {
            foreach (var entry in chapter.Levels)
            {
                number++;
                var level = content.Level(entry.File);
                foreach (var group in level.Groups)
                {
                    int rockets = group.Enemies.Count(e => e.Weapon == Content.Levels.WeaponKind.RocketLauncher);
                    int dressing = level.Barrels.Count(b => b.Module == group.Module) * 4 + level.Props.Count(p => p.Module == group.Module);
                    if (group.Enemies.Count > bestSize || (group.Enemies.Count == bestSize && (rockets > bestRockets || (rockets == bestRockets && dressing > bestDressing))))
                    {
                        bestLevel = number;
                        bestSize = group.Enemies.Count;
                        bestRockets = rockets;
                        bestDressing = dressing;
                    }
                }
            }
        }
        return (bestLevel, bestSize);
    }
}
