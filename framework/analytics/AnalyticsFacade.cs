using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>
/// The single entry point for analytics. The back-ends are components on this object and the objects below it; the
/// facade starts them all during start-up (as an <see cref="InitialisationProxy.ITarget"/>) and finishes its own
/// start-up once every back-end that asked to be waited for has called back. Events go to the back-ends of
/// <see cref="_mainEventSystems"/>, with the global values added the way each back-end asks. Events sent with
/// <see cref="SendOrQueueCustomEvent"/> before the facade is ready wait in a program-wide queue and go out one at a
/// time, <see cref="_queuedEventSpacingSecs"/> apart, at the end of start-up.
/// </summary>
public sealed class AnalyticsFacade : Component, InitialisationProxy.ITarget, IReportSource
{
    public const string LOG_TAG = "[AnalyticsFacade] ";
    public const bool DISABLE_ANALYTICS_DEFAULT = false;

    private static AnalyticsFacade? _instance;
    private static readonly Queue<QueuedCustomEventData> _sCustomEventQueue = new();
    private static Runtime? _sQueueRuntime;
    private static bool _sHasWarnedQueueFull;

    /// <summary>Events kept for a facade that has not started; beyond this the oldest go, with one warning.</summary>
    public const int MAX_QUEUED_EVENTS = 1000;

    /// <summary>The objects whose back-end receives custom events (scene data).</summary>
    public List<SceneObject?> _mainEventSystems = new();

    /// <summary>No back-end is started and every event is dropped silently.</summary>
    public bool _disableAnalytics = DISABLE_ANALYTICS_DEFAULT;

    /// <summary>Game-time seconds between two queued events at the end of start-up.</summary>
    public float _queuedEventSpacingSecs = 0.1f;

    private readonly List<IAnalyticsSystem> _activeSystems = new();
    private readonly List<IAnalyticsSystem> _mainEventSystemsInt = new();
    private readonly Dictionary<string, object?> _globalData = new();
    private InitialisationState _initState = InitialisationState.WAITING_TO_START;
    private bool _isSendingQueuedEvents;
    private bool _hasFoundSystems;
    private float _queuedEventTimer;
    private int _queuedBeforeStartup;
    private int _eventsSent;
    private readonly Dictionary<IAnalyticsSystem, int> _acceptedBy = new();

    public static AnalyticsFacade? _pInstance => _instance;

    /// <summary>The program-wide queue of events waiting for a ready facade.</summary>
    public static IReadOnlyCollection<QueuedCustomEventData> _pQueuedEvents => Queue;

    public bool _pIsInitialized => _initState == InitialisationState.FINISHED;

    public InitialisationState _pInitialisationState
    {
        get => _initState;
        set => _initState = value;
    }

    public IReadOnlyList<IAnalyticsSystem> _pActiveSystems => _activeSystems;

    protected override void Awake()
    {
        if (_instance != null && !IsNullOrDestroyed(_instance) && _instance.SceneObject.Runtime == SceneObject.Runtime)
        {
            Log.Error(LOG_TAG + "Instance already exists");
            SceneObject.Destroy(SceneObject);
            return;
        }
        _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Forgets the queued events.</summary>
    public static void ClearQueue()
    {
        _sCustomEventQueue.Clear();
        _sHasWarnedQueueFull = false;
    }

    /// <summary>
    /// The queue belongs to one runtime, like the framework's singletons: a new run of the game (or a test) starts
    /// with none of an earlier run's events.
    /// </summary>
    private static Queue<QueuedCustomEventData> Queue
    {
        get
        {
            var runtime = Runtime.Current;
            if (runtime != _sQueueRuntime)
            {
                _sQueueRuntime = runtime;
                ClearQueue();
            }
            return _sCustomEventQueue;
        }
    }

    public void OnStartInitialising()
    {
        _isSendingQueuedEvents = false;
        _initState = InitialisationState.INITIALISING;
        _queuedBeforeStartup = Queue.Count;
        Init(() =>
        {
            if (Queue.Count > 0) _isSendingQueuedEvents = true;
            else _initState = InitialisationState.FINISHED;
        });
    }

    public InitialisationState OnUpdateInitialising()
    {
        if (!_isSendingQueuedEvents) return _initState;
        if (_queuedEventTimer > 0f) _queuedEventTimer -= (float)SceneObject.Runtime.FrameDeltaTime;
        if (_queuedEventTimer <= 0f && Queue.Count > 0)
        {
            var queued = Queue.Dequeue();
            CustomEvent(queued._eventId, queued._eventData);
            _queuedEventTimer = _queuedEventSpacingSecs;
        }
        if (Queue.Count == 0)
        {
            _isSendingQueuedEvents = false;
            _initState = InitialisationState.FINISHED;
        }
        return _initState;
    }

    private void Init(Action onComplete)
    {
        if (_disableAnalytics)
        {
            onComplete();
            return;
        }
        _activeSystems.Clear();
        _activeSystems.AddRange(SceneObject.GetComponentsInChildren<IAnalyticsSystem>());
        FindMainEventSystems();
        _hasFoundSystems = true;

        var jobs = new JobCounter(onComplete);
        jobs.BeginJob();
        foreach (var system in _activeSystems)
        {
            jobs.BeginJob();
            if (!system.Initialise(jobs.EndJob)) jobs.EndJob();
        }
        foreach (var system in _activeSystems)
        {
            if (system._pGlobalDataHandling == EGlobalDataHandling.SET_ONE)
                foreach (var (key, value) in _globalData) system.SetGlobalData(key, value);
            else if (system._pGlobalDataHandling == EGlobalDataHandling.SET_ALL)
                system.SetAllGlobalData(_globalData);
        }
        jobs.EndJob();
    }

    private void FindMainEventSystems()
    {
        _mainEventSystemsInt.Clear();
        foreach (var target in _mainEventSystems)
        {
            if (target == null) continue;
            var system = target.GetComponent<IAnalyticsSystem>();
            if (system != null) _mainEventSystemsInt.Add(system);
            else Log.Error(LOG_TAG + "FindMainEventSystems: Failed to find IAnalyticsSystem script on " + target.Name);
        }
    }

    /// <summary>Sends an event now; before the back-ends are ready it is lost with an error.</summary>
    public void CustomEvent(string eventId, IReadOnlyDictionary<string, object?>? eventData)
    {
        if (_disableAnalytics) return;
        if (_initState != InitialisationState.FINISHED && !_isSendingQueuedEvents)
        {
            Log.Error(LOG_TAG + "CustomEvent: AnalyticsFacade is not initialized: " + eventId);
            return;
        }
        var merged = AnalyticsData.Copy(eventData);
        foreach (var (key, value) in _globalData) AnalyticsData.Set(merged, key, value);

        int refused = 0;
        foreach (var system in _mainEventSystemsInt)
        {
            var handling = system._pGlobalDataHandling;
            if (handling == EGlobalDataHandling.SET_ALL) system.SetAllGlobalData(_globalData);
            var values = handling == EGlobalDataHandling.NONE ? merged : eventData;
            if (!system.CustomEvent(eventId, values)) refused++;
            else _acceptedBy[system] = _acceptedBy.GetValueOrDefault(system) + 1;
        }
        _eventsSent++;
        if (refused > 0)
            Log.Warning(LOG_TAG + refused + " analytics systems did not process the event: " + eventId);
    }

    /// <summary>Sends the event if the facade is ready, else queues a copy of it for the end of start-up.</summary>
    public static void SendOrQueueCustomEvent(string eventId, IReadOnlyDictionary<string, object?>? eventData)
    {
        var facade = _instance;
        if (facade != null && !IsNullOrDestroyed(facade) && facade._initState == InitialisationState.FINISHED)
            facade.CustomEvent(eventId, eventData);
        else
        {
            var queue = Queue;
            if (queue.Count >= MAX_QUEUED_EVENTS)
            {
                queue.Dequeue();
                if (!_sHasWarnedQueueFull) Log.Warning(LOG_TAG + "The queue of early events is full; the oldest are dropped");
                _sHasWarnedQueueFull = true;
            }
            queue.Enqueue(new QueuedCustomEventData(eventId, AnalyticsData.Copy(eventData)));
        }
    }

    /// <summary>Sets a global value (null removes it); SET_ONE back-ends hear of the change at once.</summary>
    public void SetGlobalData(string key, object? value)
    {
        if (!AnalyticsData.Set(_globalData, key, value)) return;
        if (!_hasFoundSystems) return;
        foreach (var system in _activeSystems)
            if (system._pGlobalDataHandling == EGlobalDataHandling.SET_ONE) system.SetGlobalData(key, value);
    }

    public void AddToReport(IDictionary<string, object?> report)
    {
        var perBackend = new Dictionary<string, object?>();
        foreach (var system in _mainEventSystemsInt)
            perBackend[system.GetType().Name] = _acceptedBy.GetValueOrDefault(system);
        var section = new Dictionary<string, object?>
        {
            ["disabled"] = _disableAnalytics,
            ["initialised"] = _pIsInitialized,
            ["eventsSent"] = _eventsSent,
            ["eventsQueuedBeforeStartup"] = _queuedBeforeStartup,
            ["eventsSentPerBackend"] = perBackend,
        };
        foreach (var reporting in SceneObject.GetComponentsInChildren<IAnalyticsReporting>(includeInactive: true))
            reporting.AddToAnalyticsReport(section);
        report["analytics"] = section;
    }
}
