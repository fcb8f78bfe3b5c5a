using System.Numerics;
using Isleforge.Engine;
using Isleforge.Framework;

namespace Isleforge.Game;

/// <summary>
/// The volcano without a mouse: a cursor on the sea that the stick or the arrow keys move while it has the focus
/// (it is the building screen's first focus), drawn as a small ring on the ground under the aim point, or on the
/// water where the ground lies below it. Holding Space, Enter or the gamepad's south button charges the volcano at
/// the cursor and letting go erupts, through the same press, drag and release that the touch area gives a pointer.
/// Moves are relative to the camera: up pushes the cursor away from it.
/// </summary>
public sealed class Screen_Building_SeaCursor : Component, IDpadElement, IDpadElementSource
{
    internal Screen_Building_FullScreenRect? _touchArea;
    internal SceneObject? _ring;
    /// <summary>World units a second at full deflection.</summary>
    internal float _speed = 9f;
    /// <summary>The cursor stays this far inside the build radius.</summary>
    internal float _edgeMargin = 1f;
    /// <summary>Pixels around the cursor that focus navigation measures from.</summary>
    internal float _focusSize = 96f;

    private DpadUI.IScreen? _screen;
    private Vector2 _aim;
    private Rect _rect;
    private bool _hasFocus, _isPressed;

    /// <summary>The aim point on the ground plane (x, z).</summary>
    public Vector2 _pAim => _aim;

    /// <summary>Where a press at the cursor lands, in window pixels (y down), or none off camera.</summary>
    public Vector2? _pPixel => ScreenPixel(out var p) ? p : null;

    public bool _pHasFocus => _hasFocus;

    /// <summary>The ring on the ground shows: the cursor has the focus and keys or a pad are in use.</summary>
    public bool _pIsRingShown => _ring is { ActiveSelf: true };

    protected override void Awake() => _ring?.SetActive(false);

    // The ring is a world object of its own: it goes with the screen.
    protected override void OnDisable() => _ring?.SetActive(false);

    public void GetDpadElements(DpadScreen screen, List<DpadUI.IElement> elements)
    {
        _screen = screen;
        elements.Insert(0, this);
    }

    // ---- Focus element -----------------------------------------------------------------------------------------

    public DpadUI.IScreen _pScreen => _screen!;

    public Rect _pRect => _rect;

    public int _pDepth => 0;

    public bool _pIsVisible => SceneObject.ActiveInHierarchy && Camera.Main != null;

    public bool _pShowsFocusRing => false;

    public SceneObject? _pWidget => SceneObject;

    public void RefreshRect()
    {
        if (!ScreenPixel(out var p)) return;
        _rect = new Rect(p.X - _focusSize / 2f, p.Y - _focusSize / 2f, _focusSize, _focusSize);
    }

    public void OnGainedFocus() => _hasFocus = true;

    public void OnLostFocus() => _hasFocus = false;

    public void OnPressed()
    {
        if (_touchArea == null || !ScreenPixel(out var p)) return;
        _isPressed = true;
        _touchArea.Press(new Vector3(p, 0f));
    }

    public void OnReleased()
    {
        if (!_isPressed) return;
        _isPressed = false;
        ScreenPixel(out var p);
        _touchArea?.Release(new Vector3(p, 0f));
    }

    public bool Steer(Vector2 value, float dt)
    {
        if (value == Vector2.Zero) return true;
        var camera = Camera.Main;
        if (camera == null) return true;
        // Up on the stick is the camera's forward along the ground, right its right.
        var forward = Flat(camera.Transform.Forward);
        var right = Flat(camera.Transform.Right);
        _aim += (right * value.X + forward * value.Y) * _speed * dt;
        float max = GlobalValues.World.BUILD_RADIUS - _edgeMargin;
        if (_aim.Length() > max) _aim = Vector2.Normalize(_aim) * max;
        if (_isPressed && _touchArea != null && ScreenPixel(out var p)) _touchArea.Drag(new Vector3(p, 0f));
        return true;
    }

    private static Vector2 Flat(Vector3 v)
    {
        var f = new Vector2(v.X, v.Z);
        return f.LengthSquared() > 1e-8f ? Vector2.Normalize(f) : Vector2.UnitY;
    }

    // ---- Where the cursor is ------------------------------------------------------------------------------------

    /// <summary>The aim point on the ground or rock, or on the water where that lies higher.</summary>
    public Vector3 GroundPoint()
    {
        var ground = GroundHit();
        return ground with { Y = MathF.Max(ground.Y, OceanController._pInstance?._pOceanHeight ?? 0f) };
    }

    /// <summary>The ground or settled rock under the aim point (height 0 where there is none).</summary>
    private Vector3 GroundHit()
    {
        var top = new Vector3(_aim.X, 200f, _aim.Y);
        return Physics.Raycast(top, -Vector3.UnitY, out var hit, 400f, GlobalValues.Layers.MASK_STATIC_GEOMETRY)
            ? hit.Point
            : new Vector3(_aim.X, 0f, _aim.Y);
    }

    private bool ScreenPixel(out Vector2 pixel)
    {
        pixel = default;
        var camera = Camera.Main;
        if (camera == null) return false;
        // The press aims at the ground itself: the volcano's ray goes through the water to the sea floor.
        var s = camera.WorldToScreenPoint(GroundHit());
        if (s.Z <= 0f) return false;
        pixel = new Vector2(s.X, s.Y);
        return true;
    }

    protected override void LateUpdate()
    {
        if (_ring == null) return;
        bool show = _hasFocus && DpadNavigator._pInstance is { _pIsFocusShown: true } && Screen_Building._pInstance is { _pCanInteract: true };
        if (_ring.ActiveSelf != show) _ring.SetActive(show);
        if (!show) return;
        _ring.Transform.Position = GroundPoint() + new Vector3(0f, 0.06f, 0f);
        // It breathes so the eye finds it, and pulses quickly while charging, so the hold shows at the cursor too.
        bool charging = VolcanoManager._pInstance is { _pIsVolcanoCharging: true };
        float s = 1f + (charging ? 0.15f : 0.1f) * MathF.Sin(GameTime.Time * (charging ? 12f : 4f));
        _ring.Transform.LocalScale = new Vector3(s, 1f, s);
    }
}
