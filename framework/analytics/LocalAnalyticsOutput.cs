using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>
/// The desktop's end of the analytics pipeline, on the facade's object: owns the local event file and, when a
/// collector address is set, the collector; hands the local SDK stand-ins to the back-ends below the facade that have
/// none; and drives the collector's uploads.
/// </summary>
public sealed class LocalAnalyticsOutput : Component, IAnalyticsReporting
{
    /// <summary>Folder of the event files (scene data: the state folder's "analytics", or the data folder's).</summary>
    public string _folder = "";

    /// <summary>The collector's address; empty keeps every event on this machine.</summary>
    public string _collectorUrl = "";

    /// <summary>Sends the collector's batches; null uses the web layer's global request queue.</summary>
    public IAnalyticsUploader? _uploader;

    /// <summary>Seconds of game time between the collector's checks for work.</summary>
    public float _collectorTickSecs = 0.5f;

    /// <summary>Stand-in behaviour: the attribution SDK's latency and answer.</summary>
    public float _conversionDelaySecs = 0.1f;
    public LocalAppsFlyerSdk.Answer _conversionAnswer = LocalAppsFlyerSdk.Answer.ConversionData;

    private AnalyticsEventFile? _events;
    private float _tickTimer;

    public AnalyticsEventFile? _pEvents => _events;

    public AnalyticsCollector? _pCollector => _events?.Collector;


    protected override void Awake()
    {
        if (GetComponent<AnalyticsFacade>() is { _disableAnalytics: true }) return;
        if (string.IsNullOrEmpty(_folder)) return;
        _events = new AnalyticsEventFile(_folder);
        if (!string.IsNullOrWhiteSpace(_collectorUrl))
        {
            if (Uri.TryCreate(_collectorUrl, UriKind.Absolute, out var url) && (url.Scheme == Uri.UriSchemeHttp || url.Scheme == Uri.UriSchemeHttps))
                _events.Collector = new AnalyticsCollector(_collectorUrl, Path.Combine(_folder, "outbox"), _uploader ?? new WebQueueAnalyticsUploader());
            else
                Log.Warning("The analytics collector address is not an http(s) address; events stay on this machine");
        }
        foreach (var system in SceneObject.GetComponentsInChildren<IAnalyticsSystem>(includeInactive: true))
        {
            switch (system)
            {
                case AnalyticsSystem_AppsFlyer attribution when attribution._sdk == null:
                    attribution._sdk = new LocalAppsFlyerSdk(_events)
                    {
                        ConversionDelaySecs = _conversionDelaySecs,
                        ConversionAnswer = _conversionAnswer,
                    };
                    break;
                case AnalyticsSystem_FacebookAnalytics social when social._sdk == null:
                    var sdk = new LocalFacebookAnalyticsSdk(_events);
                    social._sdk = sdk;
                    sdk.Init();
                    break;
                case AnalyticsSystem_EngineAnalytics engine when engine._service == null:
                    engine._service = new LocalEngineAnalyticsService();
                    break;
            }
        }
    }

    protected override void Update()
    {
        _events?.Retry();
        var collector = _events?.Collector;
        if (collector == null) return;
        _tickTimer -= (float)SceneObject.Runtime.FrameDeltaTime;
        if (_tickTimer > 0f) return;
        _tickTimer = _collectorTickSecs;
        collector.Tick(SceneObject.Runtime.GameTime);
    }

    protected override void OnDestroy() => _events?.Dispose();

    public void AddToAnalyticsReport(IDictionary<string, object?> section)
    {
        if (_events?.Collector is { } c)
            section["collector"] = new Dictionary<string, object?>
            {
                ["batchesDelivered"] = c.BatchesDelivered,
                ["eventsDelivered"] = c.EventsDelivered,
                ["failedAttempts"] = c.FailedAttempts,
                ["eventsWaiting"] = c.EventsWaiting,
            };
    }
}
