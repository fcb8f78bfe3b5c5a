using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// Forwards pointer presses, drags and releases anywhere on the window to the volcano, as the building screen's
/// full-screen touch area does: a press only while building, drags and releases always, the release with the
/// seconds held.
/// </summary>
public sealed class PointerForwarder : Component
{
    private static PointerForwarder? _instance;

    private float _pointerDownTime;

    public static PointerForwarder? _pInstance => _instance;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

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
