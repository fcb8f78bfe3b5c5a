using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// The "next unlock" chip: the next item in the shop with its icon, and a bar of the currency saved towards its
/// price ("Next: Goats $800 / $1,200"); once it is affordable it says so ("Goats: ready in the shop") in gold. Hidden
/// when everything is bought.
/// </summary>
public sealed class Screen_Building_NextUnlock : Component
{
    internal Image? _icon, _fill;
    internal Label? _label;
    internal SceneObject? _chip;

    private UnlockItem? _shown;
    private int _shownCurrency = -1;

    internal string _pText => _label?.Text ?? "";

    internal float _pProgress => _fill?.FillAmount ?? 0f;

    protected override void Update()
    {
        var next = UnlockManager._pInstance?.GetNextItem();
        int currency = CurrencyController._pInstance?._pCurrency ?? 0;
        _chip?.SetActive(next != null);
        if (next == null || (next == _shown && currency == _shownCurrency)) return;
        _shown = next;
        _shownCurrency = currency;
        string name = UnlockNames.Of(next._pUnlockType);
        bool ready = currency >= next._pCost;
        if (_icon != null) _icon.Sprite = next._pSprite;
        if (_fill != null)
        {
            _fill.FillAmount = next._pCost <= 0 ? 1f : MathX.Clamp01(currency / (float)next._pCost);
            _fill.Color = ready ? UiArt.Gold : UiArt.MagmaColor;
        }
        if (_label != null)
            _label.Text = ready ? $"{name}: ready in the shop" : $"Next: {name}  {MoneyText.Format(currency)} / {MoneyText.Format(next._pCost)}";
    }
}
