using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>The sell button with the island's value; it pulses and shines once the volcano has no magma left.</summary>
public sealed class Screen_Building_SellButton : Component
{
    internal Label? _text;
    internal UIPulse? _pulse;
    internal UIShine? _shiner;

    protected override void Awake() => SetIslandValue(0);

    public void SetIslandValue(int value)
    {
        if (_text != null) MoneyText.Show(_text, value);
    }

    protected override void Update()
    {
        var volcano = VolcanoManager._pInstance;
        bool attention = volcano != null && volcano._pNumMagmaBalls <= 0;
        _pulse?.SetActive(attention);
        _shiner?.SetActive(attention);
    }

    public void OnClick()
    {
        if (Screen_Building._pInstance is not { _pCanInteract: true }) return;
        GameStateController._pInstance?.SetState(GameStateController.eState.SELLING);
        UISounds.Play_Click();
    }
}
