using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>Shrinks an element uniformly so that it fits its parent, less a margin on each side; it never grows beyond its own size.</summary>
public sealed class UIScaleToFitParent : Component
{
    internal float _margin;

    private Vector2 _lastParentSize = new(float.MinValue, float.MinValue);

    protected override void Start() => Fit();

    protected override void Update() => Fit();

    private void Fit()
    {
        var own = GetComponent<RectTransform>();
        var parent = own?.ParentRect;
        if (own == null || parent == null) return;
        var size = parent.Size - new Vector2(2f * _margin);
        if (size == _lastParentSize) return;
        _lastParentSize = size;
        float s = 1f;
        if (own.Width > 0f) s = MathF.Min(s, size.X / own.Width);
        if (own.Height > 0f) s = MathF.Min(s, size.Y / own.Height);
        Transform.LocalScale = new Vector3(s, s, s);
    }
}
