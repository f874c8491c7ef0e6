namespace Ridgeline.Desktop;

/// <summary>Frame times collected for --bench, summarised as median and 95th percentile.</summary>
internal sealed class FrameStats
{
    private readonly List<double> _ms = new();

    public int Count => _ms.Count;

    public void Add(double milliseconds) => _ms.Add(milliseconds);

    /// <summary>Nearest-rank percentile (0..100) of the samples; 0 with no samples.</summary>
    public double Percentile(double p)
    {
        if (_ms.Count == 0) return 0;
        var sorted = _ms.ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(Math.Clamp(p, 0, 100) / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public double Median => Percentile(50);
    public double P95 => Percentile(95);
    public double Mean => _ms.Count == 0 ? 0 : _ms.Average();
    public double Max => _ms.Count == 0 ? 0 : _ms.Max();

    /// <summary>How many samples are at most the value.</summary>
    public int CountAtMost(double value) => _ms.Count(v => v <= value);

    public string Report(string label) =>
        FormattableString.Invariant(
            $"bench {label}: {Count} frames, median {Median:0.00} ms, p95 {P95:0.00} ms, mean {Mean:0.00} ms, max {Max:0.00} ms");
}
