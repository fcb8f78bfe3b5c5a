using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// A breathing scale that tells the player a button wants attention. Switched off, the pulse fades out over at most
/// half a second rather than snapping back.
/// </summary>
public sealed class UIPulse : Component
{
    [Tuning("Pulse cycles per second", Min = 0, Max = 100)]
    internal float _speed = 1f;
    [Tuning("Relative scale of the pulse", Min = 0, Max = 1)]
    internal float _amount = 0.1f;
    internal bool _isOn;

    private float _normalisedPulse;
    private float _pulseMagnitude;
    private Vector3 _baseScale = Vector3.One;

    public Vector3 _pBaseScale
    {
        set => _baseScale = value;
    }

    internal float _pPulseMagnitude => _pulseMagnitude;

    public bool _pIsOn => _isOn;

    protected override void Awake() => _baseScale = Transform.LocalScale;

    public void SetActive(bool active) => _isOn = active;

    protected override void Update()
    {
        float dt = GameTime.DeltaTime;
        if (_isOn) _pulseMagnitude = MathX.MoveTowards(_pulseMagnitude, 1f, 2f * dt);
        else if (_pulseMagnitude > 0f) _pulseMagnitude = MathX.MoveTowards(_pulseMagnitude, 0f, 2f * dt);
        if (_pulseMagnitude <= 0f) return;
        _normalisedPulse = (_normalisedPulse + dt * _speed) % 1f;
        float s = MathF.Sin(MathF.Tau * _normalisedPulse);
        Transform.LocalScale = _baseScale * (1f + s * _pulseMagnitude * _amount);
    }
}
