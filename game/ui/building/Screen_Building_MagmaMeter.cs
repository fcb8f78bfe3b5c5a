using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>How much of the volcano's magma is left, as a slider over [0, 1]; full at creation.</summary>
public sealed class Screen_Building_MagmaMeter : Component
{
    internal Slider? _slider;

    protected override void Awake()
    {
        if (_slider != null) _slider.Value = 1f;
    }

    public void SetNormalisedMagma(float value)
    {
        if (_slider != null) _slider.Value = value;
    }
}
