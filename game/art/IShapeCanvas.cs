using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// Where a drawing made of flat shapes goes: a painter at some pixel size, or a vector file. Coordinates are the
/// drawing's own units, y down from the top-left corner; each shape is composited over the ones before it.
/// </summary>
public interface IShapeCanvas
{
    void RoundedRect(float x, float y, float w, float h, float radius, Color color);

    void Circle(float cx, float cy, float radius, Color color);

    void Polygon(ReadOnlySpan<Vector2> points, Color color);

    /// <summary>A stroke with round ends.</summary>
    void Line(Vector2 a, Vector2 b, float width, Color color);
}
