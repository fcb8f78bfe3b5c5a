using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>
/// The attribution back-end: gives the SDK its key and the application identifier, starts it, and can hold start-up
/// until the install's conversion data (or its error) has arrived or <see cref="_initWaitForConversionDataSecs"/> of
/// game time have passed. Custom events go to the SDK as rich events with text values.
/// </summary>
public sealed class AnalyticsSystem_AppsFlyer : Component, IAnalyticsSystem, IAnalyticsReporting
{
    public const string APPS_FLYER_TRACKER_CALLBACKS_NAME = "AppsFlyerTrackerCallbacks";

    /// <summary>The account key (a setting; never logged).</summary>
    public string _appsFlyerKey = "";

    /// <summary>The identifier on the other mobile platform; not used here.</summary>
    public string _appleAppId = "";

    /// <summary>Game-time seconds start-up waits for conversion data; 0 or less: no waiting.</summary>
    public float _initWaitForConversionDataSecs = 3f;

    /// <summary>The SDK (on the desktop, the local stand-in).</summary>
    public IAppsFlyerSdk? _sdk;

    private bool _isInitWaitingForConversionData;
    private bool _hasConversionData;
    private Action? _onInitComplete;
    private float _initWaitForConversionDataTimer;
    private bool _isSubscribed;
    private string _waitOutcome = "not started";

    public string _pAndroidBundleId => QuarnBuildInfo._pBundleId;

    public EGlobalDataHandling _pGlobalDataHandling => EGlobalDataHandling.NONE;


    /// <summary>How the wait for conversion data ended: "no wait", "data", "timed out", or still "waiting".</summary>
    public string _pWaitOutcome => _waitOutcome;

    public bool Initialise(Action? onComplete)
    {
        var sdk = _sdk;
        if (sdk == null)
        {
            Log.Warning("[AnalyticsSystem_AppsFlyer] No SDK: attribution is off");
            return false;
        }
        if (string.IsNullOrEmpty(_appsFlyerKey)) Log.Warning("[AnalyticsSystem_AppsFlyer] The account key is not set");
        sdk.setAppsFlyerKey(_appsFlyerKey);
        _hasConversionData = false;
        if (_initWaitForConversionDataSecs > 0f)
        {
            _initWaitForConversionDataTimer = _initWaitForConversionDataSecs;
            _isInitWaitingForConversionData = true;
            _onInitComplete = onComplete;
            _waitOutcome = "waiting";
            if (!_isSubscribed)
            {
                TavikAppsFlyerTrackerCallbacks._pOnReceiveConversionData += OnConversionData;
                TavikAppsFlyerTrackerCallbacks._pOnReceiveConversionDataWithError += OnConversionData;
                _isSubscribed = true;
            }
        }
        else
        {
            _isInitWaitingForConversionData = false;
            _waitOutcome = "no wait";
        }
        sdk.setAppID(_pAndroidBundleId);
        sdk.init(_appsFlyerKey, APPS_FLYER_TRACKER_CALLBACKS_NAME);
        if (!_isInitWaitingForConversionData) onComplete?.Invoke();
        return true;
    }

    private void OnConversionData(string _) => _hasConversionData = true;

    protected override void Update()
    {
        if (!_isInitWaitingForConversionData) return;
        _initWaitForConversionDataTimer -= (float)SceneObject.Runtime.FrameDeltaTime;
        if (_initWaitForConversionDataTimer > 0f && !_hasConversionData) return;
        _isInitWaitingForConversionData = false;
        _waitOutcome = _hasConversionData ? "data" : "timed out";
        var complete = _onInitComplete;
        _onInitComplete = null;
        complete?.Invoke();
    }

    protected override void OnDestroy()
    {
        if (!_isSubscribed) return;
        TavikAppsFlyerTrackerCallbacks._pOnReceiveConversionData -= OnConversionData;
        TavikAppsFlyerTrackerCallbacks._pOnReceiveConversionDataWithError -= OnConversionData;
        _isSubscribed = false;
    }

    public void SetGlobalData(string key, object? value) { }

    public void SetAllGlobalData(IReadOnlyDictionary<string, object?> data) { }

    public bool CustomEvent(string eventId, IReadOnlyDictionary<string, object?>? eventData)
    {
        _sdk?.trackRichEvent(eventId, AnalyticsData.ToTextMap(eventData));
        return true;
    }

    public void AddToAnalyticsReport(IDictionary<string, object?> section) => section["attributionWait"] = _waitOutcome;
}
