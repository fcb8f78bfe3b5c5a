using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>
/// Runs the start-up queue: every <see cref="InitialisationObject"/> queues itself here on creation (the facade's
/// direct children are queued again when it starts), and the facade feeds them as jobs to a <see cref="JobManager"/>
/// that it updates every frame. Jobs may start from the facade's first frame on. When the last job is done the
/// one-shot <see cref="_pOnFinished"/> event fires; code that subscribes late checks <see cref="_pHasFinished"/> first.
/// With <see cref="_orderByNumberPrefix"/> the objects are sorted by the dotted number their names begin with
/// ("1 Settings", "2 Adverts", "2.1 Analytics") and each numbered object waits for the one before it.
/// Adds a "startup" section to the run report: each job's name, final state and duration, the whole start-up
/// time and whether the finished event fired.
/// </summary>
public sealed class InitialisationFacade : TavikMonoSingleton<InitialisationFacade>, JobManager.IOwner, IReportSource
{
    public const bool DO_DEBUG = false;

    /// <summary>Order and chain the objects by the number prefix of their names (designer switch).</summary>
    public bool _orderByNumberPrefix;

    private float _queueStartTime;
    private JobManager? _jobManager;
    private List<InitialisationObject> _objects = new();
    private Action? _onFinished;
    private bool _hasUpdatedSinceStart;
    private bool _hasFiredFinished;
    private double _finishedTime = double.NaN;
    private readonly List<StartupRecord> _records = new();

    /// <summary>What the start-up report keeps of one job, also after its object is gone.</summary>
    private sealed class StartupRecord(JobManager.IJob job, string name)
    {
        public readonly JobManager.IJob Job = job;
        public readonly string Name = name;
        public JobManager.EJobState State = JobManager.EJobState.NULL;
        public double Start = double.NaN, End = double.NaN;
    }

    /// <summary>All initialisation has finished (one-shot: the callbacks run once and are then dropped).</summary>
    public event Action? _pOnFinished { add => _onFinished += value; remove => _onFinished -= value; }

    /// <summary>There is no job manager, or the queue has run since the facade started and nothing is left.</summary>
    public bool _pHasFinished => _jobManager == null || (_hasUpdatedSinceStart && _jobManager._pHasAllJobsFinished);

    /// <summary>The finished event has fired at least once.</summary>
    public bool _pHasFiredFinished => _hasFiredFinished;

    public JobManager? _pJobManager => _jobManager;

    public IReadOnlyList<InitialisationObject> _pObjects => _objects;

    /// <summary>Progress of the queue from 0 to 1 for a loading screen: done jobs count 1, running ones as they report.</summary>
    public float _pProgress
    {
        get
        {
            if (_jobManager == null) return 1f;
            var jobs = _jobManager._pJobs;
            if (jobs.Count == 0) return _pHasFinished ? 1f : 0f;
            float sum = 0f;
            foreach (var job in jobs)
            {
                sum += _jobManager.GetJobState(job) switch
                {
                    JobManager.EJobState.FINISHED or JobManager.EJobState.TIMED_OUT => 1f,
                    JobManager.EJobState.RUNNING => job is InitialisationObject o ? Math.Clamp(o._pInitialisationProgress, 0f, 1f) : 0.5f,
                    JobManager.EJobState.WAITING_TO_FINISH => 1f,
                    _ => 0f,
                };
            }
            return sum / jobs.Count;
        }
    }

    string JobManager.IOwner._pName => "InitialisationFacade";

    bool JobManager.IOwner._pCanStartJobs => _queueStartTime > 0;

    protected override void OnInitialise()
    {
        _jobManager = new JobManager(this, () => SceneObject.Runtime.RealtimeSinceStartup);
        _jobManager._pOnJobStarting += job => Log("Starting job '" + job._pName + "'", this);
        _jobManager._pOnJobStarted += job =>
        {
            Log("Job '" + job._pName + "' started", this);
            Record(job);
        };
        _jobManager._pOnJobFinished += job =>
        {
            Log("Job '" + job._pName + "' finished", this);
            Record(job);
        };
        _jobManager._pOnJobTimedOut += Record;
        _jobManager._pOnAllJobsFinished += OnAllJobsFinished;
        _objects = new List<InitialisationObject>();
    }

    protected override void Start()
    {
        _queueStartTime = (float)SceneObject.Runtime.RealtimeSinceStartup;
        foreach (var child in Transform.Children)
        {
            var obj = child.SceneObject.GetComponent<InitialisationObject>();
            if (obj != null) addToQueue(obj);
        }
    }

    protected override void Update()
    {
        if (_jobManager == null) return;
        _jobManager.Update();
        if (_queueStartTime <= 0) return;
        _hasUpdatedSinceStart = true;
        // An empty queue has nothing to announce its end; the start must still go on.
        if (!_hasFiredFinished && _jobManager._pJobs.Count == 0) OnAllJobsFinished();
    }

    private void OnAllJobsFinished()
    {
        double now = SceneObject.Runtime.RealtimeSinceStartup;
        Log("All jobs finished. Time taken: [" + (now - _queueStartTime) + "] secs.", this);
        // The start-up's own end is the first; jobs queued later may drain the queue again.
        if (double.IsNaN(_finishedTime)) _finishedTime = now;
        _hasFiredFinished = true;
        var callbacks = _onFinished;
        _onFinished = null;
        callbacks?.Invoke();
    }

    public void addToQueue(InitialisationObject? obj)
    {
        if (obj == null) return;
        if (!_objects.Contains(obj))
        {
            _objects.Add(obj);
            if (_orderByNumberPrefix) OrderByNumberPrefix();
        }
        if (_jobManager == null) return;
        Log("Added new init job [" + obj._pName + "]", obj);
        _jobManager.RegisterJob(obj, enable: false);
        if (!_records.Exists(r => r.Job == obj)) _records.Add(new StartupRecord(obj, obj._pName));
        // A dependency destroyed before it could run will never finish: nothing waits for it.
        foreach (var dep in obj._initDepends)
            if (!Component.IsNullOrDestroyed(dep)) _jobManager.AddDependency(obj, dep);
        if (_jobManager.GetJobState(obj) == JobManager.EJobState.NULL) _jobManager.EnableJob(obj);
    }

    public void removeFromQueue(InitialisationObject obj)
    {
        _jobManager?.UnregisterJob(obj);
        _objects.Remove(obj);
    }

    /// <summary>The debug log; writes only when <see cref="DO_DEBUG"/> is set.</summary>
    public void Log(string message, object? context)
    {
        _ = context;
#pragma warning disable CS0162 // the switch is a constant on purpose
        if (DO_DEBUG) Engine.Log.Info("[InitialisationFacade] " + message);
#pragma warning restore CS0162
    }

    private void Record(JobManager.IJob job)
    {
        var record = _records.Find(r => r.Job == job);
        var data = _jobManager?.GetJobData(job);
        if (record == null || data == null) return;
        record.State = data._pState;
        // A job given up before it ever started is timed from its first chance to start.
        record.Start = double.IsNaN(data._pStartTime) ? data._pOfferedTime : data._pStartTime;
        record.End = data._pEndTime;
    }

    private void OrderByNumberPrefix()
    {
        // A stable sort: objects with equal prefixes keep their queue order.
        _objects = _objects.OrderBy(o => o._pName, NumberPrefixComparer.Instance).ToList();
        InitialisationObject? previous = null;
        foreach (var obj in _objects)
        {
            if (previous != null && !obj._initDepends.Contains(previous)) obj._initDepends.Add(previous);
            if (previous != null || NumberPrefixComparer.IsNumbered(obj._pName)) previous = obj;
        }
    }

    public void AddToReport(IDictionary<string, object?> report)
    {
        var jobs = new List<object?>();
        foreach (var r in _records)
        {
            // A job still queued reports its live state; one whose object is gone keeps its last.
            if (_jobManager?.GetJobData(r.Job) is { } live) r.State = live._pState;
            double seconds = double.IsNaN(r.Start) || double.IsNaN(r.End) ? double.NaN : r.End - r.Start;
            jobs.Add(new Dictionary<string, object?>
            {
                ["name"] = r.Name,
                ["state"] = r.State.ToString(),
                ["seconds"] = double.IsNaN(seconds) ? null : Math.Round(seconds, 4),
            });
        }
        report["startup"] = new Dictionary<string, object?>
        {
            ["jobs"] = jobs,
            ["seconds"] = double.IsNaN(_finishedTime) ? null : Math.Round(_finishedTime - _queueStartTime, 4),
            ["finished"] = _hasFiredFinished,
        };
    }
}
