namespace Isleforge.Framework;

/// <summary>
/// Reads the date form servers send ("Sun, 06 Nov 1994 08:49:37 GMT") without the general date parser, which costs
/// several times more and runs for every download. Anything else, including that form in another letter case or
/// with a weekday that does not fit the date, is left to the general parser, which decides as it always did.
/// </summary>
public static class HttpDate
{
    private const string Months = "JanFebMarAprMayJunJulAugSepOctNovDec";
    private static readonly string[] Weekdays = { "Sun", "Mon", "Tue", "Wed", "Thu", "Fri", "Sat" };

    /// <summary>The date in universal time, when the text is exactly in the fixed form and names a real moment.</summary>
    public static bool TryParseFixed(ReadOnlySpan<char> s, out DateTime utc)
    {
        utc = default;
        if (s.Length != 29 || s[3] != ',' || s[4] != ' ' || s[7] != ' ' || s[11] != ' ' || s[16] != ' '
            || s[19] != ':' || s[22] != ':' || !s[25..].SequenceEqual(" GMT")) return false;
        int month = Months.AsSpan().IndexOf(s.Slice(8, 3));
        if (month < 0 || month % 3 != 0) return false;
        if (!TryDigits(s.Slice(5, 2), out int day) || !TryDigits(s.Slice(12, 4), out int year) || !TryDigits(s.Slice(17, 2), out int hour)
            || !TryDigits(s.Slice(20, 2), out int minute) || !TryDigits(s.Slice(23, 2), out int second)) return false;
        if (year < 1 || day < 1 || day > DateTime.DaysInMonth(year, month / 3 + 1) || hour > 23 || minute > 59 || second > 59) return false;
        var date = new DateTime(year, month / 3 + 1, day, hour, minute, second, DateTimeKind.Utc);
        if (!s[..3].SequenceEqual(Weekdays[(int)date.DayOfWeek])) return false;
        utc = date;
        return true;
    }

    private static bool TryDigits(ReadOnlySpan<char> s, out int value)
    {
        value = 0;
        foreach (char c in s)
        {
            if (!char.IsAsciiDigit(c)) return false;
            value = value * 10 + (c - '0');
        }
        return true;
    }
}
