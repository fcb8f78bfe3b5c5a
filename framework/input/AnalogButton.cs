using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>
/// An on-screen button (or a trigger fed by code) that steers like an analog trigger: <see cref="_pValue"/> rises and
/// falls smoothly by <see cref="_params"/>. Two buttons can be paired as opposites: while one is held, the other
/// drops to fully up at once instead of falling along its curve. A toggle switches on each press and ignores
/// releases. Presses and releases arrive from the element's pointer events, or from code through
/// <see cref="OnPressed"/> and <see cref="OnReleased"/>.
/// </summary>
public sealed class AnalogButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public const string LOG_TAG = "[AnalogButton] ";

    public AnalogButtonParams _params = new();
    public AnalogButton? _oppositeButton;
    public bool _isToggle;

    private AnalogButtonCore _core = new();
    private bool _buttonDown;

    public float _pValue => _core._pValue;

    public bool _pIsButtonDown => _buttonDown;

    protected override void Awake() => _core = new AnalogButtonCore();

    protected override void OnCloned(Component template)
    {
        var src = _params;
        _params = new AnalogButtonParams();
        _params.CopyFrom(src);
    }

    protected override void Start() => _core.SetParams(_params);

    public void OnPressed()
    {
        _buttonDown = _isToggle ? !_buttonDown : true;
        _core.Update(_buttonDown, 0f);
    }

    public void OnReleased()
    {
        if (_isToggle) return;
        _buttonDown = false;
        _core.Update(false, 0f);
    }

    public void OnPointerDown(PointerEvent e) => OnPressed();

    public void OnPointerUp(PointerEvent e) => OnReleased();

    protected override void Update()
    {
        if (_oppositeButton != null && _oppositeButton._buttonDown && !_buttonDown) _core.SetFullyUp();
        _core.Update(_buttonDown, GameTime.DeltaTime);
    }
}
