using System.Numerics;

namespace Isleforge.Engine;

/// <summary>
/// A value in [0, 1] shown by a fill rectangle (anchored to cover the value's share of its parent) and an optional
/// handle (anchored at the value). Pressing or dragging on the slider sets the value from the pointer when it is
/// interactable; setting <see cref="Value"/> from code updates the display at once.
/// </summary>
public sealed class Slider : Component, IPointerDownHandler, IDragHandler
{
    private float _value;

    public RectTransform? FillRect;

    public RectTransform? HandleRect;

    public SliderDirection Direction = SliderDirection.LeftToRight;

    public bool Interactable = true;

    /// <summary>Actions run with the new value whenever it changes (from code or the pointer).</summary>
    public List<Action<float>> OnValueChanged = new();

    public float Value
    {
        get => _value;
        set
        {
            float v = Clamp01(value);
            if (v == _value) return;
            _value = v;
            UpdateVisuals();
            foreach (var a in OnValueChanged.ToArray()) a(v);
        }
    }

    public void SetValueWithoutNotify(float value)
    {
        _value = Clamp01(value);
        UpdateVisuals();
    }

    public bool IsInteractable => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(SceneObject);

    public void OnPointerDown(PointerEvent e) => SetFromPointer(e.Position);

    public void OnDrag(PointerEvent e) => SetFromPointer(e.Position);

    protected override void Awake() => UpdateVisuals();

    private void SetFromPointer(Vector2 pixel)
    {
        if (!IsInteractable) return;
        var track = HandleRect?.ParentRect ?? FillRect?.ParentRect ?? SceneObject.GetComponent<RectTransform>();
        if (track == null || !track.ScreenToLocal(pixel, out var local)) return;
        var r = track.Rect;
        float t = Direction switch
        {
            SliderDirection.LeftToRight => (local.X - r.X) / r.Width,
            SliderDirection.RightToLeft => 1 - (local.X - r.X) / r.Width,
            SliderDirection.BottomToTop => (local.Y - r.Y) / r.Height,
            _ => 1 - (local.Y - r.Y) / r.Height,
        };
        Value = t;
    }

    private void UpdateVisuals()
    {
        float v = _value;
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        bool reversed = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (FillRect != null)
        {
            float lo = reversed ? 1 - v : 0, hi = reversed ? 1 : v;
            FillRect.AnchorMin = horizontal ? new Vector2(lo, 0) : new Vector2(0, lo);
            FillRect.AnchorMax = horizontal ? new Vector2(hi, 1) : new Vector2(1, hi);
        }
        if (HandleRect != null)
        {
            float at = reversed ? 1 - v : v;
            HandleRect.AnchorMin = horizontal ? new Vector2(at, 0) : new Vector2(0, at);
            HandleRect.AnchorMax = horizontal ? new Vector2(at, 1) : new Vector2(1, at);
        }
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
