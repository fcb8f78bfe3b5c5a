using System.Numerics;

namespace Isleforge.Engine;

/// <summary>
/// The interface's engine system: keeps the enabled canvases, brings layout up to date when anything changed, and at
/// the start of each frame routes the frame's pointer events (see <see cref="PointerRouter"/>) so that handlers run
/// on the main thread between frames. Headless runs lay out and route exactly as windows do; only drawing is the
/// window's (<see cref="UiRenderer"/>).
/// </summary>
public sealed class UiSystem : IEngineSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _roots = new();
    private readonly UiDrawList _drawList = new();
    private readonly PointerRouter _router;
    private int _sequence;
    private int _layoutStamp = -1;
    private bool _drawListStale = true;

    public UiSystem(Runtime runtime)
    {
        Runtime = runtime;
        _router = new PointerRouter(this);
        runtime.HierarchyOrderChanged += OnHierarchyChanged;
    }

    public Runtime Runtime { get; }

    /// <summary>How far (in pixels) a held pointer moves before it drags.</summary>
    public float DragThreshold { get; set; } = 5f;

    /// <summary>The interface system of a runtime, if one is installed.</summary>
    public static UiSystem? For(Runtime runtime) => runtime.GetSystem<UiSystem>();

    /// <summary>The interface system of a runtime, installed (with input) if missing.</summary>
    public static UiSystem Ensure(Runtime runtime)
    {
        var system = runtime.GetSystem<UiSystem>();
        if (system != null) return system;
        if (runtime.GetSystem<InputSystem>() == null) runtime.AddSystem(new InputSystem());
        system = new UiSystem(runtime);
        runtime.AddSystem(system);
        return system;
    }

    /// <summary>Enabled root canvases in draw order.</summary>
    public IReadOnlyList<Canvas> RootCanvases
    {
        get
        {
            _roots.Clear();
            foreach (var c in _canvases) if (c.IsRootCanvas) _roots.Add(c);
            _roots.Sort((a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a._enableSequence.CompareTo(b._enableSequence));
            return _roots;
        }
    }

    public void BeginFrame(float deltaTime)
    {
        UpdateLayout();
        _drawListStale = true;
        var events = Input.FramePointerEvents;
        for (int i = 0; i < events.Count; i++) _router.Handle(events[i]);
        _router.RefreshHover();
    }

    public void EndFrame(float deltaTime) => UpdateLayout();

    public void Shutdown() => Runtime.HierarchyOrderChanged -= OnHierarchyChanged;

    /// <summary>Lays out what changed and lists what is drawn now, in draw order.</summary>
    public UiDrawList BuildDrawList()
    {
        UpdateLayout();
        _drawList.Build(RootCanvases);
        _drawListStale = false;
        return _drawList;
    }

    /// <summary>The topmost element at a window pixel that takes pointer events, or null.</summary>
    public SceneObject? Raycast(Vector2 pixel)
    {
        if (_drawListStale) BuildDrawList();
        return _drawList.Raycast(pixel)?.SceneObject;
    }

    /// <summary>Brings every rectangle up to date if any layout input changed since the last pass.</summary>
    public void UpdateLayout()
    {
        if (_layoutStamp == UiLayout.Stamp) return;
        _layoutStamp = UiLayout.Stamp;
        foreach (var c in _canvases)
            if (c.IsRootCanvas) LayOut(c.SceneObject);
    }

    internal void InvalidateDrawList() => _drawListStale = true;

    internal void MarkOrderChanged() => _drawListStale = true;

    internal void Register(Canvas canvas)
    {
        if (canvas._enableSequence == 0) canvas._enableSequence = ++_sequence;
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
        UiLayout.Changed();
        _drawListStale = true;
    }

    internal void Unregister(Canvas canvas)
    {
        _canvases.Remove(canvas);
        _drawListStale = true;
    }

    private static void LayOut(SceneObject obj)
    {
        obj.GetComponent<RectTransform>()?.EnsureLayout();
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) LayOut(children[i].SceneObject);
    }

    private void OnHierarchyChanged()
    {
        UiLayout.Changed();
        _drawListStale = true;
    }
}
