using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>The selling screen's currency label: it counts up as coins land and pulses with each one.</summary>
public sealed class Screen_Selling_Currency : Component
{
    internal Label? _text;
    /// <summary>The label's scale over the normalised pulse time; expected to end at 1.</summary>
    [Tuning("Scale of the label by normalised pulse time; ends at 1")]
    internal Curve? _pulseScale;
    [Tuning("Seconds of one pulse", Positive = true, Max = 10)]
    internal float _pulseDuration = 0.25f;

    private float _pulseTimer;
    private int _currency;

    public bool _pIsPulsing => _pulseTimer > 0f;

    /// <summary>The currency the label shows.</summary>
    public int _pCurrency => _currency;

    public void SetCurrency(int value)
    {
        _currency = value;
        if (_text != null) MoneyText.Show(_text, value);
    }

    public void Pulse() => _pulseTimer = _pulseDuration;

    public void OnClick() { }

    protected override void Update()
    {
        if (_pulseTimer <= 0f) return;
        if (_pulseScale != null)
        {
            float s = _pulseScale.Evaluate(1f - MathX.Clamp01(_pulseTimer / _pulseDuration));
            Transform.LocalScale = new Vector3(s, s, s);
        }
        _pulseTimer -= GameTime.DeltaTime;
    }
}
