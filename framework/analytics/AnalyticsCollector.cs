using System.Globalization;
using System.Text;
using System.Text.Json;
using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>
/// Uploads analytics events to a collector in batches, keeping every event on disk until the collector has taken it.
/// Events are appended to <c>pending.jsonl</c> in the outbox folder; that file is cut by renaming it to
/// <c>batch-&lt;n&gt;-&lt;id&gt;.jsonl</c> (so a crash leaves either the pending file or the batch file, never half of
/// each), <c>n</c> keeping the order and <c>id</c> unique to the file. A batch file is sent <see cref="BatchSize"/>
/// events at a time, read from the offset the collector has taken so far (kept beside it in a <c>.sent</c> file), so
/// a file of any size left by an earlier run costs only one batch of memory; it is deleted when all of it is taken.
/// Files go oldest first, one upload at a time; a failed upload is retried after a delay that doubles up to
/// <see cref="MaxRetrySecs"/>. Delivery is at least once: a run ended between the collector's answer and the record
/// of it sends that batch again, with the same batch id and the same event ids, for the collector to drop.
/// All of this runs on the main thread through <see cref="Tick"/>; the upload itself is asynchronous, so a collector
/// that is down never slows a frame.
/// </summary>
public sealed class AnalyticsCollector
{
    public const string PendingFile = "pending.jsonl";
    public const string BatchPrefix = "batch-";
    public const string SentSuffix = ".sent";

    private sealed class BatchFile(string path, string id, long offset, long waiting)
    {
        public string Path { get; } = path;
        public string Id { get; } = id;
        public long Offset { get; set; } = offset;
        public long Waiting { get; set; } = waiting;
    }

    private readonly IAnalyticsUploader _uploader;
    private readonly Queue<BatchFile> _batches = new();
    private readonly List<string> _unqueued = new();
    private long _pendingCount;
    private bool _inFlight;
    private bool _enqueueFailing;
    private double _nextAttempt;
    private double _lastCut;
    private int _failures;
    private long _nextBatch;

    public string Url { get; }

    public string Folder { get; }

    /// <summary>Events per upload.</summary>
    public int BatchSize { get; set; } = 50;

    /// <summary>Bytes of events per upload, beyond which a batch is sent with fewer events.</summary>
    public int MaxBatchBytes { get; set; } = 512 * 1024;

    /// <summary>Seconds after which a batch smaller than <see cref="BatchSize"/> is sent anyway.</summary>
    public double BatchIntervalSecs { get; set; } = 10;

    public double FirstRetrySecs { get; set; } = 5;

    public double MaxRetrySecs { get; set; } = 300;

    /// <summary>Events held in memory while the outbox cannot be written; beyond it the oldest are dropped.</summary>
    public int MaxUnqueued { get; set; } = 10_000;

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
        if (File.Exists(pending)) _pendingCount = JsonLines.CountLines(pending);
        foreach (var path in Directory.GetFiles(folder, BatchPrefix + "*.jsonl").OrderBy(f => f, StringComparer.Ordinal))
        {
            var (number, id) = ParseName(path);
            long offset = ReadOffset(path);
            _batches.Enqueue(new BatchFile(path, id, offset, JsonLines.CountLines(path, offset)));
            _nextBatch = Math.Max(_nextBatch, number + 1);
        }
    }

    /// <summary>Events not yet taken by the collector: on disk, or waiting in memory for the disk.</summary>
    public long EventsWaiting => _pendingCount + _unqueued.Count + _batches.Sum(b => b.Waiting);

    public void Enqueue(string line)
    {
        if (_unqueued.Count >= MaxUnqueued)
        {
            _unqueued.RemoveAt(0);
            Log.Warning($"An analytics event was dropped: more than {MaxUnqueued} could not be kept for upload");
        }
        _unqueued.Add(line);
        if (!_enqueueFailing) Flush();
    }

    /// <summary>Appends the events waiting in memory to the pending file; false when the disk refused them.</summary>
    public bool Flush()
    {
        if (_unqueued.Count == 0) return true;
        try
        {
            JsonLines.Append(Path.Combine(Folder, PendingFile), _unqueued);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_enqueueFailing) Log.Warning($"Analytics events could not be kept for upload (trying again): {e.Message}");
            _enqueueFailing = true;
            return false;
        }
        _pendingCount += _unqueued.Count;
        _unqueued.Clear();
        _enqueueFailing = false;
        return true;
    }

    /// <summary>Cuts and sends batches when it is time; <paramref name="now"/> is in seconds of any steady clock.</summary>
    public void Tick(double now)
    {
        if (_enqueueFailing) Flush();
        if (_inFlight || now < _nextAttempt) return;
        var batch = _batches.Count > 0 ? _batches.Peek() : null;
        if (batch == null)
        {
            if (_pendingCount == 0 || (_pendingCount < BatchSize && now - _lastCut < BatchIntervalSecs)) return;
            batch = CutBatch(now);
            if (batch == null) return;
        }
        Send(batch, now);
    }

    private BatchFile? CutBatch(double now)
    {
        string id = Guid.NewGuid().ToString("N");
        string path = Path.Combine(Folder, $"{BatchPrefix}{_nextBatch.ToString("D8", CultureInfo.InvariantCulture)}-{id}.jsonl");
        try
        {
            File.Move(Path.Combine(Folder, PendingFile), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Analytics batch not cut: {e.Message}");
            _nextAttempt = now + FirstRetrySecs;
            return null;
        }
        _nextBatch++;
        var batch = new BatchFile(path, id, 0, _pendingCount);
        _batches.Enqueue(batch);
        _pendingCount = 0;
        _lastCut = now;
        return batch;
    }

    private void Send(BatchFile batch, double now)
    {
        List<string> lines;
        long next;
        try
        {
            int skipped;
            (lines, next, skipped) = JsonLines.Read(batch.Path, batch.Offset, BatchSize, MaxBatchBytes);
            if (skipped > 0) Log.Warning($"{skipped} damaged analytics events were dropped from {Path.GetFileName(batch.Path)}");
        }
        catch (FileNotFoundException)
        {
            _batches.Dequeue();
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Analytics batch {Path.GetFileName(batch.Path)} unreadable: {e.Message}");
            _nextAttempt = now + FirstRetrySecs;
            return;
        }
        if (lines.Count == 0)
        {
            Finish(batch);
            return;
        }
        string json = BatchJson($"{batch.Id}-{batch.Offset.ToString(CultureInfo.InvariantCulture)}", lines);
        _inFlight = true;
        _uploader.Post(Url, json, delivered =>
        {
            _inFlight = false;
            if (delivered)
            {
                _failures = 0;
                _nextAttempt = 0;
                BatchesDelivered++;
                EventsDelivered += lines.Count;
                batch.Offset = next;
                batch.Waiting = Math.Max(0, batch.Waiting - lines.Count);
                if (batch.Waiting == 0) Finish(batch);
                else WriteOffset(batch);
                return;
            }
            _failures++;
            FailedAttempts++;
            double delay = Math.Min(MaxRetrySecs, FirstRetrySecs * Math.Pow(2, Math.Min(_failures - 1, 16)));
            _nextAttempt = now + delay;
            if (_failures == 1) Log.Warning($"The analytics collector did not take a batch; retrying in {delay:0.#} s");
        });
    }

    private void Finish(BatchFile batch)
    {
        _batches.Dequeue();
        // The batch goes before its offset: a run ended between the two leaves a stray offset, never a batch resent
        // from its start.
        TryDelete(batch.Path);
        TryDelete(batch.Path + SentSuffix);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Records how far the collector has taken a batch file (atomically; a failure only means a resend).</summary>
    private static void WriteOffset(BatchFile batch)
    {
        string temp = batch.Path + SentSuffix + ".tmp";
        try
        {
            File.WriteAllText(temp, batch.Offset.ToString(CultureInfo.InvariantCulture));
            File.Move(temp, batch.Path + SentSuffix, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"How far an analytics batch was sent could not be kept: {e.Message}");
        }
    }

    private static long ReadOffset(string batchPath)
    {
        try
        {
            string sent = batchPath + SentSuffix;
            if (!File.Exists(sent) || new FileInfo(sent).Length > 32) return 0;
            return long.TryParse(File.ReadAllText(sent).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>The body of one upload: the batch's id and its events, each line kept as the JSON it is.</summary>
    public static string BatchJson(string batchId, IEnumerable<string> lines)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("batch", batchId);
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

    /// <summary>
    /// The order number and the unique id of a batch file. A file from an older version (<c>batch-&lt;n&gt;</c>, whose
    /// name may repeat across runs) gets a fresh id.
    /// </summary>
    private static (long number, string id) ParseName(string path)
    {
        string rest = Path.GetFileNameWithoutExtension(path)[BatchPrefix.Length..];
        int dash = rest.IndexOf('-');
        string number = dash < 0 ? rest : rest[..dash];
        long n = long.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out long parsed) ? parsed : 0;
        string id = dash < 0 || dash == rest.Length - 1 ? Guid.NewGuid().ToString("N") : rest[(dash + 1)..];
        return (n, id);
    }
}
