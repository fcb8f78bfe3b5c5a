using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>
/// A boolean decided by requests from several sources: with none, the default state; otherwise the state of the
/// highest-priority request, with <see cref="ResolveConflict"/> deciding between requests of that priority that
/// disagree. Requests whose source has gone (a destroyed object) are dropped when the state is worked out. The state
/// itself lives with the owner, read and written through the two callbacks.
/// </summary>
public class BooleanStateRequests
{
    [Flags]
    public enum ERequestField
    {
        NULL = 0,
        SOURCE = 1,
        PRIORITY = 2,
        STATE = 4,
    }

    public sealed class Request
    {
        public object? _source;
        public int _priority;
        public bool _state;
    }

    public const ERequestField DEFAULT_ID_FIELDS = ERequestField.SOURCE;
    public const int DEFAULT_PRIORITY = 0;
    public const string LOG_TAG = "[BooleanStateRequests] ";

    private readonly Action<bool> _setState;
    private readonly Func<bool> _getState;
    private bool _defaultState;
    private readonly ERequestField _requestIdFields;
    private readonly LinkedList<Request> _requests = new();

    /// <param name="requestIdFields">What makes two requests the same one: the source (always by identity), and optionally the priority and state.</param>
    public BooleanStateRequests(Action<bool> setState, Func<bool> getState, bool defaultState = false, ERequestField requestIdFields = DEFAULT_ID_FIELDS)
    {
        _setState = setState;
        _getState = getState;
        _defaultState = defaultState;
        _requestIdFields = requestIdFields;
        Refresh();
    }

    public int _pRequestCount => _requests.Count;

    public void SetDefaultState(bool state)
    {
        _defaultState = state;
        Refresh();
    }

    /// <summary>With <paramref name="wantRequest"/>, adds or updates the source's request; without, removes it.</summary>
    public void RequestState(bool wantRequest, object? source, int priority = DEFAULT_PRIORITY, bool wantState = true)
    {
        if (wantRequest)
        {
            if (source == null)
            {
                Log.Error(LOG_TAG + "Can not add request with null source!");
                return;
            }
            var match = Find(source, priority, wantState);
            if (match == null)
            {
                _requests.AddLast(new Request { _source = source, _priority = priority, _state = wantState });
                Refresh();
                return;
            }
            var r = match.Value;
            bool changed = !ReferenceEquals(r._source, source) || r._priority != priority || r._state != wantState;
            r._source = source;
            r._priority = priority;
            r._state = wantState;
            if (changed) Refresh();
            return;
        }
        if (source == null) Log.Warning(LOG_TAG + "Removing request with null source!");
        var found = Find(source, priority, wantState);
        if (found == null) return;
        _requests.Remove(found);
        Refresh();
    }

    public void Clear()
    {
        _requests.Clear();
        Refresh();
    }

    public void ForEachStateRequest(Action<object?, int, bool> visit)
    {
        foreach (var r in _requests.ToArray()) visit(r._source, r._priority, r._state);
    }

    /// <summary>The state the requests ask for now.</summary>
    public bool GetDesiredState() => DesiredState(isRefresh: false);

    /// <summary>Decides between requests of the top priority that disagree; the base answers the default state.</summary>
    protected virtual bool ResolveConflict(int priority) => _defaultState;

    private LinkedListNode<Request>? Find(object? source, int priority, bool state)
    {
        for (var n = _requests.First; n != null; n = n.Next)
        {
            var r = n.Value;
            if (!ReferenceEquals(r._source, source)) continue;
            if ((_requestIdFields & ERequestField.PRIORITY) != 0 && r._priority != priority) continue;
            if ((_requestIdFields & ERequestField.STATE) != 0 && r._state != state) continue;
            return n;
        }
        return null;
    }

    private bool DesiredState(bool isRefresh)
    {
        if (_requests.Count == 0) return _defaultState;
        bool dropped = false, any = false, conflict = false, topState = false;
        int top = 0;
        for (var n = _requests.First; n != null;)
        {
            var next = n.Next;
            var r = n.Value;
            if (IsGone(r._source))
            {
                _requests.Remove(n);
                dropped = true;
            }
            else if (!any || r._priority > top)
            {
                any = true;
                top = r._priority;
                topState = r._state;
                conflict = false;
            }
            else if (r._priority == top && r._state != topState) conflict = true;
            n = next;
        }
        bool result = !any ? _defaultState : conflict ? ResolveConflict(top) : topState;
        if (dropped && !isRefresh) Refresh();
        return result;
    }

    private void Refresh()
    {
        bool desired = DesiredState(isRefresh: true);
        if (_getState() != desired) _setState(desired);
    }

    private static bool IsGone(object? source) =>
        source is null || (source is Component c && c.IsDestroyed) || (source is SceneObject o && o.IsDestroyed);
}
