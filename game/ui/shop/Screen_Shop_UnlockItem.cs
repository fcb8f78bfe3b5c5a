using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// One cell of the shop's strip: the item's icon and price on a background for its state (bought, buyable, not yet
/// available). A tap on a buyable cell buys the item and sends coins from the currency to the icon.
/// </summary>
public sealed class Screen_Shop_UnlockItem : Component, IPointerClickHandler
{
    internal Image? _background;
    internal UIPulse? _pulser;
    internal UIShine? _shiner;
    internal Image? _icon;
    internal CanvasGroup? _alphaCanvasGroup;
    internal Label? _costText;
    [Tuning("Price colour of a bought item", Min = 0, Max = 1)]
    internal Color _costTextColorUnlocked = Color.White;
    [Tuning("Price colour of an item for sale", Min = 0, Max = 1)]
    internal Color _costTextColorLocked = Color.White;
    [Tuning("Price colour of an item not yet for sale", Min = 0, Max = 1)]
    internal Color _costTextColorUnavailable = Color.White;
    /// <summary>The price of a buyable item that the currency does not cover; the cell is dimmed too.</summary>
    internal Color _costTextColorTooDear = Color.White;
    internal float _tooDearAlpha = 0.6f;
    internal UIShake? _costShake;
    internal Sprite? _spriteUnlocked, _spriteLocked, _spriteUnavailable;
    internal UIParticleBurst? _unlockExplosion;
    /// <summary>The item's name under its icon (scene data; the code only fills it in).</summary>
    internal Label? _nameText;

    private UnlockItem? _unlockItem;

    public UnlockItem? _pUnlockItem => _unlockItem;

    public void Configure(UnlockItem unlockItem)
    {
        _unlockItem = unlockItem;
        if (_icon != null) _icon.Sprite = unlockItem._pSprite;
        if (_nameText != null) _nameText.Text = UnlockNames.Of(unlockItem._pUnlockType);
        if (_costText != null) MoneyText.Show(_costText, unlockItem._pCost);
        var state = unlockItem._pState;
        switch (state)
        {
            case UnlockItem.eState.UNAVAILABLE:
                Dress(_spriteUnavailable, 0.5f, _costTextColorUnavailable);
                break;
            case UnlockItem.eState.LOCKED when !Affordable(unlockItem):
                Dress(_spriteLocked, _tooDearAlpha, _costTextColorTooDear);
                break;
            case UnlockItem.eState.LOCKED:
                Dress(_spriteLocked, 1f, _costTextColorLocked);
                break;
            default:
                Dress(_spriteUnlocked, 1f, _costTextColorUnlocked);
                if (_costText != null) _costText.Text = "Unlocked";
                break;
        }
        // Attention changes only when the cell is configured again (showing the shop, each purchase).
        bool attention = state == UnlockItem.eState.LOCKED && Affordable(unlockItem);
        _pulser?.SetActive(attention);
        _shiner?.SetActive(attention);
    }

    private static bool Affordable(UnlockItem item) => (CurrencyController._pInstance?._pCurrency ?? 0) >= item._pCost;

    private void Dress(Sprite? background, float alpha, Color costColor)
    {
        if (_background != null) _background.Sprite = background;
        if (_alphaCanvasGroup != null) _alphaCanvasGroup.Alpha = alpha;
        if (_costText != null) _costText.Color = costColor;
    }

    public void OnPointerClick(PointerEvent e) => OnClick();

    public void OnClick()
    {
        if (Screen_Shop._pInstance is not { _pCanInteract: true } shop) return;
        if (_unlockItem is not { _pState: UnlockItem.eState.LOCKED } item) return;
        if (!Affordable(item))
        {
            // Say why nothing happens.
            _costShake?.Shake();
            shop.SayNotEnoughCoins();
            return;
        }
        if (!item.TryPurchase()) return;
        var from = shop._pCurrency?.Transform;
        var to = _icon?.Transform;
        if (from != null && to != null)
            FlyingImageManager._pInstance?.SpawnBurst(FlyingImageManager.eType.BUY_UNLOCK_COIN, from, new Vector3(40f, 10f, 0f),
                to, new Vector3(10f, 20f, 0f), 10, 20f, OnCoinArrive, null);
        _unlockExplosion?.Play();
        UISounds.Play_Unlock();
    }

    public void OnCoinArrive() => UISounds.Play_ReceiveMoney();
}
