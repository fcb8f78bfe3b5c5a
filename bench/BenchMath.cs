namespace Isleforge.Bench;

/// <summary>Summaries of measured samples shared by the cases.</summary>
public static class BenchMath
{
    /// <summary>The sample at fraction <paramref name="q"/> (0–1) of the sorted samples; 0.5 gives the median.</summary>
    public static double Percentile(IReadOnlyCollection<double> values, double q)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
    }

    public static double Median(IReadOnlyCollection<double> values) => Percentile(values, 0.5);
}
