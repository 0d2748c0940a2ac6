using System.Globalization;

namespace Vaskelt.Desktop;

/// <summary>Frame times ignoring the first frames (uploads, shader compile): mean, percentiles, worst, and late frames.</summary>
internal sealed class FrameTimeStats
{
    private const int Warmup = 30;
    private const double Budget = 1000.0 / 60.0;
    private readonly List<double> _times = new(4096);
    private int _count;

    public void Add(double ms)
    {
        if (++_count <= Warmup) return;
        _times.Add(ms);
    }

    /// <summary>Mean, median, 95th and 99th percentile and the worst, without the late-frame count.</summary>
    public string Summary()
    {
        if (_times.Count == 0) return "n/a";
        var sorted = _times.ToArray();
        Array.Sort(sorted);
        double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        return string.Format(CultureInfo.InvariantCulture, "mean {0:0.00} ms, median {1:0.00}, 95th {2:0.00}, 99th {3:0.00}, worst {4:0.00} ms",
            _times.Average(), P(0.5), P(0.95), P(0.99), sorted[^1]);
    }

    public override string ToString()
    {
        if (_times.Count == 0) return "n/a";
        var sorted = _times.ToArray();
        Array.Sort(sorted);
        double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        // A frame counts as late when it takes more than one and a half budgets: the cap's own jitter stays below that.
        int late = sorted.Count(t => t > Budget * 1.5);
        return string.Format(CultureInfo.InvariantCulture, "mean {0:0.00} ms, median {1:0.00}, 95th {2:0.00}, 99th {3:0.00}, worst {4:0.00} ms; {5} of {6} frames over 25 ms",
            _times.Average(), P(0.5), P(0.95), P(0.99), sorted[^1], late, sorted.Length);
    }
}
