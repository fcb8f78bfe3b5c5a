using System.Globalization;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// Money as the interface shows it: "$" and the amount with digit grouping and no decimals ($12,345). The grouping
/// is fixed to the English form, so the game reads the same on every machine.
/// </summary>
public static class MoneyText
{
    // The invariant culture groups as English does: 12,345.
    private static readonly CultureInfo Culture = CultureInfo.InvariantCulture;

    // "$-2,147,483,648" and room to spare.
    private const int MaxLength = 24;

    public static string Format(int amount)
    {
        Span<char> buffer = stackalloc char[MaxLength];
        return new string(buffer[..Format(amount, buffer)]);
    }

    /// <summary>Writes the amount as shown into <paramref name="into"/> and returns the characters written.</summary>
    public static int Format(int amount, Span<char> into)
    {
        into[0] = '$';
        amount.TryFormat(into[1..], out int written, "n0", Culture);
        return written + 1;
    }

    /// <summary>Shows the amount on a label; a label already showing it is left alone and nothing is allocated.</summary>
    public static void Show(Label label, int amount) => Show(label, default, amount, default);

    /// <summary>Shows the amount between two texts ("Sold for $1,200"), allocating nothing, as <see cref="Show(Label, int)"/>.</summary>
    public static void Show(Label label, ReadOnlySpan<char> before, int amount, ReadOnlySpan<char> after)
    {
        Span<char> buffer = stackalloc char[before.Length + MaxLength + after.Length];
        before.CopyTo(buffer);
        int n = before.Length + Format(amount, buffer[before.Length..]);
        after.CopyTo(buffer[n..]);
        label.SetText(buffer[..(n + after.Length)]);
    }

}
