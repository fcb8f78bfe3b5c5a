using System.Diagnostics;

namespace Isleforge.Engine;

/// <summary>Collects the CPU time of each frame's update work and summarises it as percentiles.</summary>
public sealed class FrameTimer
{
    private readonly List<float> _ms = new(4096);
    private long _start;

    public int Count => _ms.Count;

    public void Begin() => _start = Stopwatch.GetTimestamp();

    public void End() => _ms.Add((float)Stopwatch.GetElapsedTime(_start).TotalMilliseconds);

    public void Add(float ms) => _ms.Add(ms);

    public void Clear() => _ms.Clear();

    /// <summary>The p-th percentile (0–100) by nearest rank, or 0 with no samples.</summary>
    public float Percentile(double p)
    {
        if (_ms.Count == 0) return 0f;
        var sorted = _ms.ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(p / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public float Max => _ms.Count == 0 ? 0f : _ms.Max();

    /// <summary>The latest sample, or 0 with none.</summary>
    public float Last => _ms.Count == 0 ? 0f : _ms[^1];

    public double Mean => _ms.Count == 0 ? 0.0 : _ms.Average();

    /// <summary>Mean, p50, p95 and max in milliseconds, rounded for a report.</summary>
    public Dictionary<string, object?> Summary() => new()
    {
        ["mean"] = Math.Round(Mean, 3),
        ["p50"] = Math.Round(Percentile(50), 3),
        ["p95"] = Math.Round(Percentile(95), 3),
        ["max"] = Math.Round(Max, 3),
    };
}
