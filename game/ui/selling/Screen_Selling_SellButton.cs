using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// A sell button, plain or rewarded. It takes presses only while the game is selling and the island is worth
/// something (drawn at half alpha otherwise). A press goes through the advert policy; the sale follows its answer.
/// </summary>
public sealed class Screen_Selling_SellButton : Component
{
    internal Label? _text;
    internal Transform? _coinSpawnTrans;
    internal CanvasGroup? _canvasGroup;
    internal UIParticleBurst? _sellExplosion;
    [Tuning("The button that sells with the advert")]
    internal bool _isRewardAdButton;

    private bool _buttonActive;
    private int _shownValue;
    private int _pressedValue;

    public Transform? _pCoinSpawnTrans => _coinSpawnTrans;

    internal bool _pButtonActive => _buttonActive;

    /// <summary>The amount the label shows: what a press on this button sells for.</summary>
    internal int _pShownValue => _shownValue;

    protected override void Awake()
    {
        _buttonActive = true;
        SetIslandValue(0);
    }

    protected override void Update() => Refresh();

    /// <summary>Takes presses only while selling an island that is worth something; drawn at half alpha otherwise.</summary>
    internal void Refresh()
    {
        _buttonActive = GameStateController.StateOrBuilding == GameStateController.eState.SELLING
            && (CurrencyController._pInstance?._pIslandValue ?? 0) > 0;
        if (_canvasGroup != null) _canvasGroup.Alpha = _buttonActive ? 1f : 0.5f;
    }

    /// <summary>Shown only while the button takes presses, so the labels keep the sold amounts during the sinking.</summary>
    public void SetIslandValue(int value)
    {
        if (!_buttonActive) return;
        _shownValue = value;
        if (_text != null) MoneyText.Show(_text, value);
    }

    public void OnClick()
    {
        var screen = Screen_Selling._pInstance;
        if (screen is not { _pCanInteract: true } || !_buttonActive) return;
        screen._pIsSellAdShowing = true;
        // The offer is taken at the press: an advert's seconds of island changes do not alter it.
        _pressedValue = _shownValue;
        UISounds.Play_Click();
        if (_isRewardAdButton) ProjectAdFacade.ShowRewardVideoAd(OnRewardAdComplete);
        else ProjectAdFacade.ShowInterstitial(SellIslandSuccess);
    }

    public void OnRewardAdComplete(bool success)
    {
        if (success)
        {
            SellIslandSuccess();
            return;
        }
        // No reward, no sale: the screen takes input again, to sell without the advert or go back.
        var screen = Screen_Selling._pInstance;
        if (screen != null) screen._pIsSellAdShowing = false;
    }

    public void SellIslandSuccess()
    {
        var screen = Screen_Selling._pInstance;
        if (screen == null) return;
        screen._pIsSellAdShowing = false;
        screen.OnSale(_isRewardAdButton, _pressedValue);
        _sellExplosion?.Play();
        UISounds.Play_SellIsland();
    }
}
