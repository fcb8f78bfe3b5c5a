using System.Globalization;

namespace Isleforge.Framework;

/// <summary>
/// The text forms of stored numbers and dates. Values are written culture-invariant and round-trip exact, so a
/// change of the machine's culture cannot make them unreadable. Reading also accepts what earlier builds wrote
/// in the culture of the day: numbers are tried invariant, then in the current culture; dates in the exact
/// invariant forms first, then in the current culture (the form they were written in), then invariant.
/// </summary>
public static class StoredValueText
{
    /// <summary>The form <see cref="FormatDate"/> writes.</summary>
    public const string DATE_FORMAT = "yyyy-MM-dd";

    private static readonly string[] ExactDateForms = { "O", DATE_FORMAT };

    public static string FormatLong(long value) => value.ToString(CultureInfo.InvariantCulture);

    public static string FormatDouble(double value) => value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>Date and time in the round-trip form ("2024-03-04T10:00:00.0000000Z"), its kind kept.</summary>
    public static string FormatDateTime(DateTime value) => value.ToString("O", CultureInfo.InvariantCulture);

    /// <summary>The date alone, "2024-03-04".</summary>
    public static string FormatDate(DateTime value) => value.ToString(DATE_FORMAT, CultureInfo.InvariantCulture);

    public static bool TryParseLong(string? text, out long value) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)
        || long.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out value);

    public static bool TryParseDouble(string? text, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value)
        || double.TryParse(text, NumberStyles.Float, CultureInfo.CurrentCulture, out value);

    public static bool TryParseDateTime(string? text, out DateTime value) =>
        DateTime.TryParseExact(text, ExactDateForms, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out value)
        || DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out value)
        || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out value);
}
