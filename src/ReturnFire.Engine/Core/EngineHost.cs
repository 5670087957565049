using ReturnFire.Engine.Routines;
using ReturnFire.Engine.Storage;

namespace ReturnFire.Engine;

/// <summary>
/// Owns one running game: its scenes and objects, clocks, input, routines, systems and random
/// source, and runs its frames. Everything runs on the thread that steps it.
/// </summary>
/// <remarks>
/// Several hosts may live in one process (tests run them side by side on different threads);
/// <see cref="Current"/> is the host most recently created or stepped on the calling thread, which
/// is what scene managers' <c>Instance</c> look-ups and <c>new GameObject(name)</c> use.
/// </remarks>
public sealed partial class EngineHost : IDisposable
{
    [ThreadStatic]
    private static EngineHost? current;

    private readonly EngineOptions options;
    private readonly Action<string> log;
    private readonly Action<string> trace;
    private EngineSystem?[] systemSlots = new EngineSystem?[8];
    private readonly List<EngineSystem> systems = new();
    private bool disposed;

    public EngineHost(EngineOptions? options = null)
    {
        this.options = options ?? new EngineOptions();
        log = this.options.Log ?? (static line => Console.Error.WriteLine(line));
        trace = this.options.Trace ?? log;
        Time = new Time();
        Input = new InputState();
        Screen = new ScreenInfo(this.options.ScreenWidth, this.options.ScreenHeight);
        Rng = new Rng(this.options.Seed);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        current = this;
    }

    /// <summary>The host most recently created or stepped on this thread.</summary>
    public static EngineHost Current => current ?? throw new InvalidOperationException("No engine host runs on this thread.");

    public static EngineHost? CurrentOrNull => current;

    /// <summary>Makes this host the current one of the calling thread (done by every frame step).</summary>
    public void MakeCurrent() => current = this;

    public Time Time { get; }
    public InputState Input { get; }
    public ScreenInfo Screen { get; }
    public Rng Rng { get; }
    public RoutineScheduler Routines { get; }
    public SceneManager Scenes { get; }

    /// <summary>Time and bytes of the host's own parts of the frame, summed over its life.</summary>
    public EngineProfile Profile { get; } = new();

    /// <summary>The device key-value store. Until <see cref="UseStorage"/> is called it lives in memory only.</summary>
    public KeyValueStore Storage { get; private set; } = KeyValueStore.InMemory();

    /// <summary>Makes <paramref name="store"/> the device store; the host ticks it every frame, asks for a
    /// write at every scene load, and flushes and disposes it with itself.</summary>
    public void UseStorage(KeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (ReferenceEquals(store, Storage))
            return;
        Storage.Dispose();
        Storage = store;
    }

    /// <summary>Where pointer and keys come from each frame; null leaves the input untouched.</summary>
    public IInputSource? InputSource { get; set; }

    /// <summary>Exceptions that escaped a callback, a routine or a listener so far.</summary>
    public int ExceptionCount { get; private set; }

    public ExceptionPolicy ExceptionPolicy => options.Exceptions;

    /// <summary>Writes one development line.</summary>
    public void LogLine(string line) => log(line);

    /// <summary>Writes one line of running detail: kept for developers, not shown to a player.</summary>
    public void TraceLine(string line) => trace(line);

    /// <summary>Counts and logs an exception from game code, or rethrows it under the Throw policy.</summary>
    public void ReportException(Exception e, object? context = null)
    {
        ExceptionCount++;
        if (options.Exceptions == ExceptionPolicy.Throw)
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e).Throw();
        log($"Exception in {context ?? "engine"}: {e}");
    }


    /// <summary>The host's one instance of a system, created and attached on first use.</summary>
    public T GetSystem<T>() where T : EngineSystem, new()
    {
        int slot = SystemSlot<T>.Index;
        if (slot < systemSlots.Length && systemSlots[slot] is T existing)
            return existing;
        var created = new T();
        if (slot >= systemSlots.Length)
            Array.Resize(ref systemSlots, Math.Max(slot + 1, systemSlots.Length * 2));
        systemSlots[slot] = created;
        int at = systems.Count;
        while (at > 0 && systems[at - 1].Order > created.Order)
            at--;
        systems.Insert(at, created);
        created.AttachTo(this);
        return created;
    }

    /// <summary>The systems created so far, in the order each phase runs them.</summary>
    public IReadOnlyList<EngineSystem> Systems => systems;

    /// <summary>The system if it was created, otherwise null.</summary>
    public T? FindSystem<T>() where T : EngineSystem
    {
        int slot = SystemSlot<T>.Index;
        return slot < systemSlots.Length ? systemSlots[slot] as T : null;
    }

    private static class SystemSlotCounter
    {
        public static int Next = -1;
    }

    private static class SystemSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref SystemSlotCounter.Next);
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        for (int i = systems.Count - 1; i >= 0; i--)
            systems[i].Dispose();
        OnDispose?.Invoke();
        Storage.Dispose();
        if (ReferenceEquals(current, this))
            current = null;
    }

    /// <summary>Raised once when the host is disposed (flush files, close services).</summary>
    public event Action? OnDispose;
}

/// <summary>
/// The window and the game view inside it. The view keeps the game's portrait aspect (9:16) and is
/// centred with bars on the long side (letterboxing); 3D, UI and pointer positions all work in view
/// pixels, origin at the view's top left.
/// </summary>
public sealed class ScreenInfo
{
    /// <summary>Width over height of the game view.</summary>
    public const float ViewAspect = 9f / 16f;

    internal ScreenInfo(int width, int height) => SetWindow(width, height);

    public int WindowWidth { get; private set; }
    public int WindowHeight { get; private set; }

    /// <summary>Left edge of the view inside the window, in window pixels.</summary>
    public int ViewX { get; private set; }

    /// <summary>Top edge of the view inside the window, in window pixels.</summary>
    public int ViewY { get; private set; }

    /// <summary>Width of the game view in pixels.</summary>
    public int Width { get; private set; }

    /// <summary>Height of the game view in pixels.</summary>
    public int Height { get; private set; }

    public Vec2 Size => new(Width, Height);

    /// <summary>Sets the window size and fits the largest 9:16 view inside it.</summary>
    public void SetWindow(int windowWidth, int windowHeight)
    {
        WindowWidth = Math.Max(1, windowWidth);
        WindowHeight = Math.Max(1, windowHeight);
        int w = WindowWidth, h = WindowHeight;
        if ((float)w / h > ViewAspect)
            w = Math.Max(1, (int)MathF.Round(h * ViewAspect));
        else
            h = Math.Max(1, (int)MathF.Round(w / ViewAspect));
        Width = w;
        Height = h;
        ViewX = (WindowWidth - w) / 2;
        ViewY = (WindowHeight - h) / 2;
    }

    /// <summary>A window position in view pixels (may fall outside the view, on the bars).</summary>
    public Vec2 WindowToView(Vec2 windowPosition) => windowPosition - new Vec2(ViewX, ViewY);
}
