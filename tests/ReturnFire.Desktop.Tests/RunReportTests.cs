namespace ReturnFire.Desktop.Tests;

public class RunReportTests
{
    [Theory]
    [InlineData(0.50, 500.0)]
    [InlineData(0.95, 950.0)]
    [InlineData(0.99, 990.0)]
    [InlineData(0.001, 1.0)]
    public void Frame_time_percentiles_are_nearest_ranks_to_within_a_tenth_of_a_percent(double q, double exact)
    {
        // Since 379 shares no factor with 1000, the loop below yields each whole millisecond from
        // 1 to 1000 once, so the exact rank for q is q × 1000.
        var report = new RunReport();
        // 1 ms to 1000 ms, in an order that is not sorted.
        for (int i = 0; i < 1000; i++)
            report.AddFrame((i * 379 % 1000) + 1, 0);
        Assert.InRange(report.Percentile(q), exact * 0.999, exact * 1.001);
        Assert.Equal(1000.0, report.Percentile(1.0));
    }

    [Theory]
    [InlineData(16.6, 0)]
    [InlineData(RunReport.FrameBudgetMs, 0)]
    [InlineData(16.67, 1)]
    [InlineData(95.0, 1)]
    public void Frames_past_a_60_Hz_frame_are_counted_exactly_beside_the_percentiles(double slowFrameMs, int expectedOver)
    {
        var report = new RunReport();
        for (int i = 0; i < 500; i++)
            report.AddFrame(7.0, 0);
        report.AddFrame(slowFrameMs, 0);
        report.AddFrame(double.NaN, 0);

        Assert.Equal(expectedOver, report.FramesOverBudget);
        using var doc = System.Text.Json.JsonDocument.Parse(report.ToJson());
        Assert.Equal(expectedOver, doc.RootElement.GetProperty("frameMs").GetProperty("over16_7").GetInt64());
    }

    [Fact]
    public void The_frame_record_keeps_its_size_however_long_the_run()
    {
        // The fewest bytes of three runs: now and then, with other tests running beside, a count
        // takes in a few kilobytes the code never asked for; a record that grows shows in every run.
        long fewest = long.MaxValue;
        RunReport report = null!;
        for (int run = 0; run < 3 && fewest >= 1024; run++)
        {
            report = new RunReport();
            report.AddFrame(16.0, 0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Ten hours at 60 frames a second.
            for (int i = 0; i < 60 * 60 * 60 * 10; i++)
                report.AddFrame(0.5 + i % 17, 0);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(fewest < 1024, $"ten hours of frames allocated {fewest} bytes");
        Assert.Equal(16.5, report.Percentile(1.0));
        Assert.Equal(0, new RunReport().Percentile(0.5));
    }
}
