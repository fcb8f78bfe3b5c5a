using Isleforge.Engine;

namespace Isleforge.Framework.Ads;

/// <summary>
/// Tracks one advert type inside one backend: loaded, loading, requested for display or on screen. The backend plugs
/// in its network's operations (is one ready, load one, show one) and forwards the network's events; the controller
/// turns prepare and show requests into those operations and the events into one-shot callbacks for the requesters.
/// A show request that finds nothing loaded loads one first and shows it once it is ready.
/// </summary>
public abstract class AdControllerBase
{
    public const string LOG_TAG = "[AdController] ";

    private EAdState _state = EAdState.NOT_READY;

    /// <summary>Asks the network whether an advert is loaded; none counts as always loaded.</summary>
    public Func<bool>? _pAdReady { get; set; }

    /// <summary>Asks the network to load an advert for a placement.</summary>
    public Action<string?>? _pPrepareAd { get; set; }

    /// <summary>Asks the network to display the loaded advert for a placement.</summary>
    public Action<string?>? _pShowAd { get; set; }

    public OneShotEvent _pOnNextReady { get; } = new();
    public OneShotEvent _pOnNextShown { get; } = new();
    public OneShotEvent _pOnNextClicked { get; } = new();
    public OneShotEvent _pOnNextError { get; } = new();

    /// <summary>
    /// The state. Reading it while nothing is pending asks the network again, so a loaded advert is noticed and a
    /// lost one forgotten on every read. Setting it logs a change.
    /// </summary>
    public EAdState _pState
    {
        get
        {
            if (_state is EAdState.NOT_READY or EAdState.READY) SetReadyOrNot();
            return _state;
        }
        set
        {
            if (value == _state) return;
            Log.Info(LOG_TAG + "SetState: " + _state + " -> " + value);
            _state = value;
        }
    }

    public void ResetEvents() => OnResetEvents();

    public bool PrepareAd(string? placementID, Action? onReady, Action? onError)
    {
        Log.Info(LOG_TAG + "PrepareAd: " + placementID + ", " + _pState);
        switch (_pState)
        {
            case EAdState.NOT_READY:
                _pState = EAdState.PREPARING;
                _pOnNextReady.Add(onReady);
                _pOnNextError.Add(onError);
                if (_pPrepareAd != null) _pPrepareAd(placementID);
                else if (CheckAdReady()) OnReady();
                return true;
            case EAdState.PREPARING:
                _pOnNextReady.Add(onReady);
                _pOnNextError.Add(onError);
                return true;
            case EAdState.READY:
                onReady?.Invoke();
                return true;
            default:
                return false;
        }
    }

    public bool ShowAd(string? placementID, Action? onShown, Action? onClick, Action? onError)
    {
        Log.Info(LOG_TAG + "ShowAd: " + placementID + ", " + _pState);
        // A show that waits for loading registers its error callback with the load; the retry takes that
        // registration back before registering again, so a failure to display after the retry reports once.
        void Retry()
        {
            _pOnNextError.Remove(onError);
            ShowAd(placementID, onShown, onClick, onError);
        }

        switch (_pState)
        {
            case EAdState.NOT_READY:
                PrepareAd(placementID, Retry, onError);
                return true;
            case EAdState.PREPARING:
                _pOnNextReady.Add(Retry);
                _pOnNextError.Add(onError);
                return true;
            case EAdState.READY:
                _pState = EAdState.SHOW_REQUESTED;
                _pOnNextShown.Add(onShown);
                _pOnNextClicked.Add(onClick);
                _pOnNextError.Add(onError);
                OnPreShowAd();
                if (_pShowAd != null) _pShowAd(placementID);
                else OnShown();
                return true;
            case EAdState.SHOW_REQUESTED:
                _pOnNextShown.Add(onShown);
                _pOnNextClicked.Add(onClick);
                _pOnNextError.Add(onError);
                return true;
            default:
                onShown?.Invoke();
                _pOnNextClicked.Add(onClick);
                _pOnNextError.Add(onError);
                return true;
        }
    }

    public void OnReady()
    {
        if (_state is EAdState.NOT_READY or EAdState.READY) SetReadyOrNot();
        switch (_state)
        {
            case EAdState.PREPARING:
                _pState = EAdState.READY;
                _pOnNextReady.Fire();
                break;
            case EAdState.NOT_READY:
                // The ready check still says no, but the network's event wins.
                _pState = EAdState.READY;
                break;
        }
    }

    public void OnShown()
    {
        _pState = EAdState.SHOWING;
        _pOnNextShown.Fire();
    }

    public void OnClicked() => _pOnNextClicked.Fire();

    public void OnError()
    {
        SetReadyOrNot();
        _pOnNextError.Fire();
        OnResetEvents();
    }

    /// <summary>Called just before a display is requested from the network.</summary>
    protected virtual void OnPreShowAd() { }

    /// <summary>Drops every waiting callback.</summary>
    protected virtual void OnResetEvents()
    {
        _pOnNextReady.Clear();
        _pOnNextShown.Clear();
        _pOnNextClicked.Clear();
        _pOnNextError.Clear();
    }

    protected bool CheckAdReady() => _pAdReady?.Invoke() ?? true;

    protected void SetReadyOrNot() => _pState = CheckAdReady() ? EAdState.READY : EAdState.NOT_READY;
}
