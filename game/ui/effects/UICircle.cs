using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// The pulsing circle on the sea that marks the building area while the volcano is ready for the next press. The
/// volcano switches the pulse every frame; the circle fades in and out over two seconds and pulses while shown.
/// A press while the volcano cools down shows the cool-down instead: a dimmed ring whose bright arc fills as the
/// cool-down runs out (the material's "_Fill", 0 to 1 round the ring), so a press that does nothing says why.
/// </summary>
public sealed class UICircle : Component
{
    internal SceneObject? circleObject;
    internal Material? _circleMaterial;
    [Tuning("Tint of the circle", Min = 0, Max = 1)]
    internal Color _color = Color.White;
    [Tuning("Relative size of the pulse", Min = 0, Max = 1)]
    internal float _pulseRange = 0.125f;
    [Tuning("Pulse rate", Min = 0, Max = 100)]
    internal float _pulseSpeed = 5f;
    [Tuning("Rate per second of fading in and out", Positive = true, Max = 100)]
    internal float _masterSpeed = 0.5f;

    private static UICircle? _instance;

    /// <summary>Alpha of the ring while it shows the cool-down.</summary>
    internal float _coolDownAlpha = 0.8f;

    private bool _pulseOn;
    private float _masterAlpha;
    private float _coolDownShown = -1f;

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

    /// <summary>How far the cool-down has run (0 just after an eruption, 1 when ready), shown until it is ready.</summary>
    public void ShowCoolDown(float progress) => _coolDownShown = Math.Clamp(progress, 0f, 0.999f);

    /// <summary>The cool-down progress on show, or −1 when the ring is not showing it.</summary>
    internal float _pCoolDownShown => _coolDownShown;

    protected override void Update()
    {
        // Once the volcano is ready again the ring goes back to its invitation.
        if (_pulseOn) _coolDownShown = -1f;
        if (_coolDownShown >= 0f)
        {
            _masterAlpha = _coolDownAlpha;
            _circleMaterial?.SetFloat("_Fill", _coolDownShown);
            _circleMaterial?.SetColor("_TintColor", new Color(_color.R, _color.G, _color.B, _coolDownAlpha));
            return;
        }
        _circleMaterial?.SetFloat("_Fill", 1f);
        _masterAlpha = MathX.MoveTowards(_masterAlpha, _pulseOn ? 1f : 0f, GameTime.DeltaTime * _masterSpeed);
        float a = (_color.A + _pulseRange * (0.5f + 0.5f * MathF.Sin(GameTime.Time * _pulseSpeed))) * _masterAlpha;
        _circleMaterial?.SetColor("_TintColor", new Color(_color.R, _color.G, _color.B, a));
    }
}
