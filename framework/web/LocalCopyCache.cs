namespace Isleforge.Framework;

/// <summary>
/// Small cached copies that a download request found in date, held in memory with their parsed header files, so
/// that asking again for the same resource reads neither file. The request's steps stay as they are (local copy
/// first, its header file, the in-date check); only where the bytes come from changes.
/// <para>
/// Nothing held goes stale unseen:
/// <list type="bullet">
/// <item>A watcher on each folder of held copies drops a copy as soon as the system reports a change to either of its
/// files (written, replaced, renamed or deleted, by the game or anything else): a change shows after the watcher's
/// latency, a few microseconds as a rule and milliseconds at worst on a busy machine. A copy read while a change was
/// being reported is not held.
/// Using a held copy costs no file-system query at all (checking two files' times on every use would cost more than
/// the rest of the request together).</item>
/// <item>Should the watcher miss a change (its folder replaced under it, a file system that does not report changes),
/// no copy is used from memory for longer than <see cref="RECHECK_SECONDS"/> without its files' times being checked.</item>
/// <item>Files are held only once they are older than their file system's timestamp granularity, so that a second
/// write within the same tick cannot hide behind an unchanged time.</item>
/// <item>A folder that cannot be watched (the system's limit of watches reached, say) has no copies held.</item>
/// </list>
/// Memory is bounded in total and per copy, the least recently used copies going first; large bodies are never held
/// (they stay streamed to their files).
/// </para>
/// Thread-safe: the watchers report on their own threads; download requests use it from the main thread.
/// </summary>
public sealed class LocalCopyCache : IDisposable
{
    public const long DEFAULT_MAX_BYTES = 16L * 1024 * 1024;
    public const int DEFAULT_MAX_ENTRY_BYTES = 256 * 1024;

    /// <summary>Folders watched at once; past this every watcher and held copy is let go and watching starts afresh.</summary>
    public const int MAX_FOLDERS = 8;

    /// <summary>Seconds a held copy is used on the watcher's word alone before its files' times are checked again.</summary>
    public const int RECHECK_SECONDS = 5;

    /// <summary>Bytes an entry is charged beyond its body and header text (objects and parsed strings, roughly).</summary>
    private const int EntryOverheadBytes = 256;

    /// <summary>Fine-grained timestamps still come from a clock that moves in ticks of up to ~16 ms (kernel, Windows).</summary>
    private static readonly TimeSpan FineSettleTime = TimeSpan.FromMilliseconds(100);

    /// <summary>Whole-second timestamps (FAT, HFS+, ext3, some shares) may stand for anything within two seconds.</summary>
    private static readonly TimeSpan CoarseSettleTime = TimeSpan.FromSeconds(2);

    private sealed class Entry(string path, long stamp, string headerPath, byte[] body, long headerStamp, string headerText,
        IReadOnlyList<KeyValuePair<string, string>> headers, long size)
    {
        public readonly string Path = path;
        public readonly long Stamp = stamp;
        public long CheckedAt = Environment.TickCount64;
        public readonly string HeaderPath = headerPath;
        public readonly byte[] Body = body;
        public readonly long HeaderStamp = headerStamp;
        public readonly string HeaderText = headerText;
        public readonly IReadOnlyList<KeyValuePair<string, string>> Headers = headers;
        public readonly long Size = size;
        public LinkedListNode<Entry>? Node;
    }

    private readonly Lock _lock = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _copyOfHeader = new(StringComparer.Ordinal);
    private readonly LinkedList<Entry> _recent = new();   // most recently used first
    private readonly Dictionary<string, FileSystemWatcher?> _watchers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FileSystemWatcher?>.AlternateLookup<ReadOnlySpan<char>> _watcherOf;
    private long _bytes;
    private long _changes;
    private long _hits;

    public LocalCopyCache(long maxBytes = DEFAULT_MAX_BYTES, int maxEntryBytes = DEFAULT_MAX_ENTRY_BYTES)
    {
        MaxBytes = maxBytes;
        MaxEntryBytes = maxEntryBytes;
        _watcherOf = _watchers.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    /// <summary>The cache download requests use.</summary>
    public static LocalCopyCache Shared { get; } = new();

    public long MaxBytes { get; }

    public int MaxEntryBytes { get; }

    /// <summary>Bytes held (bodies, header texts and an allowance per entry).</summary>
    public long Bytes
    {
        get { lock (_lock) return _bytes; }
    }

    public int Count
    {
        get { lock (_lock) return _entries.Count; }
    }

    /// <summary>Bodies answered from memory so far.</summary>
    public long Hits => Interlocked.Read(ref _hits);

    /// <summary>Whether a copy (by its full path) is held.</summary>
    public bool Holds(string copyPath)
    {
        lock (_lock) return _entries.ContainsKey(copyPath);
    }

    /// <summary>A file's last-write time in UTC ticks, read with its existence in one query; false when there is no such file.</summary>
    public static bool TryStamp(FileInfo file, out long stamp)
    {
        stamp = 0;
        try
        {
            if (!file.Exists) return false;
            stamp = file.LastWriteTimeUtc.Ticks;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>
    /// Called before a copy (by its full path) is looked for or read: makes sure its folder is watched and returns the
    /// count of changes reported so far, for <see cref="Remember"/>; −1 when the folder cannot be watched.
    /// </summary>
    public long BeginRead(string copyPath)
    {
        var folder = Path.GetDirectoryName(copyPath.AsSpan());
        lock (_lock)
        {
            if (!_watcherOf.TryGetValue(folder, out var watcher))
            {
                if (_watchers.Count >= MAX_FOLDERS) ForgetEverythingLocked();
                _watchers[folder.ToString()] = watcher = TryWatch(folder.ToString());
            }
            return watcher == null ? -1 : _changes;
        }
    }

    /// <summary>The body held for a copy (by its full path).</summary>
    public bool TryGetBody(string copyPath, out byte[] body)
    {
        lock (_lock)
        {
            body = Array.Empty<byte>();
            if (!_entries.TryGetValue(copyPath, out var e)) return false;
            long now = Environment.TickCount64;
            if (now - e.CheckedAt > RECHECK_SECONDS * 1000L)
            {
                if (!HasStamp(copyPath, e.Stamp) || !HasStamp(e.HeaderPath, e.HeaderStamp))
                {
                    RemoveLocked(copyPath);
                    return false;
                }
                e.CheckedAt = now;
            }
            if (e.Node != null && _recent.First != e.Node)
            {
                _recent.Remove(e.Node);
                _recent.AddFirst(e.Node);
            }
            body = e.Body;
            _hits++;
            return true;
        }
    }

    /// <summary>The header file held with a copy (none when the copy was held without one).</summary>
    public bool TryGetHeaders(string copyPath, out string text, out IReadOnlyList<KeyValuePair<string, string>> headers)
    {
        lock (_lock)
        {
            if (!_entries.TryGetValue(copyPath, out var e) || e.HeaderStamp == 0)
            {
                text = "";
                headers = Array.Empty<KeyValuePair<string, string>>();
                return false;
            }
            text = e.HeaderText;
            headers = e.Headers;
            return true;
        }
    }

    /// <summary>
    /// Keeps a copy and its header file as they were read. <paramref name="changes"/> is what <see cref="BeginRead"/>
    /// gave before the reads, the stamps are the files' last-write times (0: no header file) taken at
    /// <paramref name="stampedAt"/>, before the reads. Not kept (and whatever was held for the path is dropped): too
    /// large a copy, one whose folder reported a change since, or one written too recently to tell a later write by its
    /// time.
    /// </summary>
    public void Remember(string copyPath, long stamp, byte[] body, string headerPath, long headerStamp, string headerText,
        IReadOnlyList<KeyValuePair<string, string>> headers, DateTime stampedAt, long changes)
    {
        long size = body.LongLength + 2L * headerText.Length + EntryOverheadBytes;
        bool keep = changes >= 0 && size <= MaxEntryBytes && size <= MaxBytes
            && IsSettled(stamp, stampedAt) && (headerStamp == 0 || IsSettled(headerStamp, stampedAt));
        lock (_lock)
        {
            RemoveLocked(copyPath);
            if (!keep || changes != _changes) return;
            var e = new Entry(copyPath, stamp, headerPath, body, headerStamp, headerText, headers, size);
            e.Node = _recent.AddFirst(e);
            _entries[copyPath] = e;
            _copyOfHeader[headerPath] = copyPath;
            _bytes += size;
            while (_bytes > MaxBytes && _recent.Last is { } oldest) RemoveLocked(oldest.Value.Path);
        }
    }

    /// <summary>Drops what is held for a copy (the game wrote it anew, or found it out of date).</summary>
    public void Forget(string copyPath)
    {
        lock (_lock) RemoveLocked(copyPath);
    }

    /// <summary>Drops every held copy and stops watching.</summary>
    public void Clear()
    {
        lock (_lock) ForgetEverythingLocked();
    }

    public void Dispose() => Clear();

    /// <summary>The file has this last-write time (0: the file is missing).</summary>
    private static bool HasStamp(string path, long stamp) =>
        TryStamp(new FileInfo(path), out long now) ? now == stamp : stamp == 0;

    /// <summary>A time far enough before the reads that any later write shows as a different time.</summary>
    private static bool IsSettled(long stamp, DateTime stampedAt)
    {
        var settle = stamp % TimeSpan.TicksPerSecond == 0 ? CoarseSettleTime : FineSettleTime;
        return stampedAt.Ticks - stamp >= settle.Ticks;
    }

    private FileSystemWatcher? TryWatch(string folder)
    {
        try
        {
            var w = new FileSystemWatcher(folder)
            {
                NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size
                    | NotifyFilters.Attributes | NotifyFilters.CreationTime,
                IncludeSubdirectories = false,
            };
            w.Changed += (_, e) => OnChanged(e.FullPath);
            w.Created += (_, e) => OnChanged(e.FullPath);
            w.Deleted += (_, e) => OnChanged(e.FullPath);
            w.Renamed += (_, e) =>
            {
                OnChanged(e.OldFullPath);
                OnChanged(e.FullPath);
            };
            w.Error += (_, _) => OnReportsLost(folder, w);
            w.EnableRaisingEvents = true;
            return w;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or PlatformNotSupportedException)
        {
            return null;
        }
    }

    private void OnChanged(string path)
    {
        lock (_lock)
        {
            _changes++;
            RemoveLocked(path);
            if (_copyOfHeader.TryGetValue(path, out string? copy)) RemoveLocked(copy);
        }
    }

    /// <summary>Reports were lost (or the folder itself went): nothing held can be trusted, and the watcher is replaced.</summary>
    private void OnReportsLost(string folder, FileSystemWatcher watcher)
    {
        lock (_lock)
        {
            ForgetCopiesLocked();
            if (_watchers.TryGetValue(folder, out var current) && current == watcher) _watchers.Remove(folder);
        }
        // Not from its own report.
        ThreadPool.QueueUserWorkItem(_ => watcher.Dispose());
    }

    private void ForgetCopiesLocked()
    {
        _changes++;
        _entries.Clear();
        _copyOfHeader.Clear();
        _recent.Clear();
        _bytes = 0;
    }

    private void ForgetEverythingLocked()
    {
        ForgetCopiesLocked();
        foreach (var w in _watchers.Values) w?.Dispose();
        _watchers.Clear();
    }

    private void RemoveLocked(string copyPath)
    {
        if (!_entries.Remove(copyPath, out var e)) return;
        if (e.Node != null) _recent.Remove(e.Node);
        _copyOfHeader.Remove(e.HeaderPath);
        _bytes -= e.Size;
    }
}
