using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>
/// The save-data back end over the engine's stored settings (<see cref="SettingsStore"/>: atomic writes, a corrupt
/// file set aside). The store has integers, floats and texts; booleans go in as 1 or 0 and read true for any
/// non-zero integer, 64-bit integers and doubles as text (<see cref="StoredValueText"/>). A text that does not
/// read as the asked type gives the default and a warning naming the key.
/// </summary>
public sealed class StoredSettingsBackend : ISaveDataBackend
{
    public const string LOG_TAG = "[StoredSettings] ";

    private static StoredSettingsBackend? _current;

    private readonly SettingsStore _store;

    public StoredSettingsBackend(SettingsStore store) => _store = store;

    /// <summary>A back end over the store the game is using now.</summary>
    public static StoredSettingsBackend Current
    {
        get
        {
            var store = StoredSettings.Store;
            if (_current == null || _current._store != store) _current = new StoredSettingsBackend(store);
            return _current;
        }
    }

    public string _pSaveDataBackendId => "SettingsStore";

    public bool HasKey(string key) => _store.HasKey(key);

    public bool GetBool(string key, bool defaultValue) => _store.GetInt(key, defaultValue ? 1 : 0) != 0;

    public int GetInt(string key, int defaultValue) => _store.GetInt(key, defaultValue);

    public long GetLong(string key, long defaultValue) => ReadText(key, defaultValue, StoredValueText.TryParseLong, "whole number");

    public float GetFloat(string key, float defaultValue) => _store.GetFloat(key, defaultValue);

    public double GetDouble(string key, double defaultValue) => ReadText(key, defaultValue, StoredValueText.TryParseDouble, "number");

    public string? GetString(string key, string? defaultValue) =>
        _store.IsText(key) ? _store.GetString(key, "") : defaultValue;

    public void SetBool(string key, bool value) => _store.SetInt(key, value ? 1 : 0);

    public void SetInt(string key, int value) => _store.SetInt(key, value);

    public void SetLong(string key, long value) => _store.SetString(key, StoredValueText.FormatLong(value));

    public void SetFloat(string key, float value) => _store.SetFloat(key, value);

    public void SetDouble(string key, double value) => _store.SetString(key, StoredValueText.FormatDouble(value));

    public void SetString(string key, string value) => _store.SetString(key, value);

    public void DeleteKey(string key) => _store.DeleteKey(key);

    public void Save() => _store.Save();

    private delegate bool TryParse<T>(string text, out T value);

    private T ReadText<T>(string key, T defaultValue, TryParse<T> parse, string what)
    {
        if (!_store.HasKey(key)) return defaultValue;
        string text = _store.GetString(key, "");
        if (parse(text, out T value)) return value;
        Unreadable(key, text, what);
        return defaultValue;
    }

    internal static void Unreadable(string key, string text, string what) =>
        Log.Warning(LOG_TAG + "'" + key + "' holds \"" + text + "\", which is not a " + what + "; using the default");
}
