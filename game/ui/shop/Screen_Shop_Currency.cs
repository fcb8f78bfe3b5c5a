/*
 * Hands each amount straight to MoneyText for display and keeps no copy of it.
 */
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>The shop's currency label.</summary>
public sealed class Screen_Shop_Currency : Component
{
    internal Label? _text;

    public void SetCurrency(int currency)
    {
        if (_text != null) MoneyText.Show(_text, currency);
    }
}
