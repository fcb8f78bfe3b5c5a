/*
 * Tests delivery of analytics events over real local HTTP, both through refusals and across a
 * restart with the collector down. CollectorServer records what it accepts in static fields, so
 * each test calls Reset before it starts a run. Start stores the collector's address, builds the
 * facade and steps it until it is initialised; SendEvents then writes events and returns the ids
 * to look for. RunUntil alternates frames with short sleeps until the server and the outbox agree.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Isleforge.Engine;
using Isleforge.Framework;
using Isleforge.Tests.Support;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Xunit;

namespace Isleforge.Tests.Framework.Analytics;

/// <summary>A collector that takes batches of events on POST /collect, refusing the first <see cref="FailNext"/> with 500.</summary>
public sealed class CollectorServer : LocalHttpServer
{
    /// <summary>
    /// State is static because the request handler is built in the base constructor call, where
    /// instance members can't be reached yet.
    /// </summary>
    public static readonly ConcurrentQueue<string> ReceivedIds = new();
    public static int FailNext;
    public static int Batches;

    public CollectorServer() : base(app => app.MapPost("/collect", async (HttpContext c) =>
    {
        using var body = await JsonDocument.ParseAsync(c.Request.Body);
        // Decrement returns the new value, so a FailNext of 3 gives 2, 1 and 0, three refusals,
        // and then -1, which is accepted. A refused batch records no ids, so its retry doesn't
        // count as a duplicate.
        if (Interlocked.Decrement(ref FailNext) >= 0) return Results.StatusCode(500);
        Interlocked.Increment(ref Batches);
        foreach (var e in body.RootElement.GetProperty("events").EnumerateArray()) ReceivedIds.Enqueue(e.GetProperty("id").GetString()!);
        return Results.Ok();
    })) { }

    public static void Reset(int failNext)
    {
        ReceivedIds.Clear();
        FailNext = failNext;
        Batches = 0;
    }
}

public sealed class CollectorTests : IClassFixture<CollectorServer>, IDisposable
{
    private readonly CollectorServer _server;
    private readonly string _folder = Directory.CreateTempSubdirectory("isleforge-collector-").FullName;

    public CollectorTests(CollectorServer server)
    {
        _server = server;
        AnalyticsFacade.ClearQueue();
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private (HeadlessHost host, AnalyticsFacade facade, LocalAnalyticsOutput output) Start(string collectorUrl)
    {
        var host = TestHost.Create();
        // The address is stored before Build runs, so that the collector is set up with it.
        StoredSettings.SetString(AnalyticsSetup.COLLECTOR_KEY, collectorUrl);
        AnalyticsFacade facade = null!;
        host.Load("Analytics", _ => facade = AnalyticsSetup.Build(null, _folder));
        var output = facade.GetComponent<LocalAnalyticsOutput>()!;
        var collector = output._pCollector!;
        // Small batches and short intervals let retries and several batches happen within the 15 s
        // that RunUntil allows.
        collector.BatchSize = 10;
        collector.BatchIntervalSecs = 0.2;
        collector.FirstRetrySecs = 0.05;
        collector.MaxRetrySecs = 0.2;
        output._collectorTickSecs = 0.02f;
        facade.OnStartInitialising();
        host.StepUntil(() => facade.OnUpdateInitialising() == InitialisationState.FINISHED, 120);
        Assert.True(facade._pIsInitialized);
        return (host, facade, output);
    }

    /// <summary>Steps frames, letting real time pass for the transfers, until the condition holds or 15 s have gone.</summary>
    private static bool RunUntil(HeadlessHost host, Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    private static List<string> SendEvents(AnalyticsFacade facade, int count)
    {
        for (int i = 0; i < count; i++) facade.CustomEvent("e" + i, new Dictionary<string, object?> { ["n"] = i });
        // Single expects one event file in the folder. An event is written once per local service
        // under different ids, so the filter keeps one line for each event sent.
        return File.ReadLines(Directory.GetFiles(facade.GetComponent<LocalAnalyticsOutput>()!._folder, "events-*.jsonl").Single())
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("backend").GetString() == "attribution")
            .Select(e => e.GetProperty("id").GetString()!)
            .ToList();
    }

    [Fact]
    public void BatchesReachTheCollectorExactlyOnceThroughItsFailures()
    {
        CollectorServer.Reset(failNext: 3);
        var (host, facade, output) = Start(_server.Url("collect"));
        using var _ = host;
        var ids = SendEvents(facade, 25);
        // Each event is written by both local services, so the collector gets 50.
        Assert.True(RunUntil(host, () => CollectorServer.ReceivedIds.Count >= 50 && output._pCollector!.EventsWaiting == 0),
            $"received {CollectorServer.ReceivedIds.Count}, waiting {output._pCollector!.EventsWaiting}");
        Assert.Equal(50, CollectorServer.ReceivedIds.Distinct().Count());
        Assert.Equal(50, CollectorServer.ReceivedIds.Count);
        Assert.Subset(CollectorServer.ReceivedIds.ToHashSet(), ids.ToHashSet());
        Assert.True(CollectorServer.Batches >= 1);
        Assert.Equal(3, output._pCollector!.FailedAttempts);
    }

    [Fact]
    public void ACollectorThatIsDownLosesNothingAndTheNextRunDeliversItOnce()
    {
        string downUrl;
        // Starting a server and disposing it at once yields a well-formed address where nothing
        // answers any more.
        using (var gone = new LocalHttpServer(_ => { })) downUrl = gone.Url("collect");

        CollectorServer.Reset(failNext: 0);
        var (host, facade, output) = Start(downUrl);
        List<string> ids;
        // The first run is disposed before the next one starts on the same folder, which is how
        // the undelivered events carry over. Twelve events by two services make the 24 that wait.
        using (host)
        {
            ids = SendEvents(facade, 12);
            Assert.True(RunUntil(host, () => output._pCollector!.FailedAttempts >= 3));
            Assert.Equal(24, output._pCollector!.EventsWaiting);
        }

        // The collector is back (at its address) for the next run: the outbox goes first, each event once.
        var (next, nextFacade, nextOutput) = Start(_server.Url("collect"));
        using (next)
        {
            Assert.True(RunUntil(next, () => nextOutput._pCollector!.EventsWaiting == 0 && CollectorServer.ReceivedIds.Count >= 24));
            // Extra frames after the last delivery give a wrongly repeated batch the chance to
            // show up in the counts below.
            next.StepFrames(30);
        }
        Assert.Equal(24, CollectorServer.ReceivedIds.Count);
        Assert.Equal(24, CollectorServer.ReceivedIds.Distinct().Count());
        Assert.Subset(CollectorServer.ReceivedIds.ToHashSet(), ids.ToHashSet());
        _ = nextFacade;
    }
}
