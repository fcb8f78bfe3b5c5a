using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// Moves an element between two placements by the width of its canvas (in canvas units): the wide placement where
/// there is room for it, the narrow one below <see cref="_narrowBelowWidth"/> (small and portrait windows).
/// </summary>
public sealed class UIAdaptivePlacement : Component
{
    internal float _narrowBelowWidth;
    internal Vector2 _wideAnchor, _widePosition, _narrowAnchor, _narrowPosition;

    private RectTransform? _rect;
    private Canvas? _canvas;
    private int _applied = -1;

    protected override void Awake()
    {
        _rect = GetComponent<RectTransform>();
        _canvas = SceneObject.GetComponentInParent<Canvas>()?.RootCanvas;
        Apply();
    }

    protected override void Update() => Apply();

    internal void Apply()
    {
        if (_rect == null || _canvas == null) return;
        int narrow = _canvas.Size.X < _narrowBelowWidth ? 1 : 0;
        if (narrow == _applied) return;
        _applied = narrow;
        var anchor = narrow == 1 ? _narrowAnchor : _wideAnchor;
        _rect.AnchorMin = _rect.AnchorMax = anchor;
        _rect.Pivot = anchor;
        _rect.AnchoredPosition = narrow == 1 ? _narrowPosition : _widePosition;
    }
}
