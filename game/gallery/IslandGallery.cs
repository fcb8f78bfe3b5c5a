using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// Keeps every island sold: when the recorder closes an island's log at the sale, the island is written to the
/// gallery folder (<see cref="GalleryStore"/>) on a worker thread, and its photo, taken on the next drawn frame, after
/// it. The frame pays for none of the writing. Quitting waits for what is still being written.
/// </summary>
public sealed class IslandGallery : Component
{
    /// <summary>How long quitting waits for the last island to reach the disk.</summary>
    public const int QUIT_WAIT_MS = 10_000;

    private static IslandGallery? _instance;

    /// <summary>Where islands go; none (tests, demos) keeps nothing.</summary>
    internal GalleryStore? _store;

    private readonly object _lock = new();
    private Task _writes = Task.CompletedTask;
    private IslandRecorder? _recorder;

    public static IslandGallery? _pInstance => _instance;

    public GalleryStore? _pStore => _store;

    /// <summary>Keeps islands in this gallery from now on.</summary>
    public void Use(GalleryStore store) => _store = store;

    /// <summary>The id of the last island kept (for tests and the report).</summary>
    public string? _pLastId { get; private set; }

    /// <summary>Raised on the main thread once an island's entry is on disk (the gallery screen refreshes).</summary>
    public event Action<GalleryEntry>? EntryAdded;

    protected override void Awake() => _instance = this;

    protected override void Start()
    {
        _recorder = IslandRecorder._pInstance;
        if (_recorder != null) _recorder.IslandSold += OnIslandSold;
    }

    protected override void OnDestroy()
    {
        if (_recorder != null) _recorder.IslandSold -= OnIslandSold;
        WaitForWrites();
        if (_instance == this) _instance = null;
    }

    protected override void OnApplicationQuit() => WaitForWrites();

    private void OnIslandSold(IslandLog log, IslandSale sale)
    {
        var store = _store;
        if (store == null) return;
        var entry = GalleryEntry.From(store.NewId(sale.Date), sale, log);
        _pLastId = entry.Id;
        var runtime = SceneObject.Runtime;
        Queue(() =>
        {
            store.Add(entry, log);
            runtime.Post(() => EntryAdded?.Invoke(entry));
        }, entry.Id);
        GalleryPhoto.Request(photo => Queue(() => store.AddPhoto(entry.Id, photo.Encode(), photo.EncodeThumbnail()), entry.Id));
    }

    /// <summary>Runs a write after the ones before it, off the main thread; a failure is one warning and loses no progress.</summary>
    internal void Queue(Action write, string id)
    {
        lock (_lock)
            _writes = _writes.ContinueWith(_ =>
            {
                try { write(); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"[Gallery] The island {id} could not be kept: {SafeFile.Describe(e)}.");
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Waits until everything queued so far is written (quitting, tests).</summary>
    public bool WaitForWrites(int timeoutMs = QUIT_WAIT_MS)
    {
        Task writes;
        lock (_lock) writes = _writes;
        return writes.Wait(timeoutMs);
    }
}
