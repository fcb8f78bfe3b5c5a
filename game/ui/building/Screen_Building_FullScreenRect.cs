using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// The transparent rectangle behind the building screen's widgets: presses, drags and releases on it drive the
/// volcano. A press starts a charge only while the screen takes input; drags and releases always get through, so
/// a charge never hangs. The sea cursor of keyboard and gamepad play presses through the same three steps.
/// </summary>
public sealed class Screen_Building_FullScreenRect : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private float _pointerDownTime;

    public void OnPointerDown(PointerEvent e) => Press(e.Position3);

    public void OnDrag(PointerEvent e) => Drag(e.Position3);

    public void OnPointerUp(PointerEvent e) => Release(e.Position3);

    /// <summary>A press at a screen position (pixels, z = 0).</summary>
    public void Press(System.Numerics.Vector3 position)
    {
        if (Screen_Building._pInstance is not { _pCanInteract: true }) return;
        _pointerDownTime = GameTime.Time;
        VolcanoManager._pInstance?.OnPointerDown(position);
    }

    public void Drag(System.Numerics.Vector3 position) => VolcanoManager._pInstance?.OnPointerDrag(position);

    public void Release(System.Numerics.Vector3 position) =>
        VolcanoManager._pInstance?.OnPointerUp(position, GameTime.Time - _pointerDownTime);
}
