namespace Isleforge.Framework;

/// <summary>Dates and times over any save-data back end, stored as text (<see cref="StoredValueText"/>).</summary>
public static class SaveDataBackendExtensions
{
    /// <summary>The stored date and time; the default when absent or empty, and with a warning when unreadable.</summary>
    public static DateTime GetDateTime(this ISaveDataBackend backend, string key, DateTime defaultValue)
    {
        string text = backend.GetString(key, null) ?? "";
        if (text.Length == 0) return defaultValue;
        if (StoredValueText.TryParseDateTime(text, out var value)) return value;
        StoredSettingsBackend.Unreadable(key, text, "date");
        return defaultValue;
    }

    public static void SetDateTime(this ISaveDataBackend backend, string key, DateTime value) =>
        backend.SetString(key, StoredValueText.FormatDateTime(value));

    public static void SetDate(this ISaveDataBackend backend, string key, DateTime value) =>
        backend.SetString(key, StoredValueText.FormatDate(value));
}
