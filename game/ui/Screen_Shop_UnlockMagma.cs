/*
 * Fills the magma panel from the unlock manager and turns a click on the buy button into a
 * purchase. RefreshPanel runs at start and reads level and price afresh, keeping no copy of them.
 * The click handler tries the purchase first and starts the coins, explosion and unlock sound only
 * once it has succeeded.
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

    protected override void Start() => RefreshPanel();

    public void RefreshPanel()
    {
        var unlocks = UnlockManager._pInstance;
        // Pulse and shine follow GetUnlockableMagma, while the price and the button's alpha follow
        // GetNextMagmaLevel, so the two need not agree.
        bool buyable = unlocks?.GetUnlockableMagma() != null;
        _buyButtonPulse?.SetActive(buyable);
        _buyButtonShine?.SetActive(buyable);
        if (_magmaLevelText != null)
            _magmaLevelText.Text = (unlocks?.GetMagmaUnlockLevel() ?? 0).ToString(CultureInfo.InvariantCulture);
        var next = unlocks?.GetNextMagmaLevel();
        // The level's price shows without digit grouping, unlike the other money texts.
        if (_magmaCostText != null) _magmaCostText.Text = next != null ? MoneyText.Plain(next._pCost) : "Maxed out";
        if (_buyCanvasGroup != null) _buyCanvasGroup.Alpha = next != null ? 1f : 0.5f;
    }

    public void OnPurchaseMagmaClick()
    {
        // A click is dropped when there is no shop instance or the screen is still fading.
        if (Screen_Shop._pInstance is not { _pCanInteract: true } shop) return;
        var next = UnlockManager._pInstance?.GetNextMagmaLevel();
        if (next == null || !next.TryPurchase()) return;
        // With either end missing the coins are skipped, but the explosion and sound still play.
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
