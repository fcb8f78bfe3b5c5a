/*
 * Adapts one button to focus navigation: visibility is read live from the button, while the
 * rectangle is a cached copy, current only as of the last refresh.
 */
using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>An interface button as a focusable element: its rectangle on screen, visible while it takes clicks, pressed by a click.</summary>
public sealed class DpadButtonElement : IDpadElement
{
    private readonly Button _button;
    private readonly DpadScreen _screen;
    private Rect _rect;

    public DpadButtonElement(DpadScreen screen, Button button)
    {
        _screen = screen;
        _button = button;
    }

    public Button _pButton => _button;

    public DpadUI.IScreen _pScreen => _screen;

    public Rect _pRect => _rect;

    public int _pDepth => 0;

    /// <summary>
    /// The destroyed check comes first, so interactability is not read from a destroyed button.
    /// </summary>
    public bool _pIsVisible => !_button.IsDestroyed && _button.IsInteractable;

    public void RefreshRect()
    {
        // Without a live RectTransform the previous rectangle stays, or the default one if none
        // was ever read.
        var rt = _button.SceneObject.GetComponent<RectTransform>();
        if (rt != null && !rt.IsDestroyed) _rect = rt.ScreenRect;
    }

    public void OnGainedFocus() { }

    public void OnLostFocus() { }

    public void OnPressed() => _button.Click();

    public SceneObject? _pWidget => _button.SceneObject;

    public override string ToString() => "button " + _button.SceneObject.Name;
}
