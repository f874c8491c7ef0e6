/*
 * Feeds known frame times to FrameStats and checks its summary figures, including the ranks at
 * which a slow frame starts to count and the result with no samples.
 */
namespace Ridgeline.Desktop.Tests;

public class FrameStatsTests
{
    [Fact]
    public void Median_and_95th_percentile_use_the_nearest_rank()
    {
        var s = new FrameStats();
        // 1..100 ms shuffled: nearest-rank median is 50, p95 is 95.
        foreach (int v in Enumerable.Range(1, 100).OrderBy(i => (i * 37) % 101)) s.Add(v);
        Assert.Equal(50, s.Median);
        Assert.Equal(95, s.P95);
        Assert.Equal(100, s.Max);
        Assert.Contains("median 50.00 ms, p95 95.00 ms", s.Report("x"));
    }

    [Fact]
    public void One_slow_frame_shows_in_the_tail_not_the_median()
    {
        var s = new FrameStats();
        for (int i = 0; i < 19; i++) s.Add(10);
        s.Add(200);
        // With 20 samples the 95th percentile is rank 19, still 10 ms. A 21st sample moves it to
        // rank 20 (19.95 rounded up), the first of the two slow frames.
        Assert.Equal(10, s.Median);
        Assert.Equal(10, s.P95);
        s.Add(200);
        Assert.Equal(200, s.P95);
    }

    [Fact]
    public void No_frames_give_zeros_rather_than_an_error()
    {
        var s = new FrameStats();
        Assert.Equal(0, s.Median);
        Assert.Equal(0, s.P95);
        Assert.Equal(0, s.Mean);
    }
}
