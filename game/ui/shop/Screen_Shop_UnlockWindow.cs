using System.Numerics;
using Isleforge.Engine;
using Isleforge.Framework;

namespace Isleforge.Game;

/// <summary>
/// The strip of unlock cells in catalogue order: a horizontal pooled list, so only the cells near the window exist
/// (clones of one cell taken from a pool and configured for the entry they show), however long the catalogue.
/// Showing the shop scrolls it so the last bought cell sits at the left edge with the next one beside it. For focus
/// navigation every entry is an element, whether its cell exists or not; focusing one scrolls it into view.
/// </summary>
public sealed class Screen_Shop_UnlockWindow : Component, ScrollingPooledListBase.IOwner, IDpadElementSource
{
    internal HorizontalScrollingPooledList? _list;

    private readonly Dictionary<int, Screen_Shop_UnlockItem> _cells = new();
    private readonly List<Screen_Shop_UnlockEntry> _entries = new();

    private static IReadOnlyList<UnlockItem> Catalogue => UnlockManager._pInstance?._pUnlockItems ?? Array.Empty<UnlockItem>();

    /// <summary>The cells that exist now, by the entry they show.</summary>
    internal IReadOnlyDictionary<int, Screen_Shop_UnlockItem> _pCells => _cells;

    /// <summary>The scrolled content of the strip.</summary>
    internal RectTransform? _pContent => _list?._pContent;

    // ---- The list's owner --------------------------------------------------------------------------------------

    public int _pElementCount => Catalogue.Count;

    public void InitialiseElementUI(SceneObject elementUI, int elementIdx)
    {
        var cell = elementUI.GetComponent<Screen_Shop_UnlockItem>();
        if (cell == null || elementIdx >= Catalogue.Count) return;
        cell.Configure(Catalogue[elementIdx]);
        _cells[elementIdx] = cell;
    }

    public void UninitialiseElementUI(SceneObject elementUI, int elementIdx) => _cells.Remove(elementIdx);

    // ---- Panel -------------------------------------------------------------------------------------------------

    public void RefreshPanel(bool snapToUnlockable)
    {
        var catalogue = Catalogue;
        foreach (var (index, cell) in _cells)
            if (index < catalogue.Count) cell.Configure(catalogue[index]);
        if (!snapToUnlockable || _list?._pContent is not { } content) return;
        int lastBought = 0;
        for (int i = 0; i < catalogue.Count; i++)
            if (catalogue[i]._pIsUnlocked) lastBought = i;
        var position = new Vector2(-_list._pElementStride * lastBought, content.AnchoredPosition.Y);
        if (_list._pScrollRect is { } scroll) scroll.SetContentPosition(position);
        else content.AnchoredPosition = position;
    }

    /// <summary>The cell showing entry <paramref name="index"/>, if it exists now.</summary>
    public Screen_Shop_UnlockItem? CellAt(int index) => _cells.GetValueOrDefault(index);

    /// <summary>Scrolls entry <paramref name="index"/> into view and returns its cell.</summary>
    public Screen_Shop_UnlockItem? ShowCell(int index)
    {
        _list?.ScrollIntoView(index);
        return CellAt(index);
    }

    /// <summary>Scrolls an item's cell into view and returns it (none for an item not in the catalogue).</summary>
    public Screen_Shop_UnlockItem? ShowCell(UnlockItem item) => IndexOf(item) is var i and >= 0 ? ShowCell(i) : null;

    private static int IndexOf(UnlockItem item)
    {
        var catalogue = Catalogue;
        for (int i = 0; i < catalogue.Count; i++)
            if (ReferenceEquals(catalogue[i], item)) return i;
        return -1;
    }

    // ---- Focus -------------------------------------------------------------------------------------------------

    public void GetDpadElements(DpadScreen screen, List<DpadUI.IElement> elements)
    {
        _entries.Clear();
        for (int i = 0; i < Catalogue.Count; i++) _entries.Add(new Screen_Shop_UnlockEntry(this, screen, i));
        elements.AddRange(_entries);
    }

    /// <summary>The focus element of an item's entry, or none.</summary>
    internal DpadUI.IElement? EntryAt(int index) => index >= 0 && index < _entries.Count ? _entries[index] : null;

    internal DpadUI.IElement? EntryFor(UnlockItem item) => IndexOf(item) is var i and >= 0 && i < _entries.Count ? _entries[i] : null;

    /// <summary>Where entry <paramref name="index"/> lies in window pixels now.</summary>
    internal Rect EntryScreenRect(int index) => _list?.GetElementScreenRect(index) ?? default;
}
