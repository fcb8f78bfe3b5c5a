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
public partial class DownloadRequest : IWebRequest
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
                Log($"No local copy of asset [{requestName}] exists. Starting download from [{UrlMask.Mask(_requestURL)}]");
            }
            else Log($"Forcing new download from [{UrlMask.Mask(_requestURL)}]");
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

    public override string ToString() => "DownloadRequest [" + (string.IsNullOrEmpty(requestName) ? UrlMask.Mask(_requestURL) : requestName) + "]";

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
