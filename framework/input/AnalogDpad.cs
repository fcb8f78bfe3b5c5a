using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>
/// Turns a pair of analog axes (a stick, or the arrow keys) into four digital directions with press and release
/// edges, for driving focus navigation. The owner calls <see cref="OnUpdate"/> once a frame. A direction is pressed
/// while its axis reaches the threshold (inclusive); a stick pushed diagonally beyond it on both axes presses two
/// directions at once.
/// </summary>
public sealed class AnalogDpad
{
    public const string LOG_TAG = "[AnalogDpad] ";
    public const string HORZ_AXIS_DEFAULT = "Horizontal";
    public const string VERT_AXIS_DEFAULT = "Vertical";
    public const float PRESS_VALUE_THRESHOLD_DEFAULT = 0.9f;

    private readonly string _horzAxis;
    private readonly string _vertAxis;
    private readonly float _pressValueThreshold;
    private readonly Func<string, float> _readAxis;

    private bool _isPressedUp, _isPressedDown, _isPressedLeft, _isPressedRight;
    private bool _wasPressedUp, _wasPressedDown, _wasPressedLeft, _wasPressedRight;

    /// <param name="readAxis">Reads a named axis in [−1, 1]; the engine's input axes when not given.</param>
    public AnalogDpad(string horzAxis = HORZ_AXIS_DEFAULT, string vertAxis = VERT_AXIS_DEFAULT,
        float pressValueThreshold = PRESS_VALUE_THRESHOLD_DEFAULT, Func<string, float>? readAxis = null)
    {
        _horzAxis = horzAxis;
        _vertAxis = vertAxis;
        _pressValueThreshold = pressValueThreshold;
        _readAxis = readAxis ?? Input.GetAxis;
    }

    public event Action? _pOnJustPressedUp, _pOnJustReleasedUp;
    public event Action? _pOnJustPressedDown, _pOnJustReleasedDown;
    public event Action? _pOnJustPressedLeft, _pOnJustReleasedLeft;
    public event Action? _pOnJustPressedRight, _pOnJustReleasedRight;

    public bool _pIsPressedUp => _isPressedUp;
    public bool _pIsPressedDown => _isPressedDown;
    public bool _pIsPressedLeft => _isPressedLeft;
    public bool _pIsPressedRight => _isPressedRight;

    public bool _pIsJustPressedUp => _isPressedUp && !_wasPressedUp;
    public bool _pIsJustPressedDown => _isPressedDown && !_wasPressedDown;
    public bool _pIsJustPressedLeft => _isPressedLeft && !_wasPressedLeft;
    public bool _pIsJustPressedRight => _isPressedRight && !_wasPressedRight;

    public bool _pIsJustReleasedUp => !_isPressedUp && _wasPressedUp;
    public bool _pIsJustReleasedDown => !_isPressedDown && _wasPressedDown;
    public bool _pIsJustReleasedLeft => !_isPressedLeft && _wasPressedLeft;
    public bool _pIsJustReleasedRight => !_isPressedRight && _wasPressedRight;

    public void OnUpdate()
    {
        _wasPressedUp = _isPressedUp;
        _wasPressedDown = _isPressedDown;
        _wasPressedLeft = _isPressedLeft;
        _wasPressedRight = _isPressedRight;

        float h = _readAxis(_horzAxis), v = _readAxis(_vertAxis), t = _pressValueThreshold;
        _isPressedDown = v <= -t;
        _isPressedLeft = h <= -t;
        _isPressedUp = v >= t;
        _isPressedRight = h >= t;

        RaiseEdges(_isPressedUp, _wasPressedUp, _pOnJustPressedUp, _pOnJustReleasedUp);
        RaiseEdges(_isPressedDown, _wasPressedDown, _pOnJustPressedDown, _pOnJustReleasedDown);
        RaiseEdges(_isPressedLeft, _wasPressedLeft, _pOnJustPressedLeft, _pOnJustReleasedLeft);
        RaiseEdges(_isPressedRight, _wasPressedRight, _pOnJustPressedRight, _pOnJustReleasedRight);
    }

    private static void RaiseEdges(bool now, bool before, Action? pressed, Action? released)
    {
        if (now && !before) pressed?.Invoke();
        else if (!now && before) released?.Invoke();
    }
}
