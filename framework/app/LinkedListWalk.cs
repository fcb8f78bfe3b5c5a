namespace Isleforge.Framework;

public static class LinkedListWalk
{
    /// <summary>The list's values front to back; each node's successor is taken first, so the visited one may be removed.</summary>
    public static IEnumerable<T> WalkAllowingRemoval<T>(this LinkedList<T> list)
    {
        for (var node = list.First; node != null;)
        {
            var next = node.Next;
            yield return node.Value;
            node = next;
        }
    }
}
