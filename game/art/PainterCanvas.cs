/*
 * Turns drawing units into pixels with one factor for positions and lengths alike; a 512-unit
 * drawing painted at 64 pixels uses 0.125.
 */
using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>A shape canvas that paints into a <see cref="SpritePainter"/>, scaling the drawing's units to its pixels.</summary>
public sealed class PainterCanvas(SpritePainter painter, float scale) : IShapeCanvas
{
    public SpritePainter Painter { get; } = painter;

    /// <summary>
    /// Results stay fractional: at 0.125 a radius of 100 becomes 12.5 pixels.
    /// </summary>
    public void RoundedRect(float x, float y, float w, float h, float radius, Color color) =>
        Painter.FillRoundedRect(x * scale, y * scale, w * scale, h * scale, radius * scale, color);

    public void Circle(float cx, float cy, float radius, Color color) => Painter.FillCircle(cx * scale, cy * scale, radius * scale, color);

    public void Polygon(ReadOnlySpan<Vector2> points, Color color)
    {
        // Scaled into a new array, as the span is read-only.
        var scaled = new Vector2[points.Length];
        for (int i = 0; i < points.Length; i++) scaled[i] = points[i] * scale;
        Painter.FillPolygon(scaled, color);
    }

    /// <summary>
    /// The width scales too, or strokes would look heavier at small sizes.
    /// </summary>
    public void Line(Vector2 a, Vector2 b, float width, Color color) => Painter.Line(a * scale, b * scale, width * scale, color);
}
