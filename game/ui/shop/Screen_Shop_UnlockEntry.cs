using Isleforge.Engine;
using Isleforge.Framework;

namespace Isleforge.Game;

/// <summary>
/// One entry of the shop's strip as a focus element: where its cell lies (or would lie) in the strip, focused by
/// scrolling it into view, pressed as a tap on its cell.
/// </summary>
internal sealed class Screen_Shop_UnlockEntry : IDpadElement
{
    private readonly Screen_Shop_UnlockWindow _window;
    private readonly DpadScreen _screen;
    private readonly int _index;
    private Rect _rect;

    public Screen_Shop_UnlockEntry(Screen_Shop_UnlockWindow window, DpadScreen screen, int index)
    {
        _window = window;
        _screen = screen;
        _index = index;
    }

    public int _pIndex => _index;

    public DpadUI.IScreen _pScreen => _screen;

    public Rect _pRect => _rect;

    public int _pDepth => 0;

    public bool _pIsVisible => !_window.IsDestroyed && _window.SceneObject.ActiveInHierarchy && _index < _window._pElementCount;

    public SceneObject? _pWidget => _window.CellAt(_index)?.SceneObject;

    public void RefreshRect() => _rect = _window.EntryScreenRect(_index);

    public void OnGainedFocus()
    {
        _window.ShowCell(_index);
        RefreshRect();
    }

    public void OnLostFocus() { }

    /// <summary>A tap on the cell; a purchase moves the focus on to the next entry, so Enter goes on buying.</summary>
    public void OnPressed()
    {
        var cell = _window.ShowCell(_index);
        if (cell == null) return;
        var item = cell._pUnlockItem;
        bool wasBought = item is { _pIsUnlocked: true };
        cell.OnClick();
        if (wasBought || item is not { _pIsUnlocked: true }) return;
        if (_window.EntryAt(_index + 1) is { } next && DpadNavigator._pInstance is { } navigator) navigator._pDpadUI._pFocusElement = next;
    }

    public override string ToString() => "shop entry " + _index;
}
