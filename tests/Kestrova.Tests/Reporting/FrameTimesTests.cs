/*
 * Checks how FrameTimes sums up frame lengths in milliseconds: percentiles are read from 0.1 ms
 * buckets, the maximum and mean from the exact times.
 */
using Kestrova.Reporting;

namespace Kestrova.Tests.Reporting;

public class FrameTimesTests
{
    [Fact]
    public void Percentiles_come_from_the_buckets_and_never_pass_the_longest_frame()
    {
        var t = new FrameTimes();
        for (int i = 0; i < 98; i++) t.Add(10.04);
        t.Add(45.0);
        t.Add(120.0);
        // A percentile is its bucket's upper edge: 10.04 gives 10.1 and the 99th of 100 frames,
        // 45.0, gives 45.1. The last would give 120.1 but is held to the maximum, 120.0.
        Assert.Equal(10.1, t.Percentile(0.5), 3);
        Assert.Equal(45.1, t.Percentile(0.99), 3);
        Assert.Equal(120.0, t.Percentile(1.0), 3);
        Assert.Equal(120.0, t.Max);
        Assert.Equal((98 * 10.04 + 165) / 100, t.Mean, 6);
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(-3.0)]
    [InlineData(double.PositiveInfinity)]
    public void A_nonsense_time_counts_as_zero(double ms)
    {
        var t = new FrameTimes();
        t.Add(ms);
        Assert.Equal(1, t.Count);
        Assert.Equal(0, t.Percentile(0.99));
    }

    [Fact]
    public void A_frame_beyond_the_range_keeps_its_own_length_as_the_maximum()
    {
        var t = new FrameTimes();
        t.Add(5000);
        Assert.Equal(5000, t.Percentile(0.5));
        Assert.Equal(0, new FrameTimes().Percentile(0.99));
    }
}
