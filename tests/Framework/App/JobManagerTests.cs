/*
 * Pins down the order and timing of JobManager and JobCounter. One Update is one pass over the
 * jobs in registration order, and a job can start, update and finish within a single pass, so the
 * assertions depend on how many passes have run. FakeJob is scripted by counts of refusals and
 * updates, Owner is the gate for starting, and Events records the callbacks as one list to
 * compare. Time limits read a clock lambda over a local variable that the tests move by hand.
 */
using Isleforge.Engine;
using Isleforge.Framework;
using Isleforge.Tests.Support;
using Xunit;
using EJobState = Isleforge.Framework.JobManager.EJobState;

namespace Isleforge.Tests.Framework.App;

public class JobManagerTests
{
    /// <summary>A job that accepts its start after some refusals and finishes after some updates.</summary>
    private sealed class FakeJob(string name, int refusals = 0, int updates = 1, float timeout = 0f) : JobManager.IJob, JobManager.ITimeLimitedJob
    {
        /// <summary>
        /// Starts counts refused attempts as well as the accepted one.
        /// </summary>
        public int Starts, Updates;
        public string _pName => name;
        /// <summary>
        /// 0 means no limit.
        /// </summary>
        public float _pTimeout => timeout;
        public bool _pIsFinished => Updates >= updates;
        /// <summary>
        /// Counts first, then compares: with two refusals, attempts 1 and 2 return false and
        /// attempt 3 returns true.
        /// </summary>
        public bool Start() => ++Starts > refusals;
        public void Update() => Updates++;
    }

    private sealed class Owner : JobManager.IOwner
    {
        public bool CanStart;
        public string _pName => "Test";
        public bool _pCanStartJobs => CanStart;
    }

    /// <summary>
    /// Has to be called before the first Update to catch the whole sequence. Time-outs are not
    /// recorded here.
    /// </summary>
    private static List<string> Events(JobManager m)
    {
        var events = new List<string>();
        m._pOnJobStarting += j => events.Add("starting " + j._pName);
        m._pOnJobStarted += j => events.Add("started " + j._pName);
        m._pOnJobFinished += j => events.Add("finished " + j._pName);
        m._pOnAllJobsFinished += () => events.Add("all");
        return events;
    }

    [Fact]
    public void JobsStartWhenTheOwnerAllowsAndTheirDependenciesHaveFinished()
    {
        var owner = new Owner();
        var m = new JobManager(owner);
        var events = Events(m);
        // Registered ahead of the job it depends on, so each pass reaches it before "first" has
        // had its turn.
        var later = new FakeJob("later");
        var first = new FakeJob("first", updates: 2);
        m.RegisterJob(later, enable: true);
        m.RegisterJob(first, enable: true);
        m.AddDependency(later, first);

        m.Update();
        // With the gate closed not even the starting event is raised, though the jobs already
        // count as waiting to start.
        Assert.Empty(events);
        Assert.Equal(EJobState.WAITING_TO_START, m.GetJobState(first));

        owner.CanStart = true;
        // The first pass starts "first" and gives it one update, the second gives it the other and
        // finishes it. "later" was visited earlier in that second pass and so is still waiting.
        m.Update();
        m.Update();
        Assert.Equal(EJobState.FINISHED, m.GetJobState(first));
        // A job that depends on a job later in the list starts one update after that one finishes.
        Assert.Equal(EJobState.WAITING_TO_START, m.GetJobState(later));
        m.Update();
        Assert.Equal(new[] { "starting first", "started first", "finished first", "starting later", "started later", "finished later", "all" }, events);
        Assert.True(m._pHasAllJobsFinished);
    }

    [Fact]
    public void AJobThatFinishesWhileADependencyAddedMeanwhileRuns_WaitsToFinish_UntilTheUpdateInWhichItFinishes()
    {
        // Without an owner there is no gate, and jobs may start at once.
        var m = new JobManager(null);
        // Updates per pass: after pass 1 both have 1, after pass 2 both have 2 and quick is done,
        // and after pass 3 slow has its 3.
        var slow = new FakeJob("slow", updates: 3);
        var quick = new FakeJob("quick", updates: 2);
        m.RegisterJob(slow, true);
        m.RegisterJob(quick, true);
        m.Update();                                   // both running
        m.AddDependency(quick, slow);                 // a dependency added while quick runs
        m.Update();                                   // quick reports finished, slow has not
        Assert.Equal(EJobState.WAITING_TO_FINISH, m.GetJobState(quick));
        Assert.False(m._pHasAllJobsFinished);
        m.Update();                                   // slow finishes first in the list, quick follows in the same pass
        Assert.Equal(EJobState.FINISHED, m.GetJobState(slow));
        Assert.Equal(EJobState.FINISHED, m.GetJobState(quick));
    }

    [Fact]
    public void AStartThatIsRefused_IsOfferedAgainOnEveryUpdate()
    {
        var m = new JobManager(null);
        var events = Events(m);
        var job = new FakeJob("shy", refusals: 2);
        m.RegisterJob(job, true);
        m.Update();
        m.Update();
        Assert.Equal(EJobState.WAITING_TO_START, m.GetJobState(job));
        m.Update();
        // The starting event comes with each attempt, refused or not, so a listener can hear it
        // several times for one job; the started event comes once.
        Assert.Equal(new[] { "starting shy", "starting shy", "starting shy", "started shy", "finished shy", "all" }, events);
        Assert.Equal(3, job.Starts);
    }

    [Fact]
    public void EveryJobFinishingInTheFirstUpdate_StillFiresAllFinished()
    {
        var m = new JobManager(null);
        int all = 0;
        m._pOnAllJobsFinished += () => all++;
        // An empty manager counts as finished, but that alone raises no event.
        Assert.True(m._pHasAllJobsFinished);          // nothing has run yet
        m.RegisterJob(new FakeJob("a"), true);
        m.RegisterJob(new FakeJob("b"), true);
        m.Update();
        Assert.Equal(1, all);
        m.Update();                                   // nothing left to finish: no second announcement
        Assert.Equal(1, all);
        // Needs two updates, so it outlives the first pass and the announcement comes in the
        // second.
        m.RegisterJob(new FakeJob("c", updates: 2), true);
        m.Update();
        m.Update();
        Assert.Equal(2, all);                         // a later job drains the queue again
    }

    [Fact]
    public void NeverEnabledJobs_StayUnstarted_AndBlockTheirDependants()
    {
        var m = new JobManager(null);
        var dependant = new FakeJob("dependant");
        var never = new FakeJob("never");
        m.RegisterJob(dependant, true);
        m.AddDependency(dependant, never);            // registers it, not enabled
        for (int i = 0; i < 5; i++) m.Update();
        Assert.Equal(EJobState.NULL, m.GetJobState(never));
        Assert.Equal(EJobState.WAITING_TO_START, m.GetJobState(dependant));
        Assert.Equal(0, never.Starts);
        // False because of the waiting dependant.
        Assert.False(m._pHasAllJobsFinished);

        m.UnregisterJob(never);                       // gone from every dependency list
        // With the dependency gone, the dependant starts and finishes in this one pass.
        m.Update();
        Assert.Equal(EJobState.FINISHED, m.GetJobState(dependant));
    }

    [Fact]
    public void AJobWaitingOnOneThatCanNeverRun_TimesOutLikeTheRest()
    {
        double now = 0;
        var m = new JobManager(new Owner { CanStart = true }, () => now);
        var dependant = new FakeJob("dependant", timeout: 2f);
        m.RegisterJob(dependant, true);
        m.AddDependency(dependant, new FakeJob("destroyed before it ran"));   // registered, never enabled
        // Passes at 0, 0.5, 1 and 1.5 s stay under the 2 s limit; the one at exactly 2 s reaches
        // it.
        for (; now < 1.9; now += 0.5) m.Update();
        Assert.Equal(EJobState.WAITING_TO_START, m.GetJobState(dependant));
        now = 2;
        m.Update();
        Assert.Equal(EJobState.TIMED_OUT, m.GetJobState(dependant));
        // A timed-out job counts as ended, and the never-enabled one does not hold the result
        // back.
        Assert.True(m._pHasAllJobsFinished);
    }

    [Fact]
    public void AJobPastItsTimeLimit_IsGivenUpWithAWarning_AndTheOthersGoOn()
    {
        var log = new ListLogSink();
        Log.AddSink(log);
        try
        {
            // Starting at 10 instead of 0 shows that the limit is measured from a job's own
            // beginning: 2 s end at 12.
            double now = 10;
            var m = new JobManager(new Owner { CanStart = true }, () => now);
            var events = Events(m);
            var timedOut = new List<string>();
            m._pOnJobTimedOut += j => timedOut.Add(j._pName);
            // The limit covers both ways of getting stuck: Hang starts but does not finish,
            // Refuses never accepts its start.
            var hang = new FakeJob("Hang", updates: int.MaxValue, timeout: 2f);
            var refuses = new FakeJob("Refuses", refusals: int.MaxValue, timeout: 2f);
            var after = new FakeJob("After", timeout: 2f);
            // Its five updates fall at 10, 10.5, 11, 11.5 and 12, so it finishes in the pass that
            // gives up the other two.
            var patient = new FakeJob("Patient", updates: 5);   // no limit
            m.RegisterJob(hang, true);
            m.RegisterJob(refuses, true);
            m.RegisterJob(after, true);
            m.RegisterJob(patient, true);
            m.AddDependency(after, hang);

            for (; now < 11.9; now += 0.5) m.Update();
            Assert.Empty(timedOut);
            now = 12;
            m.Update();
            // After has the same limit and was registered at the same time but is not listed, as
            // waiting for a job that is running does not use up its time.
            Assert.Equal(new[] { "Hang", "Refuses" }, timedOut);
            Assert.Equal(EJobState.TIMED_OUT, m.GetJobState(hang));
            Assert.Equal(12, m.GetJobData(hang)!._pEndTime);
            Assert.Contains(log.Lines, l => l.level == LogLevel.Warning && l.message.StartsWith("[JobManager:Test] Job 'Hang' timed out after 2 s", StringComparison.Ordinal));

            // The dependant starts from the next update; its own clock starts then, not while it waited.
            int updatesBefore = hang.Updates;
            m.Update();
            // A dependency that timed out releases its dependants just as a finished one does.
            Assert.Equal(EJobState.FINISHED, m.GetJobState(after));
            Assert.Equal(updatesBefore, hang.Updates);             // a job given up is no longer updated
            Assert.Equal(EJobState.FINISHED, m.GetJobState(patient));
            // Jobs that were given up do not prevent the final announcement.
            Assert.Equal("all", events[^1]);
            Assert.True(m._pHasAllJobsFinished);
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void JobCounter_RunsItsEndOnceWhenTheLastJobEnds()
    {
        var calls = new List<string>();
        // The first callback runs when the count leaves zero, the second when it returns there.
        var counter = new JobCounter(() => calls.Add("begin"), () => calls.Add("end"));
        counter.BeginJob(() => calls.Add("next"));
        counter.BeginJob();
        counter.BeginJob();
        counter.EndJob();
        counter.EndJob();
        Assert.Equal(new[] { "begin" }, calls);
        Assert.True(counter._pHasJobs);
        counter.EndJob();
        counter.EndJob();                             // a fourth end does nothing
        // The callback passed to BeginJob is held until the count reaches zero and runs before the
        // counter's own end callback.
        Assert.Equal(new[] { "begin", "next", "end" }, calls);
        Assert.False(counter._pHasJobs);

        // The facades' pattern: a guard, back-ends that end at once, the guard's end: one completion.
        int done = 0;
        var batch = new JobCounter(() => done++);
        // The guard keeps the count at 1 or more while the loop runs; without it the count would
        // reach zero three times and done would be 3.
        batch.BeginJob();
        for (int i = 0; i < 3; i++)
        {
            batch.BeginJob();
            batch.EndJob();
        }
        Assert.Equal(0, done);
        batch.EndJob();
        Assert.Equal(1, done);
        // A new batch clears the previous batch's one-shot callbacks.
        batch.BeginJob(() => calls.Add("second batch"));
        batch.EndJob();
        Assert.Equal(2, done);
        Assert.Equal("second batch", calls[^1]);
    }
}
