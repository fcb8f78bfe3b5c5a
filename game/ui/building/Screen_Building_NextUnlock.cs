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
        if (_label != null) Show(_label, name, ready, currency, next._pCost);
    }

    // The text is written from characters: the amount saved changes as coins come in, and makes no strings.
    private static void Show(Label label, string name, bool ready, int currency, int cost)
    {
        Span<char> text = stackalloc char[name.Length + 64];
        Span<char> saved = stackalloc char[24], price = stackalloc char[24];
        saved = saved[..MoneyText.Format(currency, saved)];
        price = price[..MoneyText.Format(cost, price)];
        bool written = ready
            ? text.TryWrite($"{name}: ready in the shop", out int n)
            : text.TryWrite($"Next: {name}  {saved} / {price}", out n);
        if (written) label.SetText(text[..n]);
    }
}
