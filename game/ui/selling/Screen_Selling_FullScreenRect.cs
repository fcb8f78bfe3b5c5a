using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>The transparent background of the selling screen: a tap on it goes back to building (not while sinking).</summary>
public sealed class Screen_Selling_FullScreenRect : Component, IPointerClickHandler
{
    public void OnPointerClick(PointerEvent e) => OnClick(e);

    public void OnClick(PointerEvent? e)
    {
        _ = e;
        if (Screen_Selling._pInstance is not { _pCanInteract: true }) return;
        var state = GameStateController._pInstance;
        if (state == null || state._pState == GameStateController.eState.ISLAND_SINKING) return;
        state.SetState(GameStateController.eState.BUILDING);
        UISounds.Play_Click();
    }
}
