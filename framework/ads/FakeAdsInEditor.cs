/*
 * Drives three small state machines, one per advert type, that stand in for a network. Preparing
 * sets a type to PREPARING and queues a timed load, which Update completes by setting READY and
 * calling back. Showing a full-screen type passes through SHOW_REQUESTED and SHOWING while the
 * overlay's viewer is open, and closing it returns the type to READY, so one load serves repeated
 * shows. The banner goes straight to SHOWING, and Update brings the overlay into line with that
 * state. Nothing loads or reaches the banner strip unless Update keeps running.
 */
using Isleforge.Engine;

namespace Isleforge.Framework.Ads;

/// <summary>
/// Fakes the three advert types for development, without any network: a load takes <see cref="_adPrepareTime"/>
/// seconds of game time; a full-screen advert opens the fake-advert viewer (drawn in the window by the
/// <see cref="AdOverlay"/>) and ends when the developer closes it; every fake rewarded video earns its reward, after
/// its end. While the banner is on screen a "BANNER AD" button covers the bottom 64 pixels.
/// </summary>
public sealed class FakeAdsInEditor : Component
{
    public const string LOG_TAG = "[FakeAdsInEditor] ";

    /// <summary>Game-time seconds a fake load takes.</summary>
    public float _adPrepareTime = 1f;

    /// <summary>A picture for the banner (the drawing does not use it).</summary>
    public Sprite? _bannerTexture;

    public EAdState _interstitialState = EAdState.NOT_READY;
    public EAdState _bannerState = EAdState.NOT_READY;
    public EAdState _rewardVideoState = EAdState.NOT_READY;

    private static FakeAdsInEditor? _instance;
    private Action? _onBannerClick;
    /// <summary>
    /// Loads in the order they were asked for, not by due time, so Update scans the whole list.
    /// </summary>
    private readonly List<(float due, Action run)> _loads = new();
    /// <summary>
    /// What the overlay was last told, as opposed to what _bannerState now wants; DrawBanner acts
    /// only when the two differ.
    /// </summary>
    private bool _bannerDrawn;

    public static FakeAdsInEditor? _pInstance => _instance;

    public bool _pInterstitialReady => _interstitialState == EAdState.READY;
    public bool _pBannerReady => _bannerState == EAdState.READY;
    public bool _pRewardVideoReady => _rewardVideoState == EAdState.READY;
    public bool _pInterstitialShowing => _interstitialState == EAdState.SHOWING;
    public bool _pBannerShowing => _bannerState == EAdState.SHOWING;
    public bool _pRewardVideoShowing => _rewardVideoState == EAdState.SHOWING;

    protected override void Awake()
    {
        // The first live instance wins and a later one destroys its own scene object; an instance
        // already destroyed may be replaced.
        if (_instance != null && _instance != this && !_instance.IsDestroyed)
        {
            Log.Error(LOG_TAG + "Instance already exists");
            SceneObject.Destroy(SceneObject);
            return;
        }
        _instance = this;
    }

    protected override void OnDestroy()
    {
        // A rejected duplicate is destroyed too, and must not clear the reference to the instance
        // that stays.
        if (_instance == this) _instance = null;
    }

    public void PrepareInterstitial(Action? onReady) => Prepare(() => _interstitialState = EAdState.READY, s => _interstitialState = s, onReady);

    public void PrepareBanner(Action? onReady) => Prepare(() => _bannerState = EAdState.READY, s => _bannerState = s, onReady);

    public void PrepareRewardVideo(Action? onReady) => Prepare(() => _rewardVideoState = EAdState.READY, s => _rewardVideoState = s, onReady);

    /// <summary>
    /// The state field is reached through delegates because a lambda cannot capture a ref
    /// parameter. With _adPrepareTime at 1, a call at time 10 falls due at 11: an Update at 10.9
    /// leaves it queued, one at 11 or later runs it.
    /// </summary>
    private void Prepare(Action ready, Action<EAdState> set, Action? onReady)
    {
        set(EAdState.PREPARING);
        _loads.Add((GameTime.Time + _adPrepareTime, () =>
        {
            // READY is set before the callback, so onReady can show the advert at once.
            ready();
            onReady?.Invoke();
        }));
    }

    public void ShowInterstitial(Action? onShown, Action? onClick, Action? onContinue)
    {
        if (_interstitialState is EAdState.NOT_READY or EAdState.PREPARING)
        {
            Log.Error(LOG_TAG + "ShowInterstitial failed; not ready");
            return;
        }
        // A show already requested or on screen is ignored without an error or a callback.
        if (_interstitialState != EAdState.READY) return;
        // Must precede OpenViewer, which runs the started callback before it returns; set
        // afterwards, it would overwrite SHOWING.
        _interstitialState = EAdState.SHOW_REQUESTED;
        OpenViewer("interstitial", () =>
        {
            _interstitialState = EAdState.SHOWING;
            onShown?.Invoke();
        }, () =>
        {
            _interstitialState = EAdState.READY;
            onContinue?.Invoke();
        });
    }

    public void ShowRewardVideo(Action? onShown, Action? onClick, Action? onContinue, Action? onComplete)
    {
        if (_rewardVideoState != EAdState.READY) return;
        _rewardVideoState = EAdState.SHOW_REQUESTED;
        OpenViewer("rewardVideo", () =>
        {
            _rewardVideoState = EAdState.SHOWING;
            onShown?.Invoke();
        }, () =>
        {
            _rewardVideoState = EAdState.READY;
            // The close is reported before the reward, so callers must accept onComplete arriving
            // after onContinue.
            onContinue?.Invoke();
            onComplete?.Invoke();
        });
    }

    public void ShowBanner(Action? onShown, Action? onClick)
    {
        switch (_bannerState)
        {
            case EAdState.NOT_READY:
            case EAdState.PREPARING:
                Log.Error(LOG_TAG + "ShowBanner failed; not ready");
                break;
            case EAdState.SHOW_REQUESTED:
            case EAdState.SHOWING:
                // A repeated show only swaps the click handler; onShown is not called again.
                _onBannerClick = onClick;
                break;
            default:
                _bannerState = EAdState.SHOWING;
                _onBannerClick = onClick;
                onShown?.Invoke();
                break;
        }
    }

    /// <summary>
    /// Only the state changes here; the button leaves the overlay at the next Update.
    /// </summary>
    public void HideBanner() => _bannerState = EAdState.READY;

    /// <summary>The developer's viewer: started, then exited once the developer closes it.</summary>
    private static void OpenViewer(string argument, Action onStarted, Action onExited)
    {
        bool opened = AdOverlay.Ensure().OpenFullScreen(new FullScreenAdRequest
        {
            Kind = EFullScreenAdKind.DEVELOPER_VIEWER,
            Caption = argument,
            OnClosed = _ => onExited(),
        });
        if (!opened) Log.Error(LOG_TAG + "The fake-advert viewer is already open; '" + argument + "' was not shown");
        else onStarted();
    }

    protected override void Update()
    {
        float now = GameTime.Time;
        for (int i = 0; i < _loads.Count;)
        {
            if (_loads[i].due > now)
            {
                i++;
                continue;
            }
            var run = _loads[i].run;
            // Removed before it runs, so a callback may queue another load safely; i stays put
            // because the next entry has moved into this index.
            _loads.RemoveAt(i);
            run();
        }
        // Runs after the loads, so a banner shown from a load callback is drawn in the same frame.
        DrawBanner();
    }

    private void DrawBanner()
    {
        bool want = _bannerState == EAdState.SHOWING;
        if (want == _bannerDrawn) return;
        _bannerDrawn = want;
        var overlay = AdOverlay.Ensure();
        if (!want)
        {
            overlay.HideBanner();
            return;
        }
        overlay.ShowBanner(null, new Color(0.25f, 0.25f, 0.3f), () =>
        {
            OpenViewer("banner", () => { }, () => { });
            // Read at press time, so a handler swapped by a later ShowBanner works without
            // redrawing.
            _onBannerClick?.Invoke();
        }, caption: "BANNER AD");
    }
}
