using System.Diagnostics;
using Raylib_cs;
using ReturnFire.Desktop.Rendering;
using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;

namespace ReturnFire.Desktop;

/// <summary>
/// The native window: opens it (portrait, resizable, letterboxed to 9:16), runs the host in real
/// time at the target frame rate, draws the 3D frame through the renderer and then the overlays,
/// and saves a screenshot at the end. Closing the window quits at once; Escape is the game's (its
/// pause). The window tells the game whether it has the focus and follows its fullscreen and quit
/// requests (<see cref="DeviceWindow"/>).
/// </summary>
public sealed class WindowApp : IDisposable
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    // Asking the display server where the window is waits for it to take in the pictures sent
    // before (0.2 ms a frame on average under Xvfb, up to 14 ms while the machine is busy): a moved
    // window is remembered within half a second instead, and exactly as it closes.
    private const int PlacementCheckFrames = 30;

    private readonly RunOptions options;
    private readonly DebugOverlay debugOverlay = new();

    /// <summary>Whether the debug read-outs are up (F1 switches them).</summary>
    public bool DebugVisible => debugOverlay.Visible;

    public WindowApp(RunOptions options) => this.options = options;

    /// <summary>
    /// Drawn in order after the 3D pass and before the screenshot, in view pixels: the place where
    /// the UI's drawing goes. The debug read-out (F1) is always last.
    /// </summary>
    public List<IOverlayDrawer> Overlays { get; } = new();

    /// <summary>The content folder whose <c>fonts</c> the window draws with; null, or a folder
    /// without fonts: the fonts beside the program.</summary>
    public string? ContentFolder { get; init; }

    /// <summary>Turns the measured real frame time (seconds) into the one the host runs; null: the
    /// measured one. A replay runs its recorded times.</summary>
    public Func<float, float>? FrameSeconds { get; set; }

    /// <summary>Opening a window without a display crashes inside native code, so look first.</summary>
    public static bool HasDisplay() => DisplayProblem() is null;

    /// <summary>
    /// Why no window can open here, or null when one can: neither display variable set, or an X
    /// display that is named but does not answer (a stale DISPLAY, a server that has gone). The
    /// X display is probed by opening and closing a connection, as the window itself would.
    /// </summary>
    /// <remarks>Probed once per process: the X library may not be entered from two threads at once,
    /// and a test runner asks from several.</remarks>
    public static string? DisplayProblem() => displayProblem.Value;

    private static readonly Lazy<string?> displayProblem = new(FindDisplayProblem, LazyThreadSafetyMode.ExecutionAndPublication);

    private static string? FindDisplayProblem()
    {
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        string? x = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(wayland))
            return null;
        if (string.IsNullOrEmpty(x))
            return "DISPLAY or WAYLAND_DISPLAY is not set";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;
        return XDisplayProbe.CanOpen(x) ? null : $"DISPLAY={x} cannot be opened";
    }

    // Whether the GL driver rasterises on the processor: asked of the first window, then kept.
    private static bool? softwareRasteriser;

    /// <summary>The renderer of the last window opened, as its driver names it ("" before one opens).</summary>
    public static string RendererName { get; private set; } = "";

    /// <summary>Whether the last window opened draws at four samples a pixel.</summary>
    public static bool Multisampled { get; private set; }

    /// <summary>
    /// Opens the window with the game's settings: vsync where there is one, resizable, and 4×
    /// multisampling on a graphics card. A software rasteriser draws each of the four samples on
    /// the processor, which slows fights too far (the README gives the figures), so there the
    /// game keeps its frame rate with harder edges. Which one draws is known only once a window is
    /// open, and raylib keeps multisampling on for every later window once asked for: so the first
    /// window opens without, and is opened again with it when a graphics card draws.
    /// </summary>
    internal static bool OpenWindow(int width, int height, string title, bool hidden = false)
    {
        bool multisample = softwareRasteriser == false;
        if (!Open(width, height, title, hidden, multisample))
            return false;
        if (softwareRasteriser is null)
        {
            softwareRasteriser = GlLibrary.IsSoftware(RendererName);
            if (softwareRasteriser == false)
            {
                Raylib.CloseWindow();
                return Open(width, height, title, hidden, multisample: true);
            }
        }
        return true;
    }

    private static bool Open(int width, int height, string title, bool hidden, bool multisample)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (multisample)
            flags |= ConfigFlags.Msaa4xHint;
        if (hidden)
            flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
            return false;
        RendererName = GlLibrary.RendererName();
        Packaging.IconFiles.SetOnWindow();
        Multisampled = multisample;
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        // Escape belongs to the game; only closing the window ends the loop by itself.
        Raylib.SetExitKey(KeyboardKey.Null);
        // The loop paces itself, so the frame time it reports is the work, not the wait.
        Raylib.SetTargetFPS(0);
        return true;
    }

    /// <summary>Asked when the window is told to close: false keeps it open (a tool with unsaved work
    /// asks first). Null: it closes at once, as the game does.</summary>
    public Func<bool>? MayClose { get; init; }

    /// <summary>What the player's report key (F9) does; it works in every build, debug or not.</summary>
    public Action? ReportKeyPressed { get; set; }

    // Made by Open, before the game's host exists; owned by Run from then on.
    private Task? shapes;
    private bool open;
    // The fonts of the open window, shared by every host it runs.
    private FontLibrary? fonts;
    private bool runningInside;

    /// <summary>
    /// Opens the window and loads its fonts, which need nothing of the game: the program does so
    /// while the content is read. <see cref="Run"/> opens it itself when this was not called.
    /// </summary>
    /// <param name="log">Where a font that cannot be loaded is said.</param>
    /// <returns>False, said on the terminal, when the window could not be opened.</returns>
    public bool Open(Action<string> log)
    {
        if (open)
            return true;
        StartTimeline.Mark("opening the window");
        // The glyphs and the UI's shapes are drawn on the processor while the driver opens the window.
        shapes = UI.UiRenderer.RasterizeShapesAsync();
        var glyphs = FontLibrary.RasterizeAsync(FontsFolder());
        if (!OpenWindow(DefaultWidth, DefaultHeight, "Return Fire"))
        {
            glyphs.Result.Dispose();
            Console.Error.WriteLine("The window could not be opened.");
            return false;
        }
        open = true;
        StartTimeline.Mark("window open (GL context)");
        fonts = FontLibrary.Upload(glyphs.Result, log);
        StartTimeline.Mark("fonts");
        return true;
    }

    /// <summary>Closes the window <see cref="Open"/> opened: at the end of a run, or when the run
    /// never began (the content was broken).</summary>
    public void Dispose()
    {
        if (!open)
            return;
        open = false;
        fonts?.Dispose();
        fonts = null;
        Raylib.CloseWindow();
    }

    public int Run(EngineHost host, RunReport report, Func<bool> done)
    {
        if (!Open(host.LogLine))
            return 1;
        report.Renderer = RendererName;
        report.Multisampled = Multisampled;
        host.TraceLine($"renderer: {RendererName}{(Multisampled ? ", multisampled" : "")}");
        var memory = new WindowMemory(host.Storage);
        report.WindowOpened = Place(memory.Stored());
        memory.Opened(report.WindowOpened.Value);
        StartTimeline.Mark("window placed");
        try
        {
            shapes!.Wait();
            StartTimeline.Mark("UI shapes rasterised");
            return Drive(host, report, done, memory);
        }
        finally
        {
            if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
                memory.Closing(CurrentWindow());
            Dispose();
        }
    }

    /// <summary>
    /// Runs another host in the window while it is open (from <see cref="BetweenFrames"/>): a renderer
    /// and UI drawing of its own, the same fonts, until <paramref name="done"/>; the host that ran
    /// before is current again after.
    /// </summary>
    public int RunInside(EngineHost host, RunReport report, Func<bool> done)
    {
        var previous = EngineHost.CurrentOrNull;
        if (fonts is null)
            throw new InvalidOperationException("the window is not open: RunInside runs only between its frames");
        try
        {
            host.MakeCurrent();
            runningInside = true;
            return Drive(host, report, done, memory: null);
        }
        finally
        {
            runningInside = false;
            previous?.MakeCurrent();
        }
    }

    /// <summary>Called after every frame that does not end the run, outside any drawing: the place to
    /// run another host in the window (<see cref="RunInside"/>).</summary>
    public Action? BetweenFrames { get; init; }

    /// <summary>Draws <paramref name="host"/> in the open window frame by frame until done.</summary>
    private int Drive(EngineHost host, RunReport report, Func<bool> done, WindowMemory? memory)
    {
        var fonts = this.fonts!;
        RaylibRenderer? renderer = null;
        var renderSystem = host.GetSystem<RenderSystem>();
        try
        {
            try
            {
                renderer = new RaylibRenderer(host, fonts);
            }
            catch (InvalidOperationException e)
            {
                Console.Error.WriteLine($"The renderer could not start: {e.Message}");
                return 1;
            }
            StartTimeline.Mark("shaders");
            renderSystem.Backend = renderer;
            using var ui = new UI.UiRenderer(fonts, host.LogLine);
            var overlays = new List<IOverlayDrawer>(Overlays.Count + 1) { ui };
            // The window's own overlays belong to the host it was opened for.
            if (memory is not null)
                overlays.AddRange(Overlays);
            ui.PrepareTextures(host);
            StartTimeline.Mark("UI textures");
            WarmUpDriver(host, renderer, ui, fonts);
            StartTimeline.Mark("driver warm-up");
            // A source set before the window (the autoplay bot) owns the pointer; the window still gives keys.
            var input = new RaylibInput { ReadsPointer = host.InputSource is null };
            host.InputSource = host.InputSource is null ? input : new CombinedInput(input, host.InputSource);
            var presenter = new FramePresenter(host);
            presenter.Uploaders.Add(ui);
            renderer.Presenter = presenter;
            if (!Loop(host, report, done, fonts, renderer, presenter, input, memory, overlays))
                return 1;
        }
        finally
        {
            renderSystem.Backend = null;
            renderer?.Dispose();
        }
        return 0;
    }

    /// <summary>
    /// Gives the open window the size and position it should start with: <paramref name="stored"/>
    /// where it still fits the monitors there are, else the first window for the monitor it opened on.
    /// </summary>
    private static ScreenRect Place(ScreenRect? stored)
    {
        int current = Raylib.GetCurrentMonitor();
        int count = Math.Clamp(Raylib.GetMonitorCount(), 0, 16);
        Span<ScreenRect> monitors = stackalloc ScreenRect[count];
        for (int i = 0; i < count; i++)
            monitors[i] = Monitor(i);
        var here = Monitor(current);
        var window = stored is ScreenRect left ? WindowPlacement.Restore(left, monitors, here) : WindowPlacement.FirstWindow(here);
        Raylib.SetWindowSize(window.Width, window.Height);
        Raylib.SetWindowPosition(window.X, window.Y);
        return window;
    }

    private static ScreenRect Monitor(int index)
    {
        var at = Raylib.GetMonitorPosition(index);
        return new ScreenRect((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(index), Raylib.GetMonitorHeight(index));
    }

    private static ScreenRect CurrentWindow()
    {
        var at = Raylib.GetWindowPosition();
        return new ScreenRect((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>
    /// Draws a lit, shadowed scene of its own (<see cref="DriverWarmUpScene"/>: the game's level is
    /// not built yet), the scene as it stands, a glyph of every font and a sprite in each blend mode
    /// into the back buffer before the first frame, and clears it again without showing it: the GL
    /// driver builds a program for each drawing state on its first draw (slow on a software
    /// rasteriser), and the renderer uploads the scene's meshes and makes its shadow map.
    /// It then waits for the driver to finish, which the first frame would otherwise do. Drawing
    /// only reads the scene, so the game runs exactly as without it.
    /// </summary>
    private static void WarmUpDriver(EngineHost host, RaylibRenderer renderer, UI.UiRenderer ui, FontLibrary fonts)
    {
        host.Screen.SetWindow(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.BeginDrawing();
        DriverWarmUpScene.Draw(renderer, host.Screen.Width, host.Screen.Height);
        StartTimeline.Mark("warm-up scene drawn");
        renderer.Render(host.GetSystem<RenderSystem>().BuildFrame());
        StartTimeline.Mark("game scene drawn");
        fonts.DrawEveryAtlas();
        ui.DrawEveryBlendMode();
        Rlgl.DrawRenderBatchActive();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        StartTimeline.Mark("atlases and blend modes drawn");
        FramePresenter.WaitForDriver();
    }

    private string FontsFolder()
    {
        string shipped = Path.Combine(AppContext.BaseDirectory, "content", "fonts");
        if (ContentFolder is null)
            return shipped;
        string own = Path.Combine(ContentFolder, "fonts");
        return Directory.Exists(own) ? own : shipped;
    }

    /// <summary>Runs frames until done; false when the screenshot asked for could not be written.</summary>
    private bool Loop(EngineHost host, RunReport report, Func<bool> done, FontLibrary fonts, RaylibRenderer renderer, FramePresenter presenter, RaylibInput input, WindowMemory? memory, List<IOverlayDrawer> overlays)
    {
        bool shotWritten = true;
        var clock = Stopwatch.StartNew();
        double lastStart = clock.Elapsed.TotalSeconds;
        float dt = 1f / Math.Max(1, host.Time.TargetFrameRate);
        while (true)
        {
            double start = clock.Elapsed.TotalSeconds;
            if (host.Time.FrameCount > 0)
                dt = (float)(start - lastStart);
            lastStart = start;

            bool closing = Raylib.WindowShouldClose();
            if (closing && MayClose is not null && !MayClose())
                closing = !Rendering.WindowCloseVeto.Cancel();
            var device = host.GetSystem<DeviceWindow>();
            device.HasFocus = Raylib.IsWindowFocused();
            if (device.Fullscreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
                Raylib.ToggleBorderlessWindowed();
            else if (!device.Fullscreen && host.Time.FrameCount % PlacementCheckFrames == 0)
                memory?.Track(CurrentWindow());
            host.Screen.SetWindow(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(FrameSeconds is null ? dt : FrameSeconds(dt));
            if (host.Time.FrameCount == 1)
                StartTimeline.Mark("first frame's step (3D drawn)");
            // The window's own keys, as the frame's input saw them (a tap shorter than a frame
            // counts); the window follows a fullscreen change at the next frame's start.
            if (input.WentDown(Key.F11))
                device.Fullscreen = !device.Fullscreen;
            // The read-out is the developers': with --debug only.
            if (options.Debug && input.WentDown(Key.F1))
                debugOverlay.Visible = !debugOverlay.Visible;
            if (input.WentDown(Key.F9))
                ReportKeyPressed?.Invoke();
            // The renderer has begun the frame's drawing in the host's render phase; a step without one leaves it here.
            presenter.BeginFrame();
            DrawOverlays(host, fonts, renderer.Stats, overlays);
            bool finished = closing || done() || device.QuitRequested;
            // Reading the picture back and writing the file are the tool's work, not the game's: kept
            // out of the frame's time (they made the last frame the longest of a short run).
            double shotSeconds = 0;
            if (finished && options.Screenshot is not null)
            {
                double shotStart = clock.Elapsed.TotalSeconds;
                shotWritten = SaveScreenshot(options.Screenshot);
                shotSeconds = clock.Elapsed.TotalSeconds - shotStart;
            }
            presenter.EndFrame();
            if (finished)
                presenter.ShowLast();
            double workMs = (clock.Elapsed.TotalSeconds - start - shotSeconds) * 1000.0;
            report.AddFrame(workMs, GC.GetAllocatedBytesForCurrentThread() - before);
            debugOverlay.ReportFrameTime(workMs);
            if (host.Time.FrameCount == 1)
                GameRun.WriteStartTimeline(host);
            if (finished)
                return shotWritten;
            if (!runningInside)
                BetweenFrames?.Invoke();
            WaitForNextFrame(clock, start, host.Time.TargetFrameRate);
        }
    }

    private void DrawOverlays(EngineHost host, FontLibrary fonts, RenderStats stats, List<IOverlayDrawer> overlays)
    {
        var s = host.Screen;
        var context = new OverlayContext(host, fonts, stats);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginScissorMode(s.ViewX, s.ViewY, s.Width, s.Height);
        Rlgl.LoadIdentity();
        Rlgl.Translatef(s.ViewX, s.ViewY, 0f);
        for (int i = 0; i < overlays.Count; i++)
        {
            try
            {
                overlays[i].DrawOverlay(context);
            }
            catch (Exception e)
            {
                host.ReportException(e, overlays[i]);
            }
        }
        debugOverlay.DrawOverlay(context);
        Rlgl.DrawRenderBatchActive();
        Rlgl.LoadIdentity();
        Raylib.EndScissorMode();
    }

    /// <summary>Sleeps most of what is left of the frame and spins the last millisecond, which sleeping overshoots.</summary>
    private static void WaitForNextFrame(Stopwatch clock, double frameStart, int targetFps)
    {
        if (targetFps <= 0)
            return;
        double next = frameStart + 1.0 / targetFps;
        double left = next - clock.Elapsed.TotalSeconds;
        if (left > 0.002)
            Thread.Sleep(TimeSpan.FromSeconds(left - 0.0015));
        while (clock.Elapsed.TotalSeconds < next)
            Thread.SpinWait(64);
    }

    /// <summary>Reads the back buffer before it is presented: flush the batch first so everything drawn is in it.</summary>
    /// <remarks>A path that cannot be written is said in one line and gives false; nothing throws.</remarks>
    internal static bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Engine.Storage.RegularFile.Write(path, PngBytes.Of(image));
            return true;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"error: could not write the screenshot {path}: {e.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
