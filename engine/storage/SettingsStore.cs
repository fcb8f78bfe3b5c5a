using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Isleforge.Engine;

/// <summary>
/// The persistent string-keyed store of integers, floats and texts. A written value is readable at once.
/// <see cref="Commit"/> (the runtime calls it at the end of every frame) hands a snapshot of a changed store to its
/// writer, which replaces the file atomically (temporary file, fsync, rename, fsync of the folder), so a crash at
/// any moment leaves either the old or the new contents; <see cref="Save()"/> commits and waits until it is on disk.
///
/// Reading loses as little as possible: an entry of the wrong type or out of range is dropped with a warning (the
/// file is copied aside first); a file that cannot be parsed, is not a regular file, is too large or was written by
/// a newer version is set aside, never overwritten; one that cannot be read for lack of permission stays where it
/// is, and then this session never replaces it.
/// </summary>
public sealed class SettingsStore : IDisposable
{
    public const string FileName = "settings.json";
    public const int FormatVersion = 1;

    /// <summary>The largest file read: the game's own is a few kilobytes.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>How long a flush waits for the writer before it reports the save as failed.</summary>
    public static readonly TimeSpan FlushTimeout = TimeSpan.FromSeconds(5);

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly SettingsWriter? _writer;
    private long _generation;
    private long _committed;
    private byte[]? _loaded;
    private string? _damagedCopy;

    internal readonly record struct Entry(char Type, long Int, float Float, string? Text);

    /// <summary>The settings file, or null for a store that lives in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>Where the unreadable (or newer) file was moved or copied during loading, if that happened.</summary>
    public string? SetAsidePath { get; private set; }

    public int Count => _values.Count;

    /// <summary>Why the last save failed (one line), or null when it succeeded or nothing was saved yet.</summary>
    public string? SaveError => _writer?.Error;

    /// <summary>Whether saves are off for the session (the file could not be read or set aside), so no retry will come.</summary>
    public bool SavesRefused => _writer?.Refused ?? false;

    private SettingsStore(string? filePath, bool backgroundWriter, SaveTrace? trace)
    {
        FilePath = filePath;
        if (filePath != null) _writer = new SettingsWriter(filePath, backgroundWriter, trace);
    }

    public static SettingsStore InMemory() => new(null, false, null);

    /// <summary>
    /// Opens the store in a folder, creating the folder if needed and reading the file if present. With
    /// <paramref name="backgroundWriter"/> the file is written on a thread of its own; otherwise by the caller.
    /// </summary>
    public static SettingsStore Open(string folder, bool backgroundWriter = false, SaveTrace? trace = null)
    {
        Directory.CreateDirectory(folder);
        var store = new SettingsStore(Path.Combine(folder, FileName), backgroundWriter, trace);
        store.Load();
        return store;
    }

    /// <summary>Seconds a failed save waits before it is tried again.</summary>
    /// <summary>Asked before every write: null to go on, or why the folder may no longer be written (saving stops).</summary>
    public Func<string?>? WriteGuard
    {
        get => _writer?.Guard;
        set { if (_writer != null) _writer.Guard = value; }
    }

    public TimeSpan RetryDelay
    {
        get => _writer?.RetryDelay ?? TimeSpan.Zero;
        set { if (_writer != null) _writer.RetryDelay = value; }
    }

    // ---- Loading ---------------------------------------------------------------------------------------------

    private void Load()
    {
        string path = FilePath!;
        string readPath = path;
        var kind = SafeFile.GetKind(path);
        if (kind == SafeFile.Kind.Link && LinkedFile(path) is { } target)
        {
            // Kept through a link (a dotfile manager's): read it there and save beside it, so the link stays valid.
            Log.Info($"Stored settings at {path} are a link to {target}; they are read and saved there.");
            readPath = target;
            _writer!.Retarget(target);
            kind = SafeFile.Kind.Regular;
        }
        if (kind == SafeFile.Kind.Missing) return;
        if (kind != SafeFile.Kind.Regular)
        {
            SetAside($"it is {Describe(kind)}, not a regular file", "corrupt");
            return;
        }

        byte[] bytes;
        try
        {
            bytes = SafeFile.ReadBounded(readPath, MaxFileBytes);
        }
        catch (FileTooLargeException e)
        {
            SetAside(e.Message, "corrupt");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not a damaged file but one we may not read (or a failing disk): leave it alone, and never replace it.
            string reason = SafeFile.Describe(e);
            Log.Error($"Stored settings at {path} could not be read ({reason}); progress will not be saved this session. Fix the file's permissions and start again.");
            _writer!.Refuse($"{path} could not be read ({reason})");
            return;
        }

        var read = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var dropped = new List<string>();
        if (!TryParse(bytes, read, dropped, out int version, out string problem))
        {
            SetAside(problem, "corrupt");
            return;
        }
        foreach (var (key, e) in read) _values[key] = e;
        // Kept (at most MaxFileBytes) so that an entry the game finds unusable later can still be set aside as read.
        _loaded = bytes;
        if (version > FormatVersion)
        {
            // A newer game's file: keep it as it is for that game, and play on with what this version understands.
            SetAside($"it was written by a newer version of the game (format {version}); the values this version understands were read", $"v{version}");
            return;
        }
        if (dropped.Count == 0) return;
        string copy = KeepDamagedCopy();
        foreach (string d in dropped) Log.Warning($"Stored settings at {path}: {d}; that entry was dropped, the others were kept. The file as it was is at {copy}.");
    }

    /// <summary>The file as it was read, copied once a session beside it; where it is (or why there is none).</summary>
    private string KeepDamagedCopy()
    {
        if (_damagedCopy != null) return _damagedCopy;
        string copy = AsidePath("damaged");
        try
        {
            using (var file = new FileStream(copy, FileMode.CreateNew, FileAccess.Write))
            {
                file.Write(_loaded);
                file.Flush(flushToDisk: true);
            }
            SetAsidePath = copy;
            _damagedCopy = copy;
            return copy;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "(no copy kept: " + SafeFile.Describe(e) + ")";
        }
    }

    /// <summary>
    /// Drops an entry the game cannot use as it was read (a type or value it never writes), as a damaged entry of the
    /// file is: with a warning naming what it should hold, and a copy of the file as it was beside it.
    /// </summary>
    public void DropDamaged(string key, string shouldHold)
    {
        if (!_values.TryGetValue(key, out var e)) return;
        string holds = e.Type switch
        {
            'i' => e.Int.ToString(CultureInfo.InvariantCulture),
            'f' => e.Float.ToString("R", CultureInfo.InvariantCulture),
            _ => JsonSerializer.Serialize(e.Text),
        };
        string copy = FilePath != null && _loaded != null ? KeepDamagedCopy() : "(not from a file)";
        Log.Warning($"Stored settings at {FilePath ?? "(memory)"}: '{key}' should hold {shouldHold} but holds {holds}; that entry was dropped, the others were kept. The file as it was is at {copy}.");
        DeleteKey(key);
    }

    /// <summary>
    /// The final target of a link, when it is a regular file of this user's (a link elsewhere is not followed: it is
    /// set aside like any file the game cannot use); null otherwise.
    /// </summary>
    private static string? LinkedFile(string link)
    {
        try
        {
            if (File.ResolveLinkTarget(link, returnFinalTarget: true) is not { } info) return null;
            string target = info.FullName;
            if (SafeFile.GetKind(target) != SafeFile.Kind.Regular) return null;
            if (SafeFile.OwnerOf(target) is { } owner && SafeFile.CurrentUser() is { } me && owner != me) return null;
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string Describe(SafeFile.Kind kind) => kind switch
    {
        SafeFile.Kind.Directory => "a folder",
        SafeFile.Kind.Link => "a symbolic link",
        _ => "a device, FIFO or socket",
    };

    private void SetAside(string reason, string label)
    {
        string path = FilePath!;
        bool newer = label.StartsWith('v');
        if (!newer) _values.Clear();
        string aside = AsidePath(label);
        try
        {
            if (SafeFile.GetKind(path) == SafeFile.Kind.Directory) Directory.Move(path, aside);
            else File.Move(path, aside);
            SetAsidePath = aside;
            string outcome = newer ? "" : ", starting with empty settings";
            Log.Warning($"Stored settings at {path} were not used as they are ({reason}); kept as {aside}{outcome}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // We cannot move it, so we must not overwrite it either: keep the session's values in memory only.
            Log.Error($"Stored settings at {path} could not be used ({reason}) nor set aside ({e.Message}); progress will not be saved this session.");
            _writer!.Refuse($"{path} could not be used ({reason})");
        }
    }

    private string AsidePath(string label)
    {
        string stem = FilePath + "." + label + "-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string candidate = stem;
        for (int i = 2; SafeFile.GetKind(candidate) != SafeFile.Kind.Missing; i++) candidate = stem + "-" + i.ToString(CultureInfo.InvariantCulture);
        return candidate;
    }

    /// <summary>
    /// Reads the file's entries into <paramref name="into"/>. False when the file as a whole is unusable; a bad entry
    /// only adds a line to <paramref name="dropped"/>.
    /// </summary>
    private static bool TryParse(byte[] bytes, Dictionary<string, Entry> into, List<string> dropped, out int version, out string problem)
    {
        version = FormatVersion;
        problem = "";
        // A UTF-8 byte-order mark, as some editors write one.
        var json = bytes.AsMemory();
        if (json.Span.StartsWith("\uFEFF"u8)) json = json[3..];
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            {
                problem = "no values object";
                return false;
            }
            if (root.TryGetProperty("version", out var v) && !(v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out version) && version >= 1))
            {
                problem = $"the format version {v.GetRawText()} is not a number from 1";
                return false;
            }
            foreach (var p in values.EnumerateObject())
            {
                if (TryReadEntry(p.Value, out var entry, out string why)) into[p.Name] = entry;
                else dropped.Add($"'{p.Name}' {why}");
            }
            return true;
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return false;
        }
    }

    private static bool TryReadEntry(JsonElement e, out Entry entry, out string why)
    {
        entry = default;
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("t", out var t) || !e.TryGetProperty("v", out var v))
        {
            why = "is not a typed value";
            return false;
        }
        switch (t.ValueKind == JsonValueKind.String ? t.GetString() : null)
        {
            case "i":
                if (v.ValueKind != JsonValueKind.Number)
                {
                    why = $"should hold a whole number but holds {v.GetRawText()}";
                    return false;
                }
                if (!v.TryGetInt32(out int i))
                {
                    why = $"holds {v.GetRawText()}, which is not a whole number from {int.MinValue} to {int.MaxValue}";
                    return false;
                }
                entry = new Entry('i', i, 0, null);
                break;
            case "f":
            {
                // Written as invariant round-trip text; a plain JSON number is accepted too.
                string? text = v.ValueKind == JsonValueKind.String ? v.GetString() : v.ValueKind == JsonValueKind.Number ? v.GetRawText() : null;
                if (text == null || !float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f))
                {
                    why = $"should hold a number but holds {v.GetRawText()}";
                    return false;
                }
                if (float.IsInfinity(f) && !text.Contains("Infinity", StringComparison.Ordinal))
                {
                    why = $"holds {text}, which is out of a float's range";
                    return false;
                }
                entry = new Entry('f', 0, f, null);
                break;
            }
            case "s":
                if (v.ValueKind != JsonValueKind.String)
                {
                    why = $"should hold a text but holds {v.GetRawText()}";
                    return false;
                }
                entry = new Entry('s', 0, 0, v.GetString() ?? "");
                break;
            default:
                why = $"has the unknown type {t.GetRawText()}";
                return false;
        }
        why = "";
        return true;
    }

    // ---- Values ----------------------------------------------------------------------------------------------

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _generation++;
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
        _generation++;
    }

    // ---- Saving ----------------------------------------------------------------------------------------------

    /// <summary>
    /// Hands the values to the writer if they changed since the last commit: a copy taken here, on the caller's
    /// (main) thread, so that every change of one frame lands in the same write.
    /// </summary>
    public void Commit()
    {
        if (_generation == _committed) return;
        _committed = _generation;
        _writer?.Submit(new SettingsSnapshot(_generation, _values.ToArray(), Stopwatch.GetTimestamp()));
    }

    /// <summary>Commits and waits until the values are on disk. False (the reason in <see cref="SaveError"/>) when they are not.</summary>
    public bool Save() => Save(FlushTimeout);

    public bool Save(TimeSpan timeout)
    {
        Commit();
        return _writer == null || _writer.WaitFor(_committed, timeout);
    }

    internal static byte[] Serialise(SettingsSnapshot snapshot, bool indented)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = indented }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("values");
            foreach (var (key, e) in snapshot.Values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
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
        if (indented) ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    /// <summary>Removes temporary files that a killed save left; only for the owner of the folder's lock.</summary>
    public static void RemoveLeftoverTemporaries(string folder)
    {
        foreach (var tmp in Directory.GetFiles(folder, SafeFile.TemporaryPrefix(FileName) + "*"))
            if (SafeFile.GetKind(tmp) != SafeFile.Kind.Directory) SafeFile.TryDelete(tmp);
    }

    /// <summary>Stops the writer's thread; call <see cref="Save()"/> first to be sure the values are on disk.</summary>
    public void Dispose() => _writer?.Dispose();
}
