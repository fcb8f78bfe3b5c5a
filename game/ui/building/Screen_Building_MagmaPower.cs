using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// The two-sided power gauge: two images that fill together while the volcano charges, flashing. It shows quickly at
/// low charge (alpha follows the fourth root) and empties only once it has faded out completely.
/// </summary>
public sealed class Screen_Building_MagmaPower : Component
{
    internal Image? _magmaPowerLeft, _magmaPowerRight;
    [Tuning("Flash rate of the power meter at full charge", Min = 0, Max = 1000)]
    internal float _flashRate = 100f;
    [Tuning("Rate per second at which the meter follows the charge", Positive = true, Max = 1000)]
    internal float _fillSmoothing = 1f;
    [Tuning("Rate per second at which the meter fades in and out", Positive = true, Max = 1000)]
    internal float _alphaSpeed = 10f;

    private float _magnitude, _targetMagnitude, _alpha, _targetAlpha;

    internal float _pMagnitude => _magnitude;

    internal float _pAlpha => _alpha;

    protected override void Awake() => SetMagmaPower(0f);

    public void SetMagmaPower(float magnitude)
    {
        // The target only grows while a charge lasts.
        _targetMagnitude = MathF.Max(magnitude, _targetMagnitude);
        _targetAlpha = MathF.Pow(MathF.Max(magnitude, 0f), 0.25f);
    }

    /// <summary>Empty and hidden at once.</summary>
    public void ResetGauge()
    {
        _magnitude = _targetMagnitude = _alpha = _targetAlpha = 0f;
        Apply(_magmaPowerLeft, Color.White.WithAlpha(0f));
        Apply(_magmaPowerRight, Color.White.WithAlpha(0f));
    }

    protected override void Update()
    {
        float t = GameTime.Time, dt = GameTime.DeltaTime;
        _alpha = MathX.MoveTowards(_alpha, _targetAlpha, dt * _alphaSpeed);
        var color = Color.White.WithAlpha((0.75f + 0.25f * MathF.Sin(t * _flashRate)) * _alpha);
        if (_alpha <= 0f)
        {
            _magnitude = 0f;
            _targetMagnitude = 0f;
        }
        _magnitude = MathX.Lerp(_magnitude, _targetMagnitude, MathX.Clamp01(dt * _fillSmoothing));
        Apply(_magmaPowerLeft, color);
        Apply(_magmaPowerRight, color);
    }

    private void Apply(Image? image, Color color)
    {
        if (image == null) return;
        image.Color = color;
        image.FillAmount = _magnitude;
    }
}
