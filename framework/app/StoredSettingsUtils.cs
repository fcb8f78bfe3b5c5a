namespace Isleforge.Framework;

/// <summary>
/// Typed accessors for values the stored settings have no native type for: bool (an integer 1 or 0; any non-zero
/// reads true), 64-bit integer and double (culture-invariant text), date and time (round-trip text). Values that
/// earlier builds wrote in the culture of the day still read (<see cref="StoredValueText"/>).
/// </summary>
public static class StoredSettingsUtils
{
    private static StoredSettingsBackend Store => StoredSettingsBackend.Current;

    public static bool GetBool(string saveKey, bool defaultValue) => Store.GetBool(saveKey, defaultValue);

    public static void SetBool(string saveKey, bool value) => Store.SetBool(saveKey, value);

    public static long GetLong(string saveKey, long defaultValue) => Store.GetLong(saveKey, defaultValue);

    public static void SetLong(string saveKey, long value) => Store.SetLong(saveKey, value);

    public static double GetDouble(string saveKey, double defaultValue) => Store.GetDouble(saveKey, defaultValue);

    public static void SetDouble(string saveKey, double value) => Store.SetDouble(saveKey, value);

    public static DateTime GetDateTime(string key, DateTime defaultValue) => Store.GetDateTime(key, defaultValue);

    public static void SetDateTime(string key, DateTime value) => Store.SetDateTime(key, value);

    /// <summary>Stores the date alone ("2024-03-04").</summary>
    public static void SetDate(string key, DateTime value) => Store.SetDate(key, value);
}
