using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// A seeded stand-in player: presses at a random spot of the island inside the build radius, holds for a random
/// time, releases, waits for the volcano to cool down and goes again until the magma is spent. Its presses are
/// pointer events at the pixel where the spot appears on screen, routed by the interface like a person's.
/// </summary>
public sealed class AutoPlayer : Component, IReportSource
{
    internal float _targetRadius = 12f;
    internal Vector2 _holdTimeRange = new(0.15f, 2.2f);
    internal Vector2 _pauseRange = new(0.2f, 1.5f);

    private RandomSource _random = new(0);
    private bool _isHolding;
    private float _holdTimer;
    private float _holdTime;
    private float _pauseTimer;
    private Vector2 _pixel;
    private int _presses;

    protected override void Awake() => _random = new RandomSource(unchecked(SceneObject.Runtime.Seed * 7919 + 17));

    protected override void Update()
    {
        var volcano = VolcanoManager._pInstance;
        if (volcano == null) return;
        float dt = GameTime.DeltaTime;

        // Pointer events queue and reach the interface at the start of the next frame.
        if (_isHolding)
        {
            _holdTimer += dt;
            // A hold past full power releases by itself; the late release then does nothing, as with a person.
            if (_holdTimer >= _holdTime || (_holdTimer > 2f * dt && !volcano._pIsVolcanoCharging))
            {
                PointerSimulator.Release(_pixel);
                _isHolding = false;
                _pauseTimer = _random.Range(_pauseRange.X, _pauseRange.Y);
            }
            return;
        }

        if (volcano._pNumMagmaBalls < 1 || volcano._pCoolDownTimer > 0f || volcano._pIsVolcanoCharging) return;
        if (GameStateController.StateOrBuilding != GameStateController.eState.BUILDING) return;
        _pauseTimer -= dt;
        if (_pauseTimer > 0f) return;
        if (!TryPickPixel(out _pixel)) return;

        PointerSimulator.Press(_pixel);
        _presses++;
        _isHolding = true;
        _holdTimer = 0f;
        _holdTime = _random.Range(_holdTimeRange.X, _holdTimeRange.Y);
    }

    // A spot of the island (ground or settled rock) near the centre, as a pixel of the main camera.
    private bool TryPickPixel(out Vector2 pixel)
    {
        pixel = default;
        var camera = Camera.Main;
        if (camera == null) return false;
        var u = _random.InsideUnitCircle() * _targetRadius;
        var top = new Vector3(u.X, 200f, u.Y);
        var spot = Physics.Raycast(top, -Vector3.UnitY, out var hit, 400f, GlobalValues.Layers.MASK_STATIC_GEOMETRY)
            ? hit.Point
            : new Vector3(u.X, 0f, u.Y);
        var screen = camera.WorldToScreenPoint(spot);
        if (screen.Z <= 0f || screen.X < 0f || screen.Y < 0f || screen.X >= Screen.Width || screen.Y >= Screen.Height) return false;
        pixel = new Vector2(screen.X, screen.Y);
        return true;
    }

    public void AddToReport(IDictionary<string, object?> report) => report["autoplayPresses"] = _presses;
}
