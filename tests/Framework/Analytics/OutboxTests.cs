/*
 * Drives AnalyticsCollector on a temporary folder with a recording uploader in place of the
 * network. A new run is played by constructing another collector on the same folder, so only the
 * files there pass from one to the next. Events come from Enqueue or a pending file written
 * beforehand, Tick hands a batch to Uploads.Post, and the tests compare the recorded batch and
 * event ids.
 */
using System.Text.Json;
using Isleforge.Engine;
using Isleforge.Framework;
using Xunit;

namespace Isleforge.Tests.Framework.Analytics;

/// <summary>The collector's outbox on disk across runs: batch ids, batch sizes and what a run ended mid-upload resends.</summary>
public sealed class OutboxTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("isleforge-outbox-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>Keeps each upload; answers it at once, or never (a run ended while it was in flight).</summary>
    private sealed class Uploads(bool answer) : IAnalyticsUploader
    {
        public readonly List<(string batch, List<string> ids)> Posts = new();

        public void Post(string url, string json, Action<bool> done)
        {
            // The document is disposed when Post returns, so the ids are copied into a list now; a
            // lazy query would read it too late.
            using var doc = JsonDocument.Parse(json);
            Posts.Add((doc.RootElement.GetProperty("batch").GetString()!,
                doc.RootElement.GetProperty("events").EnumerateArray().Select(e => e.GetProperty("id").GetString()!).ToList()));
            // The answer arrives inside Post, before Tick has returned. Without it the batch stays
            // in flight for good.
            if (answer) done(true);
        }
    }

    /// <summary>
    /// An interval of 0 makes a batch due without waiting. The address is not contacted, since
    /// Uploads ignores it.
    /// </summary>
    private AnalyticsCollector Collector(Uploads uploads) =>
        new("http://127.0.0.1:1/collect", _folder, uploads) { BatchSize = 10, BatchIntervalSecs = 0 };

    private static string Event(int n) => $"{{\"id\":\"s-{n}\",\"event\":\"e\",\"values\":{{}}}}";

    /// <summary>
    /// Stops when nothing waits, or after the given ticks so that a stuck collector cannot hang the
    /// test.
    /// </summary>
    private static void Drain(AnalyticsCollector collector, int ticks = 1000)
    {
        for (int i = 0; i < ticks && collector.EventsWaiting > 0; i++) collector.Tick(i);
    }

    [Fact]
    public void BatchIdsNeverRepeatAcrossRuns()
    {
        var uploads = new Uploads(answer: true);
        for (int run = 0; run < 3; run++)
        {
            var collector = Collector(uploads);
            // Five events stay under the batch size of 10, so each run sends one batch.
            for (int i = 0; i < 5; i++) collector.Enqueue(Event(run * 5 + i));
            Drain(collector);
        }
        Assert.Equal(3, uploads.Posts.Count);
        Assert.Equal(3, uploads.Posts.Select(p => p.batch).Distinct().Count());
        Assert.Empty(Directory.GetFiles(_folder));
    }

    [Fact]
    public void ALargeLeftoverOutboxGoesOutInBatchesOfTheBatchSize()
    {
        File.WriteAllLines(Path.Combine(_folder, AnalyticsCollector.PendingFile), Enumerable.Range(0, 1005).Select(Event));
        var uploads = new Uploads(answer: true);
        var collector = Collector(uploads);
        Assert.Equal(1005, collector.EventsWaiting);
        Drain(collector);
        // 1005 events make 100 full batches and a last one of 5.
        Assert.Equal(101, uploads.Posts.Count);
        Assert.All(uploads.Posts, p => Assert.InRange(p.ids.Count, 5, 10));
        Assert.Equal(Enumerable.Range(0, 1005).Select(n => $"s-{n}"), uploads.Posts.SelectMany(p => p.ids));
        Assert.Equal(101, uploads.Posts.Select(p => p.batch).Distinct().Count());
        Assert.Empty(Directory.GetFiles(_folder));
    }

    [Fact]
    public void ARunEndedMidUploadResendsOnlyThatBatchWithTheSameIds()
    {
        var first = Collector(new Uploads(answer: true));
        for (int i = 0; i < 25; i++) first.Enqueue(Event(i));
        first.Tick(0);  // the first ten are taken
        var stalled = new Uploads(answer: false);
        var second = Collector(stalled);
        second.Tick(0);  // the next ten are sent, and the run ends before the answer
        // Fifteen were left by the first run. The ten in flight still count as waiting until
        // answered, beside the five not yet sent.
        Assert.Equal(15, second.EventsWaiting);

        var uploads = new Uploads(answer: true);
        var third = Collector(uploads);
        Drain(third);
        // The interrupted batch goes first, under its old batch id and with the same events; s-20
        // to s-24 follow.
        Assert.Equal(stalled.Posts[0], uploads.Posts[0], (a, b) => a.batch == b.batch && a.ids.SequenceEqual(b.ids));
        Assert.Equal(Enumerable.Range(10, 15).Select(n => $"s-{n}"), uploads.Posts.SelectMany(p => p.ids));
    }

    [Fact]
    public void EventsTheOutboxRefusedAreKeptUntilItTakesThem()
    {
        var uploads = new Uploads(answer: true);
        var collector = Collector(uploads);
        string pending = Path.Combine(_folder, AnalyticsCollector.PendingFile);
        // A folder in place of the pending file makes writing it fail.
        Directory.CreateDirectory(pending);
        for (int i = 0; i < 3; i++) collector.Enqueue(Event(i));
        collector.Tick(0);
        // Events the outbox could not store are not uploaded either. They still count in
        // EventsWaiting, or Drain below would stop at once.
        Assert.Empty(uploads.Posts);
        Directory.Delete(pending);
        Drain(collector);
        Assert.Equal(["s-0", "s-1", "s-2"], uploads.Posts.SelectMany(p => p.ids));
    }
}
