using System.Diagnostics;
using ReturnFire.Content;
using ReturnFire.Content.Levels;
using ReturnFire.Content.Scene;
using ReturnFire.Engine;
using ReturnFire.Engine.Audio;
using ReturnFire.Engine.Haptics;
using ReturnFire.Engine.Mediation;
using ReturnFire.Engine.Storage;
using ReturnFire.Game.Core;

namespace ReturnFire.Desktop;

/// <summary>One run of the program: the host, the scene, the loop (headless or in a window) and the report.</summary>
public sealed class GameRun
{
    public const float HeadlessFrameSeconds = 1f / 60f;

    private readonly RunOptions options;
    private readonly RunReport report = new();

    public GameRun(RunOptions options) => this.options = options;

    public int Run()
    {
        if (!options.Headless && WindowApp.DisplayProblem() is string noDisplay)
        {
            Console.Error.WriteLine($"No display found ({noDisplay}): run with --headless, or under a display server such as xvfb-run.");
            return 1;
        }
        if (options.Headless && options.Screenshot is not null)
            Console.Error.WriteLine("--screenshot is ignored with --headless: there is no window to capture.");
        Demos.IDemo? demo = null;
        if (options.Demo is not null)
        {
            demo = Demos.DemoRegistry.Find(options.Demo);
            if (demo is null)
            {
                Console.Error.WriteLine($"error: unknown demo {options.Demo}; known: {string.Join(", ", Demos.DemoRegistry.All.Select(d => d.Name))}");
                return 2;
            }
        }

        // The content is read and checked before the game's host exists: checking builds levels
        // in hosts of its own.
        ContentLibrary? content = null;
        if (demo is null)
        {
            try
            {
                content = ContentLibrary.Load(options.Content);
            }
            catch (ContentError e)
            {
                Console.Error.WriteLine($"error: {e.Message}");
                return 1;
            }
        }

        using var host = new EngineHost(new EngineOptions
        {
            Seed = options.Seed,
            Exceptions = ExceptionPolicy.LogAndContinue,
        });
        string dataDir = options.DataDir ?? KeyValueStore.DefaultDataFolder();
        var store = KeyValueStore.Open(Path.Combine(dataDir, KeyValueStore.DefaultFileName), host.LogLine);
        if (options.ResetProgress)
            store.DeleteAll();
        host.UseStorage(store);
        var mediation = host.GetSystem<MediationSystem>();
        mediation.Fill = options.Ads;
        mediation.UseEventLog(dataDir);
        // Headless runs open no device: they stay on the audio system's silent one. The device is
        // set before the scene is built, so the game's sounds load straight onto it.
        var audio = host.GetSystem<AudioSystem>();
        var speakers = options.Headless ? null : Audio.RaylibAudioDevice.Open(host.LogLine);
        using var closeSpeakers = speakers as IDisposable;
        if (speakers is not null)
            audio.Device = speakers;
        var counters = host.GetSystem<PlayCounters>();
        int levelsTarget = options.Levels ?? int.MaxValue;
        bool levelsReached = false;
        counters.LevelWon += won => levelsReached |= won >= levelsTarget;

        var bot = options.Autoplay ? new ScriptedInput() : null;
        GameScene? game = null;
        if (demo is not null)
        {
            host.Scenes.Register(demo.Name, demo.Build);
            host.Scenes.LoadNow(0);
            report.MeasuringAllocations = true;
        }
        else
        {
            game = GameScene.FromContent(content!);
            game.BotInput = bot;
            game.Register(host);
            host.Scenes.LoadNow(0);
            if (options.Level is int level)
                game.Assets.LevelsBank.CurrentLevelID = level - 1;
            // Allocation is measured once the first level is up: building it is a one-off.
            game.Loader!.onLevelLoaded += _ => report.MeasuringAllocations = true;
        }
        if (options.Headless)
            host.InputSource = bot;

        var wall = Stopwatch.StartNew();
        bool Done() =>
            levelsReached
            || host.GetSystem<DeviceWindow>().QuitRequested
            || (options.Frames is long f && host.Time.FrameCount >= f)
            || (options.Seconds is double s && host.Time.UnscaledTime + 1e-9 >= s);

        int exit;
        if (options.Headless)
        {
            RunHeadless(host, Done);
            exit = 0;
        }
        else
        {
            var window = new WindowApp(options) { ContentFolder = content?.Folder };
            if (game is not null)
                window.Overlays.Add(new Rendering.GameDebugOverlay(game, () => window.DebugVisible));
            host.InputSource = bot;
            exit = window.Run(host, report, Done);
        }

        // The speakers close before the host: nothing may play on them after this.
        audio.Device = new SilentAudioDevice();

        report.Frames = host.Time.FrameCount;
        report.GameSeconds = host.Time.UnscaledTime;
        report.RealSeconds = wall.Elapsed.TotalSeconds;
        report.Exceptions = host.ExceptionCount;
        report.LevelsStarted = counters.levelsStarted;
        report.LevelsWon = counters.levelsWon;
        report.BulletsCaught = counters.bulletsCaught;
        report.BulletsSent = counters.bulletsSent;
        report.VictimsKilled = counters.victimsKilled;
        report.MoneyEarned = counters.moneyEarned;
        report.ComboBest = counters.comboBest;
        report.CoinsLanded = counters.coinsLanded;
        report.HapticImpulses = host.GetSystem<HapticsSystem>().ImpulseCount;
        if (options.Report is not null && !WriteReport(options.Report))
            exit = 1;
        if (exit == 0 && host.ExceptionCount > 0)
            exit = 3;
        return exit;
    }

    /// <summary>Writes the report; a path that cannot be written is said in one line, and the
    /// run, the save included, stays as it ended.</summary>
    private bool WriteReport(string path)
    {
        try
        {
            report.Write(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Console.Error.WriteLine($"error: could not write the report {path}: {e.Message}");
            return false;
        }
    }

    private void RunHeadless(EngineHost host, Func<bool> done)
    {
        var frameClock = new Stopwatch();
        while (!done())
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            frameClock.Restart();
            host.Step(HeadlessFrameSeconds);
            double ms = frameClock.Elapsed.TotalMilliseconds;
            report.AddFrame(ms, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }
}
