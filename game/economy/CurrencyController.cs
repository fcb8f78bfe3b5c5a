using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// The player's currency (kept in stored settings under "CURRENCY", written on every change) and the value of the
/// island under construction, recomputed every few seconds from the settled magma and the living plants and
/// animals. Both are pushed to the screens whenever they change. The sale is paid when the island has sunk.
///
/// So that no sold island is lost, the payout is stored as pending when the sale is decided ("PENDING_PAYOUT", with
/// "PENDING_PAYOUT_REWARDED" 1 after a rewarded sale) and cleared in the same frame that credits it: at the end of
/// the sinking as always, on quitting if the game ends before that, or at the next start after a crash or a kill.
/// </summary>
[SceneEssential]
public sealed class CurrencyController : Component, IReportSource
{
    public const string SAVE_KEY = "CURRENCY";
    public const string PENDING_PAYOUT_KEY = "PENDING_PAYOUT";
    public const string PENDING_PAYOUT_REWARDED_KEY = "PENDING_PAYOUT_REWARDED";

    [Tuning("Currency of a player with nothing stored yet", Min = 0, Max = 1000000000)] // prices are never negative; far below the largest whole number
    internal int _startingCurrency;
    /// <summary>Value of one settled ball by the y component of its up direction (1 upright, 0 on its side).</summary>
    [Tuning("Value of one settled ball by the upward part of its up direction (-1 to 1)")]
    internal Curve? _currencyByUpNormal;
    [Tuning("Factor on that value", Min = 0, Max = 1000)]
    internal float _currencyByUpNormalMulti = 1f;
    [Tuning("Factor on the island value of a sale with the advert", Min = 0, Max = 100)]
    internal float _rewardAdValueMultiplier = 3f;
    [Tuning("Seconds between computations of the island value", Positive = true, Max = 60)]
    internal float _islandValueCalculateRate = 3f;

    private static CurrencyController? _instance;

    private int _currency;
    private float _islandValue;
    private float _islandValueCalculateTimer;

    // Run figures for the report: what the run started with, what it earned.
    private int _sessionStartCurrency;
    private long _paidOut;
    private int _islandsSold;
    private int _recoveredPayout;
    private readonly List<SaleRecord> _sales = new();

    // The sale decided and not yet paid: its amount is the one truth from the press to the payout.
    private int? _decidedAmount;
    private bool _decidedRewarded;

    public static CurrencyController? _pInstance => _instance;

    public int _pCurrency => _currency;

    public int _pIslandValue => (int)_islandValue;

    /// <summary>
    /// The rewarded offer: exactly the factor times the plain offer shown beside it (12.9 with a factor of 3 offers
    /// $12 and $36), so the two buttons never disagree about what the advert adds.
    /// </summary>
    public int _pIslandValueWithRewardAd => RewardedOffer(_pIslandValue);

    /// <summary>What a sale offers now: the plain value, or the rewarded one.</summary>
    public int Offer(bool rewarded) => rewarded ? _pIslandValueWithRewardAd : _pIslandValue;

    /// <summary>Each sale of the run: the amount on the pressed button and the amount credited for it.</summary>
    public IReadOnlyList<SaleRecord> _pSales => _sales;

    public int _pIslandsSold => _islandsSold;

    public long _pPaidOut => _paidOut;

    protected override void Awake()
    {
        _instance = this;
        // The first computation falls at a random moment within the first period.
        _islandValueCalculateTimer = Rand.Range(0f, _islandValueCalculateRate);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected override void Start()
    {
        int currency = _startingCurrency;
        if (StoredSettings.HasKey(SAVE_KEY))
        {
            if (StoredSettings.Store.IsText(SAVE_KEY))
                Log.Warning($"[CurrencyController] The stored currency '{StoredSettings.GetString(SAVE_KEY)}' is not a number; starting from {_startingCurrency}.");
            else currency = StoredSettings.GetInt(SAVE_KEY, _startingCurrency);
        }
        _sessionStartCurrency = currency;
        if (StoredSettings.HasKey(PENDING_PAYOUT_KEY) && IsPendingPayoutUsable())
        {
            // The last session sold an island and ended before paying it.
            _recoveredPayout = TakePendingPayout(out _);
            Log.Info($"[CurrencyController] Credited {_recoveredPayout} for the island sold before the last session ended.");
            currency = Credit(currency, _recoveredPayout);
        }
        SetCurrency(currency);
    }

    /// <summary>A game that quits while the island sinks is paid on the way out.</summary>
    protected override void OnApplicationQuit()
    {
        if (!StoredSettings.HasKey(PENDING_PAYOUT_KEY) || !IsPendingPayoutUsable()) return;
        int amount = TakePendingPayout(out bool rewarded);
        _decidedAmount = null;
        PaySale(amount, rewarded);
        SetIslandValue(0f);
        Log.Info($"[CurrencyController] Credited {amount} for the island sold before quitting.");
    }

    /// <summary>An island begins: its value is computed at a fresh point of the period, from the island's random source.</summary>
    internal void OnIslandBegins() => _islandValueCalculateTimer = Rand.Range(0f, _islandValueCalculateRate);

    public void UpdateIslandValue()
    {
        _islandValueCalculateTimer -= GameTime.DeltaTime;
        if (_islandValueCalculateTimer > 0f) return;
        // A reset, not an addition: one long frame gives one computation.
        _islandValueCalculateTimer = _islandValueCalculateRate;
        SetIslandValue(CalculateIslandValue());
    }

    /// <summary>The value of the island as it stands: every complete magma ball, then the living spawnables.</summary>
    internal float CalculateIslandValue()
    {
        var unlocks = UnlockManager._pInstance;
        var sand = unlocks?._pSandUnlock;
        var grass = unlocks?._pGrassUnlock;
        bool sandOn = sand is { _pIsUnlocked: true }, grassOn = grass is { _pIsUnlocked: true };
        var environment = EnvironmentController._pInstance;
        Vector2 sandBand = environment?._pSandHeightRange ?? new Vector2(0f, 1f);
        Vector2 grassBand = environment?._pGrassHeightRange ?? new Vector2(4f, 8f);

        float v = 0f;
        var volcano = VolcanoManager._pInstance;
        // No settled rock, no island: turtles on an empty sea are worth nothing.
        if (volcano == null || volcano._pCompleteMagmas.Count == 0) return 0f;
        {
            var balls = volcano._pCompleteMagmas;
            for (int i = 0; i < balls.Count; i++)
            {
                var ball = balls[i];
                float y = ball._pPosition.Y, u = ball._pUp.Y;
                // Strict bounds: a ball exactly on a band's edge earns nothing from it; overlapping bands both pay.
                if (sandOn && sandBand.X < y && y < sandBand.Y) v += sand!._pSellValue;
                if (grassOn && grassBand.X < y && y < grassBand.Y) v += grass!._pSellValue;
                v += (_currencyByUpNormal?.Evaluate(u) ?? 0f) * _currencyByUpNormalMulti;
            }
        }
        v += SpawnablesManager._pInstance?.CalculateTotalValue() ?? 0;
        return v;
    }

    public void SetIslandValue(float value)
    {
        _islandValue = value;
        Screen_Building._pInstance?.SetIslandValue((int)value);
        Screen_Selling._pInstance?.SetIslandValue(_pIslandValue, _pIslandValueWithRewardAd);
    }

    public void SetCurrency(int currency)
    {
        _currency = currency;
        StoredSettings.SetInt(SAVE_KEY, currency);
        Screen_Building._pInstance?.SetCurrency(_currency);
        Screen_Selling._pInstance?.SetCurrency(_currency);
        Screen_Shop._pInstance?.SetCurrency(_currency);
    }

    /// <summary>
    /// The sale is decided for the amount the pressed button offered: it is stored at once (a quit, a crash or a kill
    /// before the end of the sinking cannot lose it) and it is exactly what the end of the sinking pays, however the
    /// island changed meanwhile.
    /// </summary>
    public void OnSaleDecided(int offered, bool watchedRewardAd)
    {
        _decidedAmount = offered;
        _decidedRewarded = watchedRewardAd;
        StoredSettings.SetInt(PENDING_PAYOUT_KEY, offered);
        StoredSettings.SetInt(PENDING_PAYOUT_REWARDED_KEY, watchedRewardAd ? 1 : 0);
        IslandRecorder._pInstance?.OnSaleDecided(watchedRewardAd, offered);
    }

    /// <summary>Pays the decided sale (or, without one, what the island offers now) and clears the island value.</summary>
    public void OnSellIsland(bool watchedRewardAd)
    {
        int offered = _decidedAmount ?? Offer(watchedRewardAd);
        bool rewarded = _decidedAmount.HasValue ? _decidedRewarded : watchedRewardAd;
        _decidedAmount = null;
        PaySale(offered, rewarded);
        ClearPendingPayout();
        SetIslandValue(0f);
    }

    private void PaySale(int offered, bool rewarded)
    {
        long before = _paidOut;
        _islandsSold++;
        SetCurrency(Credit(_currency, offered));
        int paid = (int)(_paidOut - before);
        _sales.Add(new SaleRecord(offered, paid, rewarded));
        ProjectAnalytics.IslandSold(paid, rewarded);
    }

    /// <summary>The factor times a plain offer, exact for whole factors and saturating at the integer range.</summary>
    private int RewardedOffer(int plain) => (int)Math.Clamp(Math.Floor((double)plain * _rewardAdValueMultiplier), int.MinValue, int.MaxValue);

    /// <summary>The currency after a payout, counted in the run's figures.</summary>
    private int Credit(int currency, int paid)
    {
        // Saturate rather than wrap: a fortune past the 32-bit range must not turn negative.
        long total = Math.Clamp((long)currency + paid, int.MinValue, int.MaxValue);
        _paidOut += total - currency;
        return (int)total;
    }

    /// <summary>
    /// A pending payout is a whole number from 0 (the game never stores another): any other value is dropped as a
    /// damaged entry instead of being credited.
    /// </summary>
    private static bool IsPendingPayoutUsable()
    {
        if (!StoredSettings.Store.IsText(PENDING_PAYOUT_KEY))
        {
            float value = StoredSettings.GetFloat(PENDING_PAYOUT_KEY);
            if (value >= 0f && value == MathF.Floor(value)) return true;
        }
        StoredSettings.DropDamaged(PENDING_PAYOUT_KEY, "a payout from 0");
        StoredSettings.DeleteKey(PENDING_PAYOUT_REWARDED_KEY);
        return false;
    }

    /// <summary>The stored pending payout, cleared: the caller credits it in the same frame, so no save holds both.</summary>
    private static int TakePendingPayout(out bool rewarded)
    {
        int amount = StoredSettings.GetInt(PENDING_PAYOUT_KEY);
        rewarded = StoredSettings.GetInt(PENDING_PAYOUT_REWARDED_KEY) == 1;
        ClearPendingPayout();
        return amount;
    }

    private static void ClearPendingPayout()
    {
        StoredSettings.DeleteKey(PENDING_PAYOUT_KEY);
        StoredSettings.DeleteKey(PENDING_PAYOUT_REWARDED_KEY);
    }

    public void AddToReport(IDictionary<string, object?> report)
    {
        report["economy"] = new Dictionary<string, object?>
        {
            ["currency"] = _currency,
            ["islandValue"] = _pIslandValue,
            ["islandValueWithRewardAd"] = _pIslandValueWithRewardAd,
            ["islandsSold"] = _islandsSold,
            ["startCurrency"] = _sessionStartCurrency,
            ["paidOut"] = _paidOut,
            ["recoveredPayout"] = _recoveredPayout,
            ["pendingPayout"] = StoredSettings.HasKey(PENDING_PAYOUT_KEY) ? StoredSettings.GetInt(PENDING_PAYOUT_KEY) : null,
            ["sales"] = _sales.Select(sale => new Dictionary<string, object?>
            {
                ["offered"] = sale.Offered, ["paid"] = sale.Paid, ["rewarded"] = sale.Rewarded,
            }).ToList(),
        };
    }
}
