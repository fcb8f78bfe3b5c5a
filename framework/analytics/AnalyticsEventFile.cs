using System.Globalization;
using System.Text;
using System.Text.Json;
using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>
/// Where the local analytics stand-ins put the events they receive: one JSON object a line
/// (<c>{"id","time","backend","event","values"}</c>) in <c>events-&lt;date&gt;.jsonl</c>, a file a day, the newest
/// <see cref="KeepFiles"/> kept as with the logs. Each line is flushed as it is written, so a crash keeps every event
/// before it. With a <see cref="Collector"/> the same lines are also queued for upload.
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
    private bool _failed;

    public string Folder { get; }

    /// <summary>Uploads the events too, when a collector is configured.</summary>
    public AnalyticsCollector? Collector { get; set; }

    public int EventsWritten { get; private set; }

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
        WriteToFile(now, line);
        Collector?.Enqueue(line);
        EventsWritten++;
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

    private void WriteToFile(DateTime now, string line)
    {
        if (_failed) return;
        try
        {
            string date = now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            if (_stream == null || _streamDate != date)
            {
                _stream?.Dispose();
                Directory.CreateDirectory(Folder);
                _stream = new FileStream(PathFor(now), FileMode.Append, FileAccess.Write, FileShare.Read);
                _streamDate = date;
                Prune();
            }
            byte[] bytes = Encoding.UTF8.GetBytes(line + "\n");
            _stream.Write(bytes);
            _stream.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _failed = true;
            Log.Warning($"Analytics events are not written to {Folder}: {e.Message}");
        }
    }

    private void Prune()
    {
        var files = new DirectoryInfo(Folder).GetFiles(FilePrefix + "*.jsonl").OrderByDescending(f => f.Name).ToList();
        foreach (var f in files.Skip(KeepFiles))
        {
            try { f.Delete(); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
