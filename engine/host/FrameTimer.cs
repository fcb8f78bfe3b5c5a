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
}
