using System.Globalization;

namespace Isleforge.Engine;

/// <summary>
/// Logs exceptions without flooding the log when one repeats at frame rate: the first <see cref="FullReports"/> of
/// each (same place, type and message) in full, then one line at every power of ten with the count so far, and a
/// summary of what was counted at the end.
/// </summary>
public sealed class RepeatedExceptionLog
{
    public const int FullReports = 3;

    // Bounded: a stream of ever-different messages is logged in full rather than remembered for ever.
    private const int MaxTracked = 1000;

    private readonly Dictionary<string, (string Label, int Count)> _seen = new(StringComparer.Ordinal);

    public void Report(Exception e, string where)
    {
        string label = $"{where}: {e.GetType().Name}: {e.Message}";
        if (!_seen.TryGetValue(label, out var entry))
        {
            if (_seen.Count >= MaxTracked)
            {
                Log.Error($"Exception in {where}: {e}");
                return;
            }
            entry = (label, 0);
        }
        int n = entry.Count + 1;
        _seen[label] = (label, n);
        if (n <= FullReports)
        {
            string more = n == FullReports ? " (further repeats of this one are counted, not logged)" : "";
            Log.Error($"Exception in {where}: {e}{more}");
        }
        else if (IsPowerOfTen(n))
        {
            Log.Error($"Exception in {label} (has now happened {n.ToString(CultureInfo.InvariantCulture)} times)");
        }
    }

    /// <summary>One line per exception that repeated beyond what was logged.</summary>
    public void LogSummary()
    {
        foreach (var (label, count) in _seen.Values)
            if (count > FullReports) Log.Warning($"Exception in {label} happened {count.ToString(CultureInfo.InvariantCulture)} times in all.");
    }

    private static bool IsPowerOfTen(int n)
    {
        while (n >= 10 && n % 10 == 0) n /= 10;
        return n == 1;
    }
}
