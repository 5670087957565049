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
        var parts = Parts(host);
        var physics = host.GetSystem<Engine.Physics.PhysicsWorld>();
        var walking = new FrameClass(parts);
        var fighting = new FrameClass(parts);
        var changes = new FrameClass(parts);
        var other = new FrameClass(parts);
        var partsBefore = new PartReading(parts.Count);
        while (counters.levelsWon < levels && frames < FrameLimit)
        {
            // Classified before the step: the state the frame starts from is the state it plays.
            var kind = IsFighting(game.Player) ? fighting : IsWalking(game.Player) ? walking : other;
            var pauseBefore = GC.GetTotalPauseDuration();
            partsBefore.Read(parts);
            var physicsBefore = PhysicsTotals.Of(physics);
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            host.Step(Frame);
            double ms = clock.Elapsed.TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            var physicsSpent = PhysicsTotals.Of(physics) - physicsBefore;
            frames++;
            if (loads != loadsSeen)
            {
                loadsSeen = loads;
                sinceLoad = 0;
            }
            // The first load, and the curtain opening on it, build the scene's menu and caches too:
            // that is start-up, not a level change.
            bool changing = counters.levelsStarted > 0 && curtain.IsCovering || loads > 1 && sinceLoad <= LoadTail;
            (changing ? changes : kind).Add(ms, bytes, parts, partsBefore, physicsSpent);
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
        figures.Print("physics_share", physics.StepSeconds / real);
        // The library's whole step (our pair filter inside it included), and the constraint solve
        // alone within it; the bound is the factor the run would reach if nothing but that step cost time.
        figures.Print("world_step_share", physics.WorldStepSeconds / real);
        figures.Print("world_step_bound_factor", host.Time.UnscaledTime / physics.WorldStepSeconds);
        figures.Print("constraint_solve_share", physics.ConstraintSolveSeconds / real);
        figures.Print("trigger_pass_us", physics.TriggerPassSeconds * 1e6 / frames);
        walking.Print(figures, "walking");
        fighting.Print(figures, "fighting");
        changes.Print(figures, "level_change");
        other.Print(figures, "other");
        // Where the frames between fights go: a level change's and a menu's own parts.
        changes.PrintParts(figures, "level_change", parts);
        other.PrintParts(figures, "other", parts);
        PrintPhases(figures, host, frames);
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

    /// <summary>A blocker holds the player and its group still stands.</summary>
    private static bool IsFighting(Game.Players.Kob_Player? player) =>
        player is { playing: true, _currentBlocker: { } blocker } && blocker.nbDeadEnemies < blocker.Enemies.Count;

    /// <summary>The player moves along the path with no group in front of it.</summary>
    private static bool IsWalking(Game.Players.Kob_Player? player) => player is { playing: true, alive: true };

    /// <summary>The parts of the frame the host and its systems time, named as the figures name them.</summary>
    private static List<(string Name, ProfileSection Section)> Parts(EngineHost host)
    {
        var profile = host.Profile;
        var parts = new List<(string, ProfileSection)>
        {
            ("physics", host.GetSystem<Engine.Physics.PhysicsWorld>().Timing),
            ("animation", host.GetSystem<Engine.Animation.AnimationSystem>().Timing),
            ("fixed_callbacks", profile.FixedCallbacks),
            ("start_callbacks", profile.StartCallbacks),
            ("update_callbacks", profile.UpdateCallbacks),
            ("late_callbacks", profile.LateCallbacks),
            ("pose_copies", profile.PoseCopies),
            ("level_building", profile.Preparations),
            ("scene_loads", profile.SceneLoads),
            ("routines", profile.Routines),
            ("removals", profile.Removals),
        };
        foreach (var system in host.Systems)
        {
            if (system is Engine.Physics.PhysicsWorld or Engine.Animation.AnimationSystem)
                continue;
            parts.Add(("system_" + system.GetType().Name, system.Timing));
        }
        return parts;
    }

    /// <summary>Mean time and bytes per frame of each part of the frame, over the whole run.</summary>
    private static void PrintPhases(Figures figures, EngineHost host, int frames)
    {
        var parts = Parts(host);
        for (int i = 0; i < parts.Count; i++)
        {
            Phase(figures, parts[i].Name, parts[i].Section, frames);
            // What the physics library allocates itself, in its step and in the shape changes asked of it.
            if (i == 0)
                figures.Print("physics_library_bytes_per_frame", (double)host.GetSystem<Engine.Physics.PhysicsWorld>().SolverAllocatedBytes / frames);
        }
    }

    private static void Phase(Figures figures, string name, ProfileSection section, int frames)
    {
        figures.Print(name + "_us", section.Seconds * 1e6 / frames);
        figures.Print(name + "_bytes_per_frame", (double)section.AllocatedBytes / frames);
    }

    /// <summary>Every part's running totals at one moment, to take a frame's share as a difference.</summary>
    private sealed class PartReading(int count)
    {
        public readonly double[] Seconds = new double[count];
        public readonly long[] Bytes = new long[count];

        public void Read(List<(string Name, ProfileSection Section)> parts)
        {
            for (int i = 0; i < parts.Count; i++)
            {
                Seconds[i] = parts[i].Section.Seconds;
                Bytes[i] = parts[i].Section.AllocatedBytes;
            }
        }
    }

    /// <summary>The physics world's running totals, so that a frame's share of them is a difference.</summary>
    private readonly record struct PhysicsTotals(double Step, double WorldStep, double NarrowPhase, double Solve, double BroadPhase, long Steps, long AwakeBodySteps)
    {
        public static PhysicsTotals Of(Engine.Physics.PhysicsWorld w) =>
            new(w.StepSeconds, w.WorldStepSeconds, w.NarrowPhaseSeconds, w.ConstraintSolveSeconds, w.BroadPhaseSeconds, w.Steps, w.AwakeBodySteps);

        public static PhysicsTotals operator -(PhysicsTotals a, PhysicsTotals b) =>
            new(a.Step - b.Step, a.WorldStep - b.WorldStep, a.NarrowPhase - b.NarrowPhase, a.Solve - b.Solve, a.BroadPhase - b.BroadPhase,
                a.Steps - b.Steps, a.AwakeBodySteps - b.AwakeBodySteps);

        public static PhysicsTotals operator +(PhysicsTotals a, PhysicsTotals b) =>
            new(a.Step + b.Step, a.WorldStep + b.WorldStep, a.NarrowPhase + b.NarrowPhase, a.Solve + b.Solve, a.BroadPhase + b.BroadPhase,
                a.Steps + b.Steps, a.AwakeBodySteps + b.AwakeBodySteps);
    }

    /// <summary>Frames of one kind of play: how many, their mean time and allocation, each part's
    /// share, and what their physics steps spent where, with the bodies those steps kept awake.</summary>
    private sealed class FrameClass(List<(string Name, ProfileSection Section)> parts)
    {
        private int frames;
        private double ms;
        private long bytes;
        private readonly double[] partSeconds = new double[parts.Count];
        private readonly long[] partBytes = new long[parts.Count];
        private PhysicsTotals physics;

        public void Add(double frameMs, long frameBytes, List<(string Name, ProfileSection Section)> parts, PartReading before, PhysicsTotals framePhysics)
        {
            frames++;
            ms += frameMs;
            bytes += frameBytes;
            physics += framePhysics;
            for (int i = 0; i < parts.Count; i++)
            {
                partSeconds[i] += parts[i].Section.Seconds - before.Seconds[i];
                partBytes[i] += parts[i].Section.AllocatedBytes - before.Bytes[i];
            }
        }

        /// <summary>
        /// Each part's mean per frame of this kind, and what no part holds (the frame's end, the
        /// collections the host runs after it, input).
        /// </summary>
        public void PrintParts(Figures figures, string name, List<(string Name, ProfileSection Section)> parts)
        {
            if (frames == 0)
                return;
            double partsUs = 0, partsBytes = 0;
            for (int i = 0; i < parts.Count; i++)
            {
                // Pose copies run inside the late callbacks: counted once.
                if (parts[i].Name != "pose_copies")
                {
                    partsUs += partSeconds[i] * 1e6 / frames;
                    partsBytes += (double)partBytes[i] / frames;
                }
                figures.Print($"{name}_{parts[i].Name}_us", partSeconds[i] * 1e6 / frames);
                figures.Print($"{name}_{parts[i].Name}_bytes_per_frame", (double)partBytes[i] / frames);
            }
            figures.Print($"{name}_unaccounted_us", ms * 1000.0 / frames - partsUs);
            figures.Print($"{name}_unaccounted_bytes_per_frame", (double)bytes / frames - partsBytes);
        }

        public void Print(Figures figures, string name)
        {
            figures.Print(name + "_frames", frames);
            figures.Print(name + "_frame_us", PerFrame(ms * 1000.0));
            figures.Print(name + "_bytes_per_frame", PerFrame(bytes));
            figures.Print(name + "_physics_us", PerFrame(physics.Step * 1e6));
            figures.Print(name + "_world_step_us", PerFrame(physics.WorldStep * 1e6));
            figures.Print(name + "_narrow_phase_us", PerFrame(physics.NarrowPhase * 1e6));
            figures.Print(name + "_constraint_solve_us", PerFrame(physics.Solve * 1e6));
            figures.Print(name + "_broad_phase_us", PerFrame(physics.BroadPhase * 1e6));
            figures.Print(name + "_steps_per_frame", PerFrame(physics.Steps));
            figures.Print(name + "_awake_bodies_per_step", physics.Steps == 0 ? 0 : (double)physics.AwakeBodySteps / physics.Steps);
        }

        private double PerFrame(double total) => frames == 0 ? 0 : total / frames;
    }
}
