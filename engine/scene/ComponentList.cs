namespace Isleforge.Engine;

/// <summary>
/// An ordered list of components for one per-frame phase. Removal leaves a hole that is compacted after the
/// frame, and additions during a walk wait for the next walk, so a walk never sees the list shift under it.
/// </summary>
internal sealed class ComponentList
{
    private readonly List<Component?> _items = new();
    private bool _hasHoles;

    public int Count => _items.Count;

    public int Live { get; private set; }

    public Component? this[int index] => _items[index];

    public int Add(Component c)
    {
        _items.Add(c);
        Live++;
        return _items.Count - 1;
    }

    public void RemoveAt(int slot)
    {
        _items[slot] = null;
        _hasHoles = true;
        Live--;
    }

    /// <summary>Closes holes, keeping the order, and tells each component its new slot.</summary>
    public void Compact(Action<Component, int> setSlot)
    {
        if (!_hasHoles) return;
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            var c = _items[r];
            if (c == null) continue;
            if (w != r) setSlot(c, w);
            _items[w++] = c;
        }
        _items.RemoveRange(w, _items.Count - w);
        _hasHoles = false;
    }
}
