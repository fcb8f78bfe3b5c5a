using System.Numerics;

namespace Isleforge.Engine;

/// <summary>
/// Turns raw pointer events into handler calls on interface elements.
/// <list type="bullet">
/// <item>A press hits the topmost graphic that takes pointer events (graphics that do not, and groups that do not
/// block, let it through to what lies beneath). Each kind of event then goes to the nearest object, from the hit
/// upwards, with an enabled component implementing that kind's handler; a graphic with no handler above it swallows
/// the press.</item>
/// <item>The release goes to the up handler found at the press, wherever the pointer is by then; a click follows
/// when the release hits the same click handler as the press.</item>
/// <item>Moving the held pointer past <see cref="UiSystem.DragThreshold"/> pixels starts a drag on the nearest drag
/// handler. When that is not the element that took the press (a button inside a scrolling list), the press ends
/// there: the pressed element gets its release at once and no click.</item>
/// <item>Enter and exit follow the hit and its ancestors; the mouse hovers all the time, a touch only while down.</item>
/// </list>
/// </summary>
internal sealed class PointerRouter
{
    private sealed class PointerState
    {
        public readonly PointerEvent Event = new();
        public readonly List<SceneObject> Hovered = new();
        public bool Known, Held, Dragging;
        public Vector2 Last;
        public SceneObject? Down, Up, Click, Drag;
    }

    private readonly UiSystem _system;
    private readonly Dictionary<int, PointerState> _pointers = new();
    private readonly List<SceneObject> _chain = new();

    public PointerRouter(UiSystem system) => _system = system;

    public void Handle(PointerInput input)
    {
        if (!_pointers.TryGetValue(input.PointerId, out var st)) _pointers[input.PointerId] = st = new PointerState();
        var e = st.Event;
        e.PointerId = input.PointerId;
        e.Delta = st.Known ? input.Position - st.Last : Vector2.Zero;
        e.Position = input.Position;
        st.Last = input.Position;
        st.Known = true;

        switch (input.Kind)
        {
            case PointerInputKind.Move:
                if (st.Held || input.PointerId == Input.MousePointerId) UpdateHover(st);
                if (st.Held) Moved(st);
                break;
            case PointerInputKind.Down:
                if (!st.Held) Pressed(st);
                break;
            case PointerInputKind.Up:
                if (st.Held) Released(st);
                break;
            case PointerInputKind.Scroll:
            {
                e.Hit = _system.Raycast(e.Position);
                e.ScrollDelta = input.Scroll;
                Send<IScrollHandler>(Find<IScrollHandler>(e.Hit), e, static (h, e) => h.OnScroll(e));
                e.ScrollDelta = Vector2.Zero;
                break;
            }
        }
    }

    /// <summary>Re-evaluates what the mouse is over once a frame: the interface may have moved under a still mouse.</summary>
    public void RefreshHover()
    {
        if (_pointers.TryGetValue(Input.MousePointerId, out var st) && st.Known) UpdateHover(st);
    }

    private void Pressed(PointerState st)
    {
        var e = st.Event;
        var hit = _system.Raycast(e.Position);
        UpdateHover(st);
        st.Held = true;
        st.Dragging = false;
        e.Hit = hit;
        e.Dragging = false;
        e.PressPosition = e.Position;
        e.PressTime = _system.Runtime.RealtimeSinceStartup;
        st.Down = Find<IPointerDownHandler>(hit);
        st.Up = Find<IPointerUpHandler>(hit);
        st.Click = Find<IPointerClickHandler>(hit);
        st.Drag = Find<IDragHandler>(hit);
        e.PressTarget = st.Down ?? st.Click ?? st.Up;
        Send<IPointerDownHandler>(st.Down, e, static (h, e) => h.OnPointerDown(e));
    }

    private void Moved(PointerState st)
    {
        var e = st.Event;
        if (!st.Dragging && st.Drag != null && Vector2.Distance(e.Position, e.PressPosition) >= _system.DragThreshold)
        {
            st.Dragging = true;
            e.Dragging = true;
            if (e.PressTarget != null && e.PressTarget != st.Drag)
            {
                Send<IPointerUpHandler>(st.Up, e, static (h, e) => h.OnPointerUp(e));
                st.Up = st.Click = null;
                e.PressTarget = null;
            }
            Send<IBeginDragHandler>(st.Drag, e, static (h, e) => h.OnBeginDrag(e));
        }
        if (st.Dragging) Send<IDragHandler>(st.Drag, e, static (h, e) => h.OnDrag(e));
    }

    private void Released(PointerState st)
    {
        var e = st.Event;
        st.Held = false;
        e.Hit = _system.Raycast(e.Position);
        Send<IPointerUpHandler>(st.Up, e, static (h, e) => h.OnPointerUp(e));
        if (st.Click != null && Find<IPointerClickHandler>(e.Hit) == st.Click)
            Send<IPointerClickHandler>(st.Click, e, static (h, e) => h.OnPointerClick(e));
        if (st.Dragging) Send<IEndDragHandler>(st.Drag, e, static (h, e) => h.OnEndDrag(e));
        st.Dragging = false;
        e.Dragging = false;
        st.Down = st.Up = st.Click = st.Drag = null;
        e.PressTarget = null;
        if (e.PointerId == Input.MousePointerId) UpdateHover(st);
        else ExitAll(st);
    }

    private void UpdateHover(PointerState st)
    {
        var e = st.Event;
        _chain.Clear();
        for (var t = _system.Raycast(e.Position)?.Transform; t != null; t = t.Parent) _chain.Add(t.SceneObject);
        // Leave from the deepest outwards, then enter from the outermost inwards.
        for (int i = 0; i < st.Hovered.Count; i++)
        {
            var o = st.Hovered[i];
            if (!_chain.Contains(o)) Send<IPointerExitHandler>(o, e, static (h, e) => h.OnPointerExit(e));
        }
        for (int i = _chain.Count - 1; i >= 0; i--)
        {
            var o = _chain[i];
            if (!st.Hovered.Contains(o)) Send<IPointerEnterHandler>(o, e, static (h, e) => h.OnPointerEnter(e));
        }
        st.Hovered.Clear();
        st.Hovered.AddRange(_chain);
    }

    private void ExitAll(PointerState st)
    {
        foreach (var o in st.Hovered) Send<IPointerExitHandler>(o, st.Event, static (h, e) => h.OnPointerExit(e));
        st.Hovered.Clear();
    }

    /// <summary>The nearest object from <paramref name="hit"/> upwards with an enabled handler of type T.</summary>
    internal static SceneObject? Find<T>(SceneObject? hit) where T : class
    {
        for (var t = hit?.Transform; t != null; t = t.Parent)
            foreach (var c in t.SceneObject.Components)
                if (c is T && c.IsActiveAndEnabled) return t.SceneObject;
        return null;
    }

    // The event goes in beside the call, so that the calls are static lambdas: no closure is made per frame.
    private void Send<T>(SceneObject? target, PointerEvent e, Action<T, PointerEvent> call) where T : class
    {
        if (target == null || target.IsDestroyed || !target.ActiveInHierarchy) return;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T handler || !c.IsActiveAndEnabled) continue;
            try { call(handler, e); }
            catch (Exception ex) when (!_system.Runtime.RethrowExceptions)
            {
                Log.Error($"Exception in the {typeof(T).Name} of {c}: {ex}");
            }
            finally { _system.InvalidateDrawList(); }
        }
    }
}
