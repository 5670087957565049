using System.Diagnostics;
using System.Globalization;

namespace ReturnFire.Desktop;

/// <summary>
/// The milestones of the program's start (content, window, fonts, scene,
/// warm-up, first frame), each kept as milliseconds since the process started with what the JIT
/// and the collector did on the way, and written to the log in one block once the first frame
/// has ended: where the start spends its time, read from any run's log.
/// </summary>
/// <remarks>Any thread may mark: a phase's own time and compiling are counted from the last mark of
/// its thread, and a line from another than the first thread to mark says so. Nothing here runs
/// once the first frame is written.</remarks>
internal static class StartTimeline
{
    /// <summary>Ends the phase of a line marked on another thread than the starting one.</summary>
    public const string OtherThread = " (on another thread)";

    private static readonly Lock gate = new();
    private static readonly List<(string Phase, double AtMs, double JitMs, long Jitted, double GcPauseMs, long Allocated, int Thread)> marks = new();
    private static Stopwatch? sinceMain;
    private static DateTime mainAtUtc;
    private static bool written;

    /// <summary>Starts the clock; called first thing in <c>Main</c>. Reading the process's start
    /// time costs a few milliseconds, so it waits for <see cref="Lines"/>.</summary>
    public static void BeginAtMain()
    {
        mainAtUtc = DateTime.UtcNow;
        sinceMain = Stopwatch.StartNew();
    }

    /// <summary>Notes that <paramref name="phase"/> has just ended.</summary>
    public static void Mark(string phase)
    {
        if (sinceMain is null)
            return;
        var mark = (phase, sinceMain.Elapsed.TotalMilliseconds,
            System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds,
            System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true),
            GC.GetTotalPauseDuration().TotalMilliseconds,
            GC.GetTotalAllocatedBytes(precise: false),
            Environment.CurrentManagedThreadId);
        lock (gate)
        {
            if (!written)
                marks.Add(mark);
        }
    }

    /// <summary>The marks as log lines, "start:   412 ms +  38 fonts [jit 3 methods, 1 ms;
    /// collector's pauses 0 ms; allocated 1.2 MB]": the time since the process started, the
    /// phase's own time, what the JIT compiled on this thread in it, how long the collector stopped
    /// the program and what every thread allocated meanwhile. The
    /// first line is the process's start to <c>Main</c>, to the 10 ms tick of the process table.
    /// Marks after this are ignored: the start is over.</summary>
    public static List<string> Lines()
    {
        var lines = new List<string>();
        if (sinceMain is null)
            return lines;
        double mainAtMs = MainSinceProcessStartMs();
        lines.Add(Line(mainAtMs, mainAtMs, "process start to Main", 0, 0, 0, 0));
        lock (gate)
        {
            written = true;
            var previous = new Dictionary<int, (string Phase, double AtMs, double JitMs, long Jitted, double GcPauseMs, long Allocated, int Thread)>();
            foreach (var mark in marks)
            {
                var last = previous.GetValueOrDefault(mark.Thread);
                string phase = mark.Thread == marks[0].Thread ? mark.Phase : mark.Phase + OtherThread;
                lines.Add(Line(mainAtMs + mark.AtMs, mark.AtMs - last.AtMs, phase, mark.Jitted - last.Jitted, mark.JitMs - last.JitMs,
                    mark.GcPauseMs - last.GcPauseMs, mark.Allocated - last.Allocated));
                previous[mark.Thread] = mark;
            }
        }
        return lines;
    }

    private static string Line(double atMs, double stepMs, string phase, long jitted, double jitMs, double gcPauseMs, long allocated) =>
        string.Create(CultureInfo.InvariantCulture,
            $"start: {atMs,5:0} ms +{stepMs,4:0} {phase} [jit {jitted} methods, {jitMs:0} ms; collector's pauses {gcPauseMs:0} ms; allocated {allocated / 1048576.0:0.0} MB]");

    private static double MainSinceProcessStartMs()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return Math.Max(0, (mainAtUtc - self.StartTime.ToUniversalTime()).TotalMilliseconds);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return 0;
        }
    }
}
