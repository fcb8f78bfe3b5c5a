using System.Globalization;
using System.Text;
using System.Text.Json;
using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>
/// Uploads analytics events to a collector in batches, keeping every event on disk until the collector has taken it.
/// Events are appended to <c>pending.jsonl</c> in the outbox folder; a batch is cut by renaming that file to
/// <c>batch-&lt;n&gt;.jsonl</c> (so a crash leaves either the pending file or the batch, never half of each) and is
/// deleted only when the collector answers 2xx. Batches go oldest first, one at a time; a failed one is retried after a
/// delay that doubles up to <see cref="MaxRetrySecs"/>. Batches left by an earlier run are sent first. All of this runs
/// on the main thread through <see cref="Tick"/>; the upload itself is asynchronous, so a collector that is down never
/// slows a frame.
/// </summary>
public sealed class AnalyticsCollector
{
    public const string PendingFile = "pending.jsonl";
    public const string BatchPrefix = "batch-";

    private readonly IAnalyticsUploader _uploader;
    private readonly Queue<string> _batches = new();
    private int _pendingCount;
    private bool _inFlight;
    private double _nextAttempt;
    private double _lastCut;
    private int _failures;
    private long _nextBatch;

    public string Url { get; }

    public string Folder { get; }

    /// <summary>Events per batch.</summary>
    public int BatchSize { get; set; } = 50;

    /// <summary>Seconds after which a batch smaller than <see cref="BatchSize"/> is sent anyway.</summary>
    public double BatchIntervalSecs { get; set; } = 10;

    public double FirstRetrySecs { get; set; } = 5;

    public double MaxRetrySecs { get; set; } = 300;

    public int BatchesDelivered { get; private set; }

    public int EventsDelivered { get; private set; }

    public int FailedAttempts { get; private set; }

    public AnalyticsCollector(string url, string folder, IAnalyticsUploader uploader)
    {
        Url = url;
        Folder = folder;
        _uploader = uploader;
        Directory.CreateDirectory(folder);
        string pending = Path.Combine(folder, PendingFile);
        if (File.Exists(pending)) _pendingCount = File.ReadLines(pending).Count(l => l.Length > 0);
        foreach (var batch in Directory.GetFiles(folder, BatchPrefix + "*.jsonl").OrderBy(f => f, StringComparer.Ordinal))
        {
            _batches.Enqueue(batch);
            _nextBatch = Math.Max(_nextBatch, BatchNumber(batch) + 1);
        }
    }

    /// <summary>Events on disk that the collector has not yet taken.</summary>
    public int EventsWaiting => _pendingCount + _batches.Sum(b => File.Exists(b) ? File.ReadLines(b).Count(l => l.Length > 0) : 0);

    public void Enqueue(string line)
    {
        try
        {
            File.AppendAllText(Path.Combine(Folder, PendingFile), line + "\n");
            _pendingCount++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"An analytics event could not be kept for upload: {e.Message}");
        }
    }

    /// <summary>Cuts and sends batches when it is time; <paramref name="now"/> is in seconds of any steady clock.</summary>
    public void Tick(double now)
    {
        if (_inFlight || now < _nextAttempt) return;
        string? batch = _batches.Count > 0 ? _batches.Peek() : null;
        if (batch == null)
        {
            if (_pendingCount == 0 || (_pendingCount < BatchSize && now - _lastCut < BatchIntervalSecs)) return;
            batch = CutBatch(now);
            if (batch == null) return;
        }
        Send(batch, now);
    }

    private string? CutBatch(double now)
    {
        string batch = Path.Combine(Folder, BatchPrefix + _nextBatch.ToString("D8", CultureInfo.InvariantCulture) + ".jsonl");
        try
        {
            File.Move(Path.Combine(Folder, PendingFile), batch);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Analytics batch not cut: {e.Message}");
            _nextAttempt = now + FirstRetrySecs;
            return null;
        }
        _nextBatch++;
        _batches.Enqueue(batch);
        _pendingCount = 0;
        _lastCut = now;
        return batch;
    }

    private void Send(string batch, double now)
    {
        string[] lines;
        try { lines = File.ReadAllLines(batch).Where(l => l.Length > 0).ToArray(); }
        catch (FileNotFoundException)
        {
            _batches.Dequeue();
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Analytics batch {Path.GetFileName(batch)} unreadable: {e.Message}");
            _nextAttempt = now + FirstRetrySecs;
            return;
        }
        string json = BatchJson(Path.GetFileNameWithoutExtension(batch), lines);
        _inFlight = true;
        _uploader.Post(Url, json, delivered =>
        {
            _inFlight = false;
            if (delivered)
            {
                _batches.Dequeue();
                try { File.Delete(batch); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                _failures = 0;
                _nextAttempt = 0;
                BatchesDelivered++;
                EventsDelivered += lines.Length;
                return;
            }
            _failures++;
            FailedAttempts++;
            double delay = Math.Min(MaxRetrySecs, FirstRetrySecs * Math.Pow(2, Math.Min(_failures - 1, 16)));
            _nextAttempt = now + delay;
            if (_failures == 1) Log.Warning($"The analytics collector did not take a batch; retrying in {delay:0.#} s");
        });
    }

    /// <summary>The body of one upload: the batch's name and its events, each line kept as the JSON it is.</summary>
    public static string BatchJson(string batchName, IEnumerable<string> lines)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("batch", batchName);
            w.WriteStartArray("events");
            foreach (var line in lines)
            {
                try { w.WriteRawValue(line); }
                catch (Exception e) when (e is JsonException or ArgumentException) { Log.Warning("A damaged analytics event was dropped from its batch"); }
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static long BatchNumber(string path) =>
        long.TryParse(Path.GetFileNameWithoutExtension(path).AsSpan(BatchPrefix.Length), NumberStyles.None,
            CultureInfo.InvariantCulture, out long n) ? n : 0;
}
