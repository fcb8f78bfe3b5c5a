using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// The transparent rectangle behind the building screen's widgets: presses, drags and releases on it drive the
/// volcano. A press starts a charge only while the screen takes input; drags and releases always get through, so
/// a charge never hangs.
/// </summary>
public sealed class Screen_Building_FullScreenRect : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private float _pointerDownTime;

    public void OnPointerDown(PointerEvent e)
    {
        if (Screen_Building._pInstance is not { _pCanInteract: true }) return;
        _pointerDownTime = GameTime.Time;
        VolcanoManager._pInstance?.OnPointerDown(e.Position3);
    }

    public void OnDrag(PointerEvent e) => VolcanoManager._pInstance?.OnPointerDrag(e.Position3);

    public void OnPointerUp(PointerEvent e) =>
        VolcanoManager._pInstance?.OnPointerUp(e.Position3, GameTime.Time - _pointerDownTime);
}
