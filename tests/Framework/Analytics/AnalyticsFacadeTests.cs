/*
 * Checks how AnalyticsFacade starts its back-ends, passes global values to them and delivers
 * events, including those queued before it is ready. Scene builds a facade with one
 * RecordingSystem for each requested handling, and tests then call OnStartInitialising and poll
 * OnUpdateInitialising until it reports FINISHED, stepping the host where time must pass. The
 * recorders keep what they receive for the assertions. The event queue is static, so each test
 * clears it before and after. Back-ends listed in _mainEventSystems receive events, while others
 * active below the facade take part only in start-up and global values.
 */
using Isleforge.Engine;
using Isleforge.Framework;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Framework.Analytics;

public sealed class AnalyticsFacadeTests : IDisposable
{
    /// <summary>A back-end that records what the facade hands it.</summary>
    public sealed class RecordingSystem : Component, IAnalyticsSystem
    {
        /// <summary>
        /// Decides how global values arrive: NONE gets them merged into each event, SET_ONE gets
        /// each change by key, and SET_ALL gets the whole set as a dictionary.
        /// </summary>
        public EGlobalDataHandling Handling;
        /// <summary>
        /// Setting this to false makes the recorder refuse events, though it still records them, so
        /// tests can tell a refused event from one that was not delivered.
        /// </summary>
        public bool AcceptEvents = true;
        public bool WaitForMe;
        public Action? PendingComplete;
        public readonly List<(string id, Dictionary<string, object?> values, double time)> Events = new();
        public readonly List<(string key, object? value)> GlobalsSet = new();
        public readonly List<Dictionary<string, object?>> AllGlobalsSet = new();

        public EGlobalDataHandling _pGlobalDataHandling => Handling;

        /// <summary>
        /// Returning false means there is nothing to wait for, and the facade still sends events to
        /// such a back-end. Returning true keeps the facade initialising until the test invokes
        /// PendingComplete.
        /// </summary>
        public bool Initialise(Action? onComplete)
        {
            if (!WaitForMe) return false;
            PendingComplete = onComplete;
            return true;
        }

        public void SetGlobalData(string key, object? value) => GlobalsSet.Add((key, value));

        /// <summary>
        /// Stores a copy, so that later changes to the facade's global values cannot alter what was
        /// recorded at this point.
        /// </summary>
        public void SetAllGlobalData(IReadOnlyDictionary<string, object?> data) => AllGlobalsSet.Add(new(data));

        public bool CustomEvent(string eventId, IReadOnlyDictionary<string, object?>? eventData)
        {
            // Null event data is stored as an empty dictionary, so tests can inspect values
            // without a null check. The game time is kept for checking the spacing between queued
            // events.
            Events.Add((eventId, new Dictionary<string, object?>(eventData ?? new Dictionary<string, object?>()), SceneObject.Runtime.GameTime));
            return AcceptEvents;
        }
    }

    private readonly ListLogSink _log = new();

    public AnalyticsFacadeTests()
    {
        // Events left in the static queue by another test would otherwise be sent by this test's
        // facade.
        AnalyticsFacade.ClearQueue();
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        AnalyticsFacade.ClearQueue();
    }

    /// <summary>
    /// Builds a facade with one child back-end per argument, in argument order, and steps one frame
    /// before returning. Initialisation is left to the test so that it can change settings first,
    /// and the caller has to dispose of the host.
    /// </summary>
    private static (HeadlessHost host, AnalyticsFacade facade, RecordingSystem[] systems) Scene(params EGlobalDataHandling[] handlings)
    {
        AnalyticsFacade facade = null!;
        var systems = new RecordingSystem[handlings.Length];
        var host = TestHost.Create(build: _ =>
        {
            var root = new SceneObject("Analytics");
            facade = root.AddComponent<AnalyticsFacade>();
            for (int i = 0; i < handlings.Length; i++)
            {
                var child = new SceneObject("System" + i, root.Transform);
                systems[i] = child.AddComponent<RecordingSystem>();
                systems[i].Handling = handlings[i];
                // Being a child makes a back-end known to the facade; only this list makes it a
                // receiver of events.
                facade._mainEventSystems.Add(child);
            }
        });
        host.Step();
        return (host, facade, systems);
    }

    private static Dictionary<string, object?> Values(params (string k, object? v)[] pairs) =>
        pairs.ToDictionary(p => p.k, p => p.v);

    [Fact]
    public void QueuedEventsGoOutOneAtATimeSpacedOutAndTheLastPollReportsFinished()
    {
        var (host, facade, systems) = Scene(EGlobalDataHandling.NONE);
        using var _ = host;
        facade._queuedEventSpacingSecs = 0.5f;
        // Holding back completion shows that the queued events wait for the back-end: none has
        // gone out before PendingComplete is invoked.
        systems[0].WaitForMe = true;
        foreach (var id in new[] { "a", "b", "c" }) AnalyticsFacade.SendOrQueueCustomEvent(id, null);

        facade.OnStartInitialising();
        Assert.Equal(InitialisationState.INITIALISING, facade.OnUpdateInitialising());
        Assert.Empty(systems[0].Events);
        systems[0].PendingComplete!();

        var states = new List<InitialisationState>();
        double start = host.Runtime.GameTime;
        // The limit of 120 frames makes a facade that never finishes fail the assertions instead
        // of hanging the run.
        for (int frame = 0; frame < 120 && facade._pInitialisationState != InitialisationState.FINISHED; frame++)
        {
            // Polling before stepping means the first event carries the same game time as start,
            // so its offset is exactly 0.
            states.Add(facade.OnUpdateInitialising());
            host.Step();
        }
        Assert.Equal(new[] { "a", "b", "c" }, systems[0].Events.Select(e => e.id));
        var offsets = systems[0].Events.Select(e => Math.Round(e.time - start, 2)).ToArray();
        Assert.Equal(0.0, offsets[0]);
        // Events can only go out on a poll, so the 0.5 s spacing is overshot by up to a frame each
        // time; the wider range for the third event allows for this adding up.
        Assert.InRange(offsets[1], 0.49, 0.52);
        Assert.InRange(offsets[2], 0.99, 1.03);
        // FINISHED came on the poll that sent the last event.
        Assert.Equal(InitialisationState.FINISHED, states[^1]);
        Assert.Equal(InitialisationState.INITIALISING, states[^2]);
        Assert.Empty(AnalyticsFacade._pQueuedEvents);
    }

    [Fact]
    public void GlobalValuesReachEachKindOfBackEndAsItAsks()
    {
        var (host, facade, s) = Scene(EGlobalDataHandling.NONE, EGlobalDataHandling.SET_ONE, EGlobalDataHandling.SET_ALL);
        using var _ = host;
        facade.SetGlobalData("level", 3);
        facade.OnStartInitialising();
        facade.OnUpdateInitialising();
        // The value was set before start-up, so this shows that start-up hands over existing
        // values and not only later changes.
        Assert.Equal(new[] { ("level", (object?)3) }, s[1].GlobalsSet);
        Assert.Single(s[2].AllGlobalsSet);

        facade.CustomEvent("e", Values(("level", 2), ("x", "y")));
        // On a clash the global value 3 replaces the event's own 2 for a NONE back-end. The other
        // two kinds get the event's 2 unchanged, because they hold the globals separately.
        Assert.Equal(3, s[0].Events[0].values["level"]);
        Assert.Equal("y", s[0].Events[0].values["x"]);
        Assert.Equal(2, s[1].Events[0].values["level"]);
        Assert.Equal(2, s[2].Events[0].values["level"]);
        Assert.Equal(3, s[2].AllGlobalsSet[^1]["level"]);

        // The same value again passes nothing; a null removes it and tells SET_ONE back-ends.
        facade.SetGlobalData("level", 3);
        Assert.Single(s[1].GlobalsSet);
        // A boxed long 3 does not equal a boxed int 3, so this counts as a change and is passed
        // on, unlike the repeated int above.
        facade.SetGlobalData("level", 3L);
        Assert.Equal(2, s[1].GlobalsSet.Count);
        facade.SetGlobalData("level", null);
        Assert.Equal(("level", (object?)null), s[1].GlobalsSet[^1]);
        facade.CustomEvent("f", null);
        // With the global removed and no event data, nothing remains to merge, so the NONE
        // back-end receives an empty set.
        Assert.Empty(s[0].Events[^1].values);
    }

    [Fact]
    public void AChangedGlobalValue_ReachesExactlyTheBackEndsItBelongsTo()
    {
        var (host, facade, s) = Scene(EGlobalDataHandling.NONE, EGlobalDataHandling.SET_ONE, EGlobalDataHandling.SET_ALL);
        using var _ = host;
        // A SET_ONE back-end below the facade that receives no events, one switched off, and one of another facade.
        var bystander = new SceneObject("Bystander", facade.Transform).AddComponent<RecordingSystem>();
        // The bystander is not added to _mainEventSystems, so it gets global values as an active
        // child but no events.
        bystander.Handling = EGlobalDataHandling.SET_ONE;
        var off = new SceneObject("Off", facade.Transform).AddComponent<RecordingSystem>();
        off.Handling = EGlobalDataHandling.SET_ONE;
        off.SceneObject.SetActive(false);
        // The second facade only serves as a parent: its back-end shows that the search for
        // systems stays within the first facade's own children.
        var other = new SceneObject("OtherFacade").AddComponent<AnalyticsFacade>();
        var foreign = new SceneObject("Foreign", other.Transform).AddComponent<RecordingSystem>();
        foreign.Handling = EGlobalDataHandling.SET_ONE;
        host.Step();
        facade.OnStartInitialising();
        facade.OnUpdateInitialising();

        facade.SetGlobalData("island", 1);
        facade.SetGlobalData("island", 2);
        Assert.Equal(new[] { ("island", (object?)1), ("island", (object?)2) }, s[1].GlobalsSet);
        // The bystander must have exactly the same changes in the same order as the receiving
        // SET_ONE back-end.
        Assert.Equal(s[1].GlobalsSet, bystander.GlobalsSet);
        Assert.Empty(s[0].GlobalsSet);
        Assert.Empty(s[2].GlobalsSet);
        Assert.Empty(off.GlobalsSet);
        Assert.Empty(foreign.GlobalsSet);

        // Sending an event shows the other two routes: NONE finds the value among the event's
        // values, and SET_ALL has by now been given the updated set. The SET_ONE event leaves it
        // out, since that back-end was told already.
        facade.CustomEvent("e", null);
        Assert.Equal(2, s[0].Events[^1].values["island"]);
        Assert.False(s[1].Events[^1].values.ContainsKey("island"));
        Assert.Equal(2, s[2].AllGlobalsSet[^1]["island"]);
        Assert.Empty(bystander.Events);
        Assert.Empty(foreign.Events);
    }

    [Fact]
    public void EventsGoOnlyToTheReceiversAndRefusalsAreCountedInOneWarning()
    {
        var (host, facade, s) = Scene(EGlobalDataHandling.NONE, EGlobalDataHandling.NONE);
        using var _ = host;
        var bystander = new SceneObject("Bystander", facade.Transform).AddComponent<RecordingSystem>();
        var empty = new SceneObject("NoBackend");
        // A listed object without a back-end is reported as an error, and a null entry is put
        // beside it; neither may stop start-up or delivery to the valid receivers.
        facade._mainEventSystems.Add(empty);
        facade._mainEventSystems.Add(null);
        s[1].AcceptEvents = false;

        // A direct event before start-up is logged as an error and dropped, not queued; the last
        // assertion confirms that it does not arrive later.
        facade.CustomEvent("early", null);
        Assert.Contains(_log.Lines, l => l.level == LogLevel.Error && l.message == "[AnalyticsFacade] CustomEvent: AnalyticsFacade is not initialized: early");

        facade.OnStartInitialising();
        facade.OnUpdateInitialising();
        Assert.Contains(_log.Lines, l => l.level == LogLevel.Error && l.message == "[AnalyticsFacade] FindMainEventSystems: Failed to find IAnalyticsSystem script on NoBackend");
        Assert.Contains(bystander, facade._pActiveSystems);

        facade.CustomEvent("sold", null);
        Assert.Single(s[0].Events);
        Assert.Single(s[1].Events);
        Assert.Empty(bystander.Events);
        // Only s[1] refused, so the count is 1. The bystander was not asked and does not add to
        // it.
        Assert.Contains(_log.Lines, l => l.level == LogLevel.Warning && l.message == "[AnalyticsFacade] 1 analytics systems did not process the event: sold");
        Assert.DoesNotContain(s[0].Events, e => e.id == "early");
    }

    [Fact]
    public void DisabledFacadeStartsNothingAndDrainsItsQueueSilently()
    {
        var (host, facade, s) = Scene(EGlobalDataHandling.NONE);
        using var _ = host;
        facade._disableAnalytics = true;
        facade._queuedEventSpacingSecs = 0.1f;
        // With this set, a call to Initialise would leave a callback in PendingComplete, so the
        // null found after the start proves that the back-end was not started.
        s[0].WaitForMe = true;
        AnalyticsFacade.SendOrQueueCustomEvent("a", null);
        AnalyticsFacade.SendOrQueueCustomEvent("b", null);
        facade.OnStartInitialising();
        Assert.Null(s[0].PendingComplete);
        // The queue still drains with its spacing, so frames are stepped between polls. Two events
        // 0.1 s apart fit easily within the limit of 60.
        for (int i = 0; i < 60 && facade.OnUpdateInitialising() != InitialisationState.FINISHED; i++) host.Step();
        Assert.True(facade._pIsInitialized);
        Assert.Empty(s[0].Events);
        // Dropping the events of a disabled facade must not look like a fault, so nothing above
        // Info level may be logged.
        Assert.DoesNotContain(_log.Lines, l => l.level != LogLevel.Info);
    }

    [Fact]
    public void QueuedEventsAreCopiesAndSentDirectlyOnceReady()
    {
        var (host, facade, s) = Scene(EGlobalDataHandling.NONE);
        using var _ = host;
        var values = Values(("v", 1));
        AnalyticsFacade.SendOrQueueCustomEvent("q", values);
        // The caller changes its dictionary after queueing; receiving 1 and not 2 shows that the
        // values were copied when queued.
        values["v"] = 2;
        facade.OnStartInitialising();
        while (facade.OnUpdateInitialising() != InitialisationState.FINISHED) host.Step();
        Assert.Equal(1, s[0].Events[0].values["v"]);
        // Once the queue has drained the same call sends immediately: the event is there without
        // another poll or frame, and the queue stays empty.
        AnalyticsFacade.SendOrQueueCustomEvent("now", null);
        Assert.Equal("now", s[0].Events[^1].id);
        Assert.Empty(AnalyticsFacade._pQueuedEvents);
    }

    [Fact]
    public void InertBackEndsFinishWithinTheStartStepAndDropEveryEvent()
    {
        AnalyticsFacade facade = null!;
        using var host = TestHost.Create(build: _ =>
        {
            var root = new SceneObject("Analytics");
            facade = root.AddComponent<AnalyticsFacade>();
            foreach (var type in new[] { typeof(AnalyticsSystem_Amplitude), typeof(AnalyticsSystem_Firebase), typeof(AnalyticsSystem_Flurry), typeof(AnalyticsSystem_GameAnalytics) })
            {
                var child = new SceneObject(type.Name, root.Transform);
                child.AddComponent(type);
                facade._mainEventSystems.Add(child);
            }
        });
        host.Step();
        facade.OnStartInitialising();
        // The facade is ready without a single poll, because none of these back-ends makes it wait
        // and the constructor left the queue empty.
        Assert.True(facade._pIsInitialized);
        facade.CustomEvent("one", null);
        facade.CustomEvent("two", null);
        // The message appears once for each event, so a log that suppressed repeats would fail
        // here.
        Assert.Equal(2, _log.Lines.Count(l => l.message == "[AnalyticsSystem_GameAnalytics] CustomEvent is not supported"));
        Assert.Contains(_log.Lines, l => l.message == "[AnalyticsFacade] 4 analytics systems did not process the event: two");
        // Values are turned into text, and a null becomes an empty string under its key rather
        // than being left out.
        Assert.Equal(new Dictionary<string, string> { ["a"] = "", ["b"] = "1.5" },
            AnalyticsSystem_Flurry.CopyEventDataFrom(Values(("a", null), ("b", 1.5f))));
    }

    [Fact]
    public void TheQueueBelongsToOneRunAndIsBounded()
    {
        // Five events more than the limit overflow the queue five times, yet the warning is
        // expected just once. Disposing of this host ends the run that the events belong to.
        using (TestHost.Create())
            for (int i = 0; i < AnalyticsFacade.MAX_QUEUED_EVENTS + 5; i++) AnalyticsFacade.SendOrQueueCustomEvent("e" + i, null);
        using var next = TestHost.Create();
        AnalyticsFacade.SendOrQueueCustomEvent("mine", null);
        // Finding only "mine" shows that the new run did not inherit the full queue of the
        // previous one.
        Assert.Equal(new[] { "mine" }, AnalyticsFacade._pQueuedEvents.Select(e => e._eventId));
        Assert.Single(_log.Lines, l => l.message == "[AnalyticsFacade] The queue of early events is full; the oldest are dropped");
    }

    [Fact]
    public void ASecondFacadeIsRefused()
    {
        // Without arguments the scene holds only a facade with no back-ends, which is enough to
        // test the single instance.
        var (host, facade, _) = Scene();
        using var __ = host;
        var second = new SceneObject("Second").AddComponent<AnalyticsFacade>();
        host.Step();
        // The first facade keeps its place, and the whole scene object of the second is destroyed,
        // not just its component.
        Assert.Same(facade, AnalyticsFacade._pInstance);
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Contains(_log.Lines, l => l.level == LogLevel.Error && l.message == "[AnalyticsFacade] Instance already exists");
    }
}
