using System.Numerics;

namespace Isleforge.Engine;

/// <summary>
/// Every visible graphic of the loaded interface in draw order: root canvases by sort order, then each canvas's tree
/// depth first in child order (parents before children, earlier siblings before later ones). Inactive objects,
/// disabled canvases and disabled graphics are left out. Pointer events test it back to front.
/// </summary>
public sealed class UiDrawList
{
    private readonly List<UiDrawItem> _items = new();

    public IReadOnlyList<UiDrawItem> Items => _items;

    /// <summary>The item drawn for a graphic, or null when it is not drawn.</summary>
    public UiDrawItem? Find(Graphic g)
    {
        foreach (var item in _items) if (item.Graphic == g) return item;
        return null;
    }

    /// <summary>The topmost graphic that takes pointer events at a pixel, or null.</summary>
    public Graphic? Raycast(Vector2 pixel)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (item.TakesPointer && item.Contains(pixel)) return item.Graphic;
        }
        return null;
    }

    internal void Build(IReadOnlyList<Canvas> rootCanvases)
    {
        _items.Clear();
        for (int i = 0; i < rootCanvases.Count; i++)
        {
            var canvas = rootCanvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            Visit(canvas.SceneObject, canvas, 1f, null, true);
        }
    }

    private void Visit(SceneObject obj, Canvas root, float alpha, Rect? clip, bool blocks)
    {
        if (!obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas c when !c.Enabled:
                    return;
                case CanvasGroup { Enabled: true } g:
                    alpha *= g.Alpha;
                    blocks &= g.BlocksRaycasts;
                    break;
                case RectMask { Enabled: true } m:
                    var r = m.ClipRect;
                    clip = clip is { } outer ? outer.Intersect(r) : r;
                    break;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic { Enabled: true } g || g.IsDestroyed) continue;
            var color = g.Color * g.StateTint;
            color.A *= alpha;
            _items.Add(new UiDrawItem(g, root, g.RectTransform.LocalToScreenMatrix(), color, clip, g.RaycastTarget && blocks));
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].SceneObject, root, alpha, clip, blocks);
    }
}
