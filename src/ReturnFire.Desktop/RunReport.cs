using System.Text.Json;

namespace ReturnFire.Desktop;

/// <summary>Frame times and allocations of a run, and the JSON summary written at exit.</summary>
public sealed class RunReport
{
    // Frame times are counted in buckets 0.1 % wide, from a microsecond to about twenty minutes: the
    // record keeps one size however long the run, and every percentile is within 0.1 % of the
    // frame time it stands for (the maximum is kept exactly).
    private const double SmallestMs = 0.001;
    private const double BucketGrowth = 1.001;
    private const int BucketCount = 21_000;
    private static readonly double logGrowth = Math.Log(BucketGrowth);

    /// <summary>The work of one frame at 60 frames a second, in milliseconds: a frame past it is
    /// shown late on a 60 Hz screen.</summary>
    public const double FrameBudgetMs = 1000.0 / 60.0;

    private readonly long[] frameBuckets = new long[BucketCount];
    private long frameCount;
    private long overBudgetFrames;
    private double maxFrameMs;
    private long measuredAllocated;
    private long measuredFrames;

    public long Frames { get; set; }
    public double GameSeconds { get; set; }
    public double RealSeconds { get; set; }
    public int Exceptions { get; set; }
    public int LevelsStarted { get; set; }
    public int LevelsWon { get; set; }
    public int BulletsCaught { get; set; }
    public int BulletsSent { get; set; }
    public int VictimsKilled { get; set; }
    public long MoneyEarned { get; set; }
    public int ComboBest { get; set; }
    public int CoinsLanded { get; set; }
    public int HapticImpulses { get; set; }

    /// <summary>Milliseconds of wall time from the process's start to the end of its first frame
    /// (to the clock tick of the system's process table, 10 ms on Linux); 0 before a frame has run.</summary>
    public double StartFirstFrameMs { get; set; }

    /// <summary>The window's renderer as its driver names it; null for a headless run.</summary>
    public string? Renderer { get; set; }

    /// <summary>Whether the window drew at four samples a pixel (see <see cref="WindowApp.OpenWindow"/>).</summary>
    public bool Multisampled { get; set; }

    /// <summary>The window's client area as it opened, in screen pixels; null without a window.</summary>
    public ScreenRect? WindowOpened { get; set; }

    /// <summary>Allocation is counted only once the game has settled (after its first level is loaded).</summary>
    public bool MeasuringAllocations { get; set; }

    /// <summary>Whether the frames now being added belong to a level change (set by the run after
    /// each frame): their longest and their count are reported apart.</summary>
    public bool InLevelChange { get; set; }

    private double levelChangeMaxMs;
    private long levelChangeFrames;

    public void AddFrame(double milliseconds, long allocatedBytes)
    {
        if (frameCount == 0 && StartFirstFrameMs == 0)
            StartFirstFrameMs = SinceProcessStartMs();
        if (double.IsFinite(milliseconds) && milliseconds >= 0)
        {
            frameBuckets[Bucket(milliseconds)]++;
            frameCount++;
            if (milliseconds > maxFrameMs)
                maxFrameMs = milliseconds;
            if (milliseconds > FrameBudgetMs)
                overBudgetFrames++;
            if (InLevelChange)
            {
                levelChangeFrames++;
                levelChangeMaxMs = Math.Max(levelChangeMaxMs, milliseconds);
            }
        }
        if (MeasuringAllocations)
        {
            measuredAllocated += allocatedBytes;
            measuredFrames++;
        }
    }

    private static double SinceProcessStartMs()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    private static int Bucket(double ms) =>
        ms <= SmallestMs ? 0 : (int)Math.Min(BucketCount - 1, 1 + Math.Floor(Math.Log(ms / SmallestMs) / logGrowth));

    /// <summary>Frames whose work took longer than <see cref="FrameBudgetMs"/>, counted exactly.</summary>
    public long FramesOverBudget => overBudgetFrames;

    public double AllocatedBytesPerFrame => measuredFrames == 0 ? 0 : (double)measuredAllocated / measuredFrames;

    /// <summary>The q-quantile (0..1) of frame times by the nearest-rank method, to within 0.1 %;
    /// 1 gives the exact maximum, and a run without frames gives 0.</summary>
    public double Percentile(double q)
    {
        if (frameCount == 0)
            return 0;
        if (q >= 1.0)
            return maxFrameMs;
        long rank = Math.Clamp((long)Math.Ceiling(q * frameCount), 1, frameCount);
        long seen = 0;
        for (int b = 0; b < BucketCount; b++)
        {
            seen += frameBuckets[b];
            if (seen >= rank)
            {
                // The middle of the bucket (on a log scale), never past the slowest frame.
                double middle = b == 0 ? SmallestMs : SmallestMs * Math.Pow(BucketGrowth, b - 0.5);
                return Math.Min(middle, maxFrameMs);
            }
        }
        return maxFrameMs;
    }

    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("levelsStarted", LevelsStarted);
            w.WriteNumber("levelsWon", LevelsWon);
            w.WriteNumber("frames", Frames);
            w.WriteNumber("gameSeconds", Math.Round(GameSeconds, 3));
            w.WriteNumber("realSeconds", Math.Round(RealSeconds, 3));
            w.WriteNumber("exceptions", Exceptions);
            w.WriteStartObject("frameMs");
            w.WriteNumber("p50", Math.Round(Percentile(0.50), 3));
            w.WriteNumber("p95", Math.Round(Percentile(0.95), 3));
            w.WriteNumber("p99", Math.Round(Percentile(0.99), 3));
            w.WriteNumber("max", Math.Round(Percentile(1.0), 3));
            w.WriteNumber("over16_7", overBudgetFrames);
            w.WriteEndObject();
            w.WriteStartObject("levelChangeFrameMs");
            w.WriteNumber("max", Math.Round(levelChangeMaxMs, 3));
            w.WriteNumber("frames", levelChangeFrames);
            w.WriteEndObject();
            w.WriteNumber("allocatedBytesPerFrame", Math.Round(AllocatedBytesPerFrame, 1));
            w.WriteNumber("bulletsCaught", BulletsCaught);
            w.WriteNumber("bulletsSent", BulletsSent);
            w.WriteNumber("victimsKilled", VictimsKilled);
            w.WriteNumber("moneyEarned", MoneyEarned);
            w.WriteNumber("comboBest", ComboBest);
            w.WriteNumber("coinsLanded", CoinsLanded);
            w.WriteNumber("hapticImpulses", HapticImpulses);
            w.WriteNumber("startFirstFrameMs", Math.Round(StartFirstFrameMs, 1));
            if (Renderer is not null)
            {
                // Frame times mean little without what drew them.
                w.WriteStartObject("window");
                w.WriteString("renderer", Renderer);
                w.WriteBoolean("multisampled", Multisampled);
                if (WindowOpened is ScreenRect opened)
                {
                    w.WriteNumber("x", opened.X);
                    w.WriteNumber("y", opened.Y);
                    w.WriteNumber("width", opened.Width);
                    w.WriteNumber("height", opened.Height);
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <exception cref="IOException">The target is not a regular file or cannot be written.</exception>
    public void Write(string path) =>
        Engine.Storage.RegularFile.Write(path, System.Text.Encoding.UTF8.GetBytes(ToJson() + "\n"));
}
