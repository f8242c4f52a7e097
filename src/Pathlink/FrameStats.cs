using System.Diagnostics;
using System.Globalization;

namespace Pathlink;

/// <summary>
/// Times frames and reports their number, mean and 99th percentile (for --stats). The times are
/// kept as a histogram of fixed size, whatever the length of the run: buckets that grow by a
/// factor of 1 + 1/1024 from 1 µs to 100 s, so a percentile is read to within 0.05 % of the
/// frame time it stands for, in about 70 KB.
/// </summary>
public sealed class FrameStats
{
    private const double SmallestMs = 0.001;
    private const double LargestMs = 100_000;
    private static readonly double LogGrowth = Math.Log(1 + 1.0 / 1024);
    internal static readonly int Buckets = 2 + (int)Math.Ceiling(Math.Log(LargestMs / SmallestMs) / LogGrowth);

    private readonly int[] _counts = new int[Buckets];
    private long _count;
    private double _sum;
    private double _min = double.PositiveInfinity, _max;

    public long Count => _count;

    public void Time(Action frame)
    {
        var start = Stopwatch.GetTimestamp();
        frame();
        Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }

    public void Add(double milliseconds)
    {
        if (double.IsNaN(milliseconds) || milliseconds < 0) milliseconds = 0;
        _count++;
        _sum += milliseconds;
        _min = Math.Min(_min, milliseconds);
        _max = Math.Max(_max, milliseconds);
        ref int bucket = ref _counts[BucketOf(milliseconds)];
        if (bucket < int.MaxValue) bucket++;
    }

    /// <summary>Bucket 0 holds times up to 1 µs, bucket i above it those up to 1 µs × growth^i, the last one everything longer.</summary>
    internal static int BucketOf(double milliseconds)
    {
        if (milliseconds <= SmallestMs) return 0;
        double steps = Math.Log(milliseconds / SmallestMs) / LogGrowth;
        return (int)Math.Min(Buckets - 1, 1 + Math.Floor(steps));
    }

    public double Mean => _count == 0 ? 0 : _sum / _count;

    /// <summary>The frame time that 99 % of the frames do not exceed (nearest rank), to within the histogram's 0.05 %.</summary>
    public double P99
    {
        get
        {
            if (_count == 0) return 0;
            long rank = (long)Math.Ceiling(0.99 * _count);
            long seen = 0;
            for (int i = 0; i < Buckets; i++)
            {
                seen += _counts[i];
                if (seen >= rank) return Math.Clamp(Middle(i), _min, _max);
            }
            return _max;
        }
    }

    /// <summary>The geometric middle of a bucket's range.</summary>
    private static double Middle(int bucket) =>
        bucket == 0 ? SmallestMs : SmallestMs * Math.Exp((bucket - 0.5) * LogGrowth);

    public string Summary() => string.Create(CultureInfo.InvariantCulture, $"frames: {Count}, mean frame ms: {Mean:0.000}, p99 frame ms: {P99:0.000}");
}
