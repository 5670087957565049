using System.Diagnostics;
using ReturnFire.Content;
using ReturnFire.Content.Scene;
using ReturnFire.Engine;
using ReturnFire.Engine.Storage;
using ReturnFire.Game.Core;

namespace ReturnFire.Bench;

/// <summary>
/// The whole game autoplayed headless at 60 frames a second from a new save, every level of the
/// catalogue once, as <c>--headless --autoplay</c> runs it: game seconds per real second, and the
/// longest frame of each level change: every frame the curtain covers (it closes while the next
/// level is built, the load places it, it opens again) and the few after it, where the new level's
/// first callbacks run. Baselines from the same run: an empty host's frame, and the median frame of
/// play.
/// </summary>
public sealed class HeadlessBenchmark : IBenchmark
{
    private const float Frame = 1f / 60f;
    private const int FrameLimit = 60 * 60 * 60;

    /// <summary>Frames after a load still counted as part of it.</summary>
    private const int LoadTail = 5;

    public string Name => "headless";

    public void Run(Figures figures)
    {
        var content = ContentLibrary.Load(Path.Combine(AppContext.BaseDirectory, "content"));
        int levels = content.Levels.Count;

        double emptyMs;
        using (var empty = new EngineHost(new EngineOptions { Seed = 1, Log = static _ => { } }))
        {
            empty.UseStorage(KeyValueStore.InMemory());
            emptyMs = Measure.MedianMs(() => empty.Step(Frame), 200, 9, 500);
        }

        var (host, game, bot) = AutoplayGame.Create(content);
        using var hostLifetime = host;
        var counters = host.GetSystem<PlayCounters>();
        var wall = Stopwatch.StartNew();
        host.Scenes.LoadNow(0);
        host.InputSource = bot;
        int loads = 0;
        game.Loader!.onLevelLoaded += _ => loads++;

        var curtain = game.Screens!.Curtain;
        var play = new List<double>(1 << 16);
        var clock = new Stopwatch();
        double loadMax = 0, loadGcMs = 0;
        int loadMaxLevel = 0, sinceLoad = int.MaxValue, loadsSeen = 0;
        int frames = 0, changeFrames = 0;
        while (counters.levelsWon < levels && frames < FrameLimit)
        {
            var pauseBefore = GC.GetTotalPauseDuration();
            clock.Restart();
            host.Step(Frame);
            double ms = clock.Elapsed.TotalMilliseconds;
            frames++;
            if (loads != loadsSeen)
            {
                loadsSeen = loads;
                sinceLoad = 0;
            }
            // The first load, and the curtain opening on it, build the scene's menu and caches too:
            // that is start-up, not a level change.
            bool changing = counters.levelsStarted > 0 && curtain.IsCovering || loads > 1 && sinceLoad <= LoadTail;
            if (changing)
            {
                changeFrames++;
                if (ms > loadMax)
                {
                    loadMax = ms;
                    // The number has moved on at the win: it names the level being built.
                    loadMaxLevel = game.Assets.LevelsBank.CurrentLevelID + 1;
                    loadGcMs = (GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds;
                }
            }
            else if (sinceLoad > LoadTail)
            {
                play.Add(ms);
            }
            if (sinceLoad != int.MaxValue)
                sinceLoad++;
        }
        double real = wall.Elapsed.TotalSeconds;
        if (counters.levelsWon < levels)
            throw new InvalidOperationException($"The bot won {counters.levelsWon} of {levels} levels in {frames} frames.");

        var sorted = play.ToArray();
        Array.Sort(sorted);
        figures.Print("levels", counters.levelsWon);
        figures.Print("game_seconds", host.Time.UnscaledTime);
        figures.Print("real_seconds", real);
        figures.Print("realtime_factor", host.Time.UnscaledTime / real);
        figures.Print("frame_mean_ms", real * 1000.0 / frames);
        figures.Print("baseline_empty_frame_us", emptyMs * 1000.0);
        var physics = host.GetSystem<Engine.Physics.PhysicsWorld>();
        figures.Print("physics_share", physics.StepSeconds / real);
        // The library's whole step (our pair filter inside it included), and the constraint solve
        // alone within it; the bound is the factor the run would reach if nothing but that step cost time.
        figures.Print("world_step_share", physics.WorldStepSeconds / real);
        figures.Print("world_step_bound_factor", host.Time.UnscaledTime / physics.WorldStepSeconds);
        figures.Print("constraint_solve_share", physics.ConstraintSolveSeconds / real);
        var load = new Figures("load");
        load.Print("max_frame_ms", loadMax);
        load.Print("max_frame_gc_ms", loadGcMs);
        load.Print("max_frame_level", loadMaxLevel);
        // Frames the closed curtain waited for a level still being built, over all the changes.
        load.Print("held_frames", curtain.HeldFrames);
        load.Print("frames_per_change", (double)changeFrames / Math.Max(1, loads - 1));
        load.Print("baseline_play_frame_p50_ms", sorted.Length == 0 ? 0 : sorted[sorted.Length / 2]);
        figures.Print("exceptions", host.ExceptionCount);
    }
}
