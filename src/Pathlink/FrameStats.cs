using System.Diagnostics;
using System.Globalization;

namespace Pathlink;

/// <summary>Times frames and reports their number, mean and 99th percentile (for --stats).</summary>
public sealed class FrameStats
{
    private readonly List<double> _ms = new(4096);

    public int Count => _ms.Count;

    public void Time(Action frame)
    {
        var start = Stopwatch.GetTimestamp();
        frame();
        _ms.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }

    public void Add(double milliseconds) => _ms.Add(milliseconds);

    public double Mean => _ms.Count == 0 ? 0 : _ms.Average();

    /// <summary>The frame time that 99 % of the frames do not exceed (nearest rank).</summary>
    public double P99
    {
        get
        {
            if (_ms.Count == 0) return 0;
            var sorted = _ms.Order().ToArray();
            var rank = (int)Math.Ceiling(0.99 * sorted.Length) - 1;
            return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
        }
    }

    public string Summary() => string.Create(CultureInfo.InvariantCulture, $"frames: {Count}, mean frame ms: {Mean:0.000}, p99 frame ms: {P99:0.000}");
}
