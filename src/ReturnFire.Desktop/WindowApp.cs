using System.Diagnostics;
using Raylib_cs;
using ReturnFire.Engine;

namespace ReturnFire.Desktop;

/// <summary>The native window: opens it, runs the host in real time at the target frame rate, draws, and saves a screenshot at the end.</summary>
public sealed class WindowApp
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    private readonly RunOptions options;

    public WindowApp(RunOptions options) => this.options = options;

    /// <summary>Opening a window without a display crashes inside native code, so look first.</summary>
    public static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <param name="debugDraw">A demo that draws itself until the real renderer does; null for none.</param>
    public int Run(EngineHost host, RunReport report, Func<bool> done, Demos.IDebugDrawDemo? debugDraw = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, "Return Fire");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened.");
            return 1;
        }
        Raylib.SetTargetFPS(host.Time.TargetFrameRate);
        int appliedFps = host.Time.TargetFrameRate;
        var frameClock = new Stopwatch();
        var frameText = new FrameTimeText();
        try
        {
            while (true)
            {
                bool closing = Raylib.WindowShouldClose();
                if (appliedFps != host.Time.TargetFrameRate)
                {
                    appliedFps = host.Time.TargetFrameRate;
                    Raylib.SetTargetFPS(appliedFps);
                }
                if (Raylib.IsKeyPressed(KeyboardKey.F11))
                    Raylib.ToggleFullscreen();
                host.Screen.SetWindow(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

                long before = GC.GetAllocatedBytesForCurrentThread();
                frameClock.Restart();
                host.Step(Raylib.GetFrameTime());
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(40, 44, 72, 255));
                if (debugDraw is not null)
                {
                    Demos.DebugDraw.Begin(debugDraw.View);
                    debugDraw.Draw(host);
                    Demos.DebugDraw.End();
                }
                Raylib.DrawText("Return Fire", 20, 20, 32, Raylib_cs.Color.RayWhite);
                Raylib.DrawFPS(20, 60);
                frameText.Update(host.Time.UnscaledTime, host.Time.UnscaledDeltaTime);
                Raylib.DrawText(frameText.Text, 20, 90, 20, Raylib_cs.Color.RayWhite);
                bool finished = closing || done();
                if (finished && options.Screenshot is not null)
                    SaveScreenshot(options.Screenshot);
                Raylib.EndDrawing();
                report.AddFrame(frameClock.Elapsed.TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - before);
                if (finished)
                    break;
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return 0;
    }

    /// <summary>Reads the back buffer before it is presented: flush the batch first so everything drawn is in it.</summary>
    private static void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        bool ok = Raylib.ExportImage(image, Path.GetFullPath(path));
        Raylib.UnloadImage(image);
        if (!ok)
            Console.Error.WriteLine($"Could not write the screenshot {path}.");
    }

    /// <summary>"frame 16.7 ms", refreshed twice a second so the text is not rebuilt every frame.</summary>
    private sealed class FrameTimeText
    {
        private double nextRefresh;
        private double sum;
        private int count;

        public string Text { get; private set; } = "frame -- ms";

        public void Update(double now, float frameSeconds)
        {
            sum += frameSeconds;
            count++;
            if (now < nextRefresh)
                return;
            nextRefresh = now + 0.5;
            Text = $"frame {sum / Math.Max(1, count) * 1000.0:0.0} ms";
            sum = 0;
            count = 0;
        }
    }
}
