using System.Numerics;

namespace Isleforge.Engine;

/// <summary>
/// The rectangle of an interface element, laid out inside its parent's rectangle (canvas units, y up; see
/// <see cref="Canvas"/>).
/// <list type="bullet">
/// <item>The anchors (<see cref="AnchorMin"/>, <see cref="AnchorMax"/>) are fractions of the parent rectangle: equal
/// anchors pin the element to one point of the parent, different ones stretch it with the parent.</item>
/// <item>Its size is the distance between the anchor points plus <see cref="SizeDelta"/>.</item>
/// <item>The <see cref="Pivot"/> (a fraction of the element's own rectangle) is the point the element is placed,
/// scaled and rotated about; <see cref="AnchoredPosition"/> is the pivot's offset from the anchor reference point,
/// which is the point between the anchors at the pivot's fractions.</item>
/// <item><see cref="OffsetMin"/> and <see cref="OffsetMax"/> are the element's lower-left and upper-right corners
/// relative to the lower-left and upper-right anchor points; they are another view of position and size.</item>
/// </list>
/// <para>
/// The object's own <see cref="Transform"/> stays in charge of scale and rotation (an element's <c>LocalScale</c>
/// and its rotation about z scale and turn it and its children about the pivot), and its local position is the
/// pivot's position relative to the parent's pivot, which the layout writes. Moving the transform directly (its
/// local or world position) moves the element: the next read takes the new position back as the anchored position.
/// </para>
/// <para>
/// Layout is lazy: a change marks the element dirty and bumps a global change counter; reads and the interface
/// system's once-a-frame pass recompute only rectangles whose inputs or parent changed.
/// </para>
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100, 100);

    // Cached layout.
    private Rect _rect;
    private Vector2 _reference;
    private Vector2 _written;
    private bool _hasWritten;
    private bool _dirty = true;
    private bool _isRootCanvas;
    private int _stamp = -1;
    private RectTransform? _cachedParent;
    private int _cachedParentVersion = -1;
    private Vector2 _cachedCanvasSize;

    /// <summary>Bumped whenever this rectangle's size or pivot offset changes (children compare it).</summary>
    internal int RectVersion { get; private set; }

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { _anchorMin = value; Changed(); }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { _anchorMax = value; Changed(); }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set { _pivot = value; Changed(); }
    }

    /// <summary>The pivot's offset from the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get { EnsureLayout(); return _anchoredPosition; }
        set { EnsureLayout(); _anchoredPosition = value; Changed(); }
    }

    /// <summary>The element's size minus the distance between its anchor points.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { _sizeDelta = value; Changed(); }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor point.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            EnsureLayout();
            var delta = value - OffsetMin;
            _sizeDelta -= delta;
            _anchoredPosition += delta * (Vector2.One - _pivot);
            Changed();
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor point.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            EnsureLayout();
            var delta = value - OffsetMax;
            _sizeDelta += delta;
            _anchoredPosition += delta * _pivot;
            Changed();
        }
    }

    /// <summary>The rectangle in the element's own units, relative to its pivot (x, y of the lower-left corner).</summary>
    public Rect Rect
    {
        get { EnsureLayout(); return _rect; }
    }

    public float Width => Rect.Width;

    public float Height => Rect.Height;

    public Vector2 Size => Rect.Size;

    /// <summary>The parent element's rectangle transform, if the parent is an interface element.</summary>
    public RectTransform? ParentRect => Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    /// <summary>The nearest canvas at or above this element.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    // ---- Layout helpers -----------------------------------------------------------------------------------

    /// <summary>Anchors both corners to the parent's corners with the given insets (canvas units).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        EnsureLayout();
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        // Offsets (left, bottom) and (−right, −top) from the parent's corners.
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        _anchoredPosition = new Vector2(left + _sizeDelta.X * _pivot.X, bottom + _sizeDelta.Y * _pivot.Y);
        Changed();
    }

    /// <summary>Pins the element to one point of the parent (anchors and pivot both at <paramref name="anchor"/>).</summary>
    public void Place(Vector2 anchor, Vector2 anchoredPosition, Vector2 size)
    {
        EnsureLayout();
        _anchorMin = _anchorMax = _pivot = anchor;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = size;
        Changed();
    }

    /// <summary>Makes the element this wide or tall, keeping its anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        int i = (int)axis;
        var parentSize = ParentSize();
        float anchorSpan = (i == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y) * (i == 0 ? parentSize.X : parentSize.Y);
        var sd = _sizeDelta;
        if (i == 0) sd.X = size - anchorSpan; else sd.Y = size - anchorSpan;
        SizeDelta = sd;
    }

    /// <summary>
    /// Anchors the element to one edge of the parent along that edge's axis, <paramref name="inset"/> units in from
    /// it, and gives it <paramref name="size"/> along that axis. The other axis is left alone.
    /// </summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        EnsureLayout();
        bool horizontal = edge is RectEdge.Left or RectEdge.Right;
        bool far = edge is RectEdge.Right or RectEdge.Top;
        float anchor = far ? 1f : 0f;
        if (horizontal)
        {
            _anchorMin.X = _anchorMax.X = anchor;
            _sizeDelta.X = size;
            _anchoredPosition.X = far ? -inset - size * (1 - _pivot.X) : inset + size * _pivot.X;
        }
        else
        {
            _anchorMin.Y = _anchorMax.Y = anchor;
            _sizeDelta.Y = size;
            _anchoredPosition.Y = far ? -inset - size * (1 - _pivot.Y) : inset + size * _pivot.Y;
        }
        Changed();
    }

    // ---- Space conversions --------------------------------------------------------------------------------

    /// <summary>The corners in the element's own units: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        var r = Rect;
        corners[0] = new Vector3(r.X, r.Y, 0);
        corners[1] = new Vector3(r.X, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.Y, 0);
    }

    /// <summary>The corners in world (root canvas) units, in the order of <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        for (int i = 0; i < 4; i++) corners[i] = Transform.TransformPoint(corners[i]);
    }

    /// <summary>The element's own units (relative to its pivot) to window pixels (y down).</summary>
    public Matrix3x2 LocalToScreenMatrix()
    {
        EnsureLayout();
        var root = RootCanvasOf(this);
        float s = root?.ScaleFactor ?? 1f;
        var l = Transform.LocalToWorld;
        return new Matrix3x2(s * l.M11, -s * l.M12, s * l.M21, -s * l.M22, s * l.M41, Screen.Height - s * l.M42);
    }

    /// <summary>The axis-aligned bounds of the element in window pixels (y down from the top-left).</summary>
    public Rect ScreenRect
    {
        get
        {
            var m = LocalToScreenMatrix();
            var r = _rect;
            var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
            var b = Vector2.Transform(new Vector2(r.X, r.YMax), m);
            var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
            var d = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
            return Rect.MinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }
    }

    /// <summary>A window pixel to the element's own units; false when the element is squashed to nothing.</summary>
    public bool ScreenToLocal(Vector2 pixel, out Vector2 local)
    {
        if (!Matrix3x2.Invert(LocalToScreenMatrix(), out var inv))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(pixel, inv);
        return true;
    }

    /// <summary>Whether a window pixel lies inside the element's rectangle (rotation and scale included).</summary>
    public bool ContainsScreenPoint(Vector2 pixel)
    {
        if (!ScreenToLocal(pixel, out var p)) return false;
        var r = _rect;
        return p.X >= r.X && p.X <= r.XMax && p.Y >= r.Y && p.Y <= r.YMax;
    }

    /// <summary>The element's centre in window pixels.</summary>
    public Vector2 ScreenCenter => Vector2.Transform(Rect.Center, LocalToScreenMatrix());

    // ---- Lifecycle and layout ------------------------------------------------------------------------------

    protected override void Awake()
    {
        _dirty = true;
        UiLayout.Changed();
        EnsureLayout();
    }

    protected override void OnCloned(Component template)
    {
        _dirty = true;
        _stamp = -1;
        _cachedParent = null;
    }

    protected override void OnDestroy() => UiLayout.Changed();

    private void Changed()
    {
        _dirty = true;
        UiLayout.Changed();
        EnsureLayout();
    }

    /// <summary>Brings this rectangle (and its ancestors') up to date and writes the pivot's local position.</summary>
    internal void EnsureLayout()
    {
        if (IsDestroyed) return;
        // A position written straight into the transform (or a reparenting that kept the world position) is taken
        // back as the anchored position, relative to the layout as it is now.
        var lp = Transform.LocalPosition;
        bool moved = _hasWritten && !_isRootCanvas && (lp.X != _written.X || lp.Y != _written.Y);
        if (!moved && _stamp == UiLayout.Stamp && !_dirty) return;
        _stamp = UiLayout.Stamp;

        var canvas = SceneObject.GetComponent<Canvas>();
        bool rootCanvas = canvas != null && canvas.IsRootCanvas;
        var parent = rootCanvas ? null : ParentRect;
        parent?.EnsureLayout();
        int parentVersion = parent?.RectVersion ?? 0;
        Vector2 canvasSize = rootCanvas ? canvas!.Size : default;
        if (!moved && !_dirty && rootCanvas == _isRootCanvas && parent == _cachedParent && parentVersion == _cachedParentVersion
            && canvasSize == _cachedCanvasSize) return;

        _dirty = false;
        _isRootCanvas = rootCanvas;
        _cachedParent = parent;
        _cachedParentVersion = parentVersion;
        _cachedCanvasSize = canvasSize;

        Rect newRect;
        if (rootCanvas)
        {
            // A root canvas covers the window; its pivot is its centre, at half its size in world units.
            newRect = new Rect(-canvasSize.X / 2, -canvasSize.Y / 2, canvasSize.X, canvasSize.Y);
            _reference = Vector2.Zero;
            var t = Transform;
            var want = new Vector3(canvasSize.X / 2, canvasSize.Y / 2, 0);
            if (t.Position != want) t.Position = want;
            if (t.Rotation != Quaternion.Identity) t.Rotation = Quaternion.Identity;
            if (t.LocalScale != Vector3.One) t.LocalScale = Vector3.One;
        }
        else
        {
            var p = parent?._rect ?? default;
            var aMin = p.Min + _anchorMin * p.Size;
            var aMax = p.Min + _anchorMax * p.Size;
            var size = aMax - aMin + _sizeDelta;
            _reference = aMin + (aMax - aMin) * _pivot;
            newRect = new Rect(-size.X * _pivot.X, -size.Y * _pivot.Y, size.X, size.Y);
            if (moved) _anchoredPosition = new Vector2(lp.X, lp.Y) - _reference;
            var pos = _reference + _anchoredPosition;
            if (lp.X != pos.X || lp.Y != pos.Y) Transform.LocalPosition = new Vector3(pos.X, pos.Y, lp.Z);
            _written = pos;
            _hasWritten = true;
        }
        if (newRect != _rect)
        {
            _rect = newRect;
            RectVersion++;
        }
    }

    private Vector2 ParentSize()
    {
        var canvas = SceneObject.GetComponent<Canvas>();
        if (canvas != null && canvas.IsRootCanvas) return canvas.Size;
        return ParentRect?.Rect.Size ?? Vector2.Zero;
    }

    internal static Canvas? RootCanvasOf(RectTransform rt) => rt.SceneObject.GetComponentInParent<Canvas>()?.RootCanvas;
}
