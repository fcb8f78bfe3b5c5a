using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>
/// Fetches one resource (text, image or scene bundle) and can keep a copy of it, with its response headers, in the
/// cache folder of the persistent data folder. With local access on it looks for the cached copy first, then for a
/// copy in the packaged streaming assets (the content folder), and only then goes to the network; a local copy is
/// trusted only while the cache lifetime the server announced ("max-age") has not run out. Once started the request
/// drives itself, stepped each frame by the hidden object of <see cref="DownloadUpdates"/>: it watches the transfer, times out a stalled one,
/// retries up to <see cref="maxAttempts"/> times and finally calls its success or failure callbacks. Main thread only.
/// </summary>
public class DownloadRequest : IWebRequest
{
    public const string LOG_TAG = "[DownloadRequest] ";
    public const string DATE_KEY = "DATE";
    public const string CACHE_CONTROL_KEY = "CACHE-CONTROL";
    public const string MAX_AGE_KEY = "max-age";
    public const string ASSET_BUNDLE_MOBILE_FILETYPE = SceneBundle.FILE_EXTENSION;
    public const int MAX_RETRYS = 3;
    public const float DEFAULT_TIMEOUT = 2.5f;
    public const string URL_FILENAME_REPLACEMENT = "_";
    public const string RETURN = "\r";
    public const string NEW_L = "\n";
    public const string NEW_LINE = RETURN + NEW_L;
    public const char TAB = '\t';
    public const char QUOTE = '"';
    public static readonly string[] URL_FILENAME_PARTS_TO_REPLACE = { "://", ".", "/", "?", "&", "=" };
    public static readonly string[] IMAGE_FILE_EXTENSIONS = { "png", "jpeg", "jpg", "bmp", "gif", "tiff", "ppm", "pgm", "pbm", "pnm" };

    /// <summary>Header files larger than this are not read (a header file holds a few hundred bytes).</summary>
    private const int MaxHeaderFileBytes = 64 * 1024;

    public delegate void ParseUrlHandler(ref string url);

    // ---- Configuration -------------------------------------------------------------------------------------------

    public string requestName = "";
    public List<FormDataEntry> formData = new();
    public string? _postData;
    public Dictionary<string, string> formHeaders = new();
    public bool doDebug;
    public bool doVerboseDebug;
    /// <summary>Seconds without progress before a transfer times out; negative turns the time-out off.</summary>
    public float _requestTimeout = DEFAULT_TIMEOUT;
    public bool doRemoteDownload = true;
    public bool doLocalDownload = true;
    public bool doLocalHeaderInfo = true;
    public bool doCacheDownload = true;
    public bool doCacheHeaderInfo = true;
    public bool doUseCacheTimeout = true;
    public bool doFail8x8Textures;
    public int numAttempts;
    public int maxAttempts = MAX_RETRYS;

    // ---- State ---------------------------------------------------------------------------------------------------

    private Action<DownloadRequest>? onSuccessCallBack;
    private Action<DownloadRequest>? onFailCallback;
    private ParseUrlHandler? _onParseUrl;
    private Action? _onUpdateDownload;
    protected bool hasTriedStreamingAssets;
    private bool _hasCheckedForLocalHeaderInfo;
    private bool _hasBeenDownloaded;
    private bool _hasEncounteredFatalError;
    private bool _hasPreprocessed;
    private bool _hasDLDateBeenSet;
    private bool _hasCacheTimeoutBeenSet;
    private DownloadLocation _downloadLocation = DownloadLocation.REMOTE;
    private DownloadStatus _currentStatus = DownloadStatus.NOT_DOWNLOADING;
    private EDownloadLibrary _downloadLibrary = EDownloadLibrary.ENGINE_WEBREQUEST;
    private EDownloadLibrary _downloadLibraryUsed = EDownloadLibrary.ENGINE_WEBREQUEST;
    private EDownloadAssetType _assetTypeExpected = EDownloadAssetType.NONE;
    // Header names are case-insensitive in HTTP: "Date", "date" and "DATE" are one header.
    private Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private DateTime _downloadTime;
    private TimeSpan _cacheTimeout;
    private string _dataPath;
    private readonly string _streamingPath;
    private string _rawURL = "";
    private string _requestURL = "";
    // The file name and the paths follow the URL and the data path; they are worked out when first asked for.
    private bool _arePathsStale = true;
    private string _fileName = "";
    private string _localFilePath = "";
    private string _streamingFilePath = "";
    private string? _persistantHeaderInfoFilePath;
    private string? _streamingHeaderInfoFilePath;
    private long _lastBytes;
    private float _timeoutTimer;
    private WebTransfer? _transfer;
    private SceneBundle? _assetBundle;
    // Where the request sits among those stepped each frame (DownloadUpdates), or −1.
    internal int _updateSlot = -1;
    // The cached copy as last looked at, for the memory of in-date copies (LocalCopyCache): its full path, its
    // files' times and when they were taken, and where its body and header file came from.
    private string _copyPath = "";
    private long _copyStamp;
    private long _headerStamp;
    private long _copyChanges = -1;
    private DateTime _copyStampedAt;
    private byte[] _heldBody = Array.Empty<byte>();
    private bool _isBodyFromMemory;
    private bool _areHeadersFromMemory;
    private bool _canRememberCopy;
    private string _headerText = "";
    private IReadOnlyList<KeyValuePair<string, string>> _headerPairs = Array.Empty<KeyValuePair<string, string>>();

    /// <param name="url">What to fetch.</param>
    /// <param name="dataPath">The folder of cached copies; by default the cache folder of the persistent data folder.</param>
    /// <param name="streamingPath">The packaged copies; by default the content folder beside the executable.</param>
    public DownloadRequest(string url = "", string? dataPath = null, string? streamingPath = null)
    {
        _dataPath = dataPath != null ? WithSlash(dataPath) : DefaultFolder(ref _defaultDataFolder, DataPaths.PersistentFolder, "cache");
        _streamingPath = streamingPath != null ? WithSlash(streamingPath) : DefaultFolder(ref _defaultStreamingFolder, DataPaths.StreamingAssetsFolder, null);
        _rawURL = url ?? "";
        ParseUrl();
    }

    // ---- Properties ----------------------------------------------------------------------------------------------

    /// <summary>The URL to fetch; a new value re-derives the request URL, the file name and every path.</summary>
    public string requestUrl
    {
        get => _rawURL;
        set
        {
            if (value == _rawURL) return;
            _rawURL = value ?? "";
            ParseUrl();
        }
    }

    /// <summary>The folder of cached copies; a new value re-derives the paths.</summary>
    public string dataPath
    {
        get => _dataPath;
        set
        {
            string v = WithSlash(value);
            if (v == _dataPath) return;
            _dataPath = v;
            ParseUrl();
        }
    }

    /// <summary>The name of the local copies, made from the request URL unless set to another.</summary>
    public string fileName
    {
        get
        {
            DerivePaths();
            return _fileName;
        }
        set
        {
            DerivePaths();
            _fileName = value;
        }
    }

    /// <summary>The cached copy: the data path and the file name, unless set to another file (its header file follows).</summary>
    public string localFilePath
    {
        get
        {
            DerivePaths();
            return _localFilePath;
        }
        set
        {
            DerivePaths();
            _localFilePath = value;
            _persistantHeaderInfoFilePath = null;
        }
    }

    /// <summary>The packaged copy: the streaming path and the file name, unless set to another file.</summary>
    public string streamingFilePath
    {
        get
        {
            DerivePaths();
            return _streamingFilePath;
        }
        set
        {
            DerivePaths();
            _streamingFilePath = value;
            _streamingHeaderInfoFilePath = null;
        }
    }

    public string _pRequestURL => _requestURL;
    public bool _pHasEncounteredFatalError => _hasEncounteredFatalError;
    public bool _pHasBeenDownloaded => _hasBeenDownloaded;
    public DownloadLocation _pDownloadLocation => _downloadLocation;
    public DownloadStatus _pCurrentStatus => _currentStatus;
    public EDownloadAssetType _pAssetTypeExpected => _assetTypeExpected;
    public EDownloadLibrary _pDownloadLibrary { get => _downloadLibrary; set => _downloadLibrary = value; }
    public IReadOnlyDictionary<string, string> _pResponseHeaders => _responseHeaders;
    public int _pAttemptsMade => numAttempts;
    public string _pPersistantHeaderInfoFilePath => _persistantHeaderInfoFilePath ??= HeaderInfoFile.PathFor(localFilePath);
    public string _pStreamingHeaderInfoFilePath => _streamingHeaderInfoFilePath ??= HeaderInfoFile.PathFor(streamingFilePath);

    public bool hasLocalFile => File.Exists(localFilePath);
    public bool hasLocalHeaderFile => File.Exists(_pPersistantHeaderInfoFilePath);
    public bool hasLocalStreamingFile => File.Exists(streamingFilePath);
    public bool hasLocalStreamingHeaderFile => File.Exists(_pStreamingHeaderInfoFilePath);

    /// <summary>The request URL, followed by "?" and the form entries as key=value joined by "&amp;" when there are any.</summary>
    public string _pRequestURLWithFormData
    {
        get
        {
            if (formData.Count == 0) return _requestURL;
            var sb = new StringBuilder(_requestURL).Append('?');
            for (int i = 0; i < formData.Count; i++)
            {
                if (i > 0) sb.Append('&');
                sb.Append(formData[i].key).Append('=').Append(formData[i].value);
            }
            return sb.ToString();
        }
    }

    public bool _pHasResponse => _transfer != null;

    public float _pDecimalProgress => _transfer?.Progress ?? 0f;

    /// <summary>The body as text once it arrived without error; "" while it has not or when it failed; null with no transfer.</summary>
    public string? _pResponseString
    {
        get
        {
            if (_transfer == null) return null;
            if (!_transfer.IsDone || _transfer.Error != null) return "";
            return _transfer.Text ?? "";
        }
    }

    public Texture2D? _pResponseTexture => _transfer is { IsDone: true } t && _assetTypeExpected == EDownloadAssetType.TEXTURE ? t.Texture : null;

    public SceneBundle? _pAssetBundle => _assetBundle;

    /// <summary>Why a downloaded scene bundle was refused (corrupt, foreign, newer), or null.</summary>
    public string? _pAssetBundleError => _assetTypeExpected == EDownloadAssetType.ASSET_BUNDLE ? _transfer?.DecodeError : null;

    public string? _pErrorString =>
        _requestTimeout >= 0 && _timeoutTimer > _requestTimeout ? "Download request timed out" : _transfer?.Error;

    public DateTime _pDownloadDate => _downloadTime;

    public TimeSpan _pCacheTimeout => _cacheTimeout;

    /// <summary>The cache lifetime is positive and has not run out since the download date.</summary>
    public bool _pIsCacheInDate => _cacheTimeout > TimeSpan.Zero && DateTime.UtcNow < _downloadTime + _cacheTimeout;

    // ---- Events ----------------------------------------------------------------------------------------------------

    public event Action<DownloadRequest>? _pOnSuccess
    {
        add => onSuccessCallBack += value;
        remove => onSuccessCallBack -= value;
    }

    public event Action<DownloadRequest>? _pOnFail
    {
        add => onFailCallback += value;
        remove => onFailCallback -= value;
    }

    /// <summary>Lets a caller rewrite the URL before the file name and paths are derived from it.</summary>
    public event ParseUrlHandler? _pOnParseUrl
    {
        add
        {
            _onParseUrl += value;
            ParseUrl();
        }
        remove
        {
            _onParseUrl -= value;
            ParseUrl();
        }
    }

    /// <summary>Runs every frame while the request is downloading.</summary>
    public event Action? _pOnUpdateDownload
    {
        add => _onUpdateDownload += value;
        remove => _onUpdateDownload -= value;
    }

    event Action<IWebRequest>? IWebRequest._pOnResult
    {
        add
        {
            if (value == null) return;
            onSuccessCallBack += r => value(r);
            onFailCallback += r => value(r);
        }
        remove => throw new NotImplementedException("A result subscription cannot be removed.");
    }

    // ---- Operations ----------------------------------------------------------------------------------------------

    void IWebRequest.Send() => download();

    /// <summary>Starts or restarts the request.</summary>
    public void download()
    {
        if (!_hasPreprocessed)
        {
            preProcessRequest();
            return;
        }
        numAttempts = 0;
        Log("Starting download...");
        // A request that may not use local copies need not look for one.
        bool persistent = doLocalDownload && LookForCachedCopy();
        if (persistent)
        {
            Log("Downloading local file.");
            StartLocalTransfer(persistent);
        }
        else if (hasTriedStreamingAssets || !doLocalDownload)
        {
            if (!doRemoteDownload)
            {
                if (_downloadLocation == DownloadLocation.REMOTE) _downloadLocation = DownloadLocation.LOCAL_PERSISTANT;
                Log("Unable to download local file.");
                fail();
                return;
            }
            if (doLocalDownload)
            {
                Log($"File locations [{localFilePath}] and [{streamingFilePath}] were checked for existing asset and none were found.");
                Log($"No local copy of asset [{requestName}] exists. Starting download from [{_requestURL}]");
            }
            else Log($"Forcing new download from [{_requestURL}]");
            StartRemoteTransfer();
        }
        else
        {
            Log("Downloading local file from streaming assets");
            StartLocalTransfer(persistent);
        }
    }

    /// <summary>Forgets the last run so the request can be sent again.</summary>
    public void ClearDownload()
    {
        DestroyUpdateObject();
        hasTriedStreamingAssets = false;
        ClearRunFlags();
    }

    public void SetAssetType(EDownloadAssetType type)
    {
        Log($"Asset type expected: {type}");
        _assetTypeExpected = type;
    }

    public string FindFormData(string key, string defaultValue)
    {
        foreach (var entry in formData)
            if (entry.key == key) return entry.value;
        return defaultValue;
    }

    /// <summary>For a caller that checks the content itself and found it wanting: retry, or fail once out of retries.</summary>
    public void FailedExternalVarification()
    {
        Log("Download has failed external verification.");
        if (numAttempts < maxAttempts) Retry();
        else
        {
            _currentStatus = DownloadStatus.FAILED;
            fail();
        }
    }

    /// <summary>A URL as a cache file name (see <see cref="CacheFileName"/>).</summary>
    public static string GenerateFileNameFromURL(string url) => CacheFileName.FromUrl(url);

    public override string ToString() => "DownloadRequest [" + (string.IsNullOrEmpty(requestName) ? _requestURL : requestName) + "]";

    // ---- Hooks for derived requests --------------------------------------------------------------------------------

    /// <summary>Runs before the first start; the base marks the request prepared and starts it.</summary>
    protected virtual void preProcessRequest() => onPreProcessComplete();

    /// <summary>Runs when the content arrived; the base accepts it.</summary>
    protected virtual void postProcessResponse() => onPostProcessComplete();

    protected void onPreProcessComplete()
    {
        _hasPreprocessed = true;
        download();
    }

    protected void onPostProcessComplete() => success();

    // ---- URL parsing -----------------------------------------------------------------------------------------------

    private void ParseUrl()
    {
        string url = _rawURL;
        // Callers may rewrite the URL. (Scene bundles already carry the engine's bundle extension.)
        _onParseUrl?.Invoke(ref url);
        _requestURL = url ?? "";
        _arePathsStale = true;
        if (IsImageUrl(_requestURL)) SetAssetType(EDownloadAssetType.TEXTURE);
    }

    /// <summary>The extension of the URL's path (before any query), in any letter case, is an image file's.</summary>
    private static bool IsImageUrl(string url)
    {
        var path = url.AsSpan();
        int end = path.IndexOfAny('?', '#');
        if (end >= 0) path = path[..end];
        int slash = path.LastIndexOf('/'), dot = path.LastIndexOf('.');
        if (dot <= slash) return false;
        var extension = path[(dot + 1)..];
        foreach (string image in IMAGE_FILE_EXTENSIONS)
            if (extension.Equals(image, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The file name and the four paths from the request URL and the folders, once they changed.</summary>
    private void DerivePaths()
    {
        if (!_arePathsStale) return;
        _arePathsStale = false;
        _fileName = GenerateFileNameFromURL(_requestURL);
        _localFilePath = _dataPath + _fileName;
        _streamingFilePath = _streamingPath + _fileName;
        _persistantHeaderInfoFilePath = _streamingHeaderInfoFilePath = null;
    }

    // The default folders as last worked out, with the folder each was made from: most requests use them. (Held as
    // objects, so that a memo is read whole.)
    private static Tuple<string, string>? _defaultDataFolder, _defaultStreamingFolder;

    private static string DefaultFolder(ref Tuple<string, string>? memo, string from, string? sub)
    {
        if (memo is { } m && ReferenceEquals(m.Item1, from)) return m.Item2;
        string folder = WithSlash(sub == null ? from : Path.Combine(from, sub));
        memo = Tuple.Create(from, folder);
        return folder;
    }

    private static string WithSlash(string path) =>
        path.EndsWith('/') || path.EndsWith(Path.DirectorySeparatorChar) ? path : path + "/";

    // ---- Transfers -------------------------------------------------------------------------------------------------

    /// <param name="persistent">Whether the cached copy exists (the caller has just looked), else the packaged one is read.</param>
    private void StartLocalTransfer(bool persistent)
    {
        _currentStatus = DownloadStatus.DOWNLOADING;
        _areHeadersFromMemory = false;
        _canRememberCopy = persistent;
        _headerStamp = 0;
        _headerText = "";
        _headerPairs = Array.Empty<KeyValuePair<string, string>>();
        _lastBytes = 0;
        _timeoutTimer = 0;
        _downloadLocation = persistent ? DownloadLocation.LOCAL_PERSISTANT : DownloadLocation.LOCAL_STREAMING;
        // The content folder is a plain folder on the desktop: no archive prefix in front of its URLs.
        string url = WebTransfer.FileUrl(_downloadLocation == DownloadLocation.LOCAL_PERSISTANT ? localFilePath : streamingFilePath);
        Log($"Downloading from Local file path [{url}]");
        _downloadLibraryUsed = _downloadLibrary;
        switch (_downloadLibrary)
        {
            case EDownloadLibrary.ENGINE_WEBREQUEST:
                if (persistent && _isBodyFromMemory) Send(() => WebTransfer.FromMemory(url, _heldBody, TransferOptions(cacheTo: null)));
                else Send(() => WebTransfer.Get(url, null, TransferOptions(cacheTo: null)));
                // A file read at once has ended already; one still being read is watched frame by frame.
                if (_currentStatus == DownloadStatus.DOWNLOADING && _transfer is { IsDone: false }) EnsureUpdateObject();
                break;
            case EDownloadLibrary.UNIWEB:
                Engine.Log.Error(LOG_TAG + "DownloadRequest: No UniWeb support");
                break;
        }
    }

    private void StartRemoteTransfer()
    {
        _lastBytes = 0;
        _timeoutTimer = 0;
        _currentStatus = DownloadStatus.DOWNLOADING;
        _downloadLocation = DownloadLocation.REMOTE;
        EnsureUpdateObject();
        _downloadLibraryUsed = _downloadLibrary;
        string? cacheTo = doCacheDownload ? localFilePath : null;
        if (_downloadLibrary == EDownloadLibrary.ENGINE_WEBREQUEST)
        {
            if (formData.Count > 0)
                Send(() => WebTransfer.PostForm(_requestURL, formData.Select(e => new KeyValuePair<string, string>(e.key, e.value)), formHeaders, TransferOptions(cacheTo)));
            else if (_postData != null)
                Send(() => WebTransfer.PostRaw(_requestURL, Encoding.UTF8.GetBytes(_postData), "application/json", formHeaders, TransferOptions(cacheTo)));
            else
                Send(() => WebTransfer.Get(_requestURL, formHeaders, TransferOptions(cacheTo)));
        }
        else if (_downloadLibrary == EDownloadLibrary.UNIWEB)
        {
            Engine.Log.Error(LOG_TAG + (formData.Count == 0 && _postData != null
                ? "DownloadRequest: No UniWeb support using only post data string yet"
                : "DownloadRequest: No UniWeb support"));
        }
        Log($"Request sent [{_requestURL}]");
    }

    /// <summary>The response handler for the expected type: a decoded image, a scene bundle, or plain bytes.</summary>
    private WebTransferOptions TransferOptions(string? cacheTo)
    {
        var decode = _assetTypeExpected switch
        {
            EDownloadAssetType.TEXTURE => WebTransferDecode.Texture,
            EDownloadAssetType.ASSET_BUNDLE => WebTransferDecode.SceneBundle,
            _ => WebTransferDecode.None,
        };
        return cacheTo == null ? InMemoryOptions[(int)decode] : new WebTransferOptions { SaveTo = cacheTo, Decode = decode };
    }

    /// <summary>The options of a body kept in memory, one per decoding (they are records: shared, never changed).</summary>
    private static readonly WebTransferOptions[] InMemoryOptions =
        Enum.GetValues<WebTransferDecode>().Select(d => new WebTransferOptions { Decode = d }).ToArray();

    private void Send(Func<WebTransfer> start)
    {
        _transfer?.Dispose();
        _transfer = start();
        // A local file read at once (headless runs) is taken in now rather than a frame later.
        if (_transfer.IsDone) AdvanceMainTransfer(0f);
    }

    // ---- Each frame --------------------------------------------------------------------------------------------------

    internal void UpdateStep()
    {
        if (doVerboseDebug)
            Log($"Updating [{_downloadLocation}] download using [{_downloadLibraryUsed}]. Current status [{_currentStatus}]");
        if (_currentStatus != DownloadStatus.DOWNLOADING) return;
        AdvanceMainTransfer(GameTime.UnscaledDeltaTime);
        _onUpdateDownload?.Invoke();
    }

    private void AdvanceMainTransfer(float dt)
    {
        if (_downloadLibraryUsed != EDownloadLibrary.ENGINE_WEBREQUEST) return;
        if (_transfer == null)
        {
            if (_currentStatus == DownloadStatus.DOWNLOADING)
            {
                _currentStatus = DownloadStatus.FAILED;
                Log("Download became null.");
                fail();
            }
            else _currentStatus = DownloadStatus.NOT_DOWNLOADING;
            return;
        }
        if (_currentStatus != DownloadStatus.DOWNLOADING) return;

        var transfer = _transfer;
        bool timedOut = TimeoutCheck(transfer, dt);
        string? error = transfer.IsDone ? TransferError(transfer) : null;
        if (!timedOut && !transfer.IsDone) return;

        string message;
        if (!timedOut && error == null)
        {
            _hasBeenDownloaded = true;
            Log($"Download complete. Response code [{transfer.ResponseCode}]");
            CollectResponseHeaders(transfer);
            if (_assetTypeExpected == EDownloadAssetType.ASSET_BUNDLE) _assetBundle = transfer.SceneBundle;
            if (!CacheBytes(transfer) || !CacheHeaderFile())
            {
                _hasEncounteredFatalError = true;
                _currentStatus = DownloadStatus.ERROR;
                fail();
                return;
            }
            if (transfer.ResponseCode == 206) message = "Download had response code 206 ( partial content )";
            else if (doFail8x8Textures && transfer.Texture is { Width: 8, Height: 8 }) message = "Download had 8x8 pixel texture. Assuming failed/corrupt download.";
            else
            {
                _currentStatus = DownloadStatus.SUCCEEDED;
                postProcessResponse();
                return;
            }
        }
        else message = timedOut ? "Timed out after [" + _requestTimeout.ToString(CultureInfo.InvariantCulture) + "] seconds." : "Error [" + error + "]";

        Log(message);
        if (numAttempts < maxAttempts) Retry();
        else
        {
            _currentStatus = DownloadStatus.FAILED;
            fail();
        }
    }

    /// <summary>The transfer's error, or an image that would not decode when an image was expected.</summary>
    private string? TransferError(WebTransfer t) =>
        t.Error ?? (_assetTypeExpected == EDownloadAssetType.TEXTURE && t.Texture == null ? "The image could not be decoded: " + t.DecodeError : null);

    /// <summary>
    /// Progress is the bytes received: any byte that arrives restarts the clock, so a slow transfer that keeps
    /// moving never times out and one that stops for longer than the time-out does.
    /// </summary>
    private bool TimeoutCheck(WebTransfer t, float dt)
    {
        long p = t.BytesReceived;
        if (p == _lastBytes)
        {
            _timeoutTimer += dt;
            if (doVerboseDebug) Log($"Updating timeout [{MathF.Floor(_timeoutTimer * 10f) / 10f}/{_requestTimeout}]");
        }
        else
        {
            _timeoutTimer = 0;
            if (doVerboseDebug) Log($"Updating progress [{t.Progress * 100f:0.###}%]");
        }
        _lastBytes = p;
        return _requestTimeout >= 0 && _timeoutTimer > _requestTimeout;
    }

    private void Retry()
    {
        Log("Retrying download...");
        numAttempts++;
        if (_downloadLocation == DownloadLocation.REMOTE) StartRemoteTransfer();
        else StartLocalTransfer(LookForCachedCopy());
    }

    /// <summary>The transfer's headers as a new map of this download (made on the worker; none for a local file).</summary>
    private void CollectResponseHeaders(WebTransfer t) =>
        _responseHeaders = t.ResponseHeaderMap ?? new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    private bool CacheBytes(WebTransfer t)
    {
        if (_downloadLocation != DownloadLocation.REMOTE || !doCacheDownload) return true;
        Log($"Download complete. Writing download to file [{localFilePath}]");
        if (!EnsureFolder(localFilePath)) return false;
        try
        {
            t.CommitBody(localFilePath);
            ForgetCachedCopy();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Engine.Log.Error(LOG_TAG + "Failed to write download [" + requestName + "] to file! Error [" + e.Message + "]");
            return false;
        }
    }

    private bool CacheHeaderFile()
    {
        if (_downloadLocation != DownloadLocation.REMOTE || !doCacheHeaderInfo) return true;
        string text = HeaderInfoFile.Write(_responseHeaders);
        Log($"Header info save location [{_pPersistantHeaderInfoFilePath}]");
        if (!EnsureFolder(_pPersistantHeaderInfoFilePath)) return false;
        try
        {
            SafeFile.WriteAtomically(Path.GetFullPath(_pPersistantHeaderInfoFilePath), Encoding.UTF8.GetBytes(text), durable: false);
            ForgetCachedCopy();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Engine.Log.Error(LOG_TAG + "Failed to write header info to file! Error [" + e.Message + "]");
            return false;
        }
    }

    private bool EnsureFolder(string filePath)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(filePath));
        if (string.IsNullOrEmpty(folder) || Directory.Exists(folder)) return true;
        Log($"Directory [{folder}] did not exist, attempting to Create.");
        try
        {
            Directory.CreateDirectory(folder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Engine.Log.Error(LOG_TAG + "Failed to Create directory, EXEPTION: " + e);
            return false;
        }
    }

    // ---- Ending --------------------------------------------------------------------------------------------------

    private void success()
    {
        if (doLocalHeaderInfo && !_hasCheckedForLocalHeaderInfo && _downloadLocation != DownloadLocation.REMOTE)
        {
            FetchLocalHeaderFile();
            return;
        }
        WorkOutDateAndCacheTimeout();
        if (_downloadLocation == DownloadLocation.LOCAL_STREAMING && doUseCacheTimeout && !_pIsCacheInDate)
        {
            Log("Streaming assets copy was out of date. Checking persistant location");
            DestroyUpdateObject();
            ClearRunFlags();
            hasTriedStreamingAssets = true;
            download();
            return;
        }
        if (_downloadLocation == DownloadLocation.LOCAL_PERSISTANT && doUseCacheTimeout && !_pIsCacheInDate)
        {
            Log("Locally cached copy was out of date. Downloading remotely");
            ForgetCachedCopy();
            DestroyUpdateObject();
            hasTriedStreamingAssets = false;
            ClearRunFlags();
            doLocalDownload = false;
            doLocalHeaderInfo = false;
            download();
            return;
        }
        if (_downloadLocation == DownloadLocation.LOCAL_PERSISTANT) RememberCachedCopy();
        DestroyUpdateObject();
        onSuccessCallBack?.Invoke(this);
    }

    private void fail()
    {
        if (!hasTriedStreamingAssets && _downloadLocation == DownloadLocation.LOCAL_STREAMING)
        {
            hasTriedStreamingAssets = true;
            download();
            return;
        }
        Log($"Request failed [{_pErrorString}]");
        DestroyUpdateObject();
        onFailCallback?.Invoke(this);
    }

    private void ClearRunFlags()
    {
        _hasBeenDownloaded = false;
        _hasEncounteredFatalError = false;
        _hasPreprocessed = false;
        _hasDLDateBeenSet = false;
        _hasCacheTimeoutBeenSet = false;
    }

    /// <summary>
    /// Reads the header file beside a local copy straight from the file system (it is a few hundred bytes) and adds
    /// the headers it names; a missing, empty or unreadable file leaves the copy without header information.
    /// </summary>
    private void FetchLocalHeaderFile()
    {
        _hasCheckedForLocalHeaderInfo = true;
        _lastBytes = 0;
        _timeoutTimer = 0;
        bool persistent = _downloadLocation != DownloadLocation.LOCAL_STREAMING;
        string path = persistent ? _pPersistantHeaderInfoFilePath : _pStreamingHeaderInfoFilePath;
        Log($"Fetching local header info from [{WebTransfer.FileUrl(path)}]");
        string text = "";
        IReadOnlyList<KeyValuePair<string, string>>? held = null;
        try
        {
            // A copy held in memory comes with its parsed header file (both are dropped when either file changes).
            _areHeadersFromMemory = persistent && _isBodyFromMemory && LocalCopyCache.Shared.TryGetHeaders(_copyPath, out text, out held);
            if (!_areHeadersFromMemory)
            {
                held = null;
                var info = new FileInfo(path);
                if (!LocalCopyCache.TryStamp(info, out _headerStamp)) throw new FileNotFoundException("File not found: " + path);
                if (info.Length > MaxHeaderFileBytes) throw new IOException($"The header file is {info.Length} bytes, more than a header file holds.");
                text = File.ReadAllText(path, Encoding.UTF8);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A copy without a header file can be held as such; one whose header file would not read is not.
            if (e is not FileNotFoundException) _canRememberCopy = false;
            _headerStamp = 0;
            Log($"local header file download failed. Error [{e.Message}]");
            DestroyUpdateObject();
            success();
            return;
        }
        if (text.Length == 0)
        {
            Log("local header file download succeeded but was empty!");
            DestroyUpdateObject();
            success();
            return;
        }
        Log($"Local header file downloaded. [{HeaderInfoFile.Compact(text)}]");
        var pairs = held ?? HeaderInfoFile.Parse(text);
        foreach (var (name, value) in pairs) _responseHeaders.TryAdd(name, value);
        _headerText = text;
        _headerPairs = pairs;
        DestroyUpdateObject();
        success();
    }

    /// <summary>The download date from the date header (else now) and the cache lifetime from the cache-control header.</summary>
    private void WorkOutDateAndCacheTimeout()
    {
        if (_currentStatus != DownloadStatus.SUCCEEDED) return;
        if (!_hasDLDateBeenSet)
        {
            _downloadTime = _responseHeaders.TryGetValue(DATE_KEY, out string? date) && TryParseDate(date, out var parsed) ? parsed : DateTime.UtcNow;
            _hasDLDateBeenSet = true;
        }
        if (_hasCacheTimeoutBeenSet) return;
        _hasCacheTimeoutBeenSet = true;
        if (!_responseHeaders.TryGetValue(CACHE_CONTROL_KEY, out string? cacheControl))
        {
            _cacheTimeout = TimeSpan.Zero;
            doUseCacheTimeout = false;
            return;
        }
        _cacheTimeout = CacheLifetime(cacheControl);
    }

    /// <summary>
    /// The lifetime a cache-control value announces: "max-age=N" gives N seconds (an unreadable or zero N gives
    /// −1 s: out of date at once), "no-cache" and "no-store" give −1 s, later directives override earlier ones, and
    /// a value that sets none gives −1 s. Directive names are matched in any letter case.
    /// </summary>
    public static TimeSpan CacheLifetime(string cacheControl)
    {
        // Read in place (every download reads one): the parts between commas, each a name and at most one "=" value.
        TimeSpan? timeout = null;
        foreach (var range in cacheControl.AsSpan().Split(','))
        {
            var part = cacheControl.AsSpan(range);
            int eq = part.IndexOf('=');
            var name = eq < 0 ? part : part[..eq];
            if (name.Trim().Equals(MAX_AGE_KEY, StringComparison.OrdinalIgnoreCase))
            {
                if (eq < 0 || part[(eq + 1)..].Contains('=')) continue;
                bool readable = int.TryParse(part[(eq + 1)..].Trim().Trim('"'), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seconds);
                timeout = TimeSpan.FromSeconds(readable && seconds != 0 ? seconds : -1);
            }
            if (part.Contains("no-cache", StringComparison.OrdinalIgnoreCase) || part.Contains("no-store", StringComparison.OrdinalIgnoreCase))
                timeout = TimeSpan.FromSeconds(-1);
        }
        return timeout ?? TimeSpan.FromSeconds(-1);
    }

    /// <summary>An HTTP date in universal time (the standard form first, then any form the invariant culture reads).</summary>
    internal static bool TryParseDate(string text, out DateTime utc)
    {
        const DateTimeStyles styles = DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal | DateTimeStyles.AllowWhiteSpaces;
        return HttpDate.TryParseFixed(text, out utc)
            || DateTime.TryParseExact(text, "r", CultureInfo.InvariantCulture, styles, out utc)
            || DateTime.TryParse(text, CultureInfo.InvariantCulture, styles, out utc);
    }

    // ---- The memory of in-date copies ---------------------------------------------------------------------------------

    /// <summary>
    /// Whether the cached copy exists: held in memory, or else on disk (one file-system query, which also notes the
    /// file's time for the memory of copies).
    /// </summary>
    private bool LookForCachedCopy()
    {
        _isBodyFromMemory = false;
        _heldBody = Array.Empty<byte>();
        _copyChanges = -1;
        _copyStampedAt = DateTime.UtcNow;
        try { _copyPath = Path.GetFullPath(localFilePath); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            _copyPath = "";
            return false;
        }
        var cache = LocalCopyCache.Shared;
        if (cache.TryGetBody(_copyPath, out _heldBody)) return _isBodyFromMemory = true;
        if (!LocalCopyCache.TryStamp(new FileInfo(_copyPath), out _copyStamp)) return false;
        // From here on the folder is watched: a change before the copy is read keeps it from being held.
        _copyChanges = cache.BeginRead(_copyPath);
        return true;
    }

    /// <summary>Keeps the copy just read from disk with its header file; one held whose header file changed is let go.</summary>
    private void RememberCachedCopy()
    {
        if (_isBodyFromMemory)
        {
            if (!_areHeadersFromMemory) LocalCopyCache.Shared.Forget(_copyPath);
            return;
        }
        if (!_canRememberCopy || _transfer?.Bytes is not { } body) return;
        LocalCopyCache.Shared.Remember(_copyPath, _copyStamp, body, Path.GetFullPath(_pPersistantHeaderInfoFilePath), _headerStamp, _headerText,
            _headerPairs, _copyStampedAt, _copyChanges);
    }

    /// <summary>The game wrote the copy anew or found it out of date: what memory held of it goes.</summary>
    private void ForgetCachedCopy()
    {
        try { LocalCopyCache.Shared.Forget(Path.GetFullPath(localFilePath)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { }
    }

    // ---- The per-frame step: one hidden object steps every request in transfer ---------------------------------------

    private void EnsureUpdateObject() => DownloadUpdates.Join(this);

    private void DestroyUpdateObject() => DownloadUpdates.Leave(this);

    private void Log(string message)
    {
        if (doDebug) Engine.Log.Info(LOG_TAG + message);
    }

    /// <summary>A debug line whose parts are only formatted when debug logging is on (the request runs per frame).</summary>
    private void Log([InterpolatedStringHandlerArgument("")] ref DebugLine message)
    {
        if (doDebug) Engine.Log.Info(message.ToStringAndClear());
    }

    /// <summary>
    /// Builds a debug line (tag first, numbers in the invariant culture) only when the request logs: with debug
    /// logging off its holes are not even evaluated.
    /// </summary>
    [InterpolatedStringHandler]
    private ref struct DebugLine
    {
        private DefaultInterpolatedStringHandler _text;

        public DebugLine(int literalLength, int formattedCount, DownloadRequest request, out bool enabled)
        {
            enabled = request.doDebug;
            _text = default;
            if (!enabled) return;
            _text = new DefaultInterpolatedStringHandler(LOG_TAG.Length + literalLength, formattedCount, CultureInfo.InvariantCulture);
            _text.AppendLiteral(LOG_TAG);
        }

        public void AppendLiteral(string value) => _text.AppendLiteral(value);

        public void AppendFormatted<T>(T value) => _text.AppendFormatted(value);

        public void AppendFormatted<T>(T value, string? format) => _text.AppendFormatted(value, format);

        public void AppendFormatted(string? value) => _text.AppendFormatted(value);

        public string ToStringAndClear() => _text.ToStringAndClear();
    }
}
