namespace Isleforge.Framework;

/// <summary>
/// Orders start-up object names by the dotted number they begin with: unnumbered names first (all equal), then
/// 1 &lt; 2 = 2.0 &lt; 2.1 &lt; 2.10 &lt; 10. Runs of digits compare as whole numbers of any length; what follows the
/// number ("2 Adverts" against "2 Analytics") does not count.
/// </summary>
public sealed class NumberPrefixComparer : IComparer<string>
{
    public static readonly NumberPrefixComparer Instance = new();

    public static bool IsNumbered(string name) => name.Length > 0 && char.IsAsciiDigit(name[0]);

    public int Compare(string? a, string? b)
    {
        a ??= "";
        b ??= "";
        bool aNumbered = IsNumbered(a), bNumbered = IsNumbered(b);
        if (!aNumbered || !bNumbered) return aNumbered == bNumbered ? 0 : aNumbered ? 1 : -1;

        int ia = 0, ib = 0;
        while (true)
        {
            int c = CompareRuns(ReadRun(a, ref ia), ReadRun(b, ref ib));
            if (c != 0) return c;
            bool aDot = ia < a.Length && a[ia] == '.';
            bool bDot = ib < b.Length && b[ib] == '.';
            if (aDot) ia++;
            if (bDot) ib++;
            if (!aDot && !bDot) return 0;
        }
    }

    private static ReadOnlySpan<char> ReadRun(string s, ref int i)
    {
        int start = i;
        while (i < s.Length && char.IsAsciiDigit(s[i])) i++;
        return s.AsSpan(start, i - start);
    }

    // Whole numbers of any length: no digits reads as 0, leading zeros do not count.
    private static int CompareRuns(ReadOnlySpan<char> x, ReadOnlySpan<char> y)
    {
        x = x.TrimStart('0');
        y = y.TrimStart('0');
        if (x.Length != y.Length) return x.Length.CompareTo(y.Length);
        return x.SequenceCompareTo(y);
    }
}
