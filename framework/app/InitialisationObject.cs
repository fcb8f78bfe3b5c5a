using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>
/// A scene component that takes part in the start-up queue: it queues itself with the
/// <see cref="InitialisationFacade"/> on creation, waits for the objects in <see cref="_initDepends"/>, and reports
/// its progress from <see cref="updateInitialisation"/> until it is <see cref="InitialisationState.FINISHED"/>.
/// Subclasses override <see cref="startInitialising"/> (set <see cref="_currentState"/> to INITIALISING, or straight
/// to FINISHED) and <see cref="updateInitialisation"/>.
/// </summary>
public class InitialisationObject : Component, JobManager.IJob, JobManager.ITimeLimitedJob
{
    public const string LOG_TAG = "[InitialisationObject] ";

    /// <summary>Seconds a start-up job may take from its first chance to start before the start goes on without it.</summary>
    public const float DEFAULT_TIMEOUT = 5f;

    /// <summary>Objects this one waits for (scene data; extended by <see cref="AddInitialisationDependency"/> and prefix ordering).</summary>
    public List<InitialisationObject?> _initDepends = new();

    /// <summary>Seconds this job may take once it could start; 0 or less waits for ever.</summary>
    public float _timeout = DEFAULT_TIMEOUT;

    protected InitialisationState _currentState;

    public InitialisationState _pInitialisationState => _currentState;

    public string _pName => SceneObject.Name;

    /// <summary>How far a running job has got, 0 to 1, for loading screens: half way unless the job knows better.</summary>
    public virtual float _pInitialisationProgress => 0.5f;

    float JobManager.ITimeLimitedJob._pTimeout => _timeout;

    bool JobManager.IJob._pIsFinished => _currentState == InitialisationState.FINISHED;

    bool JobManager.IJob.Start()
    {
        startInitialising();
        return _currentState != InitialisationState.WAITING_TO_START;
    }

    void JobManager.IJob.Update() => _currentState = updateInitialisation();

    protected override void Awake()
    {
        InitialisationFacade._pInstance?.addToQueue(this);
        _currentState = InitialisationState.WAITING_TO_START;
    }

    protected override void OnDestroy()
    {
        _currentState = InitialisationState.FINISHED;
        if (InitialisationFacade._pExists) InitialisationFacade._pInstance?.removeFromQueue(this);
    }

    /// <summary>The manager offers the start; the base does nothing.</summary>
    protected virtual void startInitialising() { }

    /// <summary>Called each frame while the job runs; the base reports the current state.</summary>
    protected virtual InitialisationState updateInitialisation() => _currentState;

    public void AddInitialisationDependency(InitialisationObject newDep)
    {
        if (_initDepends.Contains(newDep)) return;
        if (_currentState == InitialisationState.FINISHED)
            Log.Warning(LOG_TAG + "Adding dependency: New dependency will have no effect because initialisaion has already finished");
        _initDepends.Add(newDep);
    }
}
