using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// The shop screen: the currency, the magma panel (level and the next level's price) and a horizontal strip with a
/// cell per unlock item in catalogue order, each drawn as bought, buyable or not yet available.
/// </summary>
public sealed class Screen_Shop : Screen_Base
{
    private static Screen_Shop? _instance;

    internal Screen_Shop_Currency? _currency;
    internal Screen_Shop_UnlockMagma? _magmaPanel;
    internal Screen_Shop_UnlockWindow? _unlockWindow;
    internal Screen_Shop_BackButton? _backButton;
    internal UINotice? _notice;

    public static Screen_Shop? _pInstance => _instance;

    /// <summary>The currency widget; purchase coins start from it.</summary>
    public Screen_Shop_Currency? _pCurrency => _currency;

    protected override void Awake() => _instance = this;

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
        _magmaPanel?.RefreshPanel();
        _unlockWindow?.RefreshPanel(true);
    }

    public void SetCurrency(int currency) => _currency?.SetCurrency(currency);

    /// <summary>A press on something the currency does not cover.</summary>
    public void SayNotEnoughCoins() => _notice?.Say(UINotice.NOT_ENOUGH_COINS);

    /// <summary>After a purchase: the magma panel, then the strip without scrolling.</summary>
    public void OnItemOrMagmaUnlocked()
    {
        _magmaPanel?.RefreshPanel();
        _unlockWindow?.RefreshPanel(false);
    }
}
