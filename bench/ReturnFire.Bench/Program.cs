namespace ReturnFire.Bench;

/// <summary>
/// Runs one benchmark by name (or <c>all</c>) and prints its figures one per line as
/// <c>name.key: value</c>, each beside a raw baseline measured in the same run.
/// </summary>
public static class Program
{
    private static readonly IBenchmark[] all =
    {
        new CoreBenchmark(),
        new TweensBenchmark(),
        new PhysicsBenchmark(),
        new RenderBenchmark(),
        new PuppetsBenchmark(),
        new LevelBenchmark(),
    };

    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine($"usage: ReturnFire.Bench NAME   (one of: all, {string.Join(", ", Names())})");
            return 2;
        }
        string name = args[0];
        var chosen = name == "all" ? all : all.Where(b => b.Name == name).ToArray();
        if (chosen.Length == 0)
        {
            Console.Error.WriteLine($"unknown benchmark {name}; known: all, {string.Join(", ", Names())}");
            return 2;
        }
        foreach (var b in chosen)
            b.Run(new Figures(b.Name));
        return 0;
    }

    private static IEnumerable<string> Names() => all.Select(b => b.Name);
}

public interface IBenchmark
{
    string Name { get; }
    void Run(Figures figures);
}

/// <summary>Prints figures in the shared format: plain numbers, the unit in the key.</summary>
public sealed class Figures
{
    private readonly string prefix;

    public Figures(string prefix) => this.prefix = prefix;

    public void Print(string key, double value)
    {
        string text = Math.Abs(value) >= 100 ? value.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture)
            : value.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
        Console.WriteLine($"{prefix}.{key}: {text}");
    }
}

/// <summary>Timing helpers: warm up, then take the median of several timed batches.</summary>
public static class Measure
{
    /// <summary>Median milliseconds per call of <paramref name="body"/>, over <paramref name="batches"/> batches of <paramref name="perBatch"/> calls.</summary>
    public static double MedianMs(Action body, int warmup, int batches, int perBatch)
    {
        for (int i = 0; i < warmup; i++)
            body();
        var results = new double[batches];
        var sw = new System.Diagnostics.Stopwatch();
        for (int b = 0; b < batches; b++)
        {
            sw.Restart();
            for (int i = 0; i < perBatch; i++)
                body();
            results[b] = sw.Elapsed.TotalMilliseconds / perBatch;
        }
        Array.Sort(results);
        return results[batches / 2];
    }

    /// <summary>Bytes allocated on this thread per call of <paramref name="body"/>.</summary>
    public static double AllocatedPerCall(Action body, int calls)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < calls; i++)
            body();
        return (double)(GC.GetAllocatedBytesForCurrentThread() - before) / calls;
    }
}
