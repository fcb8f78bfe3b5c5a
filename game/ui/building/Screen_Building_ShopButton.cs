using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>The shop button; once a second it checks whether anything is affordable and pulses and shines if so.</summary>
public sealed class Screen_Building_ShopButton : Component
{
    public const float UNLOCK_CHECK_INTERVAL = 1.0f;

    internal UIPulse? _pulser;
    internal UIShine? _shiner;

    private float _nextUnlockCheckTime;

    protected override void Update()
    {
        float now = GameTime.Time;
        if (!(now > _nextUnlockCheckTime)) return;
        _nextUnlockCheckTime = now + UNLOCK_CHECK_INTERVAL;
        bool attention = UnlockManager._pInstance?.IsAnyItemUnlockable() ?? false;
        _pulser?.SetActive(attention);
        _shiner?.SetActive(attention);
    }

    public void OnClick()
    {
        if (Screen_Building._pInstance is not { _pCanInteract: true }) return;
        GameStateController._pInstance?.SetState(GameStateController.eState.SHOP);
        UISounds.Play_Click();
    }
}
