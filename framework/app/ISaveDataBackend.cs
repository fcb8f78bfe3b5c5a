/*
 * Separates code that reads and writes save data from the place it is kept. Each getter takes the
 * caller's own fallback, and Save is a separate step from the setters and DeleteKey.
 */
namespace Isleforge.Framework;

/// <summary>An exchangeable store of save data: string keys, typed values, an explicit flush.</summary>
public interface ISaveDataBackend
{
    string _pSaveDataBackendId { get; }
    bool HasKey(string key);
    bool GetBool(string key, bool defaultValue);
    int GetInt(string key, int defaultValue);
    long GetLong(string key, long defaultValue);
    float GetFloat(string key, float defaultValue);
    double GetDouble(string key, double defaultValue);
    /// <summary>
    /// Null is allowed as the default and as the result here, but SetString takes a non-null value;
    /// DeleteKey is the way to remove an entry.
    /// </summary>
    string? GetString(string key, string? defaultValue);
    void SetBool(string key, bool value);
    void SetInt(string key, int value);
    void SetLong(string key, long value);
    void SetFloat(string key, float value);
    void SetDouble(string key, double value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    void Save();
}
