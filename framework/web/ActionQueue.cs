using System.Diagnostics;
using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>
/// An ordered queue of actions, synchronous or asynchronous, with ids, groups, cancellation and started and ended
/// events. Actions start in order when the queue is run (<see cref="DoActions(Func{bool}?)"/>) and an admission test
/// allows it; an asynchronous action stays active until <see cref="OnActionComplete"/> is called with its id. Ids
/// come from one generator shared by every queue, so they are unique within a run. Main thread only.
/// </summary>
public sealed class ActionQueue
{
    public sealed class Node
    {
        public int _actionId;
        public Action? _action;
        public bool _isAsync;
        public string _name = "unnamed action";
        public EActionState _state;

        public override string ToString() => $"{_name} #{_actionId} ({_state})";
    }

    private static readonly SimpleIntegerIdGenerator IdGenerator = new();

    private readonly string _name;
    private readonly string _logTag;
    private EActionRemovePolicy _removePolicy = EActionRemovePolicy.ON_ALL_ENDED;
    private List<Node> _nodes = new();
    private Dictionary<int, Node> _nodesById = new();
    private Dictionary<object, List<int>> _actionGroups = new();
    // Actions cancelled while running may still report completion; that report is ignored, also after a reset.
    private readonly HashSet<int> _cancelledWhileActive = new();
    private int _nextNode;
    private int _numActive;
    private bool _isTornDown;

    public ActionQueue() : this("unnamed queue") { }

    public ActionQueue(string name)
    {
        _name = name;
        _logTag = "[ActionQueue:" + name + "] ";
        Reset();
    }

    public event Action<int>? _pOnActionStarted;
    public event Action<int>? _pOnActionEnded;
    public event Action? _pOnAllActionsEnded;

    public string _pName => _name;

    /// <summary>No waiting action is left to start.</summary>
    public bool _pIsEmpty
    {
        get
        {
            for (int i = _nextNode; i < _nodes.Count; i++)
                if (_nodes[i]._state == EActionState.WAITING) return false;
            return true;
        }
    }

    /// <summary>No action is left to start and none is running.</summary>
    public bool _pIsAllActionsEnded => _numActive == 0 && _pIsEmpty;

    public int _pTotalCount => _nodes.Count;

    public int _pActiveCount => _numActive;

    public IReadOnlyList<Node> _pNodes => _nodes;

    public void SetActionRemovePolicy(EActionRemovePolicy policy) => _removePolicy = policy;

    /// <summary>
    /// Adds an action; returns its id, or −1 for no action or a torn-down queue. <paramref name="onActionAdded"/>
    /// hears the id before the action can start; <see cref="EActionStart.NOW"/> starts it at once.
    /// </summary>
    public int AddAction(Action? action, Action<int>? onActionAdded = null, bool isAsyncAction = false, string? name = null,
        object? groupId = null, EActionStart start = EActionStart.LAST)
    {
        if (action == null || _isTornDown) return -1;
        var node = new Node
        {
            _actionId = IdGenerator._pNew,
            _action = action,
            _isAsync = isAsyncAction,
            _name = name ?? "unnamed action",
            _state = EActionState.WAITING,
        };
        if (groupId != null)
        {
            if (!_actionGroups.TryGetValue(groupId, out var ids)) _actionGroups[groupId] = ids = new List<int>();
            ids.Add(node._actionId);
        }
        if (start == EActionStart.LAST) _nodes.Add(node);
        else _nodes.Insert(Math.Min(_nextNode, _nodes.Count), node);
        _nodesById[node._actionId] = node;
        onActionAdded?.Invoke(node._actionId);
        if (start == EActionStart.NOW) StartNextNode();
        return node._actionId;
    }

    /// <summary>An asynchronous action has finished.</summary>
    public void OnActionComplete(int actionId)
    {
        if (_cancelledWhileActive.Remove(actionId)) return;
        if (!_nodesById.TryGetValue(actionId, out var node))
        {
            Log.Warning(_logTag + "Failed to find action " + actionId);
            return;
        }
        switch (node._state)
        {
            case EActionState.ACTIVE: SetState(node, EActionState.COMPLETE); break;
            case EActionState.CANCELLED: break;
            default: Log.Error(_logTag + "Unexpected action state: " + node._state); break;
        }
    }

    /// <summary>Starts actions in order while there is one to start and the test (by default: always) allows it.</summary>
    public void DoActions(Func<bool>? isNextActionAllowed = null)
    {
        while (!_pIsEmpty && (isNextActionAllowed == null || isNextActionAllowed())) StartNextNode();
    }

    /// <summary>Starts actions while those running when the call began plus those started in it stay under the limit.</summary>
    public void DoActions(int maxActions)
    {
        int running = _numActive, started = 0;
        while (!_pIsEmpty && running + started < maxActions)
            if (StartNextNode()) started++;
    }

    /// <summary>Starts actions while less than <paramref name="maxSeconds"/> of system time have passed in the call.</summary>
    public void DoActions(float maxSeconds, Func<double>? getSystemSeconds = null)
    {
        getSystemSeconds ??= () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
        double start = getSystemSeconds();
        while (!_pIsEmpty && getSystemSeconds() - start < maxSeconds) StartNextNode();
    }

    /// <summary>Drops every action and group.</summary>
    public void Reset()
    {
        _nodes = new List<Node>();
        _nodesById = new Dictionary<int, Node>();
        _actionGroups = new Dictionary<object, List<int>>();
        _nextNode = 0;
        _numActive = 0;
    }

    /// <summary>Ends the queue for good: later actions are refused.</summary>
    public void TearDown()
    {
        Reset();
        _isTornDown = true;
    }

    public void CancelAction(int actionId)
    {
        if (!_nodesById.TryGetValue(actionId, out var node))
        {
            Log.Warning(_logTag + "Failed to find action " + actionId);
            return;
        }
        if (node._state is EActionState.COMPLETE or EActionState.CANCELLED) return;
        if (node._state == EActionState.ACTIVE && node._isAsync) _cancelledWhileActive.Add(actionId);
        SetState(node, EActionState.CANCELLED);
    }

    public void CancelActions(object groupId)
    {
        if (!_actionGroups.TryGetValue(groupId, out var ids)) return;
        foreach (int id in ids.ToArray())
            if (_nodesById.ContainsKey(id)) CancelAction(id);
    }

    /// <summary>True for a group never used or empty; else true unless one of its actions still in the queue has not ended.</summary>
    public bool IsAllActionsEnded(object groupId)
    {
        if (!_actionGroups.TryGetValue(groupId, out var ids)) return true;
        foreach (int id in ids)
            if (_nodesById.TryGetValue(id, out var node) && node._state is not (EActionState.COMPLETE or EActionState.CANCELLED))
                return false;
        return true;
    }

    /// <summary>Starts the node at the next-to-start position; true when an action was started.</summary>
    private bool StartNextNode()
    {
        int index = _nextNode++;
        var node = index < _nodes.Count ? _nodes[index] : null;
        if (node == null)
        {
            Log.Error(_logTag + "Null node!");
            return false;
        }
        switch (node._state)
        {
            case EActionState.WAITING:
                SetState(node, EActionState.ACTIVE);
                node._action?.Invoke();
                // The action may have ended itself (or the whole queue) already.
                if (!node._isAsync && node._state == EActionState.ACTIVE) SetState(node, EActionState.COMPLETE);
                return true;
            case EActionState.CANCELLED:
                return false;
            default:
                Log.Error(_logTag + "Unexpected action state: " + node._state);
                return false;
        }
    }

    private void SetState(Node node, EActionState state)
    {
        if (node._state == EActionState.ACTIVE && state != EActionState.ACTIVE) _numActive--;
        node._state = state;
        if (state == EActionState.ACTIVE)
        {
            _numActive++;
            _pOnActionStarted?.Invoke(node._actionId);
        }
        else if (state is EActionState.COMPLETE or EActionState.CANCELLED) EndNode(node);
    }

    private void EndNode(Node node)
    {
        node._action = null;
        _pOnActionEnded?.Invoke(node._actionId);
        if (_removePolicy == EActionRemovePolicy.ON_ONE_ENDED)
        {
            int i = _nodes.IndexOf(node);
            if (i >= 0)
            {
                _nodes.RemoveAt(i);
                _nodesById.Remove(node._actionId);
                if (i < _nextNode) _nextNode--;
            }
        }
        if (!_pIsAllActionsEnded) return;
        _pOnAllActionsEnded?.Invoke();
        if (_removePolicy == EActionRemovePolicy.ON_ALL_ENDED && _pIsAllActionsEnded) Reset();
    }
}
