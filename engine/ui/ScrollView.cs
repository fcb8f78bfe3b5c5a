using System.Numerics;

namespace Isleforge.Engine;

/// <summary>
/// A viewport that shows part of a larger content rectangle and moves it along its enabled axes by dragging and by
/// the mouse wheel. The viewport (the scroll view's own rectangle unless <see cref="Viewport"/> is set) clips what it
/// shows with a <see cref="RectMask"/>, added if missing. Movement is clamped: the content never leaves a gap at an
/// edge, and content smaller than the viewport rests against its top (vertical) or left (horizontal) edge. Content is
/// moved through its anchored position, so a vertical list's position grows as it is scrolled up; a released drag
/// glides on with <see cref="Inertia"/>.
/// </summary>
public sealed class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private bool _dragging;
    private Vector2 _pointerStart, _contentStart, _lastPosition;

    public RectTransform? Content;

    /// <summary>The clipping window; null uses the scroll view's own rectangle.</summary>
    public RectTransform? Viewport;

    public bool Horizontal;

    public bool Vertical = true;

    public bool Inertia = true;

    /// <summary>The fraction of the glide speed left after one second.</summary>
    public float DecelerationRate = 0.135f;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity = 40f;

    /// <summary>Actions run with the content's anchored position after it moves.</summary>
    public List<Action<Vector2>> OnValueChanged = new();

    /// <summary>The glide speed in canvas units per second.</summary>
    public Vector2 Velocity { get; private set; }

    public RectTransform ViewRect => Viewport ?? SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>
    /// The scroll position in [0, 1] per axis: 0 shows the content's left or bottom end, 1 its right or top end
    /// (a vertical list starts at 1). An axis along which the content fits reads 0.
    /// </summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content == null) return Vector2.Zero;
            var (cmin, cmax, vmin, vmax) = Bounds();
            float Axis(int i)
            {
                float hidden = (cmax[i] - cmin[i]) - (vmax[i] - vmin[i]);
                return hidden <= 1e-4f ? 0f : Math.Clamp((vmin[i] - cmin[i]) / hidden, 0f, 1f);
            }
            return new Vector2(Axis(0), Axis(1));
        }
        set
        {
            if (Content == null) return;
            var (cmin, cmax, vmin, vmax) = Bounds();
            var d = Vector2.Zero;
            for (int i = 0; i < 2; i++)
            {
                float hidden = (cmax[i] - cmin[i]) - (vmax[i] - vmin[i]);
                if (hidden <= 0) continue;
                float wantMin = vmin[i] - Math.Clamp(value[i], 0f, 1f) * hidden;
                d[i] = wantMin - cmin[i];
            }
            SetContentPosition(Content.AnchoredPosition + Mask(d));
        }
    }

    protected override void Awake()
    {
        var view = ViewRect;
        if (view.SceneObject.GetComponent<RectMask>() == null) view.SceneObject.AddComponent<RectMask>();
    }

    public void OnBeginDrag(PointerEvent e)
    {
        // From where the press began, so the content follows the pointer exactly despite the drag threshold.
        if (Content == null || !ViewRect.ScreenToLocal(e.PressPosition, out _pointerStart)) return;
        _dragging = true;
        Velocity = Vector2.Zero;
        _contentStart = Content.AnchoredPosition;
        _lastPosition = _contentStart;
    }

    public void OnDrag(PointerEvent e)
    {
        if (!_dragging || Content == null || !ViewRect.ScreenToLocal(e.Position, out var local)) return;
        SetContentPosition(_contentStart + Mask(local - _pointerStart));
        float dt = (float)SceneObject.Runtime.FrameDeltaTime;
        var now = Content.AnchoredPosition;
        if (dt > 0) Velocity = Vector2.Lerp(Velocity, (now - _lastPosition) / dt, 0.5f);
        _lastPosition = now;
    }

    public void OnEndDrag(PointerEvent e) => _dragging = false;

    public void OnScroll(PointerEvent e)
    {
        if (Content == null) return;
        Velocity = Vector2.Zero;
        // Wheel up shows the start of the list: the top of a vertical one, the left of a horizontal one.
        float notches = e.ScrollDelta.Y != 0 ? e.ScrollDelta.Y : -e.ScrollDelta.X;
        var d = Vertical ? new Vector2(0, -notches * ScrollSensitivity) : new Vector2(notches * ScrollSensitivity, 0);
        if (Vertical && Horizontal && e.ScrollDelta.X != 0) d.X = -e.ScrollDelta.X * ScrollSensitivity;
        SetContentPosition(Content.AnchoredPosition + Mask(d));
    }

    protected override void LateUpdate()
    {
        if (Content == null) return;
        float dt = GameTime.DeltaTime;
        var pos = Content.AnchoredPosition;
        if (!_dragging && Inertia && Velocity != Vector2.Zero && dt > 0)
        {
            pos += Mask(Velocity) * dt;
            Velocity *= MathF.Pow(DecelerationRate, dt);
            if (Velocity.Length() < 1f) Velocity = Vector2.Zero;
        }
        SetContentPosition(pos);
    }

    /// <summary>Moves the content to an anchored position, clamped so that it covers the viewport.</summary>
    public void SetContentPosition(Vector2 anchoredPosition)
    {
        if (Content == null) return;
        var before = Content.AnchoredPosition;
        if (before != anchoredPosition) Content.AnchoredPosition = anchoredPosition;
        var fix = Mask(ClampOffset());
        if (fix != Vector2.Zero)
        {
            Content.AnchoredPosition += fix;
            // Against an edge the glide stops on that axis.
            Velocity = new Vector2(fix.X != 0 ? 0 : Velocity.X, fix.Y != 0 ? 0 : Velocity.Y);
        }
        var after = Content.AnchoredPosition;
        if (after != before)
            foreach (var a in OnValueChanged.ToArray()) a(after);
    }

    /// <summary>The move that brings the content back inside its limits, in the viewport's units.</summary>
    private Vector2 ClampOffset()
    {
        var (cmin, cmax, vmin, vmax) = Bounds();
        var d = Vector2.Zero;
        for (int i = 0; i < 2; i++)
        {
            bool isVertical = i == 1;
            if (cmax[i] - cmin[i] <= vmax[i] - vmin[i] + 1e-4f)
                d[i] = isVertical ? vmax[i] - cmax[i] : vmin[i] - cmin[i];
            else if (cmin[i] > vmin[i]) d[i] = vmin[i] - cmin[i];
            else if (cmax[i] < vmax[i]) d[i] = vmax[i] - cmax[i];
            if (MathF.Abs(d[i]) < 1e-4f) d[i] = 0;
        }
        return d;
    }

    /// <summary>The content's and the viewport's extents in the viewport's own units.</summary>
    private (Vector2 cmin, Vector2 cmax, Vector2 vmin, Vector2 vmax) Bounds()
    {
        var view = ViewRect;
        Span<Vector3> corners = stackalloc Vector3[4];
        Content!.GetWorldCorners(corners);
        var cmin = new Vector2(float.MaxValue);
        var cmax = new Vector2(float.MinValue);
        foreach (var w in corners)
        {
            var l = view.Transform.InverseTransformPoint(w);
            cmin = Vector2.Min(cmin, new Vector2(l.X, l.Y));
            cmax = Vector2.Max(cmax, new Vector2(l.X, l.Y));
        }
        var r = view.Rect;
        return (cmin, cmax, r.Min, r.Max);
    }

    private Vector2 Mask(Vector2 v) => new(Horizontal ? v.X : 0, Vertical ? v.Y : 0);
}
