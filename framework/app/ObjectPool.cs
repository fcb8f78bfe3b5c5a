namespace Isleforge.Framework;

/// <summary>
/// A pool of elements on two linked lists, free and active. <see cref="Allocate"/> takes the first free element
/// and appends it to the active list; <see cref="Free"/> moves it to the end of the free list, so returned
/// elements are reused last. Handing out and returning move list nodes and allocate nothing. The make and release
/// functions grow and shrink the pool (<see cref="Size"/>).
/// </summary>
public class ObjectPool<T>
{
    protected readonly LinkedList<T> _freeList = new();
    protected readonly LinkedList<T> _activeList = new();
    private readonly Func<T?> _internalAlloc;
    private readonly Action<T> _internalFree;

    public ObjectPool(int size, Func<T?>? make = null, Action<T>? release = null)
    {
        _internalAlloc = make ?? (() => default);
        _internalFree = release ?? (_ => { });
        Size = size;
    }

    public int FreeCount => _freeList.Count;

    public int ActiveCount => _activeList.Count;

    /// <summary>
    /// All elements. Growing makes elements onto the end of the free list; shrinking releases elements from the
    /// end of the free list and, once that is empty, from the end of the active list.
    /// </summary>
    public int Size
    {
        get => _freeList.Count + _activeList.Count;
        set
        {
            int now = Size;
            for (int i = now; i < value; i++) _freeList.AddLast(NodeFor(_internalAlloc()!));
            for (int i = value; i < now; i++)
            {
                var list = _freeList.Count > 0 ? _freeList : _activeList;
                var node = list.Last!;
                list.RemoveLast();
                _internalFree(node.Value);
            }
        }
    }

    public LinkedList<T> ActiveList => _activeList;

    /// <summary>The active elements, longest out first; each may be freed while it is being visited.</summary>
    public IEnumerable<T> ActiveObjects => _activeList.WalkAllowingRemoval();

    /// <summary>The first free element, now active; the empty value when none is free.</summary>
    public T? Allocate()
    {
        var node = _freeList.First;
        if (node == null) return default;
        _freeList.Remove(node);
        _activeList.AddLast(node);
        return node.Value;
    }

    public void Free(T? obj)
    {
        if (obj == null) return;
        var node = FindActiveNode(obj);
        if (node == null) return;
        _activeList.Remove(node);
        _freeList.AddLast(node);
    }

    /// <summary>Frees the <paramref name="count"/> elements that have been out longest.</summary>
    public void FreeOldest(int count)
    {
        for (int i = 0; i < count && _activeList.First != null; i++) MoveToFree(_activeList.First);
    }

    public void FreeSome(Func<T, bool>? predicate)
    {
        if (predicate == null) return;
        for (var node = _activeList.First; node != null;)
        {
            var next = node.Next;
            if (predicate(node.Value)) MoveToFree(node);
            node = next;
        }
    }

    public void FreeAll()
    {
        while (_activeList.First != null) MoveToFree(_activeList.First);
    }

    /// <summary>The list node that will carry a newly made element.</summary>
    protected virtual LinkedListNode<T> NodeFor(T element) => new(element);

    /// <summary>The element's node in the active list, or null when it is not out.</summary>
    protected virtual LinkedListNode<T>? FindActiveNode(T element) => _activeList.Find(element);

    private void MoveToFree(LinkedListNode<T> node)
    {
        _activeList.Remove(node);
        _freeList.AddLast(node);
    }
}
