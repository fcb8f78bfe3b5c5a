/*
 * Shows the next magma level offered by UnlockManager and buys it on a click. RefreshPanel
 * rebuilds the whole display from the managers' current values and caches nothing, so it has to
 * run again after the currency or level changes; Screen_Shop calls it when shown and after a
 * purchase. The click handler looks up the level and price afresh instead of relying on what was
 * drawn.
 */
using System.Globalization;
using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>The magma panel: the player's magma level, the next level's price and its buy button.</summary>
public sealed class Screen_Shop_UnlockMagma : Component
{
    internal Label? _magmaLevelText, _magmaCostText;
    internal CanvasGroup? _buyCanvasGroup;
    internal UIPulse? _buyButtonPulse;
    internal UIShine? _buyButtonShine;
    internal UIParticleBurst? _magmaExplosion;
    /// <summary>The buy button (bound to <see cref="OnPurchaseMagmaClick"/>).</summary>
    internal Button? _buyButton;
    internal UIShake? _costShake;
    internal Color _costColor = Color.White, _costColorTooDear = Color.White;
    internal float _tooDearAlpha = 0.6f;

    protected override void Start() => RefreshPanel();

    public void RefreshPanel()
    {
        var unlocks = UnlockManager._pInstance;
        // Pulse and shine follow GetUnlockableMagma, while price and dimming follow
        // GetNextMagmaLevel, whose level may cost more than the player has.
        bool buyable = unlocks?.GetUnlockableMagma() != null;
        _buyButtonPulse?.SetActive(buyable);
        _buyButtonShine?.SetActive(buyable);
        if (_magmaLevelText != null)
            _magmaLevelText.Text = (unlocks?.GetMagmaUnlockLevel() ?? 0).ToString(CultureInfo.InvariantCulture);
        var next = unlocks?.GetNextMagmaLevel();
        // Every price shows the same digit grouping; one the currency does not cover is dimmed.
        bool tooDear = next != null && (CurrencyController._pInstance?._pCurrency ?? 0) < next._pCost;
        if (_magmaCostText != null)
        {
            _magmaCostText.Text = next != null ? MoneyText.Format(next._pCost) : "Maxed out";
            _magmaCostText.Color = tooDear ? _costColorTooDear : _costColor;
        }
        // With 100 coins, a price of 150 gives _tooDearAlpha and a price of 100 gives 1. This
        // changes only the look, so the click handler repeats both checks.
        if (_buyCanvasGroup != null) _buyCanvasGroup.Alpha = next == null ? 0.5f : tooDear ? _tooDearAlpha : 1f;
    }

    public void OnPurchaseMagmaClick()
    {
        if (Screen_Shop._pInstance is not { _pCanInteract: true } shop) return;
        var next = UnlockManager._pInstance?.GetNextMagmaLevel();
        if (next == null) return;
        if ((CurrencyController._pInstance?._pCurrency ?? 0) < next._pCost)
        {
            _costShake?.Shake();
            shop.SayNotEnoughCoins();
            return;
        }
        // The purchase can still be refused here, so coins, explosion and sound wait until it
        // succeeds.
        if (!next.TryPurchase()) return;
        var from = shop._pCurrency?.Transform;
        var to = _magmaLevelText?.Transform;
        if (from != null && to != null)
            FlyingImageManager._pInstance?.SpawnBurst(FlyingImageManager.eType.BUY_MAGMA_COIN, from, new Vector3(40f, 10f, 0f),
                to, new Vector3(10f, 5f, 0f), 10, 20f, OnCoinArrive, null);
        _magmaExplosion?.Play();
        UISounds.Play_Unlock();
    }

    public void OnCoinArrive() => UISounds.Play_ReceiveMoney();
}
