/*
 * Tests the start-up queue: its order, progress, finished event, report, time limits, late
 * dependencies and number prefixes. Most tests build a facade and some StepJob objects while the
 * host is created, then step frames and compare a shared journal of starts and ends. StepJob
 * stands for work lasting a set number of frames, and Target for a service that takes part through
 * an InitialisationProxy. Nothing runs during the build; the first start comes with the first
 * stepped frame.
 */
using Isleforge.Engine;
using Isleforge.Framework;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Framework.App;

public class InitialisationFacadeTests
{
    /// <summary>A start-up object that runs for a number of frames and records its start and end in a shared list.</summary>
    public sealed class StepJob : InitialisationObject
    {
        public List<string>? Journal;
        public int Frames = 1;
        public bool Refuse;
        private int _left;

        /// <summary>
        /// Returning without touching _currentState is how a job refuses its start: it stays
        /// unstarted, writes nothing to the journal and can be ended by its time limit.
        /// </summary>
        protected override void startInitialising()
        {
            if (Refuse) return;
            Journal?.Add("start " + _pName);
            _left = Frames;
            _currentState = InitialisationState.INITIALISING;
        }

        protected override InitialisationState updateInitialisation()
        {
            // The count drops before it is tested, so Frames = 1 ends on the first update, which
            // can fall in the same frame as the start. With Frames = 3 the third update ends it.
            if (_currentState == InitialisationState.INITIALISING && --_left <= 0)
            {
                Journal?.Add("end " + _pName);
                _currentState = InitialisationState.FINISHED;
            }
            return _currentState;
        }
    }

    private sealed class Target : Component, InitialisationProxy.ITarget
    {
        public int Polls;
        public InitialisationState _pInitialisationState { get; set; }
        public void OnStartInitialising() => _pInitialisationState = InitialisationState.INITIALISING;
        /// <summary>
        /// The first poll answers INITIALISING and later ones FINISHED. The answer is returned but
        /// not stored in _pInitialisationState.
        /// </summary>
        public InitialisationState OnUpdateInitialising() => ++Polls >= 2 ? InitialisationState.FINISHED : InitialisationState.INITIALISING;
    }

    /// <summary>
    /// With a null parent the job sits outside the facade's own branch of the scene; the tests
    /// expect it to be queued all the same.
    /// </summary>
    private static StepJob Job(string name, Transform? parent, List<string> journal, int frames = 1)
    {
        var job = new SceneObject(name, parent).AddComponent<StepJob>();
        job.Journal = journal;
        job.Frames = frames;
        return job;
    }

    [Fact]
    public void NumberPrefixOrdering_RunsTheChildrenOneAfterAnotherInNumberOrder()
    {
        var journal = new List<string>();
        using var host = TestHost.Create(build: _ =>
        {
            var facade = new SceneObject("Startup").AddComponent<InitialisationFacade>();
            facade._orderByNumberPrefix = true;
            // Created in the order 3, 1, 2: the 3 registers its job before the 2 exists.
            Job("3 Last", facade.Transform, journal, frames: 2);
            Job("1 First", facade.Transform, journal, frames: 2);
            Job("2 Middle", facade.Transform, journal, frames: 2);
            Job("Unnumbered", facade.Transform, journal, frames: 1);
        });
        var facade = InitialisationFacade._pInstance!;
        Assert.True(host.StepUntil(() => facade._pHasFinished, 20));
        // A name without a number sorts before the numbered ones. That is the order of the list,
        // not of the starts: the journal below has 1 First starting ahead of Unnumbered.
        Assert.Equal(new[] { "Unnumbered", "1 First", "2 Middle", "3 Last" }, facade._pObjects.Select(o => o._pName));
        // Only the numbered jobs wait for one another. Unnumbered needs one frame and 1 First two,
        // so Unnumbered starts and ends while 1 First is still running.
        Assert.Equal(new[]
        {
            "start 1 First", "start Unnumbered", "end Unnumbered", "end 1 First",
            "start 2 Middle", "end 2 Middle", "start 3 Last", "end 3 Last",
        }, journal);
    }

    [Fact]
    public void WithoutOrdering_EveryObjectIsOfferedItsStartInTheFirstFrame_AndTheFinishedEventFiresOnce()
    {
        var journal = new List<string>();
        int finished = 0;
        using var host = TestHost.Create(build: _ =>
        {
            var facade = new SceneObject("Startup").AddComponent<InitialisationFacade>();
            Job("b", facade.Transform, journal, frames: 3);
            Job("elsewhere", null, journal, frames: 1);
            facade._pOnFinished += () => finished++;
        });
        var f = InitialisationFacade._pInstance!;
        Assert.False(f._pHasFinished);               // nothing has run yet
        Assert.Equal(0f, f._pProgress);
        Assert.Empty(journal);
        host.Step();
        Assert.Equal(new[] { "start b", "start elsewhere", "end elsewhere" }, journal);
        // One job has finished and the other is running. The value fits counting a running job as
        // half: (0.5 + 1) / 2 = 0.75.
        Assert.Equal(0.75f, f._pProgress);
        // Job b needs two more frames; the rest are there to show that the finished event does not
        // fire again.
        host.StepFrames(5);
        Assert.Equal(1, finished);
        Assert.True(f._pHasFinished);
        Assert.Equal(1f, f._pProgress);

        var report = new Dictionary<string, object?>();
        f.AddToReport(report);
        var startup = (Dictionary<string, object?>)report["startup"]!;
        Assert.Equal(true, startup["finished"]);
        var jobs = ((List<object?>)startup["jobs"]!).Cast<Dictionary<string, object?>>().ToList();
        Assert.Equal(new[] { "b", "elsewhere" }, jobs.Select(j => (string)j["name"]!));
        Assert.All(jobs, j => Assert.Equal("FINISHED", j["state"]));
        // Job b starts in frame 1 and ends in frame 3, two frames of 1/60 s apart. It is the last
        // to end, so the whole start-up takes equally long.
        Assert.Equal(2.0 / 60, (double)jobs[0]["seconds"]!, 4);
        Assert.Equal(2.0 / 60, (double)startup["seconds"]!, 4);
    }

    [Fact]
    public void AnEmptyQueue_StillFinishes()
    {
        int finished = 0;
        using var host = TestHost.Create(build: _ =>
            new SceneObject("Startup").AddComponent<InitialisationFacade>()._pOnFinished += () => finished++);
        host.StepFrames(3);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void Proxies_DriveTheirTargets_OrLogAndStayOutOfTheQueue()
    {
        var log = new ListLogSink();
        Log.AddSink(log);
        try
        {
            Target? target = null;
            InitialisationProxy? bad = null;
            using var host = TestHost.Create(build: _ =>
            {
                var facade = new SceneObject("Startup").AddComponent<InitialisationFacade>();
                var o = new SceneObject("Service");
                target = o.AddComponent<Target>();
                var proxy = new SceneObject("Proxy", facade.Transform).AddComponent<InitialisationProxy>();
                proxy._targetScript = target;
                bad = new SceneObject("Bad").AddComponent<InitialisationProxy>();
                // MeshFilter does not implement ITarget, which makes this proxy log an error and
                // stay out of the queue.
                bad._targetScript = o.Transform.SceneObject.AddComponent<MeshFilter>();
            });
            var f = InitialisationFacade._pInstance!;
            Assert.Equal(InitialisationState.WAITING_TO_START, target!._pInitialisationState);
            host.StepFrames(3);
            Assert.True(f._pHasFinished);
            // Target reports FINISHED on its second poll, so a third would mean that the proxy
            // goes on polling after the end.
            Assert.Equal(2, target.Polls);
            Assert.DoesNotContain(f._pObjects, o => o == bad);
            Assert.Contains(log.Lines, l => l.level == LogLevel.Error &&
                l.message.StartsWith("[InitialisationProxy] Target script '", StringComparison.Ordinal) &&
                l.message.EndsWith("' does not implement ITarget interface", StringComparison.Ordinal));

            // Destroying the proxy marks its target finished.
            SceneObject.Destroy(f._pObjects.Single(o => o._pName == "Proxy").SceneObject);
            host.Step();
            // Target itself sets this property only to INITIALISING, so the FINISHED seen here has
            // to be written from outside.
            Assert.Equal(InitialisationState.FINISHED, target._pInitialisationState);
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void AStuckJob_TimesOut_AndTheStartGoesOn()
    {
        var journal = new List<string>();
        int finished = 0;
        using var host = TestHost.Create(build: _ =>
        {
            var facade = new SceneObject("Startup").AddComponent<InitialisationFacade>();
            facade._orderByNumberPrefix = true;
            var stuck = Job("1 Stuck", facade.Transform, journal);
            stuck.Refuse = true;
            stuck._timeout = 0.5f;
            Job("2 Next", facade.Transform, journal);
            facade._pOnFinished += () => finished++;
        });
        // The limit of 0.5 s is 30 frames. After 31 frames the queue is still not done, because 2
        // Next waits for the stuck job by its number. Two more frames let it start and end, so
        // giving a job up releases those behind it.
        host.StepFrames(31);
        Assert.Equal(0, finished);
        host.StepFrames(2);
        Assert.Equal(1, finished);
        Assert.Equal(new[] { "start 2 Next", "end 2 Next" }, journal);

        var report = new Dictionary<string, object?>();
        InitialisationFacade._pInstance!.AddToReport(report);
        var jobs = ((List<object?>)((Dictionary<string, object?>)report["startup"]!)["jobs"]!).Cast<Dictionary<string, object?>>().ToList();
        Assert.Equal("TIMED_OUT", jobs[0]["state"]);
        // Compared to one decimal, since a time-out is noticed on a frame and may come slightly
        // after the limit.
        Assert.Equal(0.5, (double)jobs[0]["seconds"]!, 1);
    }

    [Fact]
    public void AddingADependencyAfterFinishing_Warns()
    {
        var log = new ListLogSink();
        Log.AddSink(log);
        try
        {
            var journal = new List<string>();
            StepJob? a = null, b = null;
            using var host = TestHost.Create(build: _ =>
            {
                new SceneObject("Startup").AddComponent<InitialisationFacade>();
                a = Job("a", null, journal);
                b = Job("b", null, journal);
            });
            // Both jobs last one frame, so they have finished by now and a new dependency comes
            // too late to matter.
            host.StepFrames(2);
            a!.AddInitialisationDependency(b!);
            a.AddInitialisationDependency(b!);       // already there: no second entry, no second warning
            Assert.Single(a._initDepends);
            Assert.Single(log.Lines, l => l.level == LogLevel.Warning && l.message ==
                "[InitialisationObject] Adding dependency: New dependency will have no effect because initialisaion has already finished");
        }
        finally { Log.RemoveSink(log); }
    }

    /// <summary>
    /// Parts compare as whole numbers, so 2.1 comes before 2.10 because 1 &lt; 10, although they
    /// are equal as decimals. A missing part counts as 0, leading zeros and the text after the
    /// number are ignored, and names without a number come first and tie with each other. The last
    /// pair has 20 and 21 digits, too large for a 64-bit integer.
    /// </summary>
    [Theory]
    [InlineData("2", "2.1", -1)]
    [InlineData("2.1", "2.10", -1)]
    [InlineData("2.10", "10", -1)]
    [InlineData("2", "2.0", 0)]
    [InlineData("2 Adverts", "2 Analytics", 0)]
    [InlineData("Settings", "1 First", -1)]
    [InlineData("Settings", "Loader", 0)]
    [InlineData("3.", "3", 0)]
    [InlineData("007", "7", 0)]
    [InlineData("99999999999999999999", "100000000000000000000", -1)]
    public void NumberPrefixes_CompareAsDottedWholeNumbers(string a, string b, int expected)
    {
        // Only the sign is compared, as a comparer may return any size of number. Swapping the
        // arguments must flip the sign, or sorting would be unreliable.
        Assert.Equal(expected, Math.Sign(NumberPrefixComparer.Instance.Compare(a, b)));
        Assert.Equal(-expected, Math.Sign(NumberPrefixComparer.Instance.Compare(b, a)));
    }
}
