using System.Globalization;
using System.Text;

namespace Isleforge.Engine;

/// <summary>
/// Marks a designer value: a field of a component (or of a record a component holds) that a scene bundle may carry.
/// Only marked fields are written by the exporter and read by the loader, so run-time state never leaks into a
/// bundle and renaming an unmarked field cannot change the format. The range is checked before anything is set: a
/// number (or each part of a vector, colour or grid size) must lie in [<see cref="Min"/>, <see cref="Max"/>], be
/// above 0 with <see cref="Positive"/>, not 0 with <see cref="NonZero"/>; a pair with <see cref="Ordered"/> has
/// x ≤ y; a list, array, text or curve holds at most <see cref="MaxLength"/> entries. Numbers are always finite.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class TuningAttribute(string meaning = "") : Attribute
{
    /// <summary>Entries a list, array, text or curve may hold when the field gives no <see cref="MaxLength"/>.</summary>
    public const int DEFAULT_MAX_LENGTH = 1024;

    /// <summary>What the value does, in one line (the exporter writes it beside the value).</summary>
    public string Meaning { get; } = meaning;

    public double Min { get; set; } = double.NegativeInfinity;

    public double Max { get; set; } = double.PositiveInfinity;

    /// <summary>Greater than 0 (and at least <see cref="Min"/>).</summary>
    public bool Positive { get; set; }

    public bool NonZero { get; set; }

    /// <summary>A pair (a range written [min, max]) whose first part is at most its second.</summary>
    public bool Ordered { get; set; }

    /// <summary>Most entries of a list, array, text or curve; 0 for <see cref="DEFAULT_MAX_LENGTH"/>.</summary>
    public int MaxLength { get; set; }

    public int LengthLimit => MaxLength > 0 ? MaxLength : DEFAULT_MAX_LENGTH;

    /// <summary>Why a number does not fit, or null when it does.</summary>
    public string? Check(double value)
    {
        if (!double.IsFinite(value)) return "a finite number";
        if (Positive && value <= 0) return "greater than 0" + Bounds(", ");
        if (NonZero && value == 0) return "not 0" + Bounds(", ");
        if (value < Min || value > Max) return Bounds("");
        return null;
    }

    /// <summary>The rule in words, such as "> 0, at most 10" or "0 to 1"; empty when any value goes.</summary>
    public string Describe(bool isList = false)
    {
        var parts = new List<string>();
        if (Positive) parts.Add("> 0");
        if (NonZero) parts.Add("not 0");
        string bounds = Bounds("");
        if (bounds.Length > 0) parts.Add(bounds);
        if (Ordered) parts.Add("x ≤ y");
        if (isList && MaxLength > 0) parts.Add($"at most {MaxLength} entries");
        return string.Join(", ", parts);
    }

    private string Bounds(string prefix)
    {
        bool low = !double.IsNegativeInfinity(Min) && !(Positive && Min <= 0), high = !double.IsPositiveInfinity(Max);
        if (!low && !high) return "";
        var sb = new StringBuilder(prefix);
        if (low && high) sb.Append(Text(Min)).Append(" to ").Append(Text(Max));
        else if (low) sb.Append("at least ").Append(Text(Min));
        else sb.Append("at most ").Append(Text(Max));
        return sb.ToString();
    }

    private static string Text(double d) => d.ToString("0.####", CultureInfo.InvariantCulture);
}
