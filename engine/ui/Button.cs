namespace Isleforge.Engine;

/// <summary>
/// A clickable element. A click (press and release on the button) runs every action in <see cref="OnClick"/>;
/// <see cref="OnPress"/> and <see cref="OnRelease"/> run on the press and on its release (for buttons held like
/// triggers). The target graphic (by default the graphic on the button's object) is tinted by the button's state:
/// hovered, pressed or disabled. A button that is not interactable, or lies under a canvas group that is not,
/// ignores the pointer and draws in its disabled colour.
/// </summary>
public sealed class Button : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private bool _hovered, _pressed;

    public bool Interactable = true;

    /// <summary>The graphic that shows the state tint; null uses the graphic on the button's own object.</summary>
    public Graphic? TargetGraphic;

    public Color NormalColor = Color.White;
    public Color HighlightedColor = new(0.92f, 0.92f, 0.92f);
    public Color PressedColor = new(0.75f, 0.75f, 0.75f);
    public Color DisabledColor = new(0.75f, 0.75f, 0.75f, 0.5f);

    /// <summary>Actions run on each click, in order (the click bindings).</summary>
    public List<Action> OnClick = new();

    public List<Action> OnPress = new();

    public List<Action> OnRelease = new();

    public bool IsInteractable => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(SceneObject);

    public ButtonState State =>
        !IsInteractable ? ButtonState.Disabled
        : _pressed ? ButtonState.Pressed
        : _hovered ? ButtonState.Highlighted
        : ButtonState.Normal;

    /// <summary>Clicks the button from code: the click actions run if it is interactable.</summary>
    public void Click()
    {
        if (!IsInteractable) return;
        foreach (var a in OnClick.ToArray()) a();
    }

    public void OnPointerEnter(PointerEvent e)
    {
        _hovered = true;
        ApplyTint();
    }

    public void OnPointerExit(PointerEvent e)
    {
        _hovered = false;
        ApplyTint();
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (!IsInteractable) return;
        _pressed = true;
        ApplyTint();
        foreach (var a in OnPress.ToArray()) a();
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (!_pressed) return;
        _pressed = false;
        ApplyTint();
        foreach (var a in OnRelease.ToArray()) a();
    }

    public void OnPointerClick(PointerEvent e) => Click();

    protected override void OnEnable() => ApplyTint();

    protected override void OnDisable()
    {
        _hovered = _pressed = false;
        Target()?.SetStateTint(Color.White);
    }

    // The interactable flags can change at any time; the tint follows them once a frame.
    protected override void LateUpdate() => ApplyTint();

    private void ApplyTint() => Target()?.SetStateTint(State switch
    {
        ButtonState.Disabled => DisabledColor,
        ButtonState.Pressed => PressedColor,
        ButtonState.Highlighted => HighlightedColor,
        _ => NormalColor,
    });

    private Graphic? Target() => TargetGraphic ?? SceneObject.GetComponent<Graphic>();
}
