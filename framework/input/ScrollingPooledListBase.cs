using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>
/// A long list of equally sized rows (or columns) in a scroll view that keeps only the rows near the visible window
/// alive. Row widgets are clones of one template taken from a <see cref="TemplatePool"/> and handed back as they
/// scroll out of range; the owner (<see cref="IOwner"/>) supplies the number of entries and fills a row widget for
/// an entry. The list builds its own scroll view, content and pool on creation where the scene has not given them.
/// <para>
/// Which entries have widgets follows the scroll position every frame and the viewport size whenever it changes;
/// the owner calls <see cref="OnElementCountChanged"/> when its number of entries changes. Entries with widgets
/// always form one unbroken run, so new widgets are only needed at its ends.
/// </para>
/// </summary>
public abstract class ScrollingPooledListBase : Component
{
    public interface IOwner
    {
        int _pElementCount { get; }

        /// <summary>Fill a row widget for entry <paramref name="elementIdx"/>.</summary>
        void InitialiseElementUI(SceneObject elementUI, int elementIdx);

        /// <summary>The row widget stops showing entry <paramref name="elementIdx"/>.</summary>
        void UninitialiseElementUI(SceneObject elementUI, int elementIdx);
    }

    /// <summary>A row widget in use and the entry it shows; (none, −1) is an empty slot.</summary>
    public readonly record struct ActiveElementUI(SceneObject? _go, int _idx)
    {
        public static readonly ActiveElementUI Empty = new(null, -1);

        public bool IsEmpty => _go == null;
    }

    /// <summary>Space around the rows inside the content, in canvas units.</summary>
    public record struct ListPadding(int left, int right, int top, int bottom);

    public static readonly Vector2 VECTOR2_CENTRE = new(0.5f, 0.5f);
    public static readonly Vector2 VECTOR2_BOTTOM_LEFT = new(0f, 0f);
    public static readonly Vector2 VECTOR2_LEFT = new(0f, 0.5f);
    public static readonly Vector2 VECTOR2_TOP_LEFT = new(0f, 1f);
    public static readonly Vector2 VECTOR2_TOP = new(0.5f, 1f);
    public static readonly Vector2 VECTOR2_TOP_RIGHT = new(1f, 1f);

    /// <summary>A scene object whose <see cref="IOwner"/> component is used, or a component that is one.</summary>
    public object? _owner;
    public SceneObject? _listElementUITemplate;
    public int _listElementUIPoolSize;
    public ListPadding _listPadding;
    public float _listElementSpacing;
    public int _listElementAllocPadding;
    public RectTransform? _scrollRectTrans;
    public RectTransform? _contentTrans;
    public ScrollView? _scrollRect;
    public TemplatePool? _listElementUIPool;

    private IOwner? _ownerInt;
    private List<ActiveElementUI>? _activeElementUIs;
    private float _viewportSize;
    private float _listElementSize;
    private int _activeElementFirst;
    private int _activeElementCountTarget;

    public abstract RectAxis _pScrollAxis { get; }

    public ScrollView? _pScrollRect => _scrollRect;

    public RectTransform? _pContent => _contentTrans;

    public IOwner? _pOwner => _ownerInt;

    /// <summary>Row widgets in use with the entries they show.</summary>
    public IReadOnlyList<ActiveElementUI> _pActiveElementUIs => (IReadOnlyList<ActiveElementUI>?)_activeElementUIs ?? Array.Empty<ActiveElementUI>();

    public int _pActiveElementFirst => _activeElementFirst;

    public int _pActiveElementCountTarget => _activeElementCountTarget;

    /// <summary>The distance from one row's start to the next along the scroll axis.</summary>
    public float _pElementStride => _listElementSize + _listElementSpacing;

    private bool IsVertical => _pScrollAxis == RectAxis.Vertical;

    private int ElementCount => _ownerInt?._pElementCount ?? 0;

    // ---- Frame hooks -----------------------------------------------------------------------------------------

    protected override void Awake()
    {
        _ownerInt = _owner switch
        {
            SceneObject so => so.GetComponent<IOwner>(),
            IOwner o => o,
            _ => null,
        };
        CreateUIStructure();
        if (_listElementUIPool == null) CreatePool();
        if (_listElementUIPool is { _pIsInitialised: false } pool) pool.Initialize();
        var templateRect = _listElementUITemplate?.GetComponent<RectTransform>();
        SetListElementSize(templateRect == null ? 0f : IsVertical ? templateRect.Height : templateRect.Width);
        _activeElementUIs = new List<ActiveElementUI>();
    }

    protected override void OnEnable()
    {
        RefreshViewportSize();
        RefreshContentSize();
        RefreshActiveElementFirst();
        RefreshActiveElementCountTarget();
        RefreshAllocation();
    }

    protected override void Update()
    {
        RefreshViewportSize();
        RefreshActiveElementFirst();
    }

    /// <summary>The owner's number of entries changed.</summary>
    public void OnElementCountChanged()
    {
        RefreshContentSize();
        RefreshActiveElementFirst();
        RefreshAllocation();
    }

    // ---- Beyond the scroll view: finding entries --------------------------------------------------------------

    /// <summary>The row widget that shows entry <paramref name="elementIdx"/>, or none.</summary>
    public SceneObject? GetElementUI(int elementIdx)
    {
        if (_activeElementUIs == null) return null;
        foreach (var a in _activeElementUIs)
            if (a._idx == elementIdx) return a._go;
        return null;
    }

    /// <summary>
    /// Where entry <paramref name="elementIdx"/> lies in window pixels at the current scroll position, whether or
    /// not it has a widget (focus navigation reaches entries that are scrolled away).
    /// </summary>
    public Rect GetElementScreenRect(int elementIdx)
    {
        if (_contentTrans == null) return default;
        var r = GetElementLocalRect(elementIdx);
        var m = _contentTrans.LocalToScreenMatrix();
        var a = Vector2.Transform(r.Min, m);
        var b = Vector2.Transform(r.Max, m);
        return Rect.MinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>Scrolls as little as possible to show entry <paramref name="elementIdx"/> whole, then updates the widgets.</summary>
    public void ScrollIntoView(int elementIdx)
    {
        if (_contentTrans == null || _scrollRectTrans == null || _listElementSize <= 0f) return;
        float start = _pElementStride * elementIdx + (IsVertical ? _listPadding.top : _listPadding.left);
        float end = start + _listElementSize;
        // The scroll offset q: how far the content has moved past the viewport's start edge.
        float q = IsVertical ? _contentTrans.AnchoredPosition.Y : -_contentTrans.AnchoredPosition.X;
        float view = IsVertical ? _scrollRectTrans.Height : _scrollRectTrans.Width;
        float want = start < q ? start : end > q + view ? end - view : q;
        if (want == q) return;
        var pos = _contentTrans.AnchoredPosition;
        pos = IsVertical ? new Vector2(pos.X, want) : new Vector2(-want, pos.Y);
        if (_scrollRect != null) _scrollRect.SetContentPosition(pos);
        else _contentTrans.AnchoredPosition = pos;
        RefreshActiveElementFirst();
    }

    // ---- Structure -------------------------------------------------------------------------------------------

    private void CreateUIStructure()
    {
        if (_scrollRectTrans == null)
        {
            var obj = new SceneObject("ScrollRect", Transform);
            _scrollRectTrans = obj.AddComponent<RectTransform>();
            _scrollRectTrans.Pivot = VECTOR2_CENTRE;
            _scrollRectTrans.AnchorMin = Vector2.Zero;
            _scrollRectTrans.AnchorMax = Vector2.One;
            _scrollRectTrans.OffsetMin = Vector2.Zero;
            _scrollRectTrans.OffsetMax = Vector2.Zero;
        }
        if (_contentTrans == null)
        {
            var obj = new SceneObject("Content", _scrollRectTrans.Transform);
            _contentTrans = obj.AddComponent<RectTransform>();
            if (IsVertical)
            {
                _contentTrans.AnchorMin = VECTOR2_TOP_LEFT;
                _contentTrans.AnchorMax = VECTOR2_TOP_RIGHT;
                _contentTrans.Pivot = VECTOR2_TOP;
            }
            else
            {
                _contentTrans.AnchorMin = VECTOR2_BOTTOM_LEFT;
                _contentTrans.AnchorMax = VECTOR2_TOP_LEFT;
                _contentTrans.Pivot = VECTOR2_LEFT;
            }
            _contentTrans.AnchoredPosition = Vector2.Zero;
            _contentTrans.SizeDelta = Vector2.Zero;
            // Fully transparent, so that drags anywhere on the content are caught.
            obj.AddComponent<Image>().Color = Color.White.WithAlpha(0f);
        }
        if (_scrollRect == null)
        {
            _scrollRect = _scrollRectTrans.SceneObject.AddComponent<ScrollView>();
            _scrollRect.Horizontal = !IsVertical;
            _scrollRect.Vertical = IsVertical;
        }
        _scrollRect.Viewport = _scrollRectTrans;
        _scrollRect.Content = _contentTrans;
        if (_scrollRectTrans.SceneObject.GetComponent<RectMask>() == null) _scrollRectTrans.SceneObject.AddComponent<RectMask>();
    }

    private void CreatePool()
    {
        var obj = new SceneObject("ElementPool", Transform);
        var pool = obj.AddComponent<TemplatePool>();
        pool._initType = TemplatePool.EInitializeType.MANUAL;
        pool._templates = new[] { new TemplatePool.TemplateInfo { _template = _listElementUITemplate, _count = _listElementUIPoolSize } };
        pool._instanceName = "Element";
        pool._instanceContainerOverride = _contentTrans?.Transform ?? throw new InvalidOperationException("Must create UI structure first");
        pool._isEnableDefaultInstanceStateSetting = false;
        pool._OnSetInstanceStateAllocated += ShowElementUI;
        pool._OnSetInstanceStateFree += HideElementUI;
        pool._isShuffleInstances = false;
        pool._isCreateOffline = false;
        pool._onInstantiateFailed = TemplatePool.EInstantiateFailedPolicy.FAIL;
        _listElementUIPool = pool;
    }

    // Pooled rows stay under the content, hidden by their canvas where they have one (cheaper than deactivating).
    private static void ShowElementUI(SceneObject go)
    {
        if (go.GetComponent<Canvas>() is { } canvas)
        {
            canvas.Enabled = true;
            if (!go.ActiveSelf) go.SetActive(true);
        }
        else go.SetActive(true);
    }

    private static void HideElementUI(SceneObject go)
    {
        if (go.GetComponent<Canvas>() is { } canvas) canvas.Enabled = false;
        else go.SetActive(false);
    }

    // ---- Refreshes -------------------------------------------------------------------------------------------

    private void SetListElementSize(float size)
    {
        if (size == _listElementSize) return;
        _listElementSize = size;
        RefreshContentSize();
        RefreshActiveElementCountTarget();
    }

    private void RefreshViewportSize()
    {
        if (_scrollRectTrans == null) return;
        float size = IsVertical ? _scrollRectTrans.Height : _scrollRectTrans.Width;
        if (size == _viewportSize) return;
        _viewportSize = size;
        RefreshActiveElementCountTarget();
    }

    private void RefreshContentSize()
    {
        if (_ownerInt == null || _listElementSize <= 0f || _contentTrans == null) return;
        int n = ElementCount;
        float g = _listElementSpacing;
        float p1 = IsVertical ? _listPadding.top : _listPadding.left;
        float p2 = IsVertical ? _listPadding.bottom : _listPadding.right;
        float length = (_listElementSize + g) * n + p1 - g + p2;
        _contentTrans.SetSizeWithCurrentAnchors(_pScrollAxis, length);
    }

    private void RefreshActiveElementFirst()
    {
        if (_contentTrans == null) return;
        float q = IsVertical ? _contentTrans.AnchoredPosition.Y : -_contentTrans.AnchoredPosition.X;
        float stride = _pElementStride;
        int first = (stride > 0f ? (int)MathF.Truncate(q / stride) : 0) - _listElementAllocPadding;
        first = Math.Min(Math.Max(first, 0), ElementCount - 1);
        if (first == _activeElementFirst) return;
        _activeElementFirst = first;
        RefreshAllocation();
    }

    private void RefreshActiveElementCountTarget()
    {
        float stride = _pElementStride;
        if (_listElementSize <= 0f || _viewportSize <= 0f || stride <= 0f) return;
        int target = Math.Max(0, 2 * _listElementAllocPadding + (int)MathF.Truncate(_viewportSize / stride) + 1);
        if (target == _activeElementCountTarget) return;
        _activeElementCountTarget = target;
        RefreshAllocation();
    }

    private void RefreshAllocation()
    {
        if (_ownerInt == null || _activeElementUIs == null) return;
        int n = ElementCount;
        int first = _activeElementFirst;
        // No entries (first is −1 then) means no widgets, not a widget for entry −1.
        int last = first < 0 ? first - 1 : first + Math.Min(_activeElementCountTarget, n - first) - 1;

        int? lo = null, hi = null;
        for (int i = 0; i < _activeElementUIs.Count; i++)
        {
            var slot = _activeElementUIs[i];
            if (slot.IsEmpty) continue;
            if (slot._idx < first || slot._idx > last)
            {
                _ownerInt.UninitialiseElementUI(slot._go!, slot._idx);
                _activeElementUIs[i] = ActiveElementUI.Empty;
                _listElementUIPool?.ReturnToPool(slot._go);
                continue;
            }
            lo = lo is { } l ? Math.Min(l, slot._idx) : slot._idx;
            hi = hi is { } h ? Math.Max(h, slot._idx) : slot._idx;
        }

        for (int idx = first; idx <= last; idx++)
        {
            if (lo != null && idx >= lo && idx <= hi) continue;
            var go = _listElementUIPool?.AllocateFromPool();
            if (go == null) continue;
            PlaceElementUI(go, idx);
            _ownerInt.InitialiseElementUI(go, idx);
            int empty = _activeElementUIs.FindIndex(s => s.IsEmpty);
            if (empty >= 0) _activeElementUIs[empty] = new ActiveElementUI(go, idx);
            else _activeElementUIs.Add(new ActiveElementUI(go, idx));
        }

        for (int i = _activeElementUIs.Count - 1; i >= 0; i--)
            if (_activeElementUIs[i].IsEmpty) _activeElementUIs.RemoveAt(i);
    }

    private void PlaceElementUI(SceneObject go, int idx)
    {
        var rt = go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
        float s = _listElementSize;
        float inset = _pElementStride * idx;
        if (IsVertical)
        {
            rt.SetInsetAndSizeFromParentEdge(RectEdge.Top, inset + _listPadding.top, s);
            rt.AnchorMin = new Vector2(0f, rt.AnchorMin.Y);
            rt.AnchorMax = new Vector2(1f, rt.AnchorMax.Y);
            rt.OffsetMin = new Vector2(_listPadding.left, rt.OffsetMin.Y);
            rt.OffsetMax = new Vector2(-_listPadding.right, rt.OffsetMax.Y);
        }
        else
        {
            rt.SetInsetAndSizeFromParentEdge(RectEdge.Left, inset + _listPadding.left, s);
            rt.AnchorMin = new Vector2(rt.AnchorMin.X, 0f);
            rt.AnchorMax = new Vector2(rt.AnchorMax.X, 1f);
            rt.OffsetMin = new Vector2(rt.OffsetMin.X, _listPadding.bottom);
            rt.OffsetMax = new Vector2(rt.OffsetMax.X, -_listPadding.top);
        }
    }

    /// <summary>Entry <paramref name="elementIdx"/>'s rectangle in the content's own units (relative to its pivot, y up).</summary>
    private Rect GetElementLocalRect(int elementIdx)
    {
        var c = _contentTrans!.Rect;
        float start = _pElementStride * elementIdx;
        float s = _listElementSize;
        if (IsVertical)
        {
            float top = c.YMax - _listPadding.top - start;
            return new Rect(c.X + _listPadding.left, top - s, c.Width - _listPadding.left - _listPadding.right, s);
        }
        float left = c.X + _listPadding.left + start;
        return new Rect(left, c.Y + _listPadding.bottom, s, c.Height - _listPadding.bottom - _listPadding.top);
    }
}
