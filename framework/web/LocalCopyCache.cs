namespace Isleforge.Framework;

/// <summary>
/// Small cached copies that a download request found in date, held in memory with their parsed header files, so
/// that asking again for the same resource reads neither file. The request's steps stay as they are (local copy
/// first, its header file, the in-date check); only where the bytes come from changes.
/// <para>
/// A copy is used from memory only while both of its files still carry the last-write times they had when they were
/// read. Each use looks the times up (one file-system query per file, no read), so a copy changed, replaced or
/// deleted outside the game is never served stale, whatever the file system (a folder watcher would miss changes on
/// some and always lags behind). A file is kept only once it is older than its file system's timestamp granularity:
/// a second write within the same tick would not change its time. Memory is bounded in total and per copy, the least
/// recently used copies going first; large bodies are never held (they stay streamed to their files).
/// </para>
/// Thread-safe, though download requests use it from the main thread.
/// </summary>
public sealed class LocalCopyCache
{
    public const long DEFAULT_MAX_BYTES = 16L * 1024 * 1024;
    public const int DEFAULT_MAX_ENTRY_BYTES = 256 * 1024;

    /// <summary>Bytes an entry is charged beyond its body and header text (objects and parsed strings, roughly).</summary>
    private const int EntryOverheadBytes = 256;

    /// <summary>Fine-grained timestamps still come from a clock that moves in ticks of up to ~16 ms (kernel, Windows).</summary>
    private static readonly TimeSpan FineSettleTime = TimeSpan.FromMilliseconds(100);

    /// <summary>Whole-second timestamps (FAT, HFS+, ext3, some shares) may stand for anything within two seconds.</summary>
    private static readonly TimeSpan CoarseSettleTime = TimeSpan.FromSeconds(2);

    private sealed class Entry(string path, long stamp, byte[] body, long headerStamp, string headerText,
        IReadOnlyList<KeyValuePair<string, string>> headers, long size)
    {
        public readonly string Path = path;
        public readonly long Stamp = stamp;
        public readonly byte[] Body = body;
        public readonly long HeaderStamp = headerStamp;
        public readonly string HeaderText = headerText;
        public readonly IReadOnlyList<KeyValuePair<string, string>> Headers = headers;
        public readonly long Size = size;
        public LinkedListNode<Entry>? Node;
    }

    private readonly object _lock = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly LinkedList<Entry> _recent = new();   // most recently used first
    private long _bytes;

    public LocalCopyCache(long maxBytes = DEFAULT_MAX_BYTES, int maxEntryBytes = DEFAULT_MAX_ENTRY_BYTES)
    {
        MaxBytes = maxBytes;
        MaxEntryBytes = maxEntryBytes;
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

    /// <summary>Copies answered from memory so far.</summary>
    public long Hits => Interlocked.Read(ref _hits);

    private long _hits;

    /// <summary>A file's last-write time in UTC ticks, read with its existence in one query; false when there is no such file.</summary>
    public static bool TryStamp(string path, out long stamp) => TryStamp(new FileInfo(path), out stamp);

    /// <inheritdoc cref="TryStamp(string, out long)"/>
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

    /// <summary>The body held for a copy whose file still has the time it had when it was read.</summary>
    public bool TryGetBody(string copyPath, long stamp, out byte[] body)
    {
        lock (_lock)
        {
            if (!_entries.TryGetValue(copyPath, out var e) || e.Stamp != stamp)
            {
                body = Array.Empty<byte>();
                return false;
            }
            Touch(e);
            body = e.Body;
            Interlocked.Increment(ref _hits);
            return true;
        }
    }

    /// <summary>The header file held with a copy, while that file still has the time it had when it was read.</summary>
    public bool TryGetHeaders(string copyPath, long headerStamp, out string text, out IReadOnlyList<KeyValuePair<string, string>> headers)
    {
        lock (_lock)
        {
            if (!_entries.TryGetValue(copyPath, out var e) || e.HeaderStamp != headerStamp)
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
    /// Keeps a copy and its header file as they were read, their files' times taken before the reads at
    /// <paramref name="stampedAt"/>. Too large a copy, or one written too recently to tell a later write by its time,
    /// is not kept (and an older one held for the path is dropped).
    /// </summary>
    public void Remember(string copyPath, long stamp, byte[] body, long headerStamp, string headerText,
        IReadOnlyList<KeyValuePair<string, string>> headers, DateTime stampedAt)
    {
        long size = body.LongLength + 2L * headerText.Length + EntryOverheadBytes;
        bool keep = size <= MaxEntryBytes && size <= MaxBytes && IsSettled(stamp, stampedAt) && IsSettled(headerStamp, stampedAt);
        lock (_lock)
        {
            RemoveLocked(copyPath);
            if (!keep) return;
            var e = new Entry(copyPath, stamp, body, headerStamp, headerText, headers, size);
            e.Node = _recent.AddFirst(e);
            _entries[copyPath] = e;
            _bytes += size;
            while (_bytes > MaxBytes && _recent.Last is { } oldest) RemoveLocked(oldest.Value.Path);
        }
    }

    /// <summary>Drops what is held for a copy (the game wrote it anew, or found it out of date).</summary>
    public void Forget(string copyPath)
    {
        lock (_lock) RemoveLocked(copyPath);
    }

    public void Clear()
    {
        lock (_lock)
        {
            _entries.Clear();
            _recent.Clear();
            _bytes = 0;
        }
    }

    /// <summary>A time far enough before the reads that any later write shows as a different time.</summary>
    private static bool IsSettled(long stamp, DateTime stampedAt)
    {
        var written = new DateTime(stamp, DateTimeKind.Utc);
        var settle = stamp % TimeSpan.TicksPerSecond == 0 ? CoarseSettleTime : FineSettleTime;
        return stampedAt - written >= settle;
    }

    private void Touch(Entry e)
    {
        if (e.Node == null || _recent.First == e.Node) return;
        _recent.Remove(e.Node);
        _recent.AddFirst(e.Node);
    }

    private void RemoveLocked(string copyPath)
    {
        if (!_entries.Remove(copyPath, out var e)) return;
        if (e.Node != null) _recent.Remove(e.Node);
        _bytes -= e.Size;
    }
}
