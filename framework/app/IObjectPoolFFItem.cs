namespace Isleforge.Framework;

/// <summary>An element that carries its own pool list node, so that pools find it without a search.</summary>
public interface IObjectPoolFFItem<T> where T : IObjectPoolFFItem<T>
{
    /// <summary>The element's node: made once by the element, holding the element itself.</summary>
    LinkedListNode<T> _pObjectPoolListNode { get; }
}
