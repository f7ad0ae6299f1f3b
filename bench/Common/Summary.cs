namespace Inkfolk.Bench;

/// <summary>
/// Figures of a set of samples (milliseconds, usually). Percentiles are by nearest rank: the smallest sample
/// with at least that share of the samples at or below it, so the median of an even count is the lower middle.
/// </summary>
public readonly record struct Summary(int Count, double Mean, double Median, double P95, double P99, double Min, double Max)
{
    public static Summary Of(IEnumerable<double> samples)
    {
        var sorted = samples.OrderBy(v => v).ToArray();
        if (sorted.Length == 0) return new Summary(0, double.NaN, double.NaN, double.NaN, double.NaN, double.NaN, double.NaN);
        return new Summary(sorted.Length, sorted.Average(), Percentile(sorted, 0.5), Percentile(sorted, 0.95), Percentile(sorted, 0.99), sorted[0], sorted[^1]);
    }

    /// <summary>The <paramref name="share"/> (0 to 1) percentile of samples sorted ascending.</summary>
    public static double Percentile(IReadOnlyList<double> sorted, double share)
    {
        if (sorted.Count == 0) throw new ArgumentException("no samples", nameof(sorted));
        int rank = (int)Math.Ceiling(share * sorted.Count);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Count - 1)];
    }
}
