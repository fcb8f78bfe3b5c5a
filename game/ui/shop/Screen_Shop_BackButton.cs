/*
 * A click returns the game to building and plays the click sound, but only while the shop accepts
 * input.
 */
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>Leaves the shop for building.</summary>
public sealed class Screen_Shop_BackButton : Component
{
    public void OnClick()
    {
        if (Screen_Shop._pInstance is not { _pCanInteract: true }) return;
        GameStateController._pInstance?.SetState(GameStateController.eState.BUILDING);
        UISounds.Play_Click();
    }
}
