using System.Globalization;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// The gallery folder under the data folder: per island an entry file (its figures), its log, its photo and a
/// thumbnail, each written atomically; the entry file is written last, so an island appears only once its log is on
/// disk. A damaged or half-missing entry is skipped with one warning and never hides the others. The gallery keeps
/// the last <see cref="MaxEntries"/> islands: a new one pushes the oldest out.
/// </summary>
public sealed class GalleryStore
{
    public const string FOLDER = "gallery";
    public const int DEFAULT_MAX_ENTRIES = 500;
    public const string ENTRY_SUFFIX = ".island.json", LOG_SUFFIX = ".log.gz", PHOTO_SUFFIX = ".png", THUMBNAIL_SUFFIX = ".thumb.png";

    /// <summary>The largest entry file or log read back (what a real island takes, with room to spare).</summary>
    private const int MAX_ENTRY_BYTES = 64 * 1024, MAX_LOG_BYTES = 32 * 1024 * 1024;

    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    public GalleryStore(string folder, int maxEntries = DEFAULT_MAX_ENTRIES)
    {
        Folder = folder;
        MaxEntries = Math.Max(1, maxEntries);
    }

    /// <summary>The gallery of a data folder (the user's, or the one given with <c>--data-dir</c>).</summary>
    public static GalleryStore ForDataFolder(string dataFolder) => new(Path.Combine(dataFolder, FOLDER));

    public string Folder { get; }

    public int MaxEntries { get; }

    public string EntryPath(string id) => Path.Combine(Folder, id + ENTRY_SUFFIX);
    public string LogPath(string id) => Path.Combine(Folder, id + LOG_SUFFIX);
    public string PhotoPath(string id) => Path.Combine(Folder, id + PHOTO_SUFFIX);
    public string ThumbnailPath(string id) => Path.Combine(Folder, id + THUMBNAIL_SUFFIX);

    /// <summary>A new id: the sale's time to the millisecond, sortable, with a number added where it is taken.</summary>
    public string NewId(DateTime date)
    {
        string stem = date.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        string id = stem;
        for (int n = 2; File.Exists(EntryPath(id)) || File.Exists(LogPath(id)); n++) id = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        return id;
    }

    /// <summary>Keeps an island: its log, then its entry; then drops the oldest beyond the cap. Throws on a write that fails.</summary>
    public void Add(GalleryEntry entry, IslandLog log)
    {
        Directory.CreateDirectory(Folder);
        SafeFile.WriteAtomically(LogPath(entry.Id), log.ToBytes());
        SafeFile.WriteAtomically(EntryPath(entry.Id), entry.ToJson());
        Trim();
    }

    /// <summary>Writes the island's photo and thumbnail (PNG bytes); the entry shows them once they are there.</summary>
    public void AddPhoto(string id, byte[] photo, byte[] thumbnail)
    {
        Directory.CreateDirectory(Folder);
        SafeFile.WriteAtomically(PhotoPath(id), photo, durable: false);
        SafeFile.WriteAtomically(ThumbnailPath(id), thumbnail, durable: false);
        // A photo that arrives after its island was pushed out (or deleted) goes with it.
        if (!File.Exists(EntryPath(id))) DeleteFiles(id);
    }

    /// <summary>Every readable island, newest first; damaged ones are skipped with a warning each (once).</summary>
    public List<GalleryEntry> List()
    {
        var entries = new List<GalleryEntry>();
        string[] files;
        try
        {
            if (!Directory.Exists(Folder)) return entries;
            files = Directory.GetFiles(Folder, "*" + ENTRY_SUFFIX);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WarnOnce(Folder, $"[Gallery] The gallery folder {Folder} cannot be read ({SafeFile.Describe(e)}).");
            return entries;
        }
        foreach (var file in files)
        {
            string id = Path.GetFileName(file)[..^ENTRY_SUFFIX.Length];
            if (TryRead(id, out var entry, out string? problem)) entries.Add(entry!);
            else WarnOnce(id, $"[Gallery] Skipping the damaged island {id}: {problem}.");
        }
        entries.Sort((a, b) => b.Date != a.Date ? b.Date.CompareTo(a.Date) : string.CompareOrdinal(b.Id, a.Id));
        return entries;
    }

    public GalleryEntry? Find(string id) => IsValidId(id) && TryRead(id, out var entry, out _) ? entry : null;

    /// <summary>The island's log; null (with the reason) when it is missing or damaged.</summary>
    public IslandLog? ReadLog(string id, out string? problem)
    {
        problem = null;
        if (!IsValidId(id))
        {
            problem = $"'{id}' is not an island's id";
            return null;
        }
        try
        {
            return IslandLog.FromBytes(SafeFile.ReadBounded(LogPath(id), MAX_LOG_BYTES));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            problem = e is FileNotFoundException ? "its log is missing" : $"its log cannot be read ({(e is InvalidDataException ? e.Message : SafeFile.Describe(e))})";
            return null;
        }
    }

    /// <summary>Deletes an island (entry first, so a crash midway leaves no half island listed).</summary>
    public bool Delete(string id)
    {
        if (!IsValidId(id) || !File.Exists(EntryPath(id))) return false;
        DeleteFiles(id);
        return true;
    }

    /// <summary>Ids are made by <see cref="NewId"/>: digits and dashes only, so one never names a path elsewhere.</summary>
    public static bool IsValidId(string id) => id.Length is > 0 and <= 40 && id.All(c => char.IsAsciiDigit(c) || c == '-');

    private void DeleteFiles(string id)
    {
        SafeFile.TryDelete(EntryPath(id));
        SafeFile.TryDelete(LogPath(id));
        SafeFile.TryDelete(PhotoPath(id));
        SafeFile.TryDelete(ThumbnailPath(id));
    }

    private void Trim()
    {
        var entries = List();
        for (int i = MaxEntries; i < entries.Count; i++) DeleteFiles(entries[i].Id);
    }

    private bool TryRead(string id, out GalleryEntry? entry, out string? problem)
    {
        entry = null;
        problem = null;
        if (!IsValidId(id))
        {
            problem = "its name is not an island's id";
            return false;
        }
        try
        {
            entry = GalleryEntry.FromJson(SafeFile.ReadBounded(EntryPath(id), MAX_ENTRY_BYTES));
            if (entry.Id != id) problem = $"its file names island {entry.Id}";
            else if (!File.Exists(LogPath(id))) problem = "its log is missing";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            problem = e is InvalidDataException ? $"its entry file is damaged ({e.Message})" : SafeFile.Describe(e);
        }
        if (problem != null) entry = null;
        return problem == null;
    }

    private void WarnOnce(string key, string message)
    {
        lock (_warned)
            if (!_warned.Add(key)) return;
        Log.Warning(message);
    }
}
