/*
 * Awake shows zero through the same SetCurrency that later amounts use, and a missing label is
 * skipped.
 */
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>The building screen's currency label.</summary>
public sealed class Screen_Building_Currency : Component
{
    internal Label? _text;

    protected override void Awake() => SetCurrency(0);

    public void SetCurrency(int currency)
    {
        if (_text != null) MoneyText.Show(_text, currency);
    }
}
