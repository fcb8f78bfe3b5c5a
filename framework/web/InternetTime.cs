using System.Globalization;
using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>
/// A current date and time anchored to a web server's clock. The service asks the time server for its "Date"
/// header once (again every <see cref="_serverTimeSyncPeriodSecs"/>, and after each return from the background),
/// keeps the server time with the device time of that moment (the middle of the round trip), and answers the server
/// time advanced by the device time elapsed since. The fallback form answers from the device clock while no server
/// time is held, so its callers never see a failure. With no time server configured it uses the device clock and
/// never goes to the network.
/// </summary>
public sealed class InternetTime : Component, InitialisationProxy.ITarget, IReportSource
{
    public const string LOG_TAG = "[InternetTime] ";

    /// <summary>The form of the "Date" header (an HTTP date), read in the invariant culture as universal time.</summary>
    public const string DATE_FORMAT = "ddd, dd MMM yyyy HH:mm:ss 'GMT'";

    private static InternetTime? _instance;

    public EInitializeType _initType;
    /// <summary>Answer with the device clock and never trust a fetched time.</summary>
    public bool _useDeviceTime;
    /// <summary>Seconds between re-fetches; 0 or less turns them off.</summary>
    public float _serverTimeSyncPeriodSecs;
    /// <summary>As a start-up job, finish anyway after this many seconds; 0 or less waits without limit.</summary>
    public float _initWaitTimeout;
    /// <summary>The time server (HTTPS unless the address names a scheme); empty uses the device clock.</summary>
    public string _timeServerUrl = "";
    /// <summary>A fetch that gets no answer for this many real seconds ends as failed.</summary>
    public float _fetchTimeoutSecs = 10f;

    internal Func<DateTime> _deviceClock = () => DateTime.Now;

    /// <summary>The build date that bounds a plausible server time (<see cref="PlausibleTime"/>).</summary>
    internal DateTime _buildUtc = PlausibleTime.BuildUtc;

    private bool _isInitialised;
    private float _serverTimeSyncTimer;
    private bool _wantServerTimeSync;
    private bool _hasValidCachedTimeData;
    private DateTime _cachedDeviceTime;
    private DateTime _cachedServerTime;
    private bool _wasPaused;
    private InitialisationState _initState;
    private float _initStartTime;
    private WebTransfer? _fetch;
    private DateTime _requestTime;
    private float _fetchStartTime;
    private Action? _fetchCompletion;

    public static InternetTime? _pInstance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    /// <summary>An instance exists and holds a fetched time or uses the device clock.</summary>
    public static bool _pHasInternetTime => _pInstance is { } t && (t._hasValidCachedTimeData || t._pUsesDeviceTime);

    /// <summary>The server-anchored now, without fallback.</summary>
    public static DateTime _pInternetNow
    {
        get
        {
            var t = _pInstance;
            if (t != null) return t.GetNow(withFallback: false);
            Log.Error(LOG_TAG + "No InternetTime instance");
            return DateTime.MinValue;
        }
    }

    public static DateTime _pInternetToday => _pInternetNow.Date;

    public static DateTime _pDeviceNow => _pInstance?._deviceClock() ?? DateTime.Now;

    public static DateTime _pDeviceToday => _pDeviceNow.Date;

    /// <summary>The server-anchored now, or the device's while none is known; never fails.</summary>
    public static DateTime _pFallbackNow
    {
        get
        {
            var t = _pInstance;
            if (t != null) return t.GetNow(withFallback: true);
            Log.Warning(LOG_TAG + "No InternetTime instance");
            return DateTime.Now;
        }
    }

    public static DateTime _pFallbackToday => _pFallbackNow.Date;

    public bool _pIsInitialised => _isInitialised;

    /// <summary>Answers come from the device clock: asked to, or no time server is configured.</summary>
    public bool _pUsesDeviceTime => _useDeviceTime || string.IsNullOrWhiteSpace(_timeServerUrl);

    public bool _pHasServerTime => _hasValidCachedTimeData;

    public bool _pIsFetching => _fetch != null;

    public InitialisationState _pInitialisationState
    {
        get => _initState;
        set => _initState = value;
    }

    private float RealTime => (float)SceneObject.Runtime.RealtimeSinceStartup;

    private DateTime DeviceNow => _deviceClock();

    private DateTime GetNow(bool withFallback)
    {
        if (_pUsesDeviceTime) return DeviceNow;
        if (_hasValidCachedTimeData)
        {
            // A device clock moved far since the fetch could carry the sum past the calendar's ends.
            var elapsed = DeviceNow - _cachedDeviceTime;
            if ((elapsed.Ticks >= 0 ? DateTime.MaxValue - _cachedServerTime : _cachedServerTime - DateTime.MinValue) > elapsed.Duration())
                return _cachedServerTime + elapsed;
            return DeviceNow;
        }
        if (withFallback) return DeviceNow;
        Log.Error(LOG_TAG + "GetNow: No valid time data");
        return DateTime.MinValue;
    }

    // ---- Lifecycle -----------------------------------------------------------------------------------------------

    protected override void Awake()
    {
        _instance = this;
        SceneObject.DontDestroyOnLoad(SceneObject);
        if (_initType == EInitializeType.AWAKE) Initialise();
    }

    protected override void Start()
    {
        if (_initType == EInitializeType.START) Initialise();
    }

    protected override void OnDestroy()
    {
        _fetch?.Dispose();
        _fetch = null;
        if (_instance == this) _instance = null;
    }

    protected override void Update()
    {
        if (_fetch != null) PollFetch();
        if (!_isInitialised) return;
        if (_serverTimeSyncTimer > 0)
        {
            _serverTimeSyncTimer -= GameTime.UnscaledDeltaTime;
            if (_serverTimeSyncTimer <= 0) _wantServerTimeSync = true;
        }
        if (_wantServerTimeSync)
        {
            _wantServerTimeSync = false;
            StartTimeFetch(null);
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) _wasPaused = true;
        else if (_wasPaused && _isInitialised) _wantServerTimeSync = true;
    }

    // ---- As a start-up job ---------------------------------------------------------------------------------------

    public void OnStartInitialising()
    {
        _initStartTime = RealTime;
        _initState = InitialisationState.INITIALISING;
        if (_initType == EInitializeType.INIT_FACADE) Initialise(() => _initState = InitialisationState.FINISHED);
        else _initState = InitialisationState.FINISHED;
    }

    public InitialisationState OnUpdateInitialising()
    {
        if (_initState == InitialisationState.INITIALISING && _initWaitTimeout > 0 && RealTime - _initStartTime > _initWaitTimeout)
        {
            Log.Warning(LOG_TAG + "Initialization timed out after " + _initWaitTimeout.ToString(CultureInfo.InvariantCulture) + " seconds");
            _initState = InitialisationState.FINISHED;
        }
        return _initState;
    }

    /// <summary>Starts the first time fetch; its end marks the service initialised and runs the completion.</summary>
    public void Initialise(Action? onComplete = null) => StartTimeFetch(() =>
    {
        _isInitialised = true;
        onComplete?.Invoke();
    });

    // ---- The time fetch --------------------------------------------------------------------------------------------

    private void StartTimeFetch(Action? completion)
    {
        _fetchCompletion += completion;
        if (_fetch != null) return;   // the fetch under way serves this request too
        _requestTime = DeviceNow;
        if (string.IsNullOrWhiteSpace(_timeServerUrl))
        {
            EndFetch();
            return;
        }
        _fetchStartTime = RealTime;
        _fetch = WebTransfer.Get(ServerUrl(_timeServerUrl));
    }

    /// <summary>"https://" in front of an address that names no scheme.</summary>
    public static string ServerUrl(string address)
    {
        string a = address.Trim();
        return a.Contains("://", StringComparison.Ordinal) ? a : "https://" + a;
    }

    private void PollFetch()
    {
        var fetch = _fetch!;
        if (!fetch.IsDone)
        {
            if (_fetchTimeoutSecs > 0 && RealTime - _fetchStartTime > _fetchTimeoutSecs)
            {
                Log.Warning(LOG_TAG + "GetInternetTime: Error: no answer within " + _fetchTimeoutSecs.ToString(CultureInfo.InvariantCulture) + " seconds");
                EndFetch();
            }
            return;
        }
        if (fetch.Error != null) Log.Warning(LOG_TAG + "GetInternetTime: Error: " + fetch.Error);
        else
        {
            string? date = fetch.ResponseHeaders?.FirstOrDefault(h => h.Key.Equals("date", StringComparison.OrdinalIgnoreCase)).Value;
            if (date == null) Log.Warning(LOG_TAG + "GetInternetTime: Error: the answer had no date header");
            else if (!TryParseServerDate(date, out var serverTime))
                Log.Warning(LOG_TAG + "GetInternetTime: Error: unreadable date header '" + date + "'");
            else if (!PlausibleTime.IsPlausible(serverTime, _buildUtc))
                Log.Warning(LOG_TAG + "GetInternetTime: Error: the server's date '" + date.Trim()
                    + "' is before this build or more than " + PlausibleTime.YearsAfterBuild + " years after it; using the device clock");
            else
            {
                var now = DeviceNow;
                _cachedDeviceTime = _requestTime + TimeSpan.FromTicks((now - _requestTime).Ticks / 2);
                _cachedServerTime = serverTime;
                _hasValidCachedTimeData = true;
            }
        }
        EndFetch();
    }

    /// <summary>Every fetch ends here, whatever its outcome: the next re-fetch is scheduled and the completion runs.</summary>
    private void EndFetch()
    {
        _fetch?.Dispose();
        _fetch = null;
        _serverTimeSyncTimer = string.IsNullOrWhiteSpace(_timeServerUrl) ? 0 : _serverTimeSyncPeriodSecs;
        var completion = _fetchCompletion;
        _fetchCompletion = null;
        completion?.Invoke();
    }

    /// <summary>An HTTP date of exactly the standard form, as local time.</summary>
    public static bool TryParseServerDate(string text, out DateTime local)
    {
        bool ok = DateTime.TryParseExact(text.Trim(), DATE_FORMAT, CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var utc);
        local = ok ? utc.ToLocalTime() : default;
        return ok;
    }

    public void AddToReport(IDictionary<string, object?> report)
    {
        bool server = _hasValidCachedTimeData && !_pUsesDeviceTime;
        report["internetTime"] = new Dictionary<string, object?>
        {
            ["source"] = server ? "server" : "device",
            ["timeServer"] = string.IsNullOrWhiteSpace(_timeServerUrl) ? null : UrlMask.Mask(ServerUrl(_timeServerUrl)),
            ["serverTime"] = server ? _cachedServerTime.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture) : null,
            ["offsetSeconds"] = server ? Math.Round((_cachedServerTime - _cachedDeviceTime).TotalSeconds, 3) : 0.0,
        };
    }
}
