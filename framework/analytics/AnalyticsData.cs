using System.Globalization;

namespace Isleforge.Framework;

/// <summary>The rules for event-value maps: setting a key, and the text form of a value.</summary>
public static class AnalyticsData
{
    /// <summary>
    /// Sets <paramref name="key"/> in <paramref name="map"/>: an absent key is added unless the value is null; a present
    /// one is removed by null, kept when equal (same kind and value) and replaced otherwise. True when the map changed.
    /// </summary>
    public static bool Set(IDictionary<string, object?> map, string key, object? value)
    {
        if (!map.TryGetValue(key, out var old))
        {
            if (value == null) return false;
            map[key] = value;
            return true;
        }
        if (value == null)
        {
            map.Remove(key);
            return true;
        }
        if (old != null && old.GetType() == value.GetType() && old.Equals(value)) return false;
        map[key] = value;
        return true;
    }

    /// <summary>A copy of the values (an empty map for none).</summary>
    public static Dictionary<string, object?> Copy(IReadOnlyDictionary<string, object?>? data) =>
        data == null ? new Dictionary<string, object?>() : new Dictionary<string, object?>(data);

    /// <summary>The invariant text form of a value, the same for the same value in every event; "" for none.</summary>
    public static string Text(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "true" : "false",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>Every value as its text form (the string-to-string map that several SDKs take).</summary>
    public static Dictionary<string, string> ToTextMap(IReadOnlyDictionary<string, object?>? data)
    {
        var map = new Dictionary<string, string>(data?.Count ?? 0);
        if (data != null)
            foreach (var (k, v) in data) map[k] = Text(v);
        return map;
    }
}
