using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>
/// How an analog button's value moves: seconds from released to fully pressed and back, and the curves (over 0 to
/// 1 of normalised press time) it follows each way. Designer data.
/// </summary>
public sealed class AnalogButtonParams
{
    public const string LOG_TAG = "[AnalogButtonParams] ";

    public float _downTime;
    public Curve _downCurve = new();
    public float _upTime;
    public Curve _upCurve = new();

    public float _pDownTime
    {
        get => _downTime;
        set => _downTime = value;
    }

    public float _pUpTime
    {
        get => _upTime;
        set => _upTime = value;
    }

    public Curve _pDownCurve => _downCurve;

    public Curve _pUpCurve => _upCurve;

    /// <summary>Copies both times and replaces both curves' keys with copies of <paramref name="src"/>'s.</summary>
    public void CopyFrom(AnalogButtonParams src)
    {
        _downTime = src._downTime;
        _upTime = src._upTime;
        _downCurve.CopyFrom(src._downCurve);
        _upCurve.CopyFrom(src._upCurve);
    }
}
