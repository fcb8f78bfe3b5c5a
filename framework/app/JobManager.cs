using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>
/// Runs jobs in dependency order: each registered, enabled job is started once every job it depends on has
/// finished (and the owner allows starts), updated once per <see cref="Update"/> until it reports finished, and
/// the all-finished event fires when the last one is done.
/// <para>
/// A job may carry a time limit (<see cref="ITimeLimitedJob"/>): counted from the first update in which it could
/// start (or, when it waits on a job that was never enabled and so can never finish, from the first update in which
/// the owner allows starts), a job that has not finished within it is given up as <see cref="EJobState.TIMED_OUT"/>, logged as a
/// warning and no longer updated; its dependants and the all-finished event go on as if it had finished. Times come
/// from the clock given at construction (seconds); without one nothing times out.
/// </para>
/// </summary>
public sealed class JobManager
{
    public const string LOG_TAG = "[JobManager] ";

    public enum EJobState
    {
        /// <summary>Registered, not enabled: never started.</summary>
        NULL = 0,
        WAITING_TO_START = 1,
        RUNNING = 2,
        /// <summary>The job reports finished but a dependency has not.</summary>
        WAITING_TO_FINISH = 3,
        FINISHED = 4,
        /// <summary>Given up after its time limit; counts as done for its dependants.</summary>
        TIMED_OUT = 5,
    }

    public interface IJob
    {
        string _pName { get; }

        /// <summary>Asked to start; true when the job has started.</summary>
        bool Start();

        void Update();

        bool _pIsFinished { get; }
    }

    public interface IOwner
    {
        string _pName { get; }

        bool _pCanStartJobs { get; }
    }

    /// <summary>A job that gives up after a time: seconds from its first chance to start; 0 or less for none.</summary>
    public interface ITimeLimitedJob
    {
        float _pTimeout { get; }
    }

    /// <summary>The bookkeeping of one registered job.</summary>
    public sealed class JobData
    {
        internal EJobState _state = EJobState.NULL;
        internal readonly List<JobData> _dependencies = new();
        internal double _offeredTime = double.NaN, _startTime = double.NaN, _endTime = double.NaN;

        internal bool _pWaitsOnNeverEnabled
        {
            get
            {
                foreach (var d in _dependencies)
                    if (d._state == EJobState.NULL) return true;
                return false;
            }
        }

        public EJobState _pState => _state;

        public bool _pHasUnfinishedDependencies
        {
            get
            {
                foreach (var d in _dependencies)
                    if (!IsDone(d._state)) return true;
                return false;
            }
        }

        /// <summary>Clock time of the job's first chance to start (owner allowing, dependencies done); NaN before.</summary>
        public double _pOfferedTime => _offeredTime;

        /// <summary>Clock time the job started running; NaN before.</summary>
        public double _pStartTime => _startTime;

        /// <summary>Clock time the job finished or timed out; NaN before.</summary>
        public double _pEndTime => _endTime;
    }

    private readonly IOwner? _owner;
    private readonly Func<double>? _clock;
    private readonly List<IJob> _jobs = new();
    private readonly Dictionary<IJob, JobData> _jobDataDict = new(ReferenceEqualityComparer.Instance);
    private readonly List<IJob> _updateList = new();
    private Action<IJob>? _onJobStarting, _onJobStarted, _onJobFinished, _onJobTimedOut;
    private Action? _onAllJobsFinished;
    private int _numUnfinishedJobs;

    public JobManager(IOwner? owner, Func<double>? clock = null)
    {
        _owner = owner;
        _clock = clock;
    }

    /// <summary>No job was unfinished at the end of the last update (also true before the first).</summary>
    public bool _pHasAllJobsFinished => _numUnfinishedJobs == 0;

    public string _pOwnerName => _owner?._pName ?? "[no owner]";

    public string _pLogTag => "[JobManager:" + _pOwnerName + "] ";

    public IReadOnlyList<IJob> _pJobs => _jobs;

    public event Action<IJob>? _pOnJobStarting { add => _onJobStarting += value; remove => _onJobStarting -= value; }
    public event Action<IJob>? _pOnJobStarted { add => _onJobStarted += value; remove => _onJobStarted -= value; }
    public event Action<IJob>? _pOnJobFinished { add => _onJobFinished += value; remove => _onJobFinished -= value; }
    public event Action<IJob>? _pOnJobTimedOut { add => _onJobTimedOut += value; remove => _onJobTimedOut -= value; }
    public event Action? _pOnAllJobsFinished { add => _onAllJobsFinished += value; remove => _onAllJobsFinished -= value; }

    public JobData? GetJobData(IJob job) => _jobDataDict.GetValueOrDefault(job);

    public EJobState GetJobState(IJob job) => _jobDataDict.TryGetValue(job, out var d) ? d._state : EJobState.NULL;

    public void RegisterJob(IJob? job, bool enable)
    {
        if (job == null) return;
        if (!_jobDataDict.ContainsKey(job))
        {
            _jobs.Add(job);
            _jobDataDict[job] = new JobData();
        }
        if (enable) EnableJob(job);
    }

    public void EnableJob(IJob job)
    {
        if (_jobDataDict.TryGetValue(job, out var data) && data._state == EJobState.NULL) data._state = EJobState.WAITING_TO_START;
    }

    public void AddDependency(IJob? job, IJob? dep)
    {
        if (job == null || dep == null || !_jobDataDict.TryGetValue(job, out var data)) return;
        if (!_jobDataDict.ContainsKey(dep)) RegisterJob(dep, enable: false);
        var depData = _jobDataDict[dep];
        if (!data._dependencies.Contains(depData)) data._dependencies.Add(depData);
    }

    public void RemoveDependency(IJob job, IJob dep)
    {
        if (_jobDataDict.TryGetValue(job, out var data) && _jobDataDict.TryGetValue(dep, out var depData))
            data._dependencies.Remove(depData);
    }

    public void UnregisterJob(IJob job)
    {
        if (!_jobDataDict.TryGetValue(job, out var data)) return;
        foreach (var other in _jobDataDict.Values) other._dependencies.Remove(data);
        _jobs.Remove(job);
        _jobDataDict.Remove(job);
    }

    /// <summary>One pass over all jobs, in registration order.</summary>
    public void Update()
    {
        int previous = _numUnfinishedJobs;
        int unfinished = 0, doneNow = 0;
        // Jobs may register or unregister others while being updated; walk a copy (kept, to allocate nothing).
        _updateList.Clear();
        _updateList.AddRange(_jobs);
        foreach (var job in _updateList)
        {
            // A job never enabled never runs: the queue's end does not wait for it.
            if (!_jobDataDict.TryGetValue(job, out var data) || IsDone(data._state) || data._state == EJobState.NULL) continue;
            UpdateJob(job, data);
            if (IsDone(data._state)) doneNow++;
            else unfinished++;
        }
        _numUnfinishedJobs = unfinished;
        // A queue that drains within one update (the first one included) announces it too.
        if (unfinished == 0 && (previous > 0 || doneNow > 0)) _onAllJobsFinished?.Invoke();
    }

    private void UpdateJob(IJob job, JobData data)
    {
        bool ownerAllows = _owner == null || _owner._pCanStartJobs;
        // Waiting on a job that can never run would block the start for ever: the clock runs as if it could start.
        if (data._state == EJobState.WAITING_TO_START && ownerAllows && double.IsNaN(data._offeredTime) && data._pWaitsOnNeverEnabled)
            data._offeredTime = Now();
        if (data._state == EJobState.WAITING_TO_START && ownerAllows && !data._pHasUnfinishedDependencies)
        {
            if (double.IsNaN(data._offeredTime)) data._offeredTime = Now();
            _onJobStarting?.Invoke(job);
            if (job.Start())
            {
                data._state = EJobState.RUNNING;
                data._startTime = Now();
                _onJobStarted?.Invoke(job);
            }
        }
        if (data._state == EJobState.RUNNING)
        {
            job.Update();
            if (job._pIsFinished) TryFinish(job, data);
        }
        else if (data._state == EJobState.WAITING_TO_FINISH)
        {
            TryFinish(job, data);
        }
        CheckTimeout(job, data);
    }

    private void TryFinish(IJob job, JobData data)
    {
        if ((data._state == EJobState.RUNNING || data._state == EJobState.WAITING_TO_FINISH) && !data._pHasUnfinishedDependencies)
        {
            data._state = EJobState.FINISHED;
            data._endTime = Now();
            _onJobFinished?.Invoke(job);
        }
        else
        {
            data._state = EJobState.WAITING_TO_FINISH;
        }
    }

    // A job that had its chance to start and is still starting or running past its limit is given up.
    private void CheckTimeout(IJob job, JobData data)
    {
        if (_clock == null || double.IsNaN(data._offeredTime)) return;
        if (data._state != EJobState.WAITING_TO_START && data._state != EJobState.RUNNING) return;
        float limit = job is ITimeLimitedJob t ? t._pTimeout : 0f;
        if (limit <= 0f) return;
        double now = Now();
        if (now - data._offeredTime < limit) return;
        Log.Warning(_pLogTag + "Job '" + job._pName + "' timed out after " + limit.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)
            + " s while " + data._state + "; the others go on without it");
        data._state = EJobState.TIMED_OUT;
        data._endTime = now;
        _onJobTimedOut?.Invoke(job);
    }

    private double Now() => _clock?.Invoke() ?? 0.0;

    private static bool IsDone(EJobState state) => state is EJobState.FINISHED or EJobState.TIMED_OUT;
}
