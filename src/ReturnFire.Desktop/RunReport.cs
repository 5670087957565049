using System.Text.Json;

namespace ReturnFire.Desktop;

/// <summary>Frame times and allocations of a run, and the JSON summary written at exit.</summary>
public sealed class RunReport
{
    private double[] frameMs = new double[1 << 14];
    private int frameCount;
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

    /// <summary>Allocation is counted only once the game has settled (after its first level is loaded).</summary>
    public bool MeasuringAllocations { get; set; }

    public void AddFrame(double milliseconds, long allocatedBytes)
    {
        if (frameCount == frameMs.Length)
            Array.Resize(ref frameMs, frameMs.Length * 2);
        frameMs[frameCount++] = milliseconds;
        if (MeasuringAllocations)
        {
            measuredAllocated += allocatedBytes;
            measuredFrames++;
        }
    }

    public double AllocatedBytesPerFrame => measuredFrames == 0 ? 0 : (double)measuredAllocated / measuredFrames;

    /// <summary>The q-quantile (0..1) of frame times by the nearest-rank method.</summary>
    public double Percentile(double q)
    {
        if (frameCount == 0)
            return 0;
        var sorted = frameMs.AsSpan(0, frameCount).ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(q * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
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
            w.WriteEndObject();
            w.WriteNumber("allocatedBytesPerFrame", Math.Round(AllocatedBytesPerFrame, 1));
            w.WriteNumber("bulletsCaught", BulletsCaught);
            w.WriteNumber("bulletsSent", BulletsSent);
            w.WriteNumber("victimsKilled", VictimsKilled);
            w.WriteNumber("moneyEarned", MoneyEarned);
            w.WriteNumber("comboBest", ComboBest);
            w.WriteNumber("coinsLanded", CoinsLanded);
            w.WriteNumber("hapticImpulses", HapticImpulses);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    public void Write(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        File.WriteAllText(path, ToJson() + "\n");
    }
}
