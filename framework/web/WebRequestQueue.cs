namespace Isleforge.Framework;

/// <summary>
/// Starts web requests in order through an <see cref="ActionQueue"/>, at most <see cref="_pMaxConcurrent"/> at a time
/// (negative: no limit), lets urgent requests go next or at once, and is paused while any requester asks it to be.
/// Each request is an asynchronous action that ends when the request reports its result.
/// </summary>
public sealed class WebRequestQueue
{
    public const string LOG_TAG = "[WebRequestQueue] ";

    private readonly ActionQueue _actionQueue;
    private readonly Func<bool> _canStartNextRequest;
    private readonly BooleanStateRequests _isPausedRequests;
    private int _maxConcurrent = 1;
    private bool _isPaused;
    private bool _isStarting;

    public WebRequestQueue(string name)
    {
        _actionQueue = new ActionQueue(name);
        _actionQueue._pOnActionStarted += id => _pOnRequestSent?.Invoke(id);
        _actionQueue._pOnActionEnded += id => _pOnResponseReceived?.Invoke(id);
        _actionQueue._pOnAllActionsEnded += () => _pOnAllResponsesReceived?.Invoke();
        // Made once: the queue runs every frame and must not allocate while idle.
        _canStartNextRequest = () => _maxConcurrent < 0 || _actionQueue._pActiveCount < _maxConcurrent;
        _isPausedRequests = new BooleanStateRequests(v => _isPaused = v, () => _isPaused, false, BooleanStateRequests.ERequestField.SOURCE);
    }

    public event Action<int>? _pOnRequestSent;
    public event Action<int>? _pOnResponseReceived;
    public event Action? _pOnAllResponsesReceived;

    public int _pMaxConcurrent => _maxConcurrent;

    public bool _pIsPaused => _isPaused;

    public ActionQueue _pActionQueue => _actionQueue;

    public void SetMaxConcurrentDownloads(int n) => _maxConcurrent = n;

    /// <summary>Queues a request at the end; returns its id.</summary>
    public int SendRequest(IWebRequest request, object? groupId = null) => Add(request, groupId, EActionStart.LAST);

    /// <summary>Queues a request before the waiting ones.</summary>
    public int SendRequestNext(IWebRequest request, object? groupId = null) => Add(request, groupId, EActionStart.NEXT);

    /// <summary>Starts a request at once, beside those running, whatever the limit.</summary>
    public int SendRequestNow(IWebRequest request, object? groupId = null) => Add(request, groupId, EActionStart.NOW);

    public void CancelRequest(int id) => _actionQueue.CancelAction(id);

    /// <summary>Cancels a group's requests; with no group, drops the whole queue.</summary>
    public void CancelRequests(object? groupId = null)
    {
        if (groupId == null) _actionQueue.Reset();
        else _actionQueue.CancelActions(groupId);
    }

    public bool IsAllResponsesReceived(object? groupId = null) =>
        groupId == null ? _actionQueue._pIsAllActionsEnded : _actionQueue.IsAllActionsEnded(groupId);

    /// <summary>
    /// Starts what the limit allows, unless paused. Called once per frame, and when a request ends, so that the next
    /// one waiting takes its place in the same frame rather than a frame later.
    /// </summary>
    public void Update()
    {
        // A request that ends while being started (a file read at once) leaves the starting to the loop running.
        if (_isPaused || _isStarting) return;
        _isStarting = true;
        try { _actionQueue.DoActions(_canStartNextRequest); }
        finally { _isStarting = false; }
    }

    /// <summary>A requester asks for a pause, or withdraws its ask; the queue is paused while any ask is held.</summary>
    public void PauseRequests(bool wantPaused, object requester) => _isPausedRequests.RequestState(wantPaused, requester, 0, true);

    /// <summary>Ends the queue for good (its owner is going).</summary>
    internal void TearDown() => _actionQueue.TearDown();

    private int Add(IWebRequest request, object? groupId, EActionStart start) =>
        _actionQueue.AddAction(request.Send, id => request._pOnResult += _ =>
            {
                _actionQueue.OnActionComplete(id);
                Update();
            },
            isAsyncAction: true, name: request.ToString(), groupId: groupId, start: start);
}
