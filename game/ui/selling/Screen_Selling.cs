using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// The selling screen: a plain sell button with the island value and a rewarded one with the value times the reward
/// factor; a tap anywhere else goes back to building. A completed sale sinks the island and bursts coins from the
/// pressed button to the currency label, which counts up coin by coin; the game state pays for real once the coins
/// have landed and the island has sunk.
/// </summary>
public sealed class Screen_Selling : Screen_Base
{
    private static Screen_Selling? _instance;

    internal Screen_Selling_SellButton? _sellButton;
    internal Screen_Selling_SellButton? _sellButtonRewardAd;
    internal Screen_Selling_Currency? _currency;
    [Tuning("Coins per unit of sale value, before clamping", Min = 0, Max = 10)]
    internal float _flyingCoinMultiplier = 0.001f;
    [Tuning("Seconds over which a sale's coins are launched", Min = 0, Max = 10)]
    internal float _flyingCoinBurstTime = 0.5f;

    internal Screen_Selling_FullScreenRect? _background;

    /// <summary>The title and subtitle: the offer while selling, the sinking and the coins still to come after a sale.</summary>
    internal Label? _title, _subtitle;

    public const string SINKING_TITLE = "Sinking…";

    private string _offerTitle = "", _offerSubtitle = "";

    private int _sellingStartCurrency;
    private int _sellingEndCurrency;
    private int _sellingCurrencyIncrease;
    internal bool _isAnimating;
    private bool _isSellAdShowing;
    private bool _isSaleFromRewardButton;

    public static Screen_Selling? _pInstance => _instance;

    /// <summary>Coins still flying, or the currency label still pulsing: the sinking does not finish meanwhile.</summary>
    public bool _pIsAnimating => _isAnimating || (_currency?._pIsPulsing ?? false);

    public bool _pIsSaleFromRewardButton => _isSaleFromRewardButton;

    public bool _pIsSellAdShowing
    {
        set => _isSellAdShowing = value;
    }

    internal bool _pSellAdShowing => _isSellAdShowing;

    internal int _pSellingEndCurrency => _sellingEndCurrency;

    internal int _pSellingCurrencyIncrease => _sellingCurrencyIncrease;

    public override bool _pCanInteract => _state == eState.ACTIVE && !_isSellAdShowing;

    protected override void Awake()
    {
        _instance = this;
        _offerTitle = _title?.Text ?? "";
        _offerSubtitle = _subtitle?.Text ?? "";
    }

    protected override void Update()
    {
        base.Update();
        if (_title == null || _subtitle == null) return;
        if (GameStateController.StateOrBuilding != GameStateController.eState.ISLAND_SINKING)
        {
            _title.Text = _offerTitle;
            _subtitle.Text = _offerSubtitle;
            return;
        }
        // The count-down of the coins still on their way to the label, then what the island fetched.
        int toCome = _sellingEndCurrency - (_currency?._pCurrency ?? _sellingEndCurrency);
        _title.Text = SINKING_TITLE;
        // Written from characters: the count-down changes every frame and makes no strings.
        if (toCome > 0) MoneyText.Show(_subtitle, default, toCome, " on its way");
        else MoneyText.Show(_subtitle, "Sold for ", _sellingEndCurrency - _sellingStartCurrency, default);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public override void Initialise()
    {
        base.Initialise();
        _instance = this;
    }

    public override void Show()
    {
        base.Show();
        _isAnimating = false;
        _isSellAdShowing = false;
        // This island's values at once, not what the last island showed until the next computation.
        _sellButton?.Refresh();
        _sellButtonRewardAd?.Refresh();
        if (CurrencyController._pInstance is { } economy) SetIslandValue(economy._pIslandValue, economy._pIslandValueWithRewardAd);
    }

    public void SetIslandValue(int value, int rewardValue)
    {
        _sellButton?.SetIslandValue(value);
        _sellButtonRewardAd?.SetIslandValue(rewardValue);
    }

    public void SetCurrency(int currency) => _currency?.SetCurrency(currency);

    /// <summary>
    /// A completed sale for the amount offered (by default what the island offers now): the state changes first, then
    /// the sale is recorded for exactly that amount and the coins fly.
    /// </summary>
    public void OnSale(bool fromRewardAd, int? offered = null)
    {
        GameStateController._pInstance?.SetState(GameStateController.eState.ISLAND_SINKING);
        _isSaleFromRewardButton = fromRewardAd;
        var economy = CurrencyController._pInstance;
        int value = offered ?? economy?.Offer(fromRewardAd) ?? 0;
        economy?.OnSaleDecided(value, fromRewardAd);
        int coins = (int)MathF.Ceiling(Math.Clamp(_flyingCoinMultiplier * value, 5f, 50f));
        _sellingStartCurrency = _currency?._pCurrency ?? 0;
        _sellingEndCurrency = (int)Math.Clamp((long)_sellingStartCurrency + value, int.MinValue, int.MaxValue);
        _sellingCurrencyIncrease = (_sellingEndCurrency - _sellingStartCurrency) / coins;
        _isAnimating = true;

        var button = fromRewardAd ? _sellButtonRewardAd : _sellButton;
        var start = button?._pCoinSpawnTrans ?? button?.Transform;
        var end = _currency?.Transform;
        var flying = FlyingImageManager._pInstance;
        if (flying == null || start == null || end == null)
        {
            // Nothing to fly: the count-up ends at once rather than never.
            OnAllCoinsComplete();
            return;
        }
        flying.SpawnBurst(FlyingImageManager.eType.SELL_ISLAND_COIN, start, new Vector3(40f, 10f, 0f), end, new Vector3(40f, 10f, 0f),
            coins, coins / _flyingCoinBurstTime, OnCoinComplete, OnAllCoinsComplete);
    }

    /// <summary>One coin landed: the label pulses and counts up by one coin's share.</summary>
    public void OnCoinComplete()
    {
        if (_currency != null)
        {
            _currency.Pulse();
            _currency.SetCurrency(_currency._pCurrency + _sellingCurrencyIncrease);
        }
        UISounds.Play_ReceiveMoney();
    }

    /// <summary>The last coin landed: the label lands exactly on the end value, absorbing the division's remainder.</summary>
    public void OnAllCoinsComplete()
    {
        OnCoinComplete();
        _currency?.SetCurrency(_sellingEndCurrency);
        _isAnimating = false;
    }
}
