using System.Globalization;
using System.Text;

namespace Isleforge.Framework;

/// <summary>A sum of terms "multiplier × x^power", with a text form for the inspector (3x^2 -1x + 5).</summary>
[Serializable]
public sealed class FunctionOfX
{
    public FunctionSegment?[] _segments = Array.Empty<FunctionSegment?>();
    public string _functionDescriptionString = "0";

    public float Run(float x)
    {
        float sum = 0f;
        foreach (var s in _segments)
            if (s != null) sum += s.Run(x);
        return sum;
    }

    /// <summary>Refreshes the inspector text (sorting the segments, as the description does).</summary>
    public void RefreshDescription() => _functionDescriptionString = MakeFunctionDescriptionString(_segments);

    /// <summary>
    /// The segments as text, highest power first: the array is sorted in place (missing segments last). Numbers
    /// are written in the current culture.
    /// </summary>
    public static string MakeFunctionDescriptionString(FunctionSegment?[]? segments)
    {
        if (segments == null || segments.Length == 0) return "0";
        // A stable sort keeps terms of equal power in the designer's order.
        var sorted = segments.Select((s, i) => (s, i))
            .OrderBy(p => p.s == null ? 1 : 0)
            .ThenByDescending(p => p.s?._pPower ?? 0f)
            .ThenBy(p => p.i)
            .Select(p => p.s)
            .ToArray();
        Array.Copy(sorted, segments, sorted.Length);

        var culture = CultureInfo.CurrentCulture;
        var sb = new StringBuilder();
        bool first = true;
        foreach (var s in segments)
        {
            if (s == null) continue;
            if (!first)
            {
                sb.Append(' ');
                if (s._multiplier >= 0f) sb.Append("+ ");
            }
            float power = s._pPower;
            if (s._multiplier != 1f || power == 0f) sb.Append(s._multiplier.ToString(culture));
            if (power != 0f) sb.Append('x');
            if (power != 0f && power != 1f) sb.Append('^').Append(power.ToString(culture));
            first = false;
        }
        return sb.Length == 0 ? "0" : sb.ToString();
    }
}
