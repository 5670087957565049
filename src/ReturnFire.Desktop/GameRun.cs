using System.Diagnostics;
using ReturnFire.Engine;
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
        if (!options.Headless && !WindowApp.HasDisplay())
        {
            Console.Error.WriteLine("No display found (DISPLAY or WAYLAND_DISPLAY is not set): run with --headless, or under a display server such as xvfb-run.");
            return 1;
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
        var counters = host.GetSystem<PlayCounters>();
        int levelsTarget = options.Levels ?? int.MaxValue;
        bool levelsReached = false;
        counters.LevelWon += won => levelsReached |= won >= levelsTarget;

        if (options.Demo is not null)
        {
            var demo = Demos.DemoRegistry.Find(options.Demo);
            if (demo is null)
            {
                Console.Error.WriteLine($"error: unknown demo {options.Demo}; known: {string.Join(", ", Demos.DemoRegistry.All.Select(d => d.Name))}");
                return 2;
            }
            host.Scenes.Register(demo.Name, demo.Build);
        }
        else
        {
            PlaceholderScene.Register(host);
        }
        host.Scenes.LoadNow(0);
        report.MeasuringAllocations = true;

        var wall = Stopwatch.StartNew();
        bool Done() =>
            levelsReached
            || (options.Frames is long f && host.Time.FrameCount >= f)
            || (options.Seconds is double s && host.Time.UnscaledTime + 1e-9 >= s);

        var debugDraw = options.Demo is not null ? Demos.DemoRegistry.Find(options.Demo) as Demos.IDebugDrawDemo : null;
        int exit;
        if (options.Headless)
        {
            RunHeadless(host, Done);
            exit = 0;
        }
        else
        {
            exit = new WindowApp(options).Run(host, report, Done, debugDraw);
        }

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
        if (options.Report is not null)
            report.Write(options.Report);
        if (exit == 0 && host.ExceptionCount > 0)
            exit = 3;
        return exit;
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
