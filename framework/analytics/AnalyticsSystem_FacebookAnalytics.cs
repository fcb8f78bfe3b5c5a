/*
 * Holds one of the facade's start-up jobs open until the SDK is ready: Initialise only stores the
 * callback, and Update polls the SDK and then invokes it.
 */
using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>Forwards events to the social network's SDK; its start-up ends once the SDK reports that it is initialised.</summary>
public sealed class AnalyticsSystem_FacebookAnalytics : Component, IAnalyticsSystem
{
    public const string LOG_TAG = "[AnalyticsSystem_FacebookAnalytics] ";

    public IFacebookAnalyticsSdk? _sdk;

    private Action? _onInitComplete;
    private bool _isWaiting;

    public EGlobalDataHandling _pGlobalDataHandling => EGlobalDataHandling.NONE;


    public bool Initialise(Action? onComplete)
    {
        if (_sdk == null)
        {
            Log.Warning(LOG_TAG + "No SDK: events are not sent");
            // On false the facade ends the job itself, so the callback must not run as well.
            return false;
        }
        _onInitComplete = onComplete;
        _isWaiting = true;
        return true;
    }

    protected override void Update()
    {
        if (!_isWaiting || _sdk is not { IsInitialized: true }) return;
        _isWaiting = false;
        // State is cleared before the call, so each Initialise completes at most once.
        var complete = _onInitComplete;
        _onInitComplete = null;
        complete?.Invoke();
    }

    public void SetGlobalData(string key, object? value) { }

    public void SetAllGlobalData(IReadOnlyDictionary<string, object?> data) { }

    public bool CustomEvent(string eventId, IReadOnlyDictionary<string, object?>? eventData)
    {
        // The SDK gets its own map, empty when the event has no data.
        _sdk?.LogAppEvent(eventId, null, AnalyticsData.Copy(eventData));
        return true;
    }

}
