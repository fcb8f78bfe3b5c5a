using System.Globalization;
using System.Text;
using System.Text.Json;
using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>
/// Where the local analytics stand-ins put the events they receive: one JSON object a line
/// (<c>{"id","time","backend","event","values"}</c>) in <c>events-&lt;date&gt;.jsonl</c>, a file a day, the newest
/// <see cref="KeepFiles"/> kept as with the logs. Each line is flushed as it is written, so a crash keeps every event
/// before it. With a <see cref="Collector"/> the same lines are also queued for upload. A line that cannot be written
/// (a full disk, a folder gone) waits in memory and is tried again after <see cref="RetryDelay"/>, as progress is:
/// a failed write never stops the session's analytics.
/// </summary>
public sealed class AnalyticsEventFile : IDisposable
{
    public const int KeepFiles = 5;
    public const string FilePrefix = "events-";

    private readonly Func<DateTime> _utcNow;
    private readonly string _session;
    private FileStream? _stream;
    private string? _streamDate;
    private long _sequence;
    private readonly Queue<(DateTime time, string line)> _unwritten = new();
    private DateTime _retryAt;
    private bool _failing;
    private long _dropped;

    public string Folder { get; }

    /// <summary>Uploads the events too, when a collector is configured.</summary>
    public AnalyticsCollector? Collector { get; set; }

    public int EventsWritten { get; private set; }

    /// <summary>How long a failed write waits before the next attempt.</summary>
    public TimeSpan RetryDelay { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>Lines held in memory while writing fails; beyond it the oldest are dropped (and counted).</summary>
    public int MaxUnwritten { get; set; } = 10_000;

    /// <summary>Events received but not (yet) on disk.</summary>
    public int EventsUnwritten => _unwritten.Count;

    public AnalyticsEventFile(string folder, Func<DateTime>? utcNow = null)
    {
        Folder = folder;
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        _session = Guid.NewGuid().ToString("N")[..12];
    }

    /// <summary>The file of a day.</summary>
    public string PathFor(DateTime utc) =>
        Path.Combine(Folder, FilePrefix + utc.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + ".jsonl");

    public void Write(string backend, string eventId, IReadOnlyDictionary<string, object?>? values)
    {
        var now = _utcNow();
        string line = FormatLine($"{_session}-{++_sequence}", now, backend, eventId, values);
        if (_unwritten.Count >= MaxUnwritten)
        {
            _unwritten.Dequeue();
            if (_dropped++ == 0) Log.Warning($"Analytics events are being dropped: more than {MaxUnwritten} could not be written");
        }
        _unwritten.Enqueue((now, line));
        Collector?.Enqueue(line);
        EventsWritten++;
        Retry();
    }

    /// <summary>Writes what is waiting, unless a failed attempt is too recent; the owner calls it every frame.</summary>
    public void Retry()
    {
        if (_unwritten.Count == 0 || (_failing && _utcNow() < _retryAt)) return;
        Flush();
    }

    /// <summary>Tries to write everything waiting now; false when some of it is still not on disk.</summary>
    public bool Flush()
    {
        while (_unwritten.Count > 0)
        {
            var (time, line) = _unwritten.Peek();
            if (!WriteToFile(time, line))
            {
                _retryAt = _utcNow() + RetryDelay;
                return false;
            }
            _unwritten.Dequeue();
        }
        if (_failing) Log.Info($"Analytics events are written to {Folder} again");
        _failing = false;
        return true;
    }

    /// <summary>One event as a line of JSON, written by the serializer.</summary>
    public static string FormatLine(string id, DateTime utc, string backend, string eventId, IReadOnlyDictionary<string, object?>? values)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("id", id);
            w.WriteString("time", utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("backend", backend);
            w.WriteString("event", eventId);
            w.WriteStartObject("values");
            if (values != null)
                foreach (var (key, value) in values) WriteValue(w, key, value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteValue(Utf8JsonWriter w, string key, object? value)
    {
        switch (value)
        {
            case null: w.WriteNull(key); break;
            case string s: w.WriteString(key, s); break;
            case bool b: w.WriteBoolean(key, b); break;
            case int i: w.WriteNumber(key, i); break;
            case long l: w.WriteNumber(key, l); break;
            case float f when float.IsFinite(f): w.WriteNumber(key, f); break;
            case double d when double.IsFinite(d): w.WriteNumber(key, d); break;
            default: w.WriteString(key, AnalyticsData.Text(value)); break;
        }
    }

    private bool WriteToFile(DateTime now, string line)
    {
        try
        {
            string date = now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            if (_stream == null || _streamDate != date)
            {
                _stream?.Dispose();
                Directory.CreateDirectory(Folder);
                _stream = JsonLines.OpenForAppend(PathFor(now));
                _streamDate = date;
                Prune();
            }
            byte[] bytes = Encoding.UTF8.GetBytes(line + "\n");
            _stream.Write(bytes);
            _stream.Flush();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The stream may hold part of the line: drop it unflushed and start a fresh one at the next attempt.
            CloseStream();
            if (!_failing) Log.Warning($"Analytics events are not written to {Folder} (trying again): {e.Message}");
            _failing = true;
            return false;
        }
    }

    private void CloseStream()
    {
        try { _stream?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        _stream = null;
        _streamDate = null;
    }

    private void Prune()
    {
        var files = new DirectoryInfo(Folder).GetFiles(FilePrefix + "*.jsonl").OrderByDescending(f => f.Name).ToList();
        foreach (var f in files.Skip(KeepFiles))
        {
            try { f.Delete(); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Makes a last attempt at what is waiting and closes the file; never throws for a failed write.</summary>
    public void Dispose()
    {
        if (_unwritten.Count > 0 && !Flush())
            Log.Warning($"{_unwritten.Count} analytics events could not be written to {Folder}");
        CloseStream();
        Collector?.Flush();
    }
}
