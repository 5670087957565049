namespace ReturnFire.Bench;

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
