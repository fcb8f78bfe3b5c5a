namespace Isleforge.Framework;

/// <summary>
/// Turns a digital press into a value that rises along the down curve over the down time and falls along the up
/// curve over the up time. The up curve is read from the point the press had reached back toward 0, so a short tap
/// rises only part way and falls back from there.
/// </summary>
public sealed class AnalogButtonCore
{
    public const string LOG_TAG = "[AnalogButtonCore] ";

    private readonly AnalogButtonParams _params = new();
    private bool _buttonDown;
    private float _currTime;

    public float _pValue => _buttonDown ? _params._downCurve.Evaluate(_currTime) : _params._upCurve.Evaluate(_currTime);

    public bool _pIsButtonDown => _buttonDown;

    /// <summary>The normalised press time in [0, 1].</summary>
    public float _pCurrTime => _currTime;

    /// <summary>Copies the parameters into the core's own record.</summary>
    public void SetParams(AnalogButtonParams newParams) => _params.CopyFrom(newParams);

    public void SetFullyUp()
    {
        _buttonDown = false;
        _currTime = 0f;
    }

    public void Update(bool buttonDown, float dt)
    {
        _buttonDown = buttonDown;
        if (buttonDown) _currTime = _params._downTime > 0f ? MathF.Min(1f, _currTime + dt / _params._downTime) : 1f;
        else _currTime = _params._upTime > 0f ? MathF.Max(0f, _currTime - dt / _params._upTime) : 0f;
    }
}
