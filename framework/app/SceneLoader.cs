using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>
/// Loads a named scene, built in or from a scene bundle file, replacing the current scenes or adding to them, and
/// keeps the record of loaded scenes. Placed in the boot scene behind an <see cref="InitialisationProxy"/> it is a
/// start-up job that ends once its scene has loaded.
/// <para>
/// A bundle is <c>&lt;content folder&gt;/&lt;platform&gt;/&lt;levelName&gt;.assetbundle</c>, else the same under the
/// persistent data folder, or the file in <see cref="_bundleFilePath"/>; it is read with a local-only download
/// through the global download queue. A bundle that is missing, cannot be read or does not fit its scene is logged
/// in one line naming the file and the reason, and the built-in scene of the same name loads instead; the
/// completion then reports false.
/// </para>
/// </summary>
public sealed class SceneLoader : Component, InitialisationProxy.ITarget, IReportSource
{
    public const string LOG_TAG = "[SceneLoader] ";
    public const int DELAY_FRAMES = 2;

    /// <summary>
    /// Real seconds a bundle's read may take before it is given up and the built-in scene loads: a local file of a
    /// few megabytes reads in milliseconds, and this stays well inside the start-up job's own time-out.
    /// </summary>
    public const double BUNDLE_READ_SECONDS = 2.0;

    /// <summary>The platform folder of bundle paths: this desktop platform's name.</summary>
    public static readonly string PLATFORM_FOLDER =
        OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Linux";

    private enum Phase { Idle, Waiting, Loading, UnloadingBundle, ClearingResources, Settling }

    private static readonly RuntimeRecord<List<string>> LoadedScenes = new(() => new List<string>());
    private static readonly RuntimeRecord<List<Dictionary<string, object?>>> Loads = new(() => new List<Dictionary<string, object?>>());

    // ---- Designer fields ---------------------------------------------------------------------------------------

    /// <summary>The scene to load; also the bundle's file stem.</summary>
    public string levelName = "";
    /// <summary>Load from a scene bundle file instead of the built-in scene list.</summary>
    public bool assetbundle;
    public bool forceLoadIfAlreadyLoaded;
    public bool loadAdditively;
    public bool loadAsync = true;
    public bool _isClearResourcesOnLoadComplete;
    /// <summary>A bundle file to use instead of the platform folders (the command line's <c>--scene-bundle</c>).</summary>
    public string? _bundleFilePath;
    /// <summary>Load the built-in scene when the bundle is missing or refused.</summary>
    public bool _fallBackToBuiltInScene = true;

    // ---- Runtime fields ----------------------------------------------------------------------------------------

    public bool _persistAcrossScenes = true;
    private SceneLoadOperation? levelLoader;
    private int _delayFrames = DELAY_FRAMES;
    private InitialisationState _initialisationState;
    private Action<bool>? _onLoadCompleteAction;
    private Phase _phase;
    private int _lastStepFrame = -1;
    private bool _succeeded;
    private string? _bundlePath;
    private DownloadRequest? _bundleRequest;
    private int _bundleRequestId = -1;
    private double _bundleReadDeadline;
    private SceneBundle? _bundle;
    private double _settleUntil;

    public InitialisationState _pInitialisationState
    {
        get => _initialisationState;
        set => _initialisationState = value;
    }

    /// <summary>A background load is under way and not done.</summary>
    public bool isLoading => levelLoader != null && !levelLoader.IsDone;

    public float _pLoadingProgress => levelLoader?.Progress ?? 0f;

    /// <summary>The most recently loaded scene, or null.</summary>
    public static string? _pLastLoadedSceneName
    {
        get
        {
            var record = LoadedScenes.Current;
            return record.Count == 0 ? null : record[^1];
        }
    }

    /// <summary>The loaded scenes in load order, last = most recent.</summary>
    public static IReadOnlyList<string> _pLoadedSceneNames => LoadedScenes.Current;

    public static bool IsSceneLoaded(string name) => LoadedScenes.Current.Contains(name);

    public static bool IsSceneLoadedLast(string name) => _pLastLoadedSceneName == name;

    /// <summary>Where this loader's bundle would be: the given file, the content folder's copy, else the persistent one.</summary>
    public string BundlePath()
    {
        if (!string.IsNullOrEmpty(_bundleFilePath)) return Path.GetFullPath(_bundleFilePath);
        string file = Path.Combine(PLATFORM_FOLDER, levelName + SceneBundle.FILE_EXTENSION);
        string streaming = Path.Combine(DataPaths.StreamingAssetsFolder, file);
        return File.Exists(streaming) ? streaming : Path.Combine(DataPaths.PersistentFolder, file);
    }

    protected override void Awake()
    {
        if (_persistAcrossScenes) SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void Update() => Step();

    // ---- As a start-up job -------------------------------------------------------------------------------------

    public void OnStartInitialising()
    {
        _initialisationState = InitialisationState.INITIALISING;
        if (!AttemptLoadLevel(_ => _initialisationState = InitialisationState.FINISHED))
            _initialisationState = InitialisationState.FINISHED;
    }

    public InitialisationState OnUpdateInitialising() => _initialisationState;

    // ---- Loading -----------------------------------------------------------------------------------------------

    /// <summary>
    /// Starts a load; false when nothing was started (the scene is loaded already, or a bundle is missing and no
    /// built-in scene stands in), true while a load is under way. A completion still pending hears false first.
    /// </summary>
    public bool AttemptLoadLevel(Action<bool>? onLoadComplete)
    {
        _delayFrames = DELAY_FRAMES;
        if (_onLoadCompleteAction != null)
        {
            var pending = _onLoadCompleteAction;
            _onLoadCompleteAction = null;
            pending(false);
        }
        _onLoadCompleteAction = onLoadComplete;
        Abandon();

        if (IsSceneLoaded(levelName) && !forceLoadIfAlreadyLoaded)
        {
            Complete(true);
            return false;
        }
        _succeeded = true;
        if (!assetbundle)
        {
            StartSceneLoad();
            return true;
        }

        _bundlePath = BundlePath();
        if (FileProblem(_bundlePath) is { } problem) return BundleFailed(problem);
        // Read like any local file: through a local-only download in the global queue.
        var request = new DownloadRequest_LocalOnly(WebTransfer.FileUrl(_bundlePath)) { requestName = levelName + SceneBundle.FILE_EXTENSION };
        request.localFilePath = _bundlePath;
        request.SetAssetType(EDownloadAssetType.ASSET_BUNDLE);
        _bundleRequestId = GlobalDownloadQueue.Download(request);
        if (_bundleRequestId < 0) return BundleFailed("the download queue is not available");
        _bundleRequest = request;
        _bundleReadDeadline = SceneObject.Runtime.RealtimeSinceStartup + BUNDLE_READ_SECONDS;
        // The two frames before a load and the bundle's read run side by side, so a bundle starts its scene on the
        // same frame as the built-in scene would (a seeded run plays the same either way).
        _phase = Phase.Waiting;
        Step();
        return true;
    }

    /// <summary>The scene load: in the background, or at once when <see cref="loadAsync"/> is off and no bundle is used.</summary>
    private void StartSceneLoad()
    {
        if (loadAsync || _bundleRequest != null)
        {
            _phase = Phase.Waiting;
            Step();
            return;
        }
        var runtime = SceneObject.Runtime;
        LogLoading();
        runtime.LoadScene(levelName, null, loadAdditively, out _);
        if (_isClearResourcesOnLoadComplete) runtime.UnloadUnusedAssets();
        PostLoad("built-in");
    }

    /// <summary>One step of the background sequence per frame.</summary>
    private void Step()
    {
        if (_phase == Phase.Idle || SceneObject.IsDestroyed) return;
        int frame = SceneObject.Runtime.FrameCount;
        if (frame == _lastStepFrame) return;
        _lastStepFrame = frame;
        var runtime = SceneObject.Runtime;
        switch (_phase)
        {
            case Phase.Waiting:
                if (_delayFrames > 0)
                {
                    _delayFrames--;
                    return;
                }
                if (_bundleRequest != null && !TakeBundle()) return;
                if (_phase != Phase.Waiting) return;
                LogLoading();
                levelLoader = runtime.LoadSceneAsync(levelName, loadAdditively, _bundle);
                _phase = Phase.Loading;
                return;
            case Phase.Loading:
                if (!levelLoader!.IsDone) return;
                if (levelLoader.BundleError != null) Refuse(levelLoader.BundleError);
                if (_bundle != null)
                {
                    // Objects taken from the bundle stay; the bundle itself goes at the end of the frame.
                    _phase = Phase.UnloadingBundle;
                    return;
                }
                AfterLoad(runtime);
                return;
            case Phase.UnloadingBundle:
                _bundle = null;
                AfterLoad(runtime);
                return;
            case Phase.ClearingResources:
                if (!levelLoader!.IsDone) return;
                _settleUntil = runtime.GameTime + 0.1;
                _phase = Phase.Settling;
                return;
            case Phase.Settling:
                if (runtime.GameTime < _settleUntil) return;
                PostLoad(_bundlePath != null && _succeeded ? "bundle" : "built-in");
                return;
        }
    }

    private void AfterLoad(Runtime runtime)
    {
        if (_isClearResourcesOnLoadComplete)
        {
            levelLoader = runtime.UnloadUnusedAssets();
            _phase = Phase.ClearingResources;
            return;
        }
        PostLoad(_bundlePath != null && _succeeded ? "bundle" : "built-in");
    }

    /// <summary>True once the bundle read has ended; on failure the built-in scene takes its place.</summary>
    private bool TakeBundle()
    {
        var request = _bundleRequest!;
        switch (request._pCurrentStatus)
        {
            case DownloadStatus.SUCCEEDED when request._pAssetBundle != null:
                _bundle = request._pAssetBundle;
                _bundleRequest = null;
                return true;
            case DownloadStatus.SUCCEEDED:
                _bundleRequest = null;
                Refuse(request._pAssetBundleError ?? "it holds no scene bundle");
                return FallBack();
            case DownloadStatus.FAILED or DownloadStatus.ERROR:
                _bundleRequest = null;
                Refuse("it could not be read: " + (request._pErrorString ?? request._pCurrentStatus.ToString()));
                return FallBack();
            default:
                // A read that does not end (a pipe with no writer, a stalled network drive) must not hold the start.
                if (SceneObject.Runtime.RealtimeSinceStartup < _bundleReadDeadline) return false;
                GlobalDownloadQueue.CancelDownload(_bundleRequestId);
                _bundleRequest = null;
                Refuse("it could not be read within " + BUNDLE_READ_SECONDS.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " s");
                return FallBack();
        }
    }

    /// <summary>Why a bundle file cannot be read at all (missing, not a regular file, too large), or null.</summary>
    private static string? FileProblem(string path)
    {
        var kind = SafeFile.GetKindFollowingLinks(path);
        switch (kind)
        {
            case SafeFile.Kind.Missing: return "the file does not exist";
            case SafeFile.Kind.Directory: return "it is a folder, not a regular file";
            case SafeFile.Kind.Regular: break;
            default: return "it is not a regular file (a pipe, a device or a socket)";
        }
        long length;
        // A link's own length is that of its target's name: the file it names counts.
        try { length = new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true) is FileInfo target ? target.Length : new FileInfo(path).Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "it could not be read: " + SafeFile.Describe(e); }
        if (length > SceneBundle.MAX_BYTES) return $"the file is too large ({length} bytes; a scene bundle is at most {SceneBundle.MAX_BYTES} bytes)";
        return null;
    }

    /// <summary>A bundle that cannot be used before any load started: fall back, or (without fallback) start nothing.</summary>
    private bool BundleFailed(string reason)
    {
        _succeeded = false;
        Log.Error(LOG_TAG + "Scene bundle '" + _bundlePath + "' refused: " + reason + "." + FallbackNote);
        if (!CanFallBack)
        {
            _phase = Phase.Idle;
            return false;
        }
        StartSceneLoad();
        return true;
    }

    private bool FallBack()
    {
        if (CanFallBack) return true;
        _phase = Phase.Idle;
        Complete(false);
        return false;
    }

    private void Refuse(string reason)
    {
        _succeeded = false;
        Log.Error(LOG_TAG + "Scene bundle '" + _bundlePath + "' refused: " + reason + "." + FallbackNote);
    }

    private void LogLoading() =>
        Log.Info(LOG_TAG + "Loading scene '" + levelName + "'" + (_bundle != null ? " with scene bundle '" + _bundlePath + "'" : ""));

    private bool CanFallBack => _fallBackToBuiltInScene && SceneObject.Runtime.HasScene(levelName);

    private string FallbackNote => CanFallBack ? " The built-in scene '" + levelName + "' loads instead." : "";

    /// <summary>Updates the record, then reports: true, or false when a bundle was asked for and not used.</summary>
    private void PostLoad(string source)
    {
        var record = LoadedScenes.Current;
        if (loadAdditively)
        {
            if (!IsSceneLoadedLast(levelName))
            {
                record.Remove(levelName);
                record.Add(levelName);
            }
        }
        else
        {
            record.Clear();
            record.Add(levelName);
        }
        Loads.Current.Add(new Dictionary<string, object?>
        {
            ["loader"] = SceneObject.Name,
            ["scene"] = levelName,
            ["source"] = source,
            ["bundle"] = _bundlePath,
            ["succeeded"] = _succeeded,
            ["frame"] = SceneObject.Runtime.FrameCount,
        });
        levelLoader = null;
        _phase = Phase.Idle;
        Complete(_succeeded);
    }

    private void Complete(bool ok)
    {
        var callback = _onLoadCompleteAction;
        _onLoadCompleteAction = null;
        callback?.Invoke(ok);
    }

    private void Abandon()
    {
        _phase = Phase.Idle;
        _bundleRequest = null;
        _bundleRequestId = -1;
        _bundle = null;
        _bundlePath = null;
        levelLoader = null;
    }

    public void AddToReport(IDictionary<string, object?> report)
    {
        report["sceneLoading"] = new Dictionary<string, object?>
        {
            ["loaded"] = LoadedScenes.Current.ToList(),
            ["loads"] = Loads.Current.ToList(),
        };
    }
}
