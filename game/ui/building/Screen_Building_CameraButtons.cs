using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>The two camera-turn buttons. Turning left is silent; turning right clicks.</summary>
public sealed class Screen_Building_CameraButtons : Component
{
    public void OnClickLeft()
    {
        if (Screen_Building._pInstance is not { _pCanInteract: true }) return;
        CameraController._pInstance?.OnTurnLeft();
    }

    public void OnClickRight()
    {
        if (Screen_Building._pInstance is not { _pCanInteract: true }) return;
        CameraController._pInstance?.OnTurnRight();
        UISounds.Play_Click();
    }
}
