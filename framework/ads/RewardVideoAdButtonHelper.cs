/*
 * Follows one button through OnButtonShown, OnButtonPressed and OnButtonGone, and turns the
 * several callbacks of a rewarded video into one EShowAdResult. Setup comes before Initialize,
 * because the stored press count is looked up under the button's id. A press keeps the caller's
 * callback in _onNextResult, RequestAdvert starts the display, and Deliver hands over the result.
 * The advert and analytics handlers are static, so all buttons share them.
 */
using Isleforge.Engine;

namespace Isleforge.Framework.Ads;

/// <summary>
/// Sits on a button that offers a reward for watching an advert: counts the button's presses (stored, across runs),
/// can give the very first press its reward without an advert, shows the rewarded video through the facade (or a
/// replacement handler), reduces the outcome to one result per press, and reports the button's life to an optional
/// analytics handler.
/// </summary>
public sealed class RewardVideoAdButtonHelper : Component
{
    public const string LOG_TAG = "[RewardVideoAdButtonHelper] ";
    public const string SAVE_KEY_PREFIX = "RVABC_";

    private static IRewardVideoAdHandler? _sRewardVideoAdHandler;
    private static IAnalyticsEventHandler? _sAnalyticsEventHandler;

    public string _rvAdButtonId = "";
    public bool _useFTUEMode;
    public string? _analyticsId;

    private Button? _button;
    private bool _isShowingButton;
    private int _pressedCount;
    private EAnalyticsUserAction _userAction;
    private string? _otherUserActionId;
    private bool _isShowingAd;
    private Action<EShowAdResult>? _onNextResult;
    private bool _giveRewardOnComplete;

    public static void SetRewardVideoAdHandler(IRewardVideoAdHandler? handler) => _sRewardVideoAdHandler = handler;

    public static void SetAnalyticsEventHandler(IAnalyticsEventHandler? eventHandler) => _sAnalyticsEventHandler = eventHandler;

    /// <summary>
    /// A handler's answer is final, even when it is false; the facade is asked only when no handler
    /// is set, and with neither the result is false.
    /// </summary>
    public static bool _pIsRewardVideoAdReady =>
        _sRewardVideoAdHandler?._pIsRewardVideoAdReady ?? AdFacade._pInstance?._pRewardVideoReady ?? false;

    public Button? _pButton => _button;
    public string _pRewardVideoAdButtonId => _rvAdButtonId;
    public string? _pAnalyticsId => _analyticsId;
    /// <summary>
    /// True only until the first counted press, and the stored count keeps it false in later runs.
    /// </summary>
    public bool _pIsFTUEMode => _useFTUEMode && _pressedCount == 0;
    public int _pPressedCount => _pressedCount;

    private string Tag => "[RewardVideoAdButtonHelper (" + _rvAdButtonId + ")] ";
    private string SaveKey => SAVE_KEY_PREFIX + _rvAdButtonId;

    public void Setup(string rvAdButtonId, bool useFTUEMode, string? analyticsId)
    {
        _rvAdButtonId = rvAdButtonId;
        _useFTUEMode = useFTUEMode;
        _analyticsId = analyticsId;
    }

    public void Initialize()
    {
        _button = GetComponent<Button>();
        if (StoredSettings.HasKey(SaveKey)) _pressedCount = StoredSettings.GetInt(SaveKey);
    }

    public void OnButtonShown()
    {
        if (_isShowingButton) Log.Error(Tag + "OnButtonShown: Button already marked as shown");
        _isShowingButton = true;
        _sAnalyticsEventHandler?.OnRewardVideoAdButtonShown(this);
        _userAction = EAnalyticsUserAction.NONE;
        _otherUserActionId = null;
    }

    /// <summary>
    /// Only the latest action is kept, so a press after this one replaces it in the report that
    /// OnButtonGone makes.
    /// </summary>
    public void OnOtherUserAction(string? actionId)
    {
        if (!_isShowingButton) return;
        _userAction = EAnalyticsUserAction.OTHER;
        _otherUserActionId = actionId;
    }

    public void OnButtonGone()
    {
        // A repeated call is ignored, so each showing is reported gone once.
        if (!_isShowingButton) return;
        _isShowingButton = false;
        _sAnalyticsEventHandler?.OnRewardVideoAdButtonGone(this, _userAction, _otherUserActionId);
    }

    /// <summary>True when an advert has been requested; the result arrives through <paramref name="onResult"/> in every case.</summary>
    public bool OnButtonPressed(Action<EShowAdResult>? onResult)
    {
        if (!_isShowingButton)
        {
            Log.Error(Tag + "OnButtonPressed: Button not marked as shown");
            onResult?.Invoke(EShowAdResult.ERROR);
            return false;
        }
        if (_isShowingAd)
        {
            // Answers the new caller directly and leaves _onNextResult alone, since that belongs
            // to the display in progress. This press is not counted.
            onResult?.Invoke(EShowAdResult.BUSY);
            return false;
        }
        _userAction = EAnalyticsUserAction.PRESS;
        _onNextResult = onResult;
        bool requested;
        if (_useFTUEMode && _pressedCount == 0)
        {
            Deliver(EShowAdResult.REWARDED);
            requested = false;
        }
        else requested = RequestAdvert();
        // Presses that ended as not ready or in an error count too; only those turned away by the
        // two checks at the top do not.
        _pressedCount++;
        StoredSettings.SetInt(SaveKey, _pressedCount);
        return requested;
    }

    private bool RequestAdvert()
    {
        var handler = _sRewardVideoAdHandler;
        var facade = AdFacade._pInstance;
        if (handler == null && facade == null)
        {
            Deliver(EShowAdResult.ERROR);
            return false;
        }
        if (!_pIsRewardVideoAdReady)
        {
            Deliver(EShowAdResult.NOT_READY);
            return false;
        }
        // Both flags are set before the show call, so a callback that arrives during the call
        // finds them correct.
        _giveRewardOnComplete = false;
        _isShowingAd = true;
        void Shown() => _sAnalyticsEventHandler?.OnRewardVideoAdStarted(this);
        void Rewarded()
        {
            // Only noted here; the caller hears of the reward when Continue runs.
            _giveRewardOnComplete = true;
            _sAnalyticsEventHandler?.OnRewardVideoAdRewarded(this);
        }
        void Continue()
        {
            // Cleared before the result goes out, so the caller's callback may press again without
            // getting BUSY.
            _isShowingAd = false;
            _sAnalyticsEventHandler?.OnRewardVideoAdComplete(this, _giveRewardOnComplete);
            Deliver(_giveRewardOnComplete ? EShowAdResult.REWARDED : EShowAdResult.NOT_REWARDED);
        }
        bool accepted = handler != null
            ? handler.ShowRewardVideoAd(Shown, Continue, Rewarded)
            : facade!.ShowRewardVideo(null, Shown, null, Continue, Rewarded);
        if (accepted) return true;
        // A refused display must release the busy flag, or later presses would be answered with
        // BUSY.
        _isShowingAd = false;
        Deliver(EShowAdResult.ERROR);
        return false;
    }

    /// <summary>Calls the pending result callback once.</summary>
    private void Deliver(EShowAdResult result)
    {
        // Taken and cleared before the call, so a second Deliver finds nothing to call and a
        // callback that registers a new press does not have it wiped afterwards.
        var callback = _onNextResult;
        _onNextResult = null;
        callback?.Invoke(result);
    }
}
