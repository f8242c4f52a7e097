namespace Pathlink.Tests.Game.Extras;

/// <summary>The --stats figures: exact count and mean, the 99th percentile to within its histogram's step, in memory that does not grow.</summary>
public sealed class FrameStatsTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(99)]
    [InlineData(100)]
    [InlineData(12_345)]
    public void FiguresMatchTheExactOnesOfTheSameFrames(int frames)
    {
        var rng = new Random(frames);
        // Mostly quick frames with a long tail, as a real run has.
        var times = Enumerable.Range(0, frames).Select(_ => rng.NextDouble() < 0.05 ? 16 + rng.NextDouble() * 300 : 0.2 + rng.NextDouble() * 16).ToArray();
        var stats = new FrameStats();
        foreach (var t in times) stats.Add(t);

        var sorted = times.Order().ToArray();
        var exactP99 = sorted[Math.Clamp((int)Math.Ceiling(0.99 * frames) - 1, 0, frames - 1)];
        Assert.Equal(frames, stats.Count);
        Assert.Equal(times.Average(), stats.Mean, 9);
        Assert.InRange(stats.P99, exactP99 * (1 - 0.0005), exactP99 * (1 + 0.0005));
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.0004)]
    [InlineData(250_000.0)]
    public void TimesOutsideTheBucketsAreStillReportedAsTheyWere(double ms)
    {
        var stats = new FrameStats();
        stats.Add(ms);
        Assert.Equal(ms, stats.P99);
        Assert.Equal(ms, stats.Mean);
    }

    [Fact]
    public void AnyNumberOfFramesTakesNoMoreMemory()
    {
        var stats = new FrameStats();
        // A first round lets the runtime compile the loop at its final tier (which may allocate on this thread).
        AddFrames(stats, 1_000_000);
        long before = GC.GetAllocatedBytesForCurrentThread();
        AddFrames(stats, 1_000_001);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.Equal(2_000_001, stats.Count);
        Assert.Matches(@"^frames: 2000001, mean frame ms: \d+\.\d{3}, p99 frame ms: \d+\.\d{3}$", stats.Summary());
    }

    private static void AddFrames(FrameStats stats, int n)
    {
        for (int i = 0; i < n; i++) stats.Add(i % 1000 * 0.05);
    }
}
