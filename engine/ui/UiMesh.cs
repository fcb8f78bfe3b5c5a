using System.Numerics;

namespace Isleforge.Engine;

/// <summary>Triangles that a graphic builds in its own units (every three vertices make one triangle).</summary>
public sealed class UiMesh
{
    public readonly List<UiVertex> Vertices = new();

    public int TriangleCount => Vertices.Count / 3;

    public void Clear() => Vertices.Clear();

    public void AddTriangle(UiVertex a, UiVertex b, UiVertex c)
    {
        Vertices.Add(a);
        Vertices.Add(b);
        Vertices.Add(c);
    }

    /// <summary>An axis-aligned quad from position and texture-coordinate rectangles (uv y grows downwards).</summary>
    public void AddQuad(Rect pos, Vector2 uvBottomLeft, Vector2 uvTopRight, Color color)
    {
        if (pos.Width <= 0 || pos.Height <= 0) return;
        var bl = new UiVertex(new Vector2(pos.X, pos.Y), uvBottomLeft, color);
        var tl = new UiVertex(new Vector2(pos.X, pos.YMax), new Vector2(uvBottomLeft.X, uvTopRight.Y), color);
        var tr = new UiVertex(new Vector2(pos.XMax, pos.YMax), uvTopRight, color);
        var br = new UiVertex(new Vector2(pos.XMax, pos.Y), new Vector2(uvTopRight.X, uvBottomLeft.Y), color);
        AddTriangle(bl, tl, tr);
        AddTriangle(bl, tr, br);
    }

    /// <summary>The covered area in the element's units (overlapping triangles count twice).</summary>
    public float Area()
    {
        float sum = 0;
        for (int i = 0; i + 2 < Vertices.Count; i += 3)
        {
            var a = Vertices[i].Position;
            var b = Vertices[i + 1].Position;
            var c = Vertices[i + 2].Position;
            sum += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2f;
        }
        return sum;
    }

    /// <summary>The bounds of all vertices, or an empty rectangle when there are none.</summary>
    public Rect Bounds()
    {
        if (Vertices.Count == 0) return default;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in Vertices)
        {
            min = Vector2.Min(min, v.Position);
            max = Vector2.Max(max, v.Position);
        }
        return Rect.MinMax(min, max);
    }
}
