using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// The pulsing circle on the sea that marks the building area while the volcano is ready for the next press. The
/// volcano switches the pulse every frame; the circle fades in and out over two seconds and pulses while shown.
/// </summary>
public sealed class UICircle : Component
{
    internal SceneObject? circleObject;
    internal Material? _circleMaterial;
    internal Color _color = Color.White;
    internal float _pulseRange = 0.125f;
    internal float _pulseSpeed = 5f;
    internal float _masterSpeed = 0.5f;

    private static UICircle? _instance;

    private bool _pulseOn;
    private float _masterAlpha;

    public static UICircle? _pInstance => _instance;

    internal bool _pPulseOn => _pulseOn;

    internal float _pMasterAlpha => _masterAlpha;

    protected override void Awake()
    {
        _instance = this;
        _pulseOn = false;
        // The build radius, for a ring of radius 1.
        if (circleObject != null) circleObject.Transform.LocalScale = new Vector3(16f, 16f, 16f);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public void SetPulse(bool pulse) => _pulseOn = pulse;

    protected override void Update()
    {
        _masterAlpha = MathX.MoveTowards(_masterAlpha, _pulseOn ? 1f : 0f, GameTime.DeltaTime * _masterSpeed);
        float a = (_color.A + _pulseRange * (0.5f + 0.5f * MathF.Sin(GameTime.Time * _pulseSpeed))) * _masterAlpha;
        _circleMaterial?.SetColor("_TintColor", new Color(_color.R, _color.G, _color.B, a));
    }
}
