using System.Numerics;

namespace Isleforge.Engine;

/// <summary>
/// Triangle mesh data: positions, normals, texture coordinates, per-vertex colours (floats, so signed values
/// survive for shaders that read them as data) and triangle indices. Every change bumps <see cref="Version"/>,
/// which tells the renderer to re-upload and a mesh collider that it was edited.
/// </summary>
public sealed class Mesh
{
    // Each array is kept with its length in use: a mesh rebuilt to another size reuses what it has room for.
    private MeshArray<Vector3> _vertices, _normals;
    private MeshArray<Vector2> _uv;
    private MeshArray<Color> _colors;
    private MeshArray<int> _triangles;

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    public int Version { get; private set; }

    /// <summary>Bumped by changes of shape (positions, normals, coordinates, triangles), not of colours.</summary>
    public int GeometryVersion { get; private set; }

    public int VertexCount => _vertices.Count;

    /// <summary>A copy of the positions; assign an array to replace them.</summary>
    public Vector3[] Vertices
    {
        get => _vertices.Span.ToArray();
        set { _vertices.Set(value); Changed(geometry: true); }
    }

    public Vector3[] Normals
    {
        get => _normals.Span.ToArray();
        set { _normals.Set(value); Changed(geometry: true); }
    }

    public Vector2[] UV
    {
        get => _uv.Span.ToArray();
        set { _uv.Set(value); Changed(geometry: true); }
    }

    /// <summary>One colour per vertex, or empty for white.</summary>
    public Color[] Colors
    {
        get => _colors.Span.ToArray();
        set { _colors.Set(value); Changed(); }
    }

    public int[] Triangles
    {
        get => _triangles.Span.ToArray();
        set { _triangles.Set(value); Changed(geometry: true); }
    }

    // Read-only views for the renderer and colliders, without copies.
    public ReadOnlySpan<Vector3> VertexSpan => _vertices.Span;
    public ReadOnlySpan<Vector3> NormalSpan => _normals.Span;
    public ReadOnlySpan<Vector2> UVSpan => _uv.Span;
    public ReadOnlySpan<Color> ColorSpan => _colors.Span;
    public ReadOnlySpan<int> TriangleSpan => _triangles.Span;

    /// <summary>Copies positions in, allocating only when the mesh has never held this many.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        _vertices.Set(vertices);
        Changed(geometry: true);
    }

    /// <summary>Copies colours in, allocating only when the mesh has never held this many.</summary>
    public void SetColors(ReadOnlySpan<Color> colors)
    {
        _colors.Set(colors);
        Changed();
    }

    /// <summary>
    /// Replaces the whole shape at once (one change, not five), copying into the arrays the mesh already has where
    /// they are large enough: a mesh rebuilt as the game runs allocates nothing once it has been this large.
    /// Empty normals, coordinates or colours leave that data out.
    /// </summary>
    public void SetGeometry(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uv,
        ReadOnlySpan<Color> colors, ReadOnlySpan<int> triangles)
    {
        _vertices.Set(vertices);
        _normals.Set(normals);
        _uv.Set(uv);
        _colors.Set(colors);
        _triangles.Set(triangles);
        Changed(geometry: true);
    }

    public Bounds Bounds { get; private set; }

    /// <summary>Smooth normals: each vertex gets the normalised sum of the area-weighted normals of its triangles.</summary>
    public void RecalculateNormals()
    {
        _normals.Resize(_vertices.Count);
        var normals = _normals.Span;
        normals.Clear();
        var vertices = _vertices.Span;
        var triangles = _triangles.Span;
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            // Front faces wind clockwise as seen from the front in our left-handed world; for such a triangle
            // (b − a) × (c − a) points towards the viewer. Its length is twice the area, which weights the sum.
            var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            normals[a] += n; normals[b] += n; normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            float len = normals[i].Length();
            normals[i] = len > 1e-12f ? normals[i] / len : Vector3.UnitY;
        }
        Changed(geometry: true);
    }

    public void RecalculateBounds()
    {
        var vertices = _vertices.Span;
        if (vertices.Length == 0) { Bounds = default; return; }
        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>A deep copy with its own arrays.</summary>
    public Mesh Clone(string? name = null)
    {
        var m = new Mesh(name ?? Name + " (instance)")
        {
            _vertices = _vertices.Copy(),
            _normals = _normals.Copy(),
            _uv = _uv.Copy(),
            _colors = _colors.Copy(),
            _triangles = _triangles.Copy(),
            Bounds = Bounds,
        };
        return m;
    }

    private void Changed(bool geometry = false)
    {
        Version++;
        if (geometry) GeometryVersion++;
        RecalculateBoundsIfCheap();
    }

    private void RecalculateBoundsIfCheap()
    {
        if (_vertices.Count <= 4096) RecalculateBounds();
    }

    /// <summary>An array and the length of it in use; it grows by doubling and never shrinks.</summary>
    private struct MeshArray<T>
    {
        private T[]? _items;

        public int Count { get; private set; }

        public readonly Span<T> Span => _items.AsSpan(0, Count);

        public void Set(ReadOnlySpan<T> values)
        {
            Resize(values.Length);
            values.CopyTo(Span);
        }

        public void Resize(int count)
        {
            if ((_items?.Length ?? 0) < count) _items = new T[Math.Max(count, (_items?.Length ?? 0) * 2)];
            Count = count;
        }

        public readonly MeshArray<T> Copy() => new() { _items = Span.ToArray(), Count = Count };
    }
}
