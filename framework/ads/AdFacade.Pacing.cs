using System.Globalization;
using Isleforge.Engine;

namespace Isleforge.Framework.Ads;

/// <summary>
/// The facade's interstitial pacing and rewarded-video continuation. Four countdowns (real time) block
/// interstitials: the start-of-session, resume, after-rewarded-video and main timers, each counting only once those
/// before it have run out; they are stored at every session end and restored when the game comes back within the
/// new-session threshold. A rewarded request gets exactly one answer, true or false, whatever the order of the
/// network's reward and close events, and an advert that never reports its end is ended by force once the game
/// is back from it.
/// </summary>
public sealed partial class AdFacade
{
    public const string SAVE_KEY_LAST_TIME = "PAF_LD";
    public const string SAVE_KEY_TIMER_MAIN = "PAF_TM";
    public const string SAVE_KEY_TIMER_SESH = "PAF_TS";
    public const string SAVE_KEY_TIMER_WATCHED = "PAF_TW";

    /// <summary>The pacing values (scene data).</summary>
    public InterstitialTimerParams _interstitialTimerParams = new();

    /// <summary>Game-time seconds to wait, after returning from a full-screen advert, for its end before forcing it.</summary>
    public float _fallbackOnContinueTimeSecs;

    /// <summary>
    /// Game-time seconds a full-screen advert may take to reach the screen (the application leaving for it) before
    /// it is ended by force; 0 waits for ever.
    /// </summary>
    public float _showTimeoutSecs;

    /// <summary>The current local date and time of the pacing: <see cref="InternetNow"/> unless a test replaces it.</summary>
    public static Func<DateTime> _pNow { get; set; } = InternetNow;

    /// <summary>The internet time, with the device clock as fallback: it never fails.</summary>
    public static DateTime InternetNow() => InternetTime._pFallbackNow;

    private bool _isInitialized;
    private bool _isPausingForAd;
    private float _interstitialMainTimer;
    private float _interstitialStartSessionTimer;
    private float _interstitialPostRewardVideoTimer;
    private float _interstitialResumeSessionTimer;
    private bool _isWaitingForOnContinue;
    private bool _isWaitingForScreen;
    private RewardRequest? _delayedRequest;
    private float _waitingForOnContinueTimer;
    private int _interstitialsBlocked, _interstitialsUninitialised, _missingEndsHandled;

    public bool _pIsInitialized => _isInitialized;

    /// <summary>Any of the four pacing timers is still running.</summary>
    public bool _pIsInterstitialBlocked =>
        _interstitialMainTimer > 0f || _interstitialStartSessionTimer > 0f || _interstitialPostRewardVideoTimer > 0f || _interstitialResumeSessionTimer > 0f;

    public (float main, float startSession, float postRewardVideo, float resumeSession) _pInterstitialTimers =>
        (_interstitialMainTimer, _interstitialStartSessionTimer, _interstitialPostRewardVideoTimer, _interstitialResumeSessionTimer);

    public bool _pIsWaitingForOnContinue => _isWaitingForOnContinue;

    // ---- Sessions ----------------------------------------------------------------------------------------------

    private void StartPacing()
    {
        PrepareForNewSession();
        _isInitialized = true;
    }

    private void PrepareForNewSession()
    {
        var p = _interstitialTimerParams;
        if (TryReadLastSessionEnd(out var last))
        {
            double elapsed = (_pNow() - last).TotalSeconds;
            // A clock set back gives a negative time away: the session goes on.
            if (elapsed < p._newSessionThreshold)
            {
                _interstitialMainTimer = ReadTimer(SAVE_KEY_TIMER_MAIN);
                _interstitialStartSessionTimer = ReadTimer(SAVE_KEY_TIMER_SESH);
                _interstitialPostRewardVideoTimer = ReadTimer(SAVE_KEY_TIMER_WATCHED);
                _interstitialResumeSessionTimer = _interstitialStartSessionTimer <= 0f ? p._postResumeSessionDelay : 0f;
                return;
            }
        }
        _interstitialMainTimer = p._mainDelay;
        _interstitialStartSessionTimer = p._postStartSessionUpDelay;
        _interstitialPostRewardVideoTimer = 0f;
        _interstitialResumeSessionTimer = 0f;
    }

    private void PrepareForSessionEnd()
    {
        var now = _pNow();
        if (PlausibleTime.IsPlausible(now)) StoredSettingsUtils.SetDateTime(SAVE_KEY_LAST_TIME, now);
        else
        {
            // Without a session end the timers below are not restored: the next start is a new session.
            Log.Warning(LOG_TAG + "PrepareForSessionEnd: The clock reads " + now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)
                + ", not a plausible date; the session end is not stored");
            StoredSettings.DeleteKey(SAVE_KEY_LAST_TIME);
        }
        StoredSettings.SetFloat(SAVE_KEY_TIMER_MAIN, _interstitialMainTimer);
        StoredSettings.SetFloat(SAVE_KEY_TIMER_SESH, _interstitialStartSessionTimer);
        StoredSettings.SetFloat(SAVE_KEY_TIMER_WATCHED, _interstitialPostRewardVideoTimer);
        StoredSettings.Save();
    }

    /// <summary>The stored end of the last session; a text that does not read as a date counts as none.</summary>
    private static bool TryReadLastSessionEnd(out DateTime last)
    {
        last = default;
        if (!StoredSettings.HasKey(SAVE_KEY_LAST_TIME)) return false;
        last = StoredSettingsUtils.GetDateTime(SAVE_KEY_LAST_TIME, DateTime.MinValue);
        if (last != DateTime.MinValue && PlausibleTime.IsPlausible(last)) return true;
        Log.Warning(LOG_TAG + "PrepareForNewSession: The stored session end '" + StoredSettings.GetString(SAVE_KEY_LAST_TIME)
            + "' is not a plausible date and time; starting a new session");
        return false;
    }

    /// <summary>A stored timer: a number, or a number stored as text by an earlier build; anything else reads as 0.</summary>
    private static float ReadTimer(string key)
    {
        float value = StoredSettings.Store.IsText(key)
            ? StoredValueText.TryParseDouble(StoredSettings.GetString(key), out double d) ? (float)d : float.NaN
            : StoredSettings.GetFloat(key);
        if (float.IsFinite(value)) return value;
        Log.Warning(LOG_TAG + "PrepareForNewSession: The stored timer " + key + " is not a number; reading 0");
        return 0f;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            _isPausingForAd = _isShowingFullScreenAd;
            // The advert has taken the screen: no session end, and no countdown while it is away.
            if (_isPausingForAd) AdvertReachedTheScreen();
            else if (_isInitialized) PrepareForSessionEnd();
            return;
        }
        if (!_isPausingForAd)
        {
            if (_isInitialized) PrepareForNewSession();
            return;
        }
        if (_pIsWaitingForAdvertEnd)
        {
            _waitingForOnContinueTimer = _fallbackOnContinueTimeSecs;
            CheckHandleMissingOnContinue();
        }
        _isPausingForAd = false;
    }

    protected override void OnApplicationQuit()
    {
        if (_isInitialized) PrepareForSessionEnd();
    }

    protected override void Update()
    {
        if (_isInitialized) AdvanceInterstitialTimers(GameTime.UnscaledDeltaTime);
        if (_pIsWaitingForAdvertEnd && _waitingForOnContinueTimer > 0f)
        {
            _waitingForOnContinueTimer -= GameTime.DeltaTime;
            CheckHandleMissingOnContinue();
        }
        if (_delayedRequest != null)
        {
            Log.Info(LOG_TAG + "Update: Stop delaying onContinue, no reward given");
            var request = _delayedRequest;
            _delayedRequest = null;
            request.Answer(false);
        }
    }

    /// <summary>The timers run one after another; one that runs out passes the rest of the frame on to the next.</summary>
    private void AdvanceInterstitialTimers(float dt)
    {
        dt = Spend(ref _interstitialStartSessionTimer, dt);
        dt = Spend(ref _interstitialResumeSessionTimer, dt);
        dt = Spend(ref _interstitialPostRewardVideoTimer, dt);
        if (_interstitialMainTimer > 0f) _interstitialMainTimer = MathF.Max(0f, _interstitialMainTimer - dt);
    }

    /// <summary>Counts a running timer down; what is left of the frame once it has run out (0 while it runs).</summary>
    private static float Spend(ref float timer, float dt)
    {
        if (timer <= 0f) return dt;
        float left = dt - timer;
        timer -= dt;
        return MathF.Max(0f, left);
    }

    public void DelayNextInterstitial()
    {
        Log.Info(LOG_TAG + "DelayNextInterstitial");
        _interstitialMainTimer = _interstitialTimerParams._mainDelay;
    }

    public void StartInterstitialPostRewardVideoTimer() => _interstitialPostRewardVideoTimer = _interstitialTimerParams._postRewardVideoDelay;

    public void SetInterstitialTimerParams(InterstitialTimerParams newParams) => _interstitialTimerParams.Copy(newParams);

    // ---- Paced interstitial ------------------------------------------------------------------------------------

    public bool ShowInterstitial() => ShowInterstitial((string?)null, null, (Action?)null);

    public bool ShowInterstitial(Action? onContinue) => ShowInterstitial((string?)null, null, onContinue);

    public bool ShowInterstitial(string? placementID) => ShowInterstitial(placementID, null, (Action?)null);

    public bool ShowInterstitial(Action? onShown, Action? onContinue) => ShowInterstitial((string?)null, onShown, onContinue);

    public bool ShowInterstitial(string? placementID, Action? onContinue) => ShowInterstitial(placementID, null, onContinue);

    /// <summary>
    /// The paced interstitial. Not initialised or blocked by the timers: <paramref name="onContinue"/> runs at once
    /// and the result is false. Otherwise the main timer restarts and the advert is requested: true, and
    /// <paramref name="onContinue"/> runs when it closes or fails; false if the request is refused, without calling it.
    /// </summary>
    public bool ShowInterstitial(string? placementID, Action? onShown, Action? onContinue)
    {
        if (!_isInitialized)
        {
            Log.Error(LOG_TAG + "ShowInterstitial: Not initialized");
            _interstitialsUninitialised++;
            onContinue?.Invoke();
            return false;
        }
        if (_pIsInterstitialBlocked)
        {
            Log.Info(LOG_TAG + "ShowInterstitial: Interstitial ads blocked by LOGIC");
            _interstitialsBlocked++;
            onContinue?.Invoke();
            return false;
        }
        _interstitialMainTimer = _interstitialTimerParams._mainDelay;
        return ShowInterstitial(placementID, onShown, null, onContinue);
    }

    // ---- Rewarded video with the reward decision ---------------------------------------------------------------

    public bool ShowRewardVideo(Action<bool>? onContinue) => ShowRewardVideo(null, null, onContinue);

    public bool ShowRewardVideo(Action? onShown, Action<bool>? onContinue) => ShowRewardVideo(null, onShown, onContinue);

    public bool ShowRewardVideo(string? placementID, Action<bool>? onContinue) => ShowRewardVideo(placementID, null, onContinue);

    /// <summary>
    /// A rewarded video whose one continuation receives the reward decision. True: <paramref name="onContinue"/> will
    /// be called exactly once. False: the request was refused (another is still being answered, or the backend
    /// refused the show) and it is not called; before start-up has finished it is called once, with false, on the
    /// next frame.
    /// </summary>
    public bool ShowRewardVideo(string? placementID, Action? onShown, Action<bool>? onContinue)
    {
        var request = new RewardRequest(this, onContinue);
        // One request at a time: a second one is refused rather than answered twice.
        if (_isWaitingForOnContinue)
        {
            Log.Error(LOG_TAG + "ShowRewardVideo: The previous reward ad is still being processed (fallback)");
            return false;
        }
        if (_delayedRequest != null)
        {
            Log.Error(LOG_TAG + "ShowRewardVideo: The previous reward ad is still being processed (delayed)");
            return false;
        }
        _isWaitingForOnContinue = true;
        bool result;
        if (!_isInitialized)
        {
            Log.Error(LOG_TAG + "ShowRewardVideo: Not initialized");
            request.Continue();
            result = false;
        }
        else
        {
            result = ShowRewardVideo(placementID, onShown, null, Then(request.Continue, StartInterstitialPostRewardVideoTimer),
                request.Reward, countReward: false);
        }
        if (!result) _isWaitingForOnContinue = false;
        return result;
    }

    /// <summary>One rewarded request: its continuation, and whether the reward has come and the end has been seen.</summary>
    private sealed class RewardRequest(AdFacade facade, Action<bool>? onContinue)
    {
        private bool _giveRewardOnContinue;
        private bool _isDelayingOnContinue;
        private bool _continued;
        private bool _answered;

        /// <summary>The advert has ended, been closed, or failed.</summary>
        public void Continue()
        {
            Log.Info(LOG_TAG + "ShowRewardVideo: onContinue @ " + GameTime.FrameCount);
            if (_continued) return;
            _continued = true;
            if (facade._isWaitingForOnContinue)
            {
                Log.Info(LOG_TAG + "ShowRewardVideo: Cancelling _isWaitingForOnContinue");
                facade._isWaitingForOnContinue = false;
            }
            if (_giveRewardOnContinue)
            {
                Log.Info(LOG_TAG + "ShowRewardVideo: Giving reward on continue");
                Answer(true);
                return;
            }
            Log.Info(LOG_TAG + "ShowRewardVideo: Delaying onContinue");
            facade._delayedRequest = this;
            _isDelayingOnContinue = true;
        }

        /// <summary>The backend reports the reward as earned.</summary>
        public void Reward()
        {
            Log.Info(LOG_TAG + "ShowRewardVideo: onComplete @ " + GameTime.FrameCount);
            if (_answered)
            {
                Log.Info(LOG_TAG + "ShowRewardVideo: The reward came after the request was answered; ignored");
                return;
            }
            if (_isDelayingOnContinue)
            {
                Log.Info(LOG_TAG + "ShowRewardVideo: Giving reward while delaying onContinue");
                if (facade._delayedRequest == this) facade._delayedRequest = null;
                Answer(true);
                return;
            }
            Log.Info(LOG_TAG + "ShowRewardVideo: Will give reward on continue");
            _giveRewardOnContinue = true;
        }

        public void Answer(bool rewarded)
        {
            if (_answered) return;
            _answered = true;
            if (rewarded) facade._stats[EAdType.REWARD_VIDEO].Rewards++;
            onContinue?.Invoke(rewarded);
        }
    }

    // ---- A missing end -----------------------------------------------------------------------------------------

    /// <summary>A full-screen advert has been handed to a backend and has not ended yet.</summary>
    private bool _pIsWaitingForAdvertEnd => _isShowingFullScreenAd;

    private void StartWaitingForAdvertEnd()
    {
        _waitingForOnContinueTimer = _showTimeoutSecs;
        _isWaitingForScreen = _showTimeoutSecs > 0f;
    }

    /// <summary>The advert is on screen (it said so, or the application left for it): its show time-out is over.</summary>
    private void AdvertReachedTheScreen()
    {
        if (!_isWaitingForScreen) return;
        _isWaitingForScreen = false;
        _waitingForOnContinueTimer = 0f;
    }

    private void CheckHandleMissingOnContinue()
    {
        if (!_pIsWaitingForAdvertEnd || _waitingForOnContinueTimer > 0f) return;
        Log.Info(LOG_TAG + "CheckHandleMissingOnContinue: Handling missing onContinue");
        _missingEndsHandled++;
        _isWaitingForOnContinue = false;
        _waitingForOnContinueTimer = 0f;
        if (_fullScreenAdType == EAdType.INTERSTITIAL) NotifyInterstitialError();
        else NotifyRewardVideoError();
    }
}
