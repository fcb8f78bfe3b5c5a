using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Isleforge.Engine;

/// <summary>
/// The persistent string-keyed store of integers, floats and texts. A written value is readable at once;
/// <see cref="Save"/> writes the file atomically (temporary file, fsync, rename, fsync of the folder), so a crash
/// at any moment leaves either the old or the new contents. A corrupt file is set aside, never overwritten.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";
    private const int FormatVersion = 1;

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private bool _writable = true;

    private readonly record struct Entry(char Type, long Int, float Float, string? Text);

    /// <summary>The settings file, or null for a store that lives in memory only.</summary>
    public string? FilePath { get; }

    public bool IsDirty { get; private set; }

    /// <summary>The path the corrupt file was moved to during loading, if that happened.</summary>
    public string? SetAsidePath { get; private set; }

    public int Count => _values.Count;

    private SettingsStore(string? filePath) => FilePath = filePath;

    public static SettingsStore InMemory() => new(null);

    /// <summary>Opens the store in a folder, creating the folder if needed and reading the file if present.</summary>
    public static SettingsStore Open(string folder)
    {
        Directory.CreateDirectory(folder);
        var store = new SettingsStore(Path.Combine(folder, FileName));
        store.Load();
        return store;
    }

    private void Load()
    {
        string path = FilePath!;
        foreach (var tmp in Directory.GetFiles(Path.GetDirectoryName(path)!, FileName + ".tmp-*"))
        {
            // A temporary file left by a crash never replaced the real one; it can go.
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        if (!File.Exists(path)) return;

        string reason;
        try
        {
            byte[] bytes = File.ReadAllBytes(path);
            if (TryParse(bytes, out reason)) return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
        }

        _values.Clear();
        string aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside);
            SetAsidePath = aside;
            Log.Warning($"Stored settings at {path} could not be read ({reason}); kept as {aside}, starting with empty settings.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // We cannot move it, so we must not overwrite it either: keep the session's values in memory only.
            _writable = false;
            Log.Error($"Stored settings at {path} could not be read ({reason}) nor set aside ({e.Message}); settings will not be saved this session.");
        }
    }

    private bool TryParse(byte[] bytes, out string reason)
    {
        reason = "";
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            {
                reason = "no values object";
                return false;
            }
            foreach (var p in values.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Object || !p.Value.TryGetProperty("t", out var t) || !p.Value.TryGetProperty("v", out var v))
                {
                    reason = $"malformed entry '{p.Name}'";
                    return false;
                }
                switch (t.GetString())
                {
                    case "i":
                        _values[p.Name] = new Entry('i', v.GetInt64(), 0, null);
                        break;
                    case "f":
                        if (!float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f))
                        {
                            reason = $"bad float in '{p.Name}'";
                            return false;
                        }
                        _values[p.Name] = new Entry('f', 0, f, null);
                        break;
                    case "s":
                        _values[p.Name] = new Entry('s', 0, 0, v.GetString() ?? "");
                        break;
                    default:
                        reason = $"unknown type in '{p.Name}'";
                        return false;
                }
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            _values.Clear();
            reason = e.Message;
            return false;
        }
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        IsDirty = true;
    }

    /// <summary>The stored integer; a float reads truncated, a text or an absent key reads as the default.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        if (!_values.TryGetValue(key, out var e)) return defaultValue;
        return e.Type switch
        {
            'i' => (int)Math.Clamp(e.Int, int.MinValue, int.MaxValue),
            'f' => float.IsFinite(e.Float) ? (int)Math.Clamp(e.Float, int.MinValue, int.MaxValue) : defaultValue,
            _ => defaultValue,
        };
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!_values.TryGetValue(key, out var e)) return defaultValue;
        return e.Type switch
        {
            'f' => e.Float,
            'i' => e.Int,
            _ => defaultValue,
        };
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (!_values.TryGetValue(key, out var e)) return defaultValue;
        return e.Type == 's' ? e.Text! : defaultValue;
    }

    /// <summary>Whether the key holds a text (as opposed to a number).</summary>
    public bool IsText(string key) => _values.TryGetValue(key, out var e) && e.Type == 's';

    public void SetInt(string key, int value) => Set(key, new Entry('i', value, 0, null));

    public void SetFloat(string key, float value) => Set(key, new Entry('f', 0, value, null));

    public void SetString(string key, string value) => Set(key, new Entry('s', 0, 0, value ?? ""));

    private void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old == e) return;
        _values[key] = e;
        IsDirty = true;
    }

    /// <summary>Writes the store if it changed since the last save. Returns false (and logs) when the write failed.</summary>
    public bool Save()
    {
        if (!IsDirty) return true;
        if (FilePath == null)
        {
            IsDirty = false;
            return true;
        }
        if (!_writable) return false;
        try
        {
            WriteAtomically(FilePath, Serialise());
            IsDirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Stored settings could not be saved to {FilePath}: {e.Message}");
            return false;
        }
    }

    internal byte[] Serialise()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("values");
            foreach (var (key, e) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (e.Type)
                {
                    case 'i':
                        w.WriteString("t", "i");
                        w.WriteNumber("v", e.Int);
                        break;
                    case 'f':
                        w.WriteString("t", "f");
                        // Text in the invariant round-trip form: exact, culture-free, and NaN-safe.
                        w.WriteString("v", e.Float.ToString("R", CultureInfo.InvariantCulture));
                        break;
                    default:
                        w.WriteString("t", "s");
                        w.WriteString("v", e.Text);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    /// <summary>Replaces a file's contents so that a crash at any moment leaves the old or the new bytes, never a mix.</summary>
    /// <param name="durable">Also flush the file and its folder to disk. Caches, which can be fetched again, skip it:
    /// the rename alone already leaves either the old or the new contents.</param>
    public static void WriteAtomically(string path, byte[] bytes, bool durable = true)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        string tmp = path + ".tmp-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: durable);
        }
        File.Move(tmp, path, overwrite: true);
        if (durable) SyncFolder(folder);
    }

    private static void SyncFolder(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        try
        {
            int fd = open(folder, 0 /* O_RDONLY */);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without libc we keep the rename, which is already atomic; only durability across power loss suffers.
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPStr)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
