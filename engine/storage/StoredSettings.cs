namespace Isleforge.Engine;

/// <summary>
/// The game's access to the persistent store: the host opens it (under the data folder, or <c>--data-dir</c>); the
/// runtime commits it at the end of every frame, so a change is on disk a moment later, and flushes it (waiting for
/// the write) on pause, quit and normal exit. Absent keys read as 0, 0 and "".
/// </summary>
public static class StoredSettings
{
    public static SettingsStore Store { get; private set; } = SettingsStore.InMemory();

    public static void Use(SettingsStore store) => Store = store;

    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DropDamaged(string key, string shouldHold) => Store.DropDamaged(key, shouldHold);

    /// <summary>Hands this frame's changes to the writer (the runtime does this at the end of every frame).</summary>
    public static void Commit() => Store.Commit();

    /// <summary>Flushes unsaved values to disk and waits for them; false when they could not be written.</summary>
    public static bool Save() => Store.Save();

    /// <summary>Why progress cannot be saved at the moment (one line), or null.</summary>
    public static string? SaveError => Store.SaveError;
}
