using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// Sits on a transparent interface element covering the whole window, behind everything else, and forwards its
/// presses, drags and releases to the volcano, as the building screen's touch area does: a press only while
/// building, drags and releases always (the release reaches it wherever the pointer went), with the seconds held.
/// </summary>
public sealed class PointerForwarder : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private static PointerForwarder? _instance;

    private float _pointerDownTime;

    public static PointerForwarder? _pInstance => _instance;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public void OnPointerDown(PointerEvent e) => Press(e.Position);

    public void OnDrag(PointerEvent e) => Drag(e.Position);

    public void OnPointerUp(PointerEvent e) => Release(e.Position);

    public void Press(Vector2 pixel)
    {
        if (GameStateController.StateOrBuilding != GameStateController.eState.BUILDING) return;
        _pointerDownTime = GameTime.Time;
        VolcanoManager._pInstance?.OnPointerDown(new Vector3(pixel, 0f));
    }

    public void Drag(Vector2 pixel) => VolcanoManager._pInstance?.OnPointerDrag(new Vector3(pixel, 0f));

    public void Release(Vector2 pixel) =>
        VolcanoManager._pInstance?.OnPointerUp(new Vector3(pixel, 0f), GameTime.Time - _pointerDownTime);
}
