namespace Isleforge.Framework.Ads;

/// <summary>
/// Callbacks waiting for the next occurrence of an event. Adding and removing swap the list with compare-and-swap, so
/// any thread may register; firing takes the list and clears it before calling, so a callback may register again for
/// the next occurrence.
/// </summary>
public sealed class OneShotEvent
{
    private Action[] _callbacks = Array.Empty<Action>();

    public bool HasCallbacks => Volatile.Read(ref _callbacks).Length > 0;

    public int Count => Volatile.Read(ref _callbacks).Length;

    /// <summary>Adds a callback; none leaves the list as it is.</summary>
    public void Add(Action? callback)
    {
        if (callback == null) return;
        while (true)
        {
            var current = Volatile.Read(ref _callbacks);
            var next = new Action[current.Length + 1];
            current.CopyTo(next, 0);
            next[^1] = callback;
            if (Interlocked.CompareExchange(ref _callbacks, next, current) == current) return;
        }
    }

    /// <summary>Removes the last registration of a callback, if present.</summary>
    public void Remove(Action? callback)
    {
        if (callback == null) return;
        while (true)
        {
            var current = Volatile.Read(ref _callbacks);
            int i = Array.LastIndexOf(current, callback);
            if (i < 0) return;
            var next = new Action[current.Length - 1];
            Array.Copy(current, 0, next, 0, i);
            Array.Copy(current, i + 1, next, i, current.Length - i - 1);
            if (Interlocked.CompareExchange(ref _callbacks, next, current) == current) return;
        }
    }

    /// <summary>Takes the waiting callbacks, leaving the event empty.</summary>
    public Action[] Take() => Interlocked.Exchange(ref _callbacks, Array.Empty<Action>());

    public void Clear() => Take();

    /// <summary>Takes the list, clears it, then calls the callbacks in the order they were added.</summary>
    public void Fire() => Invoke(Take());

    public static void Invoke(Action[] callbacks)
    {
        foreach (var c in callbacks) c();
    }
}
