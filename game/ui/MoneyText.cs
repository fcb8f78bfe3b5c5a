using System.Globalization;

namespace Isleforge.Game;

/// <summary>
/// Money as the interface shows it: "$" and the amount with digit grouping and no decimals ($12,345). The grouping
/// is fixed to the English form, so the game reads the same on every machine.
/// </summary>
public static class MoneyText
{
    // The invariant culture groups as English does: 12,345.
    private static readonly CultureInfo Culture = CultureInfo.InvariantCulture;

    public static string Format(int amount) => "$" + amount.ToString("n0", Culture);

}
