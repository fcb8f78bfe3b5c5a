using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// Presses with a pointer injected at the widgets' positions, as a person with a mouse or a finger would: a click
/// is a press and, one frame later, its release; a charge is a held press with the small movements of a real hand.
/// </summary>
internal sealed class AutoPlayerPointerHands : AutoPlayerHands
{
    /// <summary>The presses come as a touch of their own, so a window's mouse never cuts into them.</summary>
    public const int FINGER = 7;

    private Vector2 _pixel;
    private bool _isHolding;
    private float _holdTimer, _holdTime;

    public AutoPlayerPointerHands(RandomSource random) : base(random) { }

    public override string _pName => "pointer";

    public override bool TryClick(Component? widget, Action? onDone)
    {
        var rect = widget?.GetComponent<RectTransform>();
        if (widget == null || rect == null || !widget.SceneObject.ActiveInHierarchy) return false;
        // Only where the pointer would land on the widget.
        var pixel = rect.ScreenCenter;
        var hit = UiSystem.For(widget.SceneObject.Runtime)?.Raycast(pixel);
        if (hit == null || !(hit == widget.SceneObject || hit.Transform.IsChildOf(widget.Transform))) return false;
        _pixel = pixel;
        Input.InjectPointerDown(pixel, FINGER);
        _pPresses++;
        _isHolding = false;
        Begin(onDone);
        return true;
    }

    public override bool TryBack(Component? background, Action? onDone) => TryClick(background, onDone);

    public override bool TryErupt(Vector3 spot, Func<float> holdTime, Action? onDone)
    {
        var camera = Camera.Main;
        var touch = Screen_Building._pInstance?._touchArea;
        if (camera == null || touch == null) return false;
        var screen = camera.WorldToScreenPoint(spot);
        if (screen.Z <= 0f || screen.X < 0f || screen.Y < 0f || screen.X >= Screen.Width || screen.Y >= Screen.Height) return false;
        var pixel = new Vector2(screen.X, screen.Y);
        if (UiSystem.For(touch.SceneObject.Runtime)?.Raycast(pixel) != touch.SceneObject) return false;
        _pixel = pixel;
        Input.InjectPointerDown(_pixel, FINGER);
        _pPresses++;
        _isHolding = true;
        _holdTimer = 0f;
        _holdTime = holdTime();
        Begin(onDone);
        return true;
    }

    protected override bool Continue(float dt)
    {
        if (!_isHolding)
        {
            Input.InjectPointerUp(_pixel, FINGER);
            return true;
        }
        _holdTimer += dt;
        // Small movements of the finger, as a person's hold has.
        Input.InjectPointerMove(_pixel + new Vector2(Random.Range(-1f, 1f), Random.Range(-1f, 1f)), FINGER);
        if (_holdTimer < _holdTime && VolcanoManager._pInstance is { _pIsVolcanoCharging: true }) return false;
        // A hold past full power releases by itself; the late release then does nothing, as with a person.
        Input.InjectPointerUp(_pixel, FINGER);
        return true;
    }
}
