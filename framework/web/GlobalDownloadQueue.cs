namespace Isleforge.Framework;

/// <summary>
/// The application's download queue: a singleton that owns one <see cref="WebRequestQueue"/> named
/// "GlobalDownloadQueue" and runs it every frame. Made on first use when no scene holds one.
/// </summary>
public sealed class GlobalDownloadQueue : TavikMonoSingleton<GlobalDownloadQueue>
{
    public const string QUEUE_NAME = "GlobalDownloadQueue";

    /// <summary>Downloads in flight at once (designer field; read when the queue is made).</summary>
    public int _maxConcurrentDownloads = 1;

    private WebRequestQueue? _downloadQueue;

    public event Action<int>? _pOnDownloadStarted;
    public event Action<int>? _pOnDownloadEnded;
    public event Action? _pOnAllDownloadsEnded;

    public WebRequestQueue? _pDownloadQueue => _downloadQueue;

    /// <summary>Queues a download at the end; its id, or −1 when there is no queue.</summary>
    public static int Download(IWebRequest request, object? groupId = null) => Queue?.SendRequest(request, groupId) ?? -1;

    public static int DownloadNext(IWebRequest request, object? groupId = null) => Queue?.SendRequestNext(request, groupId) ?? -1;

    public static int DownloadNow(IWebRequest request, object? groupId = null) => Queue?.SendRequestNow(request, groupId) ?? -1;

    public static void CancelDownload(int id) => Queue?.CancelRequest(id);

    public static void CancelDownloads(object? groupId = null) => Queue?.CancelRequests(groupId);

    /// <summary>True when nothing is queued or running (also before there is a queue).</summary>
    public static bool IsAllDownloadsEnded(object? groupId = null) => Queue?.IsAllResponsesReceived(groupId) ?? true;

    public static void PauseDownloads(bool wantPaused, object requester) => Queue?.PauseRequests(wantPaused, requester);

    private static WebRequestQueue? Queue => _pInstance?._downloadQueue;

    protected override void OnInitialise()
    {
        _downloadQueue = new WebRequestQueue(QUEUE_NAME);
        _downloadQueue._pOnRequestSent += id => _pOnDownloadStarted?.Invoke(id);
        _downloadQueue._pOnResponseReceived += id => _pOnDownloadEnded?.Invoke(id);
        _downloadQueue._pOnAllResponsesReceived += () => _pOnAllDownloadsEnded?.Invoke();
        _downloadQueue.SetMaxConcurrentDownloads(_maxConcurrentDownloads);
    }

    /// <summary>A second queue hands over its limit (the running queue keeps the one it was made with) and goes.</summary>
    protected override bool OnResolveSingletonConflict(GlobalDownloadQueue newInstance)
    {
        _maxConcurrentDownloads = newInstance._maxConcurrentDownloads;
        return false;
    }

    protected override void Update() => _downloadQueue?.Update();

    protected override void OnDestroy()
    {
        // Only the registered queue made one; a refused newcomer has none.
        _downloadQueue?.TearDown();
        base.OnDestroy();
    }
}
