using System.Globalization;

namespace Isleforge.Framework;

/// <summary>
/// Which dates a clock may plausibly show: none before this build was made (less a day, for clocks a little behind),
/// and none more than <see cref="YearsAfterBuild"/> years after it. Five years is longer than any release of the game
/// stays in players' hands without an update (and than the runtime it is built on is supported), yet short enough that
/// a clock set to a far year is caught. A date outside is refused: the time server's is not used, and no stored time
/// (the advert pacing's session end) is written or read from it; the cost of refusing a true date is only that the
/// device clock answers instead.
/// </summary>
public static class PlausibleTime
{
    public const int YearsAfterBuild = 5;

    /// <summary>Used when the build wrote no date (tests, samples): no build of this code is older.</summary>
    public static readonly DateTime OldestBuildUtc = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private static DateTime? _buildUtc;

    /// <summary>The build's date (UTC), from the build info; <see cref="OldestBuildUtc"/> when it has none.</summary>
    public static DateTime BuildUtc => _buildUtc ??= ReadBuildDate(QuarnBuildInfo._pBuildDate);

    public static bool IsPlausible(DateTime time) => IsPlausible(time, BuildUtc);

    public static bool IsPlausible(DateTime time, DateTime buildUtc)
    {
        var utc = time.Kind == DateTimeKind.Utc ? time : time.ToUniversalTime();
        return utc >= buildUtc.AddDays(-1) && utc <= buildUtc.AddYears(YearsAfterBuild);
    }

    /// <summary>A build date as the build writes it ("yyyy-MM-ddTHH:mm:ssZ"); anything else is the oldest build.</summary>
    public static DateTime ReadBuildDate(string text) =>
        DateTime.TryParseExact(text, "yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var utc) && utc > OldestBuildUtc
            ? utc
            : OldestBuildUtc;
}
