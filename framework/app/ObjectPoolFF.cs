namespace Isleforge.Framework;

/// <summary>
/// An <see cref="ObjectPool{T}"/> for elements that carry their own list node: freeing finds the node without a
/// search, and an element that is not out is ignored.
/// </summary>
public class ObjectPoolFF<T> : ObjectPool<T> where T : class, IObjectPoolFFItem<T>
{
    public ObjectPoolFF(int size, Func<T?>? make = null, Action<T>? release = null) : base(size, make, release) { }

    protected override LinkedListNode<T> NodeFor(T element) => element._pObjectPoolListNode;

    protected override LinkedListNode<T>? FindActiveNode(T element)
    {
        var node = element._pObjectPoolListNode;
        return node.List == _activeList ? node : null;
    }
}
