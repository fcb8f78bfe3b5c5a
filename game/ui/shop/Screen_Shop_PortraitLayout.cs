using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// In a portrait window (the shop's panel taller than wide) the shop stacks its magma panel above the strip of
/// unlocks and scales both up, so the column fills the height and the text grows with it; the lines under the strip
/// follow it. In every other window each element keeps the placement it was built with.
/// </summary>
public sealed class Screen_Shop_PortraitLayout : Component
{
    internal RectTransform? _magmaPanel, _strip;
    internal RectTransform[] _underStrip = Array.Empty<RectTransform>();
    /// <summary>A button that the column moves to the top-left corner under the back button (the panel no longer stands there).</summary>
    internal RectTransform? _underBackButton;
    /// <summary>Where the column starts: below the top row of buttons (canvas units).</summary>
    internal float _top = 116f;
    internal float _margin = 20f;
    internal float _magmaScale = 1.25f;
    /// <summary>The strip's scale at most, so that two cells and more stay in view on a narrow canvas.</summary>
    internal float _maxStripScale = 1.6f;

    private readonly record struct Placement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 SizeDelta, Vector3 Scale);

    private RectTransform? _panel;
    private (RectTransform rect, Placement placement)[]? _built;
    private Vector2 _appliedFor = new(-1f);

    /// <summary>True while the portrait column is applied.</summary>
    internal bool _pIsPortrait { get; private set; }

    protected override void Awake()
    {
        _panel = GetComponent<RectTransform>();
        Apply();
    }

    protected override void Update() => Apply();

    internal void Apply()
    {
        if (_panel == null || _magmaPanel == null || _strip == null) return;
        var size = _panel.Size;
        if (size == _appliedFor) return;
        _appliedFor = size;
        // The placements as built, taken before the first change.
        _built ??= new[] { _magmaPanel, _strip }.Concat(_underStrip).Append(_underBackButton).OfType<RectTransform>()
            .Select(r => (r, Capture(r))).ToArray();
        foreach (var (rect, placement) in _built) Restore(rect, placement);
        _pIsPortrait = size.Y > size.X;
        if (_pIsPortrait) Stack(size);
    }

    private void Stack(Vector2 size)
    {
        float magmaHeight = _magmaPanel != null ? _magmaPanel.SizeDelta.Y * _magmaScale : 0f;
        float stripHeight = _strip?.SizeDelta.Y ?? 0f;
        float underHeight = _underStrip.Length == 0 ? 0f : _underStrip.Max(r => r.SizeDelta.Y);
        // Gaps between the panel and the strip, the strip and the lines under it, and above the bottom edge.
        float fixedHeight = _top + magmaHeight + underHeight + 3f * _margin;
        float stripScale = stripHeight > 0f ? Math.Clamp((size.Y - fixedHeight) / stripHeight, 1f, _maxStripScale) : 1f;
        float slack = MathF.Max(0f, size.Y - fixedHeight - stripHeight * stripScale) / 3f;

        float y = _top + slack;
        if (_magmaPanel != null)
        {
            Place(_magmaPanel, new Vector2(0.5f, 1f), new Vector2(0f, -y), _magmaPanel.SizeDelta, _magmaScale);
            y += magmaHeight + _margin + slack;
        }
        if (_strip != null)
        {
            // The strip spans the width between the margins once scaled.
            var width = (size.X - 2f * _margin) / stripScale;
            Place(_strip, new Vector2(0f, 1f), new Vector2(_margin, -y), new Vector2(width, stripHeight), stripScale);
            y += stripHeight * stripScale + _margin;
        }
        foreach (var line in _underStrip) Place(line, new Vector2(0.5f, 1f), new Vector2(0f, -y), line.SizeDelta, 1f);
        if (_underBackButton != null) Place(_underBackButton, new Vector2(0f, 1f), new Vector2(_margin, -(_top - 4f)), _underBackButton.SizeDelta, 1f);
    }

    private static void Place(RectTransform rect, Vector2 anchor, Vector2 position, Vector2 sizeDelta, float scale)
    {
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.Pivot = anchor;
        rect.SizeDelta = sizeDelta;
        rect.AnchoredPosition = position;
        rect.Transform.LocalScale = new Vector3(scale, scale, 1f);
    }

    private static Placement Capture(RectTransform r) =>
        new(r.AnchorMin, r.AnchorMax, r.Pivot, r.AnchoredPosition, r.SizeDelta, r.Transform.LocalScale);

    private static void Restore(RectTransform r, Placement p)
    {
        r.AnchorMin = p.AnchorMin;
        r.AnchorMax = p.AnchorMax;
        r.Pivot = p.Pivot;
        r.SizeDelta = p.SizeDelta;
        r.AnchoredPosition = p.Position;
        r.Transform.LocalScale = p.Scale;
    }
}
