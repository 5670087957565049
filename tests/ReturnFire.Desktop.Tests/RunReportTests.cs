/*
 * Checks that RunReport answers frame-time percentiles closely while its memory stays fixed, by
 * feeding it made-up frame times and querying it.
 */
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

    [Fact]
    public void The_frame_record_keeps_its_size_however_long_the_run()
    {
        var report = new RunReport();
        report.AddFrame(16.0, 0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Ten hours at 60 frames a second.
        for (int i = 0; i < 60 * 60 * 60 * 10; i++)
            report.AddFrame(0.5 + i % 17, 0);
        // Keeping 2.16 million samples would far exceed this allowance.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1024);
        Assert.Equal(16.5, report.Percentile(1.0));
        Assert.Equal(0, new RunReport().Percentile(0.5));
    }
}
