using System.Numerics;

namespace Isleforge.Engine;

/// <summary>
/// One graphic as it is drawn this frame: its element-to-pixels matrix, its final colour (own colour × state tint ×
/// canvas-group alpha), the clip rectangle in pixels of the masks above it (null when unclipped), and whether it
/// takes pointer events.
/// </summary>
public readonly record struct UiDrawItem(Graphic Graphic, Canvas Canvas, Matrix3x2 ToScreen, Color Color, Rect? Clip, bool TakesPointer)
{
    /// <summary>Whether a window pixel hits the graphic: inside its clip and inside its (possibly turned) rectangle.</summary>
    public bool Contains(Vector2 pixel)
    {
        if (Clip is { } c && !(pixel.X >= c.X && pixel.X <= c.XMax && pixel.Y >= c.Y && pixel.Y <= c.YMax)) return false;
        if (!Matrix3x2.Invert(ToScreen, out var inv)) return false;
        var p = Vector2.Transform(pixel, inv);
        var r = Graphic.RectTransform.Rect;
        return p.X >= r.X && p.X <= r.XMax && p.Y >= r.Y && p.Y <= r.YMax;
    }
}
