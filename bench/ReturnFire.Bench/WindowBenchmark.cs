using System.Text.Json;
using ReturnFire.Desktop;
using ReturnFire.Engine.Storage;

namespace ReturnFire.Bench;

/// <summary>
/// The game in a window as a player sees it: the program started on a new device with its window
/// at 540 × 960, the bot playing three levels in real time. Prints the report's frame times (the
/// work of a frame, p50, p95, p99 and max), the longest frame of a level change, the first frame's
/// time from the process's start, and the renderer that drew them. Needs a display; runs the
/// release in <c>RETURNFIRE_RELEASE</c> when set, as <see cref="StartBenchmark"/> does.
/// </summary>
public sealed class WindowBenchmark : IBenchmark
{
    private const int Levels = 3;

    public string Name => "window";

    public void Run(Figures figures)
    {
        if (WindowApp.DisplayProblem() is string problem)
        {
            Console.Error.WriteLine($"window: needs a display ({problem}): run under xvfb-run -a -s \"-screen 0 1280x1024x24\".");
            return;
        }
        string? release = Environment.GetEnvironmentVariable("RETURNFIRE_RELEASE");
        string temp = Path.Combine(Path.GetTempPath(), "rf-window-" + Environment.ProcessId);
        Directory.CreateDirectory(temp);
        try
        {
            StoreWindow(temp, WindowApp.DefaultWidth, WindowApp.DefaultHeight);
            string report = Path.Combine(temp, "report.json");
            StartBenchmark.Start(release, "--autoplay", "--levels", Levels.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--data-dir", temp, "--report", report);
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            var root = doc.RootElement;
            var frames = root.GetProperty("frameMs");
            var window = root.GetProperty("window");
            figures.Print("release", release is null ? 0 : 1);
            figures.Print("levels_won", root.GetProperty("levelsWon").GetInt32());
            figures.Print("frames", root.GetProperty("frames").GetInt64());
            figures.Print("width", window.GetProperty("width").GetInt32());
            figures.Print("height", window.GetProperty("height").GetInt32());
            figures.Print("frame_p50_ms", frames.GetProperty("p50").GetDouble());
            figures.Print("frame_p95_ms", frames.GetProperty("p95").GetDouble());
            figures.Print("frame_p99_ms", frames.GetProperty("p99").GetDouble());
            figures.Print("frame_max_ms", frames.GetProperty("max").GetDouble());
            // A release built before the count was reported has none to give.
            if (frames.TryGetProperty("over16_7", out var over))
                figures.Print("frames_over_16_7_ms", over.GetInt64());
            figures.Print("level_change_max_ms", root.GetProperty("levelChangeFrameMs").GetProperty("max").GetDouble());
            figures.Print("first_frame_ms", root.GetProperty("startFirstFrameMs").GetDouble());
            figures.Print("renderer", window.GetProperty("renderer").GetString() ?? "");
        }
        finally
        {
            Directory.Delete(temp, true);
        }
    }

    /// <summary>Leaves the window's size in the new device's save, as a player who sized it so would
    /// have: a first start would size it to the screen instead.</summary>
    private static void StoreWindow(string dataFolder, int width, int height)
    {
        using var store = KeyValueStore.Open(Path.Combine(dataFolder, KeyValueStore.DefaultFileName), static line => Console.Error.WriteLine(line));
        store.SetInt(WindowMemory.XKey, 0);
        store.SetInt(WindowMemory.YKey, 0);
        store.SetInt(WindowMemory.WidthKey, width);
        store.SetInt(WindowMemory.HeightKey, height);
        store.Flush();
    }
}
