using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// The player's currency (kept in stored settings under "CURRENCY", written on every change) and the value of the
/// island under construction, recomputed every few seconds from the settled magma and the living plants and
/// animals. Both are pushed to the screens whenever they change. The sale is paid when the island has sunk.
/// </summary>
public sealed class CurrencyController : Component, IReportSource
{
    public const string SAVE_KEY = "CURRENCY";

    internal int _startingCurrency;
    /// <summary>Value of one settled ball by the y component of its up direction (1 upright, 0 on its side).</summary>
    internal Curve? _currencyByUpNormal;
    internal float _currencyByUpNormalMulti = 1f;
    internal float _rewardAdValueMultiplier = 3f;
    internal float _islandValueCalculateRate = 3f;

    private static CurrencyController? _instance;

    private int _currency;
    private float _islandValue;
    private float _islandValueCalculateTimer;

    // Run figures for the report: what the run started with, what it earned.
    private int _sessionStartCurrency;
    private long _paidOut;
    private int _islandsSold;

    public static CurrencyController? _pInstance => _instance;

    public int _pCurrency => _currency;

    public int _pIslandValue => (int)_islandValue;

    /// <summary>The product of the unrounded value and the factor, truncated: 12.9 gives 38, not 36.</summary>
    public int _pIslandValueWithRewardAd => (int)(_islandValue * _rewardAdValueMultiplier);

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
        SetCurrency(currency);
    }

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
        Screen_Selling._pInstance?.SetIslandValue((int)_islandValue, (int)(_islandValue * _rewardAdValueMultiplier));
    }

    public void SetCurrency(int currency)
    {
        _currency = currency;
        StoredSettings.SetInt(SAVE_KEY, currency);
        Screen_Building._pInstance?.SetCurrency(_currency);
        Screen_Selling._pInstance?.SetCurrency(_currency);
        Screen_Shop._pInstance?.SetCurrency(_currency);
    }

    /// <summary>Pays the island's value (times the reward factor after a rewarded sale) and clears it.</summary>
    public void OnSellIsland(bool watchedRewardAd)
    {
        float amount = _islandValue;
        if (watchedRewardAd) amount *= _rewardAdValueMultiplier;
        long paid = (long)Math.Clamp((double)amount, int.MinValue, int.MaxValue);
        // Saturate rather than wrap: a fortune past the 32-bit range must not turn negative.
        long total = Math.Clamp(_currency + paid, int.MinValue, int.MaxValue);
        _paidOut += total - _currency;
        _islandsSold++;
        SetCurrency((int)total);
        ProjectAnalytics.IslandSold(paid, watchedRewardAd);
        SetIslandValue(0f);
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
        };
    }
}
